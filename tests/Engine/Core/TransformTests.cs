/*
 * Pins down the conventions of Transform and Rotations: the turning direction, the Euler order,
 * how a parent's pose combines with a child's, and how the hierarchy is edited and searched. Each
 * test builds its objects through Make in a fresh headless host and compares world or local values
 * with ones worked out by hand. Most poses use quarter turns, where a heading of 90 sends local +z
 * to world +x and local +x to world -z. Near and SameRotation absorb float rounding.
 */
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Mathematics;

namespace Konvoi.Tests.Engine.Core;

public sealed class TransformTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative are the same rotation, which a comparison by components would
    /// call different, so the angle between them is measured.
    /// </summary>
    static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(Rotations.Angle(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    static Transform Make(string name, Transform? parent = null) => GameObject.Create(name, parent).Transform;

    // Left-handed, y up, z forward; Euler applied z, then x, then y.
    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]     // heading 90 faces +x
    [InlineData(0, -90, 0, 0, 0, 1, -1, 0, 0)]
    [InlineData(0, 180, 0, 0, 0, 1, 0, 0, -1)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]    // positive pitch looks down
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]     // positive roll lifts +x to +y
    [InlineData(90, 90, 0, 0, 0, 1, 0, -1, 0)]   // pitch then heading: still straight down
    [InlineData(0, 90, 90, 0, 1, 0, 0, 0, 1)]    // roll first turns up to -x, then heading turns -x to +z
    public void Euler_angles_turn_vectors_the_left_handed_way(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        Near(new Vector3(ex, ey, ez), Vector3.Transform(new Vector3(vx, vy, vz), Rotations.Euler(x, y, z)));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 170, 5)]
    [InlineData(89, 0, 0)]
    [InlineData(0, 359, 271)]
    [InlineData(30, 250, 120)]
    public void Euler_angles_read_back_to_the_same_rotation(float x, float y, float z)
    {
        var q = Rotations.Euler(x, y, z);
        var read = Rotations.ToEuler(q);
        // The rotations are compared, not the angles, because several Euler triples can describe
        // one rotation. An input of -45 cannot come back unchanged anyway, as the next check wants
        // each angle between 0 and 360.
        SameRotation(q, Rotations.Euler(read));
        Assert.All([read.X, read.Y, read.Z], a => Assert.InRange(a, 0f, 360f));
    }

    [Fact]
    public void Euler_angles_read_back_per_axis()
    {
        Near(new Vector3(0, 90, 0), Rotations.ToEuler(Rotations.Euler(0, 90, 0)));
        Near(new Vector3(30, 0, 0), Rotations.ToEuler(Rotations.Euler(30, 0, 0)));
        // A negative pitch reads back wrapped into the positive range, -30 as 330.
        Near(new Vector3(330, 0, 0), Rotations.ToEuler(Rotations.Euler(-30, 0, 0)));
        Near(new Vector3(0, 0, 45), Rotations.ToEuler(Rotations.Euler(0, 0, 45)));
    }

    [Fact]
    public void A_child_follows_its_parents_position_rotation_and_scale()
    {
        var parent = Make("parent");
        parent.Position = new Vector3(10, 0, 5);
        parent.Rotation = Rotations.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = Make("child", parent);
        child.LocalPosition = new Vector3(0, 1, 3);
        child.LocalRotation = Rotations.Euler(0, 90, 0);

        // Local forward 3 becomes +x 6 after the parent's heading and scale; up 1 becomes 2.
        Near(new Vector3(16, 2, 5), child.Position);
        // The two headings add up, 90 from the parent and 90 of its own.
        SameRotation(Rotations.Euler(0, 180, 0), child.Rotation);
        Near(new Vector3(0, 0, -1), child.Forward);
        Near(new Vector3(-1, 0, 0), child.Right);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        Near(new Vector3(0, 180, 0), child.EulerAngles);

        child.Position = new Vector3(10, 0, 7);
        // The world offset from the parent is +z 2. Under a heading of 90 that is local -x 2, and
        // the parent's scale of 2 halves it to -1.
        Near(new Vector3(-1, 0, 0), child.LocalPosition);

        parent.Position += new Vector3(0, 5, 0);
        // The child holds its local pose, so lifting the parent by 5 lifts its world position by 5
        // too.
        Near(new Vector3(10, 5, 7), child.Position);
    }

    [Fact]
    public void Points_directions_and_vectors_convert_both_ways()
    {
        var t = Make("t");
        t.Position = new Vector3(1, 2, 3);
        t.EulerAngles = new Vector3(0, 90, 0);
        t.LocalScale = new Vector3(2, 1, 1);

        // A point is scaled, turned and then moved: x 1 becomes 2, turns to z -2, and adding the
        // position (1, 2, 3) gives (1, 2, 1).
        Near(new Vector3(1, 2, 1), t.TransformPoint(new Vector3(1, 0, 0)));
        Near(new Vector3(1, 0, 0), t.TransformDirection(new Vector3(0, 0, 1)));
        // A vector takes the scale and the turn but not the position, so the result stays at z -2.
        Near(new Vector3(0, 0, -2), t.TransformVector(new Vector3(1, 0, 0)));
        Near(new Vector3(1, 0, 0), t.InverseTransformPoint(new Vector3(1, 2, 1)));
        Near(new Vector3(0, 0, 1), t.InverseTransformDirection(new Vector3(1, 0, 0)));
        Near(new Vector3(1, 0, 0), t.InverseTransformVector(new Vector3(0, 0, -2)));
        var p = new Vector3(4, -3, 7);
        Near(p, t.InverseTransformPoint(t.TransformPoint(p)));
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_told_not_to()
    {
        var parent = Make("parent");
        parent.Position = new Vector3(5, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        var kept = Make("kept");
        kept.Position = new Vector3(5, 0, 2);
        var moved = Make("moved");
        moved.LocalPosition = new Vector3(0, 0, 2);

        // Without the flag the world pose is kept and the local one recomputed; with false, the
        // local numbers are kept and the object jumps.
        kept.SetParent(parent);
        moved.SetParent(parent, worldPositionStays: false);

        Near(new Vector3(5, 0, 2), kept.Position);
        // The offset of +z 2 from the parent reads as local -x 2 under its heading of 90.
        Near(new Vector3(-2, 0, 0), kept.LocalPosition);
        SameRotation(Quaternion.Identity, kept.Rotation);
        // The unchanged local z 2 now points along world +x from the parent at x 5, which makes 7.
        Near(new Vector3(7, 0, 0), moved.Position);

        kept.SetParent(null);
        Near(new Vector3(5, 0, 2), kept.Position);
        Assert.Null(kept.Parent);
        // moved is already a child of parent, so this would close a loop in the tree and has to be
        // refused.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(moved));
    }

    [Fact]
    public void Children_keep_sibling_order_and_can_be_found_by_path()
    {
        var root = Make("root");
        var a = Make("a", root);
        var b = Make("b", root);
        var c = Make("c", root);
        var deep = Make("deep", b);

        Assert.Equal(["a", "b", "c"], root.Children.Select(t => t.Name));
        // c goes to the front and pushes a and b to places 1 and 2. The later calls on a and b
        // name the places they already hold and must leave the order alone.
        c.SetAsFirstSibling();
        a.SetSiblingIndex(1);
        Assert.Equal(["c", "a", "b"], root.Children.Select(t => t.Name));
        Assert.Equal(2, b.GetSiblingIndex());
        b.SetAsLastSibling();
        Assert.Same(b, root.GetChild(2));
        // The path is relative to root and followed level by level, so the same name under a is
        // not found.
        Assert.Same(deep, root.Find("b/deep"));
        Assert.Null(root.Find("a/deep"));
        // FindDeep takes a bare name and reaches below the direct children.
        Assert.Same(deep, root.FindDeep("deep"));
        Assert.Same(root, deep.Root);
        Assert.True(deep.IsChildOf(root));
        // The search from the scene starts with the root's own name, unlike root.Find.
        Assert.Same(deep.GameObject, GameObject.Find("root/b/deep"));
    }

    [Fact]
    public void Rotate_turns_about_own_or_world_axes()
    {
        var self = Make("self");
        self.EulerAngles = new Vector3(0, 90, 0);
        self.Rotate(new Vector3(90, 0, 0), Space.Self);
        // Pitching about its own right (world -z) points its nose straight down.
        Near(new Vector3(0, -1, 0), self.Forward);

        var world = Make("world");
        world.EulerAngles = new Vector3(0, 90, 0);
        world.Rotate(new Vector3(90, 0, 0), Space.World);
        // Turning about world +x leaves a nose that already points along +x alone and rolls the right side up.
        Near(new Vector3(1, 0, 0), world.Forward);
        Near(new Vector3(0, 1, 0), world.Right);

        var axis = Make("axis");
        axis.Rotate(Rotations.Up, 90);
        Near(new Vector3(1, 0, 0), axis.Forward);

        var orbit = Make("orbit");
        orbit.Position = new Vector3(0, 0, 5);
        // Going round a pivot moves the object and turns it by the same angle, so both position
        // and forward are checked.
        orbit.RotateAround(Vector3.Zero, Rotations.Up, 90);
        Near(new Vector3(5, 0, 0), orbit.Position);
        Near(new Vector3(1, 0, 0), orbit.Forward);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target_with_up_kept_upward()
    {
        var eye = Make("eye");
        eye.Position = new Vector3(1, 1, 1);
        eye.LookAt(new Vector3(1, 1, 11));
        Near(new Vector3(0, 0, 1), eye.Forward);

        eye.LookAt(new Vector3(11, 1, 1));
        Near(new Vector3(1, 0, 0), eye.Forward);
        Near(new Vector3(0, 1, 0), eye.Up);
        Near(new Vector3(0, 90, 0), eye.EulerAngles);

        // From (1, 1, 1) the target lies 10 down and 10 ahead, a pitch of 45, positive because it
        // looks down.
        eye.LookAt(new Vector3(1, -9, 11));
        Near(Vector3.Normalize(new Vector3(0, -1, 1)), eye.Forward);
        Near(new Vector3(45, 0, 0), eye.EulerAngles);
        Assert.True(eye.Up.Y > 0);
    }

    [Fact]
    public void A_change_up_the_hierarchy_bumps_every_descendants_version()
    {
        var root = Make("root");
        var child = Make("child", root);
        int before = child.Version;
        root.LocalPosition = new Vector3(1, 0, 0);
        // Only a difference is asked for, not its size. The version is read before the child's
        // position, so noticing the change must not depend on someone reading the pose first.
        Assert.NotEqual(before, child.Version);
        Near(new Vector3(1, 0, 0), child.Position);
    }
}

/*
 * Checks the static Physics queries (rays, sphere casts and overlaps) against a few boxes whose
 * faces are easy to work out. Each test makes its own host, places colliders with PhysicsFixtures
 * and queries straight away, in most cases without stepping. Expected distances come from a box's
 * centre less half its depth. Later tests change, move or disable colliders, and there it matters
 * whether a step or SyncTransforms has come in between.
 */
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Physics;
using static Konvoi.Tests.Engine.PhysicsTests.PhysicsFixtures;
using Konvoi.Game;

namespace Konvoi.Tests.Engine.PhysicsTests;

public class QueryTests
{
    [Fact]
    public void Raycast_finds_the_nearest_collider_and_a_mask_skips_other_layers()
    {
        using var host = new HeadlessHost();
        var near = StaticBox(host.Runtime, new Vector3(0, 0, 5), new Vector3(2, 2, 1), "Near");
        var far = StaticBox(host.Runtime, new Vector3(0, 0, 10), new Vector3(2, 2, 1), "Far");
        near.Layer = GameLayers.Building;
        far.Layer = GameLayers.Road;

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Near", hit.Collider.Name);
        // The box is centred at 5 and 1 deep, so its front face is at 4.5. The normal points back
        // towards the ray.
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, -1), hit.Normal);

        // With only the road layer in the mask the ray passes through Near as if it were not
        // there.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, Layers.MaskOf(GameLayers.Road)));
        Assert.Equal("Far", hit.Collider.Name);
        // Far's front face is at 9.5, out of reach for a ray of length 5.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 5f, Layers.MaskOf(GameLayers.Road)), "max distance stops short of Far");
        Assert.False(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ));
    }

    [Fact]
    public void Ignore_raycast_layer_is_skipped_by_the_default_mask_only()
    {
        using var host = new HeadlessHost();
        var hidden = StaticBox(host.Runtime, new Vector3(0, 0, 5), Vector3.One, "Hidden");
        hidden.Layer = Layers.IgnoreRaycast;

        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
        // The layer is left out by the default mask alone, so naming all layers brings the box
        // back.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, Physics.AllLayers));
        Assert.Equal("Hidden", hit.Collider.Name);
    }

    [Fact]
    public void Triggers_are_seen_or_skipped_as_asked()
    {
        using var host = new HeadlessHost();
        Trigger(host.Runtime, new Vector3(0, 0, 5), Vector3.One);

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        // This setting decides for queries that do not say how to treat triggers, and it governs
        // overlaps as well as rays.
        Physics.QueriesHitTriggers = false;
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
        Assert.Empty(Physics.OverlapSphere(new Vector3(0, 0, 5), 1f));
    }

    [Fact]
    public void RaycastAll_returns_every_collider_nearest_first()
    {
        using var host = new HeadlessHost();
        // Created out of order, so the expected A, B, C can only come from sorting by distance.
        StaticBox(host.Runtime, new Vector3(0, 0, 10), Vector3.One, "C");
        StaticBox(host.Runtime, new Vector3(0, 0, 4), Vector3.One, "A");
        StaticBox(host.Runtime, new Vector3(0, 0, 7), Vector3.One, "B");
        // Stands at x 5, well off the ray, and must not be in the result.
        StaticBox(host.Runtime, new Vector3(5, 0, 7), Vector3.One, "Aside");

        var hits = Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 20f);
        Assert.Equal(["A", "B", "C"], hits.Select(h => h.Collider.Name));
        Assert.Equal([3.5f, 6.5f, 9.5f], hits.Select(h => MathF.Round(h.Distance, 3)));
    }

    [Fact]
    public void Rays_hit_the_top_of_triangle_ground_and_starting_inside_a_box_does_not_see_it()
    {
        using var host = new HeadlessHost();
        Ground(host.Runtime, y: 2f);
        // Spans y 8 to 12 and x and z -2 to 2, so the ray below starts inside it and must go on to
        // the ground at height 2.
        StaticBox(host.Runtime, new Vector3(0, 10, 0), new Vector3(4, 4, 4), "Around");

        Assert.True(Physics.Raycast(new Vector3(1, 10, 1), -Vector3.UnitY, out var hit));
        Assert.Equal("Ground", hit.Collider.Name);
        Assert.Equal(new Vector3(1, 2, 1), hit.Point);
        Assert.Equal(Vector3.UnitY, hit.Normal);
    }

    [Fact]
    public void Overlap_sphere_and_box_find_what_they_touch_on_the_masked_layers()
    {
        using var host = new HeadlessHost();
        var a = StaticBox(host.Runtime, new Vector3(0, 0, 0), Vector3.One, "A");
        var b = StaticBox(host.Runtime, new Vector3(3, 0, 0), Vector3.One, "B");
        StaticBox(host.Runtime, new Vector3(10, 0, 0), Vector3.One, "Far");
        b.Layer = GameLayers.Car;

        // The facing sides of A and B are at x 0.5 and 2.5, each 1 from the centre at 1.5, so
        // radius 1.2 reaches both and 0.9 neither. The names are sorted so the test does not rely
        // on the order of overlap results.
        Assert.Equal(["A", "B"], Physics.OverlapSphere(new Vector3(1.5f, 0, 0), 1.2f).Select(c => c.Name).Order());
        Assert.Equal(["B"], Physics.OverlapSphere(new Vector3(1.5f, 0, 0), 1.2f, Layers.MaskOf(GameLayers.Car)).Select(c => c.Name));
        Assert.Empty(Physics.OverlapSphere(new Vector3(1.5f, 0, 0), 0.9f));

        // A long thin box between the two reaches both; turned across, neither.
        var across = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // These are half sizes: along x the box runs from 0.1 to 2.9, past both faces. Turned a
        // quarter, it covers only 1.3 to 1.7.
        var halfSize = new Vector3(1.4f, 0.5f, 0.2f);
        Assert.Equal(["A", "B"], Physics.OverlapBox(new Vector3(1.5f, 0, 0), halfSize, Quaternion.Identity).Select(c => c.Name).Order());
        Assert.Empty(Physics.OverlapBox(new Vector3(1.5f, 0, 0), halfSize, across));
        // This box lies wholly inside A, so being contained counts as overlapping even where no
        // surfaces cross.
        Assert.Equal(["A"], Physics.OverlapBox(a.Transform.Position, new Vector3(0.1f), Quaternion.Identity).Select(c => c.Name));
    }

    [Fact]
    public void Moved_disabled_and_resized_static_colliders_are_seen_as_they_are_now()
    {
        using var host = new HeadlessHost();
        var wall = StaticBox(host.Runtime, new Vector3(0, 0, 5), Vector3.One);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ));

        wall.Transform.Position = new Vector3(0, 0, 20);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(4.5f, hit.Distance, 3); // moves are taken in at the next step, or when asked
        // Brings the moved transform into the physics world without a step. Until then the ray
        // still met the wall at its old place.
        Physics.SyncTransforms();
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(19.5f, hit.Distance, 3);

        wall.GetComponent<BoxCollider>()!.Size = new Vector3(1, 1, 9);
        // A new size needs no sync: depth 9 centred at 20 puts the front face at 15.5.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(15.5f, hit.Distance, 3);

        wall.Transform.LocalScale = new Vector3(1, 1, 2);
        // Scale is part of the transform, so it waits for a step. Depth 9 times 2 is 18, and 20
        // less 9 is 11.
        host.Step(Step);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(11f, hit.Distance, 3);

        wall.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
        // Switched on again so that the next miss can only be due to the inactive object.
        wall.GetComponent<BoxCollider>()!.Enabled = true;
        wall.SetActive(false);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
    }

    [Fact]
    public void Sphere_cast_stops_where_the_sphere_first_touches()
    {
        using var host = new HeadlessHost();
        StaticBox(host.Runtime, new Vector3(0, 0, 10), new Vector3(4, 4, 1), "Wall");

        // The sphere's centre line at x 1.8 meets the flat face, which ends at x 2. The distance
        // is how far the centre travels: 9.5 less the radius 0.5.
        Assert.True(Physics.SphereCast(new Vector3(1.8f, 0, 0), 0.5f, Vector3.UnitZ, out var hit, 50f));
        Assert.Equal("Wall", hit.Collider.Name);
        Assert.Equal(9f, hit.Distance, 1);
        // At x 2.6 the sphere reaches in only to 2.1 and slips past the edge at 2.
        Assert.False(Physics.SphereCast(new Vector3(2.6f, 0, 0), 0.5f, Vector3.UnitZ, out _, 50f));
    }

    [Fact]
    public void Colliders_on_children_of_a_body_move_with_it_and_report_their_body()
    {
        using var host = new HeadlessHost();
        var root = new GameObject(host.Runtime, "Cart");
        var body = root.AddComponent<Rigidbody>();
        // Without this the cart would fall away from height zero, where the ray looks for it.
        body.UseGravity = false;
        var child = GameObject.Create("Bumper", root.Transform, new Vector3(0, 0, 2));
        // The child has a collider but no body of its own, so it belongs to the body on its
        // parent.
        var bumper = child.AddComponent<BoxCollider>();
        host.Step(Step);
        Assert.Same(body, bumper.AttachedRigidbody);

        body.Velocity = new Vector3(5, 0, 0);
        // 50 steps of 0.02 are one second, which at speed 5 brings the cart to x 5, right in the
        // ray's path.
        host.Step(50, Step);
        Assert.True(Physics.Raycast(new Vector3(5, 0, -5), Vector3.UnitZ, out var hit));
        Assert.Same(bumper, hit.Collider);
        Assert.Same(body, hit.Rigidbody);
    }
}

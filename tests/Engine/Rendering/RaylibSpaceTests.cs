/*
 * Checks the step from engine space, where +z is ahead, to OpenGL's eye and clip space, where -z
 * is ahead. The tests build matrices with RaylibSpace.View and Perspective, then look at points
 * through ToEye or the Ndc helper. Further tests check that triangles keep the winding OpenGL
 * expects when the picture is mirrored or flipped, and that a Frustum made from the same matrices
 * culls correctly. Matrices are multiplied view first, then projection, as System.Numerics
 * transforms row vectors.
 */
using System.Numerics;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;

namespace Konvoi.Tests.Engine.Rendering;

public class RaylibSpaceTests
{
    /// <summary>
    /// The division by W turns clip space into the -1 to 1 cube. The point must not lie in the
    /// plane of the eye, where W is 0.
    /// </summary>
    static Vector3 Ndc(Vector3 world, Matrix4x4 view, Matrix4x4 projection)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), view * projection);
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    [Fact]
    public void WorldPointRightAndAheadLandsRightAndInFrontInOpenGlEyeSpace()
    {
        var view = RaylibSpace.View(Vector3.Zero, Quaternion.Identity);

        var eye = RaylibSpace.ToEye(new Vector3(1f, 2f, 5f), view);

        // OpenGL's eye looks down -z with x to the right and y up.
        Assert.Equal(new Vector3(1f, 2f, -5f), eye);
        var ndc = Ndc(new Vector3(1f, 2f, 5f), view, RaylibSpace.Perspective(60f, 16f / 9f, 0.3f, 100f));
        Assert.True(ndc.X > 0f && ndc.Y > 0f && ndc.Z is > -1f and < 1f);
    }

    /// <summary>
    /// From (0, 1, -3) the point lies at (2, 2, -7) in eye space, and mirroring makes it (-2, 2,
    /// -7). Height and depth have to stay the same.
    /// </summary>
    [Fact]
    public void MirroredViewSwapsLeftAndRightOnly()
    {
        var plain = RaylibSpace.View(new Vector3(0, 1, -3), Quaternion.Identity);
        var mirrored = RaylibSpace.View(new Vector3(0, 1, -3), Quaternion.Identity, mirrored: true);
        var point = new Vector3(2f, 3f, 4f);

        var a = RaylibSpace.ToEye(point, plain);
        var b = RaylibSpace.ToEye(point, mirrored);

        Assert.Equal(-a.X, b.X, 5);
        Assert.Equal(a.Y, b.Y, 5);
        Assert.Equal(a.Z, b.Z, 5);
    }

    [Fact]
    public void HeadingNinetyLooksAlongPlusXWithMinusZOnTheRight()
    {
        var view = RaylibSpace.View(Vector3.Zero, Rotations.Euler(0f, 90f, 0f));

        var ahead = RaylibSpace.ToEye(new Vector3(5f, 0f, 0f), view);
        // This point is one unit towards -z from the one straight ahead, so it must land at x = 1
        // on the right.
        var right = RaylibSpace.ToEye(new Vector3(5f, 0f, -1f), view);

        Assert.Equal(0f, ahead.X, 4);
        Assert.Equal(-5f, ahead.Z, 4);
        Assert.Equal(1f, right.X, 4);
    }

    [Fact]
    public void PerspectiveMapsNearAndFarPlanesToOpenGlDepthRange()
    {
        var projection = RaylibSpace.Perspective(60f, 1f, 0.5f, 200f);
        var view = RaylibSpace.View(Vector3.Zero, Quaternion.Identity);

        Assert.Equal(-1f, Ndc(new Vector3(0, 0, 0.5f), view, projection).Z, 4);
        // The far plane is compared to three decimals instead of four, because the matrix's
        // rounding errors weigh more at that distance.
        Assert.Equal(1f, Ndc(new Vector3(0, 0, 200f), view, projection).Z, 3);
    }

    /// <summary>Signed area of a projected triangle: positive when counter-clockwise on screen, what OpenGL keeps by default.</summary>
    static float ScreenArea(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);

    /// <summary>
    /// Mirroring and flipping each reverse the winding on screen, so together they cancel out.
    /// Fronts are counter-clockwise when both are on or both are off.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, true, true)]
    public void UploadedBoxFacesTowardTheCameraAreFrontFacesUnlessThePictureIsMirrored(bool mirrored, bool flipY, bool frontIsCounterClockwise)
    {
        // A box in front of the camera, its -z face toward it; triangles in the order raylib receives them.
        var box = MeshBuilder.CreateBox(new Vector3(2f, 2f, 2f));
        // ToRaylibWinding reorders the array in place, so it is given a copy and the mesh keeps
        // its own order.
        int[] indices = box.Indices.ToArray();
        RaylibSpace.ToRaylibWinding(indices);
        // The eye is slightly off centre but still within the box's outline of -1 to 1 in x and y,
        // so the -z face is the one that faces it. The same position is repeated in the facing
        // test below and has to match.
        var view = RaylibSpace.View(new Vector3(0.3f, 0.4f, -6f), Quaternion.Identity, mirrored);
        var projection = RaylibSpace.Perspective(60f, 1f, 0.3f, 100f, flipY);

        int facing = 0;
        for (int i = 0; i < indices.Length; i += 3)
        {
            var v0 = box.Vertices[indices[i]];
            var v1 = box.Vertices[indices[i + 1]];
            var v2 = box.Vertices[indices[i + 2]];
            var normal = box.Normals[indices[i]];
            // Facing is decided from the normal in world space, independent of the winding being
            // tested.
            bool towardCamera = Vector3.Dot(normal, new Vector3(0.3f, 0.4f, -6f) - v0) > 0f;
            float area = ScreenArea(Ndc(v0, view, projection), Ndc(v1, view, projection), Ndc(v2, view, projection));
            if (!towardCamera) continue;
            facing++;
            Assert.Equal(frontIsCounterClockwise, area > 0f);
        }
        // The visible face has two triangles. Without this check the loop could skip them all and
        // still pass.
        Assert.True(facing >= 2);
        Assert.Equal(!frontIsCounterClockwise, RaylibSpace.ReversesWinding(mirrored, flipY));
    }

    /// <summary>
    /// At 10 units ahead the view is 10 x tan 30° x 16/9, about 10.3 units wide to each side. A box
    /// centred at x = 50 is therefore outside, while the last one reaches from 8 to 16 and crosses
    /// the edge.
    /// </summary>
    [Fact]
    public void FrustumKeepsWhatIsAheadAndDropsWhatIsBehindOrBeyondTheFarPlane()
    {
        var view = RaylibSpace.View(Vector3.Zero, Quaternion.Identity);
        var frustum = new Frustum(view * RaylibSpace.Perspective(60f, 16f / 9f, 0.3f, 100f));

        Assert.True(frustum.Intersects(new Bounds(new Vector3(0, 0, 10), Vector3.One)));
        Assert.False(frustum.Intersects(new Bounds(new Vector3(0, 0, -10), Vector3.One)));
        Assert.False(frustum.Intersects(new Bounds(new Vector3(0, 0, 150), Vector3.One)));
        Assert.False(frustum.Intersects(new Bounds(new Vector3(50, 0, 10), Vector3.One)));
        // Straddling the side plane still counts as seen.
        Assert.True(frustum.Intersects(new Bounds(new Vector3(12f, 0, 10), new Vector3(8f, 1f, 1f))));
    }
}

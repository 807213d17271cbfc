/*
 * Checks how cameras are ordered for drawing, which one counts as the main one, and how points map
 * between world, viewport and screen. AddCamera puts cameras into a headless runtime, and the
 * tests query the planner, Camera.Main or the camera itself. No frame is stepped, so results have
 * to follow from the current property values at once.
 */
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Hosting;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;

namespace Konvoi.Tests.Engine.Rendering;

public class CameraTests
{
    static Camera AddCamera(Runtime runtime, string name, float depth, RenderTexture? target = null)
    {
        var o = new GameObject(runtime, name);
        // Depth and target are set before the component is attached, so the camera already has its
        // final values when it joins the runtime.
        return o.AddComponent(new Camera { Depth = depth, TargetTexture = target });
    }

    [Fact]
    public void CamerasDrawPicturesFirstThenTheScreenByDepthWithTiesInEnablingOrder()
    {
        using var host = new HeadlessHost();
        var r = host.Runtime;
        var hud = AddCamera(r, "Hud", 5f);
        var main = AddCamera(r, "Main", 0f);
        var mirror = AddCamera(r, "Mirror", 1f);
        var mirrorTwin = AddCamera(r, "Twin", 1f);
        // Has the greatest depth of all and is still expected first, because a camera that draws
        // into a texture goes before those that draw to the screen.
        var monitor = AddCamera(r, "Monitor", 10f, new RenderTexture(64, 32));
        // These two have the lowest depths and would lead the screen cameras if they counted. One
        // is switched off as a component, the other through its object, so both ways are covered.
        var off = AddCamera(r, "Off", -5f);
        off.Enabled = false;
        var hidden = AddCamera(r, "Hidden", -6f);
        hidden.GameObject.SetActive(false);

        var order = RenderPlanner.OrderCameras(RenderRegistry.Of(r).Cameras);

        Assert.Equal([monitor, main, mirror, mirrorTwin, hud], order);
    }

    [Fact]
    public void MainIsTheLowestDepthEnabledCameraTaggedMainCamera()
    {
        using var host = new HeadlessHost();
        var r = host.Runtime;
        // Has the lowest depth of the three, so picking by depth without looking at the tag would
        // return this one.
        AddCamera(r, "Untagged", -10f);
        var far = AddCamera(r, "Far", 3f);
        far.GameObject.Tag = Tags.MainCamera;
        var near = AddCamera(r, "Near", 1f);
        near.GameObject.Tag = Tags.MainCamera;

        Assert.Same(near, Camera.Main);
        near.Enabled = false;
        Assert.Same(far, Camera.Main);
    }

    [Fact]
    public void ViewportPointsAndRaysAgreeAndFollowTheWorldConvention()
    {
        using var host = new HeadlessHost();
        var camera = AddCamera(host.Runtime, "Eye", 0f);
        camera.Transform.Position = new Vector3(0f, 2f, -10f);

        var centre = camera.WorldToViewportPoint(new Vector3(0f, 2f, 0f));
        var right = camera.WorldToViewportPoint(new Vector3(3f, 2f, 0f));
        var screen = camera.WorldToScreenPoint(new Vector3(1f, 3f, 5f));
        // Sends the projected point back as a ray, so an error in either direction of the mapping
        // shows up as a wrong direction.
        var (origin, direction) = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));

        Assert.Equal(0.5f, centre.X, 4);
        Assert.Equal(0.5f, centre.Y, 4);
        // Z is the distance in front of the camera, not a 0 to 1 depth: from z = -10 to 0 is 10.
        Assert.Equal(10f, centre.Z, 4);
        Assert.True(right.X > 0.5f);
        var expected = Vector3.Normalize(new Vector3(1f, 3f, 5f) - camera.Transform.Position);
        Assert.True(Vector3.Distance(expected, direction) < 1e-3f);
        // The loose tolerance lets the ray start slightly in front of the eye instead of exactly
        // at it.
        Assert.True(Vector3.Distance(camera.Transform.Position, origin) < 0.5f);
    }

    [Fact]
    public void MirroredCameraSeesRightAsLeft()
    {
        using var host = new HeadlessHost();
        var camera = AddCamera(host.Runtime, "Mirror", 0f);
        camera.Mirrored = true;

        // The same kind of point, to the right and ahead, lands above 0.5 without mirroring.
        Assert.True(camera.WorldToViewportPoint(new Vector3(3f, 0f, 10f)).X < 0.5f);
    }

    [Fact]
    public void PixelRectScalesTheViewportByTheTargetOrTheScreen()
    {
        using var host = new HeadlessHost();
        var camera = AddCamera(host.Runtime, "Corner", 0f);
        camera.Viewport = new Rect(0.75f, 0.5f, 0.25f, 0.5f);

        // The expected values imply a 1280 by 720 screen: 0.75 · 1280 = 960 and 0.5 · 720 = 360.
        // With the 400 by 200 texture the same fractions give 300 and 100, so the rectangle must
        // follow a later change of target.
        Assert.Equal(new Rect(960, 360, 320, 360), camera.PixelRect);
        camera.TargetTexture = new RenderTexture(400, 200);
        Assert.Equal(new Rect(300, 100, 100, 100), camera.PixelRect);
    }
}

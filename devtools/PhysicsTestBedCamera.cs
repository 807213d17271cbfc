/*
 * Hands one camera transform to three view modes, of which one at a time is enabled and updated.
 * Start prepares them all, LateUpdate moves the camera each frame, and Cycle swaps modes. Target
 * and EyePoint have to be set before Start runs.
 */
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Input;
using Konvoi.Platform.Vehicle.Cameras;

namespace Konvoi.DevTools;

/// <summary>The test bed's camera rig: chase, driver's seat and orbit, cycled with C. Starts behind the truck.</summary>
public sealed class PhysicsTestBedCamera : Behaviour
{
    readonly VehicleCameraMode[] modes = [new ChaseCameraMode(), new DriverCameraMode(), new OrbitCameraMode()];
    int current;
    bool ready;

    public Transform? Target { get; set; }
    /// <summary>
    /// Read once, in Start, so a later change does not reach the modes.
    /// </summary>
    public Transform? EyePoint { get; set; }

    /// <summary>The mode in use: 0 chase, 1 driver, 2 orbit.</summary>
    public int Mode => current;
    public VehicleCameraMode CurrentMode => modes[current];

    protected override void Start()
    {
        var view = new VehicleViewSettings(EyePoint, ViewDistance: 12f, ViewHeight: 4f);
        foreach (var mode in modes)
        {
            mode.SetViewConfig(view);
            mode.Initialize(Transform);
        }
        modes[current].Enable(Transform, Target, Vector3.Zero);
        modes[current].Reset(Transform, Target, Vector3.Zero);
        ready = true;
    }

    protected override void LateUpdate()
    {
        if (!ready) return;
        if (Runtime.Current.Input.GetKeyDown(Key.C)) Cycle();
        modes[current].Update(Transform, Target, Vector3.Zero);
    }

    public void Cycle()
    {
        modes[current].Disable(Transform, Target, Vector3.Zero);
        // Wraps round to the first mode: from 2, (2 + 1) % 3 gives 0. The old mode is disabled
        // before this, while current still points at it.
        current = (current + 1) % modes.Length;
        modes[current].Enable(Transform, Target, Vector3.Zero);
        modes[current].Reset(Transform, Target, Vector3.Zero);
    }
}

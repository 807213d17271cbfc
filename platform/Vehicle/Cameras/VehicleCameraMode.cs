using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Rendering;

namespace Konvoi.Platform.Vehicle.Cameras;

/// <summary>What the driving cameras take from a truck: its driver's eye point and its follow distance and height.</summary>
public sealed record VehicleViewSettings(Transform? EyePoint = null, float ViewDistance = 10f, float ViewHeight = 3.5f);

/// <summary>
/// One way of looking at the player's truck from the camera rig (an object with the main camera as a
/// child). The controller calls, in this order: <see cref="SetViewConfig"/> when a truck becomes the
/// target, <see cref="Initialize"/> once with the rig, then <see cref="Enable"/> and <see cref="Reset"/>
/// when the mode is chosen, <see cref="Update"/> every frame after all updates, and
/// <see cref="Disable"/> when another mode takes over. A mode with nothing to do in one does nothing.
/// </summary>
public abstract class VehicleCameraMode
{
    /// <summary>The truck's view settings; defaults until a truck gives its own.</summary>
    public VehicleViewSettings View { get; private set; } = new();

    /// <summary>The rig's camera, found under the rig at initialisation (null if it has none).</summary>
    public Camera? Camera { get; private set; }

    /// <summary>The vertical field of view this mode gives the camera, in degrees.</summary>
    public abstract float FieldOfView { get; }

    public virtual void SetViewConfig(VehicleViewSettings view) => View = view;

    public virtual void Initialize(Transform rig) =>
        Camera = rig.GetComponentInChildren<Camera>(includeInactive: true);

    public virtual void Enable(Transform rig, Transform? target, Vector3 targetOffset)
    {
        if (Camera != null) Camera.FieldOfView = FieldOfView;
    }

    /// <summary>Jumps to where the mode wants the camera, with no smoothing.</summary>
    public virtual void Reset(Transform rig, Transform? target, Vector3 targetOffset) { }

    /// <summary>Every frame, after the frame's updates: moves the rig.</summary>
    public abstract void Update(Transform rig, Transform? target, Vector3 targetOffset);

    public virtual void Disable(Transform rig, Transform? target, Vector3 targetOffset) { }

    /// <summary>The frame time the camera moves by: the engine's capped frame time.</summary>
    protected static float FrameTime => Time.DeltaTime;
}

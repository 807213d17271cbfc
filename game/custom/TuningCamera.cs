using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Game.Cameras;
using Konvoi.Game.Flow;

namespace Konvoi.Game.Custom;

/// <summary>
/// The garage camera's move to the wheels: while the tuning screen is open it glides to a low view of
/// the displayed truck's front axle from ahead and to the left, close enough to see camber, track and
/// rims change, and back to where it was authored (or where the menu's orbit holds it) when the screen closes.
/// </summary>
public sealed class TuningCamera : Behaviour
{
    public MenuManager? menu;
    /// <summary>The tuning screen; the camera frames the wheels while it is shown.</summary>
    public GameObject? tuning;
    /// <summary>How quickly the camera closes on its target, per second.</summary>
    public float sharpness = 4f;
    /// <summary>Degrees the view is turned left of the wheels, so they stand clear of the controls on the left.</summary>
    public float sideShift = 7f;

    Vector3 restPosition;
    Quaternion restRotation;

    protected override void Start() => (restPosition, restRotation) = (Transform.Position, Transform.Rotation);

    /// <summary>True while the camera heads for the wheels.</summary>
    public bool FramingWheels => tuning is { ActiveInHierarchy: true } && menu?.player?.GetComponent<CarMod>()?.WheelFL != null;

    protected override void LateUpdate()
    {
        bool framing = FramingWheels;
        // With the menu's orbit on the same camera, the orbit rests it: it pauses while the wheels are
        // framed and takes the camera back once the glide has brought it to the orbit's own place.
        var orbit = GetComponent<CameraMenu>();
        if (orbit != null && !framing && orbit.Enabled) return;
        if (orbit != null) orbit.Enabled = false;
        var (position, rotation) = framing ? WheelView(menu!.player!.GetComponent<CarMod>()!) : orbit?.OrbitPose() ?? (restPosition, restRotation);
        float t = 1f - MathF.Exp(-sharpness * Time.DeltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position, position, t);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, rotation, t);
        if (orbit != null && !framing && Vector3.Distance(Transform.Position, position) < 0.02f) orbit.Enabled = true;
    }

    /// <summary>Where to look at the front axle from: ahead of it and out to the left, at about wheel height.</summary>
    public (Vector3 Position, Quaternion Rotation) WheelView(CarMod truck)
    {
        var body = truck.Transform;
        var left = truck.WheelFL!.Position;
        var right = truck.WheelFR?.Position ?? left + body.Right * 2f;
        var axle = (left + right) / 2f;
        float track = Vector3.Distance(left, right);
        var look = Vector3.Lerp(left, axle, 0.5f) + Vector3.UnitY * 0.45f;
        // Far enough for both front wheels and a little of the cab, at a slant that shows the lean.
        var eye = look + Vector3.Normalize(body.Forward * 0.8f - body.Right * 0.6f) * (4.5f + 2.6f * track) + Vector3.UnitY * 1.4f;
        var rotation = Rotations.AngleAxis(-sideShift, Vector3.UnitY) * Rotations.LookRotation(look - eye, Vector3.UnitY);
        return (eye, rotation);
    }
}

using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Storage;
using Konvoi.Engine.UI;
using Konvoi.Game.Flow;
using Konvoi.Platform.Vehicle;
using Konvoi.Game;

namespace Konvoi.Content.Scenes;

/// <summary>A screen control that acts while it is held: one call on press, one on release, and a pushed-in look meanwhile.</summary>
public sealed class ScreenPress : Behaviour
{
    public Action? Pressed;
    public Action? Released;
    /// <summary>How much smaller the control looks while held.</summary>
    public float PressedScale = 0.92f;

    public bool IsHeld { get; private set; }

    protected override void Awake()
    {
        var trigger = GameObject.GetComponent<EventTrigger>() ?? GameObject.AddComponent<EventTrigger>();
        trigger.AddListener(EventTriggerType.PointerDown, _ => Press());
        trigger.AddListener(EventTriggerType.PointerUp, _ => Release());
    }

    public void Press()
    {
        if (IsHeld) return;
        IsHeld = true;
        Transform.LocalScale = new Vector3(PressedScale, PressedScale, 1f);
        Pressed?.Invoke();
    }

    public void Release()
    {
        if (!IsHeld) return;
        IsHeld = false;
        Transform.LocalScale = Vector3.One;
        Released?.Invoke();
    }

    // A control hidden while held (the throttle swapped for reverse) lets go.
    protected override void OnDisable() => Release();
}

/// <summary>Shows the steering controls of the chosen scheme ("Setir"): the buttons, the tilt (none), or the wheel.</summary>
public sealed class SteeringLayout : Behaviour
{
    public GameObject? Wheel;
    public GameObject? Buttons;

    protected override void Start()
    {
        string scheme = Prefs.GetString(ProfileKeys.Setir);
        Wheel?.SetActive(scheme != ProfileKeys.SetirButtons && scheme != ProfileKeys.SetirTilt);
        Buttons?.SetActive(scheme == ProfileKeys.SetirButtons);
    }
}

/// <summary>The speedometer's number: the player's truck's true speed in km/h.</summary>
public sealed class SpeedReadout : Behaviour
{
    public Text? Label;
    IVehiclePhysics? vehicle;
    int shown = -1;

    protected override void Start() => vehicle = GameObject.FindWithTag(GameTags.Player)?.GetComponent<IVehiclePhysics>();

    protected override void Update()
    {
        if (Label == null || vehicle == null) return;
        int kmh = (int)MathF.Round(MathF.Abs(vehicle.Speed) * 3.6f);
        if (kmh == shown) return;
        shown = kmh;
        Label.Value = kmh.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// Holds the mirror camera where a left wing mirror would be on the player's truck: just outside the
/// cab at the driver's eye height, looking back along the truck's flank. It follows whichever truck is
/// the player's now (online that truck comes only once a room is joined, and a new one with each
/// truck made after it) and is not made the truck's child, so it outlives the trucks it follows.
/// </summary>
public sealed class SideMirrorMount : Behaviour
{
    /// <summary>How far outside the cab's side, forward of the eye and above it the mirror sits.</summary>
    public Vector3 Reach = new(0.35f, 0.15f, 0.9f);
    /// <summary>Degrees the mirror looks outward from straight back, and down.</summary>
    public float Outward = 7f, Down = 4f;

    /// <summary>The truck followed; the mirror keeps its place on it in the fields below.</summary>
    public Transform? Truck { get; private set; }
    Vector3 localPosition;
    Quaternion localRotation;

    protected override void LateUpdate()
    {
        if (Truck == null || !GameObject.IsAlive(Truck.GameObject) || !Truck.GameObject.ActiveInHierarchy || !Truck.GameObject.CompareTag(GameTags.Player)) Mount();
        if (Truck == null) return;
        Transform.SetPositionAndRotation(Truck.TransformPoint(localPosition), Quaternion.Normalize(Truck.Rotation * localRotation));
    }

    void Mount()
    {
        var truck = GameObject.FindWithTag(GameTags.Player);
        Truck = truck?.Transform;
        if (truck == null) return;
        var body = truck.GetComponent<Engine.Physics.BoxCollider>();
        float halfWidth = body != null ? body.Size.X / 2f : 1.25f;
        var eye = truck.Transform.FindDeep("CameraSopir");
        var eyeLocal = eye != null ? truck.Transform.InverseTransformPoint(eye.Position) : new Vector3(-0.5f, 2.4f, 1.8f);
        localPosition = new Vector3(-(halfWidth + Reach.X), eyeLocal.Y + Reach.Y, eyeLocal.Z + Reach.Z);
        localRotation = Rotations.Euler(Down, 180f + Outward, 0f);
    }
}

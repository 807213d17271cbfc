using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.UI;

namespace Konvoi.Game.Truck;

/// <summary>
/// The on-screen steering wheel. Dragging around its centre turns it up to one and a half turns
/// each way; let go, it springs back by <see cref="wheelFreeSpeed"/> degrees every sixtieth of a
/// second, however long the frames are. Its angle is shared by every wheel widget and kept for the
/// whole run of the game. While nobody holds it, the steer buttons and keys (through
/// <see cref="GameInput.steerAmount"/>) turn it instead, so that the keyboard steers with the wheel
/// scheme too, toward a lock that eases with the truck's speed (<see cref="KeySteering"/>).
/// </summary>
public sealed class Setir : Behaviour
{
    /// <summary>The wheel's turn limit each way, in degrees.</summary>
#pragma warning disable IDE1006 // the name the steering rules are written with
    public const float maxAngle = 540f;
#pragma warning restore IDE1006

    sealed class SharedAngle
    {
        public float Degrees;
    }

    static SharedAngle Shared => Runtime.Current.Services.GetOrAdd<SharedAngle>();

    public Image? setir;
    public RectTransform? wheelRect;
    public CanvasGroup? canvasGroup;
    public EventTrigger? eventTrigger;

    /// <summary>Degrees by which a released wheel turns back in each sixtieth of a second.</summary>
    public float wheelFreeSpeed = 40f;
    /// <summary>The frame time the return speed is given for.</summary>
    public const float ReferenceFrame = 1f / 60f;
    /// <summary>Screen pixels around the centre inside which a touch does not turn the wheel.</summary>
    public float centerDeadZoneRadius = 5f;
    public float defaultAlpha = 0.5f;
    public float activeAlpha = 1f;
    public bool Interactable = true;
    /// <summary>Degrees a second the keys turn the wheel toward the lock they ask for.</summary>
    public float keyTurnSpeed = 900f;

    /// <summary>The player's truck, whose speed eases the key steering; found by its tag when the wheel starts.</summary>
    public Konvoi.Platform.Vehicle.IVehiclePhysics? vehicle;

    public float wheelTempAngle, wheelNewAngle;
    public bool isHold;
    public Vector2 wheelCenter, touchPos;

#pragma warning disable IDE1006 // the wheel's angle keeps the name the rest of the game knows it by
    /// <summary>The wheel's angle in degrees, positive clockwise.</summary>
    public static float wheelAngle
    {
        get => Shared.Degrees;
        set => Shared.Degrees = value;
    }

    public bool isPressed() => isHold;
#pragma warning restore IDE1006

    /// <summary>The steering value of the wheel, -1..1, to three decimals (ties to even).</summary>
    public static float GetInput() => (float)(Math.Round(wheelAngle / maxAngle * 1000.0, MidpointRounding.ToEven) / 1000.0);

    /// <summary>The wheel's angle rounded down to whole degrees.</summary>
    public static int GetAngle() => (int)MathF.Floor(wheelAngle);

    protected override void Start()
    {
        vehicle ??= GameObject.FindWithTag(GameTags.Player)?.GetComponent<Konvoi.Platform.Vehicle.IVehiclePhysics>();
        setir ??= GetComponent<Image>();
        if (setir == null) return;
        wheelRect = setir.RectTransform;
        var p = wheelRect.Position;
        wheelCenter = new Vector2(p.X, p.Y);
        if (canvasGroup != null) canvasGroup.Alpha = defaultAlpha;
        eventTrigger ??= setir.GameObject.GetComponent<EventTrigger>() ?? setir.GameObject.AddComponent<EventTrigger>();
        eventTrigger.AddListener(EventTriggerType.PointerDown, PressEvent);
        eventTrigger.AddListener(EventTriggerType.Drag, DragEvent);
        eventTrigger.AddListener(EventTriggerType.EndDrag, ReleaseEvent);
        // A press and release without a drag lets go too, so one click never leaves the wheel held.
        eventTrigger.AddListener(EventTriggerType.PointerUp, ReleaseEvent);
    }

    /// <summary>Angle between the screen's up and the touch seen from the centre, 0..180 degrees.</summary>
    static float AngleFromUp(Vector2 offset)
    {
        float length = offset.Length();
        if (length < 1e-6f) return 0f;
        return MathF.Acos(Math.Clamp(offset.Y / length, -1f, 1f)) * Mathf.Rad2Deg;
    }

    public void PressEvent(PointerEventData eventData)
    {
        eventData.Use();
        isHold = true;
        // The window may have been resized since the wheel started.
        if (wheelRect != null)
        {
            var p = wheelRect.Position;
            wheelCenter = new Vector2(p.X, p.Y);
        }
        touchPos = eventData.Position;
        wheelTempAngle = AngleFromUp(touchPos - wheelCenter);
    }

    public void DragEvent(PointerEventData eventData)
    {
        eventData.Use();
        touchPos = eventData.Position;
    }

    public void ReleaseEvent(PointerEventData eventData) => isHold = false;

    /// <summary>The game time up to which the keys and the free return have moved the wheel.</summary>
    float movedTo = float.NaN;

    // Created mid-run, the wheel starts moving from the frame it was created in.
    protected override void Awake() => movedTo = Time.TimeSinceStart;
    /// <summary>The free return reached the centre since the last frame; that frame the picture keeps its rotation.</summary>
    bool snapped;

    /// <summary>
    /// Moves a wheel nobody holds by the time since it last moved: toward the keys' lock, or back to the
    /// centre. Run before every physics step as well as every frame, so the truck steers by the wheel as
    /// it is at that moment even when one frame spans several physics steps.
    /// </summary>
    void MoveByTime()
    {
        float now = Time.TimeSinceStart;
        if (float.IsNaN(movedTo)) movedTo = now - Time.DeltaTime;
        float dt = now - movedTo;
        if (!(dt > 0f)) return;
        movedTo = now;
        if (isHold) return;
        float keys = GameInput.steerAmount;
        if (keys != 0f)
        {
            float lockShare = KeySteering.LockShare((vehicle?.Speed ?? 0f) * 3.6f);
            wheelAngle = Steady(Mathf.MoveTowards(wheelAngle, Math.Clamp(keys, -1f, 1f) * maxAngle * lockShare, keyTurnSpeed * dt));
        }
        else if (wheelAngle != 0f)
        {
            float back = wheelFreeSpeed * dt / ReferenceFrame;
            if (MathF.Abs(wheelAngle) < back - 1e-3f)
            {
                wheelAngle = 0f;
                snapped = true;
            }
            else wheelAngle = Steady(wheelAngle - MathF.Sign(wheelAngle) * back);
        }
    }

    /// <summary>Thousandths of a degree: the time slices add up to whole steps without float crumbs.</summary>
    static float Steady(float degrees) => MathF.Round(degrees * 1000f) / 1000f;

    protected override void FixedUpdate() => MoveByTime();

    protected override void Update()
    {
        MoveByTime();
        if (!isHold)
        {
            if (canvasGroup != null) canvasGroup.Alpha = GameInput.steerAmount != 0f ? activeAlpha : defaultAlpha;
        }
        else if (Interactable)
        {
            if (canvasGroup != null) canvasGroup.Alpha = activeAlpha;
            Vector2 offset = touchPos - wheelCenter;
            wheelNewAngle = AngleFromUp(offset);
            if (offset.Length() > centerDeadZoneRadius)
            {
                float d = wheelNewAngle - wheelTempAngle;
                wheelAngle += touchPos.X > wheelCenter.X ? d : -d;
                wheelAngle = Math.Clamp(wheelAngle, -maxAngle, maxAngle);
            }
            wheelTempAngle = wheelNewAngle;
        }
        if (!snapped && wheelRect != null) wheelRect.Transform.LocalEulerAngles = new Vector3(0f, 0f, -wheelAngle);
        snapped = false;
    }
}

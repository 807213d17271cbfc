using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Diagnostics;
using Konvoi.Engine.Input;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Physics;
using Konvoi.Engine.UI;
using Konvoi.Game.Services;

namespace Konvoi.Game.Cameras;

/// <summary>
/// The menu's camera: it orbits the truck on display. Dragging (one finger, the mouse) turns it and
/// the turn runs on for a moment after letting go; a pinch (the mouse wheel) zooms between
/// <see cref="distanceMin"/> and <see cref="distanceMax"/>; with <see cref="AutoRotate"/> it drifts
/// round by itself. Nothing turns while the pointer is on a control. The first menu camera of a run
/// also attaches the remote-configuration component to its own object.
/// </summary>
public sealed class CameraMenu : Behaviour
{
    /// <summary>Share of the way to a zoom limit one notch of the mouse wheel goes, the desktop's pinch.</summary>
    public const float WheelNotchShare = 0.15f;

    public Transform? target;
    public float distance = 5f;
    public float lerpDistance;
    public float distanceMin = 3f, distanceMax = 15f;
    /// <summary>Rate of all easing, per second.</summary>
    public float smoothTime = 2f;
    /// <summary>Heading and pitch in degrees.</summary>
    public float rotationYAxis, rotationXAxis;
    /// <summary>Turn speed in degrees a frame, decaying.</summary>
    public float velocityX, velocityY;
    public bool AutoRotate;
    public float orbitingSpeed = 0.2f;
    public bool uiBlocking;
    public EventSystem? eventSystem;
    /// <summary>Sideways shift of the camera, in world units along its right: keeps the truck clear of the menu's side panel.</summary>
    public float lensShift;
    /// <summary>
    /// Where the camera may stand, seen from above (x, and z as the rectangle's second axis): the inside of
    /// the room round the stage. Where the orbit would take it through a wall it comes in along its arm
    /// instead, and goes back out to its distance as it turns on.
    /// </summary>
    public Rect? room;

    sealed class RunFlag
    {
        public bool Initialized;
    }

#pragma warning disable IDE1006 // the once-a-run flag keeps the name the screens know it by
    /// <summary>True once the remote-configuration component has been attached in this run.</summary>
    public static bool isInitialized => Runtime.Current.Services.GetOrAdd<RunFlag>().Initialized;
#pragma warning restore IDE1006

    bool pressBlocked;

    protected override void Awake()
    {
        var flag = GameObject.Runtime.Services.GetOrAdd<RunFlag>();
        if (flag.Initialized) return;
        Log.Info("Attaching the remote configuration");
        GameObject.AddComponent<RemoteConfigServices>();
        flag.Initialized = true;
    }

    protected override void Start()
    {
        var angles = Transform.EulerAngles;
        rotationYAxis = angles.Y;
        rotationXAxis = Signed(angles.X);
        lerpDistance = distance;
        var body = GetComponent<Rigidbody>();
        if (body != null) body.FreezeRotation = true;
        eventSystem = EventSystem.Current;
    }

    /// <summary>Euler angles come 0..360; a camera authored looking a little up is at −5, not 355.</summary>
    static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    /// <summary>The button that takes the heading and pitch from where the camera looks now and stops any turn.</summary>
    public void ResetValues()
    {
        var angles = Transform.EulerAngles;
        rotationYAxis = angles.Y;
        rotationXAxis = Signed(angles.X);
        velocityX = velocityY = 0f;
    }

    protected override void Update()
    {
        if (eventSystem == null || !IsAlive(eventSystem)) return;
        var input = GameObject.Runtime.Input;
        bool over = eventSystem.IsPointerOverGameObject() || eventSystem.IsPointerOverGameObject(0)
            || eventSystem.IsPointerOverGameObject(1) || eventSystem.IsPointerOverGameObject(2);
        // A drag that began on a control (a slider) keeps the camera still until it is let go.
        if (input.GetMouseButtonDown(0)) pressBlocked = over;
        else if (!input.GetMouseButton(0)) pressBlocked = false;
        uiBlocking = over || pressBlocked;
    }

    protected override void LateUpdate()
    {
        if (target == null) return;
        var input = GameObject.Runtime.Input;
        float dt = Time.DeltaTime;
        if (input.TouchCount == 1 && !uiBlocking)
        {
            var touch = input.GetTouch(0);
            float scale = dt / (touch.DeltaTime + 0.001f) * 0.05f;
            velocityX += touch.DeltaPosition.X * scale;
            velocityY += touch.DeltaPosition.Y * scale;
        }
        else if (input.TouchCount == 2)
        {
            Touch a = input.GetTouch(0), b = input.GetTouch(1);
            Pinch(a.Position, a.DeltaPosition, b.Position, b.DeltaPosition, dt);
        }
        if (input.MouseWheel != 0f && !uiBlocking)
        {
            // Wheel forward is fingers apart: it aims at the near limit, like any pinch.
            float limit = input.MouseWheel > 0f ? distanceMin : distanceMax;
            float share = Mathf.Clamp01(MathF.Abs(input.MouseWheel) * WheelNotchShare);
            distance = Math.Clamp(distance + (limit - distance) * share, distanceMin, distanceMax);
        }
        Orbit(dt);
    }

    /// <summary>A pinch between two touches, given each one's position and movement since the last frame.</summary>
    public void Pinch(Vector2 first, Vector2 firstDelta, Vector2 second, Vector2 secondDelta, float dt)
    {
        if (uiBlocking) return;
        float before = Vector2.Distance(first - firstDelta, second - secondDelta);
        float now = Vector2.Distance(first, second);
        float wanted = Math.Clamp((before - now) * 100000f + distance, distanceMin, distanceMax);
        distance = Ease(distance, wanted, dt * smoothTime);
    }

    /// <summary>Where the orbit holds the camera now: round the target at the heading, pitch and distance in use.</summary>
    public (Vector3 Position, Quaternion Rotation) OrbitPose()
    {
        var rotation = Rotations.Euler(rotationXAxis, rotationYAxis, 0f);
        var origin = (target?.Position ?? Vector3.Zero) + Vector3.Transform(new Vector3(lensShift, 0f, 0f), rotation);
        var back = Vector3.Transform(-Vector3.UnitZ, rotation);
        float arm = room is { } inside ? ArmWithin(origin, back, lerpDistance, inside) : lerpDistance;
        return (origin + back * arm, rotation);
    }

    /// <summary>How far from <paramref name="origin"/> along <paramref name="direction"/>, up to <paramref name="length"/>, stays inside <paramref name="room"/> seen from above.</summary>
    static float ArmWithin(Vector3 origin, Vector3 direction, float length, Rect room)
    {
        float arm = Limit(length, origin.X, direction.X, room.X, room.XMax);
        arm = Limit(arm, origin.Z, direction.Z, room.Y, room.YMax);
        return Math.Max(arm, 0f);
    }

    static float Limit(float arm, float from, float step, float min, float max) =>
        step > 1e-6f ? MathF.Min(arm, (max - from) / step)
        : step < -1e-6f ? MathF.Min(arm, (min - from) / step)
        : arm;

    void Orbit(float dt)
    {
        rotationYAxis += velocityX;
        rotationXAxis = Math.Clamp(rotationXAxis - velocityY, 0f, 50f);
        lerpDistance = Ease(lerpDistance, distance, smoothTime * dt);
        (Transform.Position, Transform.Rotation) = OrbitPose();
        if (AutoRotate) velocityX = Ease(velocityX, orbitingSpeed, dt * smoothTime);
        velocityX = Ease(velocityX, 0f, dt * smoothTime);
        velocityY = Ease(velocityY, 0f, dt * smoothTime);
    }

    /// <summary>x moved towards y by the share k, held to 0..1.</summary>
    static float Ease(float x, float y, float k) => x + (y - x) * Math.Clamp(k, 0f, 1f);
}

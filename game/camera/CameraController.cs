using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Input;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.Storage;
using Konvoi.Engine.UI;
using Konvoi.Game.Flow;
using Konvoi.Game.Truck;
using Konvoi.Platform.Vehicle;
using Konvoi.Platform.Vehicle.Cameras;
using Konvoi.Game.Settings;

namespace Konvoi.Game.Cameras;

/// <summary>
/// The driving camera rig (an object with the main camera as its child): follows the player's
/// truck from the driver's seat, chasing behind, orbiting under the pointer, or from the nearest
/// roadside point; cycles and selects the modes and re-targets them when the truck changes. The
/// driver's view gets a finer ambient occlusion and the look-around buttons. A crash shakes the
/// camera for a moment, harder the harder the hit.
/// </summary>
public sealed class CameraController : Behaviour
{
    public enum Mode { Driver = 0, Follow = 1, Orbit = 2, Cinematic = 3 }

    /// <summary>Ambient-occlusion radius of the driver's view, and of the views from outside.</summary>
    public const float DriverOcclusionRadius = 0.2f, OutsideOcclusionRadius = 0.6f;

    public Mode mode = Mode.Follow;
    /// <summary>The truck's root: the camera target.</summary>
    public Transform? player;
    public DriverCameraMode Driver = new();
    public ChaseCameraMode Follow = new();
    public OrbitCameraMode Orbit = new(() => EventSystem.Current?.IsPointerOverGameObject() ?? false) { MinDistance = 3f, MaxDistance = 50f };
    public CameraCinematic Cinematic = new();
    /// <summary>The look-around buttons, shown only in the driver's view.</summary>
    public GameObject? CameraLooks;
    public bool cameraCollisions = true;
    /// <summary>Every layer but the one of objects that ignore ray tests.</summary>
    public int collisionMask = Layers.DefaultRaycastMask;

    public Mode m_prevMode;
    public List<VehicleCameraMode> m_cameraModes = new();
    public Transform? m_prevTarget;
    public Vector3 m_targetOffset;
    public Camera? myCamera;
    public AmbientOcclusion? ambientOcclusion;

    /// <summary>How long a crash shakes the camera, in seconds.</summary>
    public const float ShakeSeconds = 0.6f;
    /// <summary>The shake of the hardest crash, in metres (a third of it in the driver's seat).</summary>
    public const float MaxShake = 0.35f;
    /// <summary>The impact speed (summed, m/s) that shakes the camera fully; below a fraction of it nothing shakes.</summary>
    public const float FullShakeImpact = 20f;

    IVehiclePhysics? shakeSource;
    float shakeLeft, shakeStrength;

    /// <summary>The camera's offset from where its mode put it this frame, in metres (zero when still).</summary>
    public Vector3 ShakeOffset { get; private set; }

    VehicleCameraMode Current => m_cameraModes[(int)mode];
    VehicleCameraMode Previous => m_cameraModes[(int)m_prevMode];

    protected override void OnEnable()
    {
        m_cameraModes = [Driver, Follow, Orbit, Cinematic];
        Orbit.CameraCollisions = Follow.CameraCollisions = cameraCollisions;
        Orbit.CollisionMask = Follow.CollisionMask = collisionMask;
        foreach (var m in m_cameraModes) m.Initialize(Transform);
        AdquireTarget();
        m_prevTarget = player;
        Current.Enable(Transform, player, m_targetOffset);
        Current.Reset(Transform, player, m_targetOffset);
        m_prevMode = mode;
    }

    protected override void Start()
    {
        if (Prefs.GetString(ProfileKeys.GameType) == ProfileKeys.OfflineMode)
            player = GameObject.FindWithTag(GameTags.Player)?.Transform;
        myCamera = GetComponentInChildren<Camera>(includeInactive: true);
        ambientOcclusion = myCamera?.GetComponent<AmbientOcclusion>();
    }

    protected override void OnDisable()
    {
        if (m_cameraModes.Count > 0) Current.Disable(Transform, player, m_targetOffset);
    }

    protected override void OnDestroy() => ListenForImpacts(null);

    void ListenForImpacts(IVehiclePhysics? vehicle)
    {
        if (shakeSource != null) shakeSource.Impact -= Shake;
        shakeSource = vehicle;
        if (shakeSource != null) shakeSource.Impact += Shake;
    }

    /// <summary>Starts a shake for an impact of <paramref name="impactSpeed"/> (summed m/s); a harder one takes over a softer one.</summary>
    public void Shake(float impactSpeed)
    {
        float strength = Math.Clamp(impactSpeed / FullShakeImpact, 0f, 1f);
        if (strength < 0.1f) return;
        float remaining = shakeStrength * shakeLeft / ShakeSeconds;
        if (strength < remaining) return;
        shakeStrength = strength;
        shakeLeft = ShakeSeconds;
    }

    /// <summary>A fading wobble, moved on by the frame time so it lasts as long at any frame rate.</summary>
    void ApplyShake()
    {
        ShakeOffset = Vector3.Zero;
        if (shakeLeft <= 0f) return;
        shakeLeft = MathF.Max(0f, shakeLeft - Time.DeltaTime);
        float fade = shakeLeft / ShakeSeconds;
        float amplitude = MaxShake * shakeStrength * fade * fade * (mode == Mode.Driver ? 0.33f : 1f);
        float t = Time.TimeSinceStart;
        ShakeOffset = (Transform.Right * MathF.Sin(t * 47f) + Transform.Up * 0.7f * MathF.Sin(t * 61f + 1.3f) + Transform.Forward * 0.3f * MathF.Sin(t * 37f + 2.1f)) * amplitude;
        Transform.Position += ShakeOffset;
    }

    protected override void LateUpdate()
    {
        if (player != m_prevTarget)
        {
            AdquireTarget();
            m_prevTarget = player;
        }
        var input = Runtime.Current.Input;
        bool typing = EventSystem.Current?.IsTextInputActive ?? false;
        if (!typing && KeyBindings.Of(Runtime.Current).Down(input, DriveAction.Camera))
            NextCameraMode();
        if (mode != m_prevMode)
        {
            Previous.Disable(Transform, player, m_targetOffset);
            Current.Enable(Transform, player, m_targetOffset);
            Current.Reset(Transform, player, m_targetOffset);
            m_prevMode = mode;
        }
        Current.Update(Transform, player, m_targetOffset);
        ApplyShake();
    }

    /// <summary>The next mode in number order, round from the cinematic view to the driver's.</summary>
    public void NextCameraMode()
    {
        if (!IsActiveAndEnabled) return;
        mode = (Mode)(((int)mode + 1) % m_cameraModes.Count);
        bool driver = mode == Mode.Driver;
        if (ambientOcclusion != null) ambientOcclusion.Radius = driver ? DriverOcclusionRadius : OutsideOcclusionRadius;
        CameraLooks?.SetActive(driver);
    }

    public void CameraSopir() => mode = Mode.Driver;

    public void CameraFollow() => mode = Mode.Follow;

    public void CameraOrbit()
    {
        mode = Mode.Orbit;
        CameraLooks?.SetActive(false);
    }

    public void ResetCamera()
    {
        if (IsActiveAndEnabled && m_cameraModes.Count > 0) Current.Reset(Transform, player, m_targetOffset);
    }

    /// <summary>Hands the truck's eye point and follow distance and height to every mode.</summary>
    public void SetViewConfig(VehicleView vehicleView)
    {
        var settings = new VehicleViewSettings(vehicleView.driverView, vehicleView.viewDistance, vehicleView.viewHeight);
        foreach (var m in m_cameraModes) m.SetViewConfig(settings);
    }

    public void AdquireTarget()
    {
        ListenForImpacts(player != null ? player.GetComponent<IVehiclePhysics>() : null);
        var view = player != null ? player.GetComponent<VehicleView>() : null;
        if (view != null) SetViewConfig(view);
        ResetCamera();
    }
}

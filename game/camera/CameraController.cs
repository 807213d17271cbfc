using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Input;
using Konvoi.Engine.Rendering;
using Konvoi.Engine.Storage;
using Konvoi.Engine.UI;
using Konvoi.Game.Flow;
using Konvoi.Game.Truck;
using Konvoi.Platform.Vehicle.Cameras;

namespace Konvoi.Game.Cameras;

/// <summary>
/// The driving camera rig (an object with the main camera as its child): follows the player's
/// truck from the driver's seat, chasing behind, orbiting under the pointer, or from the nearest
/// roadside point; cycles and selects the modes and re-targets them when the truck changes. The
/// driver's view gets a finer ambient occlusion and the look-around buttons.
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

    VehicleCameraMode Current => m_cameraModes[(int)mode];
    VehicleCameraMode Previous => m_cameraModes[(int)m_prevMode];

    protected override void OnEnable()
    {
        m_cameraModes = [Driver, Follow, Orbit, Cinematic];
        Orbit.CameraCollisions = cameraCollisions;
        Orbit.CollisionMask = collisionMask;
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

    protected override void LateUpdate()
    {
        if (player != m_prevTarget)
        {
            AdquireTarget();
            m_prevTarget = player;
        }
        var input = Runtime.Current.Input;
        bool typing = EventSystem.Current?.IsTextInputActive ?? false;
        if (!typing && (input.GetKeyDown(Key.C) || input.GetKeyDown("joystick 1 button 10") || input.GetKeyDown("joystick 2 button 7")))
            NextCameraMode();
        if (mode != m_prevMode)
        {
            Previous.Disable(Transform, player, m_targetOffset);
            Current.Enable(Transform, player, m_targetOffset);
            Current.Reset(Transform, player, m_targetOffset);
            m_prevMode = mode;
        }
        Current.Update(Transform, player, m_targetOffset);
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
        var view = player != null ? player.GetComponent<VehicleView>() : null;
        if (view != null) SetViewConfig(view);
        ResetCamera();
    }
}

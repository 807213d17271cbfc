using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Rendering;
using Konvoi.Game.Truck;
using Konvoi.Platform.Multiplayer;

namespace Konvoi.Game.Online;

/// <summary>
/// The networked truck: the owner's copy streams its four driving inputs and its pose; every other
/// copy drives on the streamed inputs with its own physics and is pulled toward the streamed pose
/// each physics step (eased within 10 units, put there at once beyond). Every copy shows its
/// owner's name on the label and the plates.
/// </summary>
public sealed class NetworkCar : Behaviour, IStreamObserver
{
    /// <summary>At this distance or more a remote copy is put at the streamed pose at once.</summary>
    public const float SnapDistance = 10f;
    /// <summary>The share of the gap closed per second of physics steps.</summary>
    public const float Pull = 4f;

    public NetworkView? networkView;
    public TextMesh? nama;
    public TextMesh? FrontPlate, RearPlate;
    public CarInput? carInput;
    public Vector3 correctPlayerPos;
    public Quaternion correctPlayerRot = Quaternion.Identity;

    protected override void Awake()
    {
        networkView ??= GetComponent<NetworkView>();
        carInput ??= GetComponent<CarInput>();
        networkView?.ObservedComponents.Add(this);
        correctPlayerPos = Transform.Position;
        correctPlayerRot = Transform.Rotation;
    }

    protected override void Start()
    {
        if (networkView?.Owner is not { } owner) return;
        foreach (var label in new[] { nama, FrontPlate, RearPlate })
            if (label != null) label.Text = owner.NickName;
    }

    public void OnStreamWrite(StateWriter stream)
    {
        var input = carInput;
        stream.Write(input?.Steer ?? 0f);
        stream.Write(input?.Accell ?? 0f);
        stream.Write(input?.Handbrake ?? 0f);
        stream.Write(input?.Brake ?? 0f);
        stream.Write(Transform.Position);
        stream.Write(Transform.Rotation);
    }

    public void OnStreamRead(StateReader stream)
    {
        float steer = stream.ReadFloat(), accell = stream.ReadFloat(), handbrake = stream.ReadFloat(), brake = stream.ReadFloat();
        var position = stream.ReadVector3();
        var rotation = stream.ReadQuaternion();
        // A state cut short, or a rotation of no length, would put nonsense into the physics.
        if (!stream.IsComplete || rotation.LengthSquared() < 1e-6f) return;
        if (carInput != null)
        {
            carInput.Steer = Math.Clamp(steer, -1f, 1f);
            carInput.Accell = Math.Clamp(accell, -1f, 1f);
            carInput.Handbrake = Math.Clamp(handbrake, 0f, 1f);
            carInput.Brake = Math.Clamp(brake, 0f, 1f);
        }
        correctPlayerPos = position;
        correctPlayerRot = Quaternion.Normalize(rotation);
    }

    protected override void FixedUpdate()
    {
        if (networkView == null || networkView.IsMine || !networkView.HasReceivedState) return;
        Correct(Time.FixedDeltaTime);
    }

    /// <summary>One step of the pull toward the streamed pose.</summary>
    public void Correct(float step)
    {
        var t = Transform;
        var current = t.Position;
        if (Vector3.Distance(current, correctPlayerPos) < SnapDistance)
        {
            float share = Math.Clamp(step * Pull, 0f, 1f);
            t.SetPositionAndRotation(current + (correctPlayerPos - current) * share, Nlerp(t.Rotation, correctPlayerRot, share));
        }
        else t.SetPositionAndRotation(correctPlayerPos, correctPlayerRot);
    }

    static Quaternion Nlerp(Quaternion from, Quaternion to, float share)
    {
        // The short way round: a quaternion and its negation are the same turn.
        if (Quaternion.Dot(from, to) < 0f) to = -to;
        return Quaternion.Normalize(Quaternion.Lerp(from, to, share));
    }
}

using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Physics;
using Konvoi.Engine.Rendering;

namespace Konvoi.Game.Traffic;

/// <summary>
/// The wheel rig of a traffic vehicle: four wheel meshes and the wheel colliders that carry them, always
/// in the order front right, front left, rear right, rear left. The meshes follow their colliders every
/// frame; <see cref="Configure"/> builds the rig when the model is made.
/// </summary>
public sealed class CarWheels : Behaviour
{
    static readonly string[] wheelNames = ["WheelFR", "WheelFL", "WheelRR", "WheelRL"];
    const string ColliderSuffix = "-WheelCollider";

    public CarWheelsTransform wheelsTransforms = new();
    /// <summary>The wheel meshes, FR, FL, RR, RL; each frame they take their colliders' world poses.</summary>
    public Transform?[] wheel = new Transform?[4];
    /// <summary>The physics wheels, index-aligned with <see cref="wheel"/>.</summary>
    public WheelCollider?[] WheelColliders = new WheelCollider?[4];
    public bool useCustomCenterOfMass = true;
    /// <summary>The rigid body's centre of mass in the vehicle's local space.</summary>
    public Vector3 centerOfMassOffset;

    protected override void Start() => CheckCenterOfMass();

    protected override void Update() => UpdateMeshesPositions();

    public void CheckCenterOfMass()
    {
        if (!useCustomCenterOfMass) return;
        var body = GetComponent<Rigidbody>();
        if (body != null) body.CenterOfMass = centerOfMassOffset;
    }

    public void UpdateMeshesPositions()
    {
        FillWheels();
        for (int i = 0; i < WheelColliders.Length && i < wheel.Length; i++)
        {
            var collider = WheelColliders[i];
            var mesh = wheel[i];
            if (collider == null || mesh == null || !IsAlive(collider)) continue;
            // The collider's world pose: down its suspension, turned by its steering, spun by its rolling.
            collider.GetWorldPose(out var position, out var rotation);
            mesh.SetPositionAndRotation(position, rotation);
        }
    }

    void FillWheels()
    {
        if (wheel.Length != 4) wheel = new Transform?[4];
        wheel[0] = wheelsTransforms.WheelFR;
        wheel[1] = wheelsTransforms.WheelFL;
        wheel[2] = wheelsTransforms.WheelRR;
        wheel[3] = wheelsTransforms.WheelRL;
    }

    /// <summary>Authoring: rigs the vehicle (tag, layer, body, drive, four wheel colliders). Safe to run again.</summary>
    public void Configure()
    {
        useCustomCenterOfMass = true;
        centerOfMassOffset = new Vector3(0f, 0.4f, 0f);

        Transform.Position = Vector3.Zero;
        GameObject.Tag = GameTags.Car;
        GameObject.Layer = GameLayers.Car;

        wheelsTransforms.WheelFR ??= GetTransformWheel(wheelNames[0]);
        wheelsTransforms.WheelFL ??= GetTransformWheel(wheelNames[1]);
        wheelsTransforms.WheelRR ??= GetTransformWheel(wheelNames[2]);
        wheelsTransforms.WheelRL ??= GetTransformWheel(wheelNames[3]);
        foreach (var w in new[] { wheelsTransforms.WheelFR, wheelsTransforms.WheelFL, wheelsTransforms.WheelRR, wheelsTransforms.WheelRL })
        {
            var renderer = w?.GameObject.GetComponent<MeshRenderer>();
            if (renderer == null) continue;
            renderer.CastShadows = false;
            renderer.ReceiveShadows = false;
        }

        var body = GetComponent<Rigidbody>() ?? GameObject.AddComponent<Rigidbody>();
        if (body.Mass < 2000f) body.Mass = 2000f;
        body.Interpolation = RigidbodyInterpolation.Interpolate;

        if (GetComponent<CarMove>() == null) GameObject.AddComponent<CarMove>();

        wheel = new Transform?[4];
        WheelColliders = new WheelCollider?[4];
        FillWheels();
        for (int i = 0; i < 4; i++) WheelColliders[i] = SetWheelComponent(i);
    }

    /// <summary>
    /// The wheel mesh of that name below this vehicle, or null. Looked for in this vehicle's own tree,
    /// which is what "an object whose parent's root is this vehicle" amounts to, without walking a scene
    /// that may already hold other vehicles while a model is being built.
    /// </summary>
    public Transform? GetTransformWheel(string wheelName) => Transform.FindDeep(wheelName);

    /// <summary>Replaces the collider child of wheel <paramref name="w"/> with a fresh one sized to the wheel mesh.</summary>
    public WheelCollider? SetWheelComponent(int w)
    {
        var mesh = wheel[w];
        if (mesh == null) return null;
        string name = mesh.Name + ColliderSuffix;

        var old = DirectChild(name);
        if (old != null)
        {
            try { GameObject.Runtime.DestroyImmediate(old.GameObject); }
            catch (Exception) { /* a child that will not go is reused below */ }
            var survivor = DirectChild(name);
            if (survivor != null) return survivor.GameObject.GetComponent<WheelCollider>();
        }

        var holder = new GameObject(GameObject.Runtime, name);
        holder.Transform.SetParent(Transform, worldPositionStays: false);
        holder.Transform.SetPositionAndRotation(mesh.Position, Transform.Rotation);
        var collider = holder.AddComponent<WheelCollider>();
        collider.SuspensionDistance = 0.3f;
        collider.Mass = 20f;
        var renderer = mesh.GameObject.GetComponent<MeshRenderer>();
        if (renderer?.Mesh != null)
            collider.Radius = renderer.Mesh.Bounds.Size.Z * mesh.LocalScale.Z * 0.5f * 0.92f;
        return collider;
    }

    Transform? DirectChild(string name)
    {
        foreach (var child in Transform.Children)
            if (child.Name == name && !child.GameObject.IsDestroyed) return child;
        return null;
    }
}

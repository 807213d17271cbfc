/*
 * Builds the ground, walls, crates and trigger zones that physics tests place in a runtime, and
 * records the callbacks an object receives. The builders take the runtime explicitly and return
 * the finished object, so a test can go on to change its layer, pose or components.
 * PhysicsRecorder is added to an object under test and read afterwards; it counts its own fixed
 * updates, which dates the trigger events in steps.
 */
using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Physics;
using Konvoi.Engine.Rendering;

namespace Konvoi.Tests.Engine.PhysicsTests;

/// <summary>Small scene pieces for physics tests.</summary>
internal static class PhysicsFixtures
{
    /// <summary>
    /// Equal to the default fixed step, so at normal time scale a host stepped by this much runs
    /// one physics step per frame.
    /// </summary>
    public const float Step = 0.02f;

    /// <summary>A square of triangles at height <paramref name="y"/>, split into cells so it is a real mesh.</summary>
    public static GameObject Ground(Runtime runtime, float size = 200f, float y = 0f, int cells = 10, string name = "Ground")
    {
        var builder = new MeshBuilder();
        float cell = size / cells;
        for (int i = 0; i < cells; i++)
            for (int j = 0; j < cells; j++)
                builder.Plane(new Vector3(-size / 2 + (i + 0.5f) * cell, 0f, -size / 2 + (j + 0.5f) * cell), new Vector2(cell, cell));
        var ground = new GameObject(runtime, name);
        // The mesh itself lies at height zero, and the object's position lifts it to y.
        ground.Transform.Position = new Vector3(0f, y, 0f);
        ground.AddComponent<MeshCollider>().Mesh = builder.ToMesh(name);
        return ground;
    }

    /// <summary>
    /// There is a collider but no Rigidbody, which is what makes the box static. Size is the full
    /// edge length, so a depth of 1 at z 5 has its front face at 4.5.
    /// </summary>
    public static GameObject StaticBox(Runtime runtime, Vector3 position, Vector3 size, string name = "Wall")
    {
        var box = new GameObject(runtime, name);
        box.Transform.Position = position;
        box.AddComponent<BoxCollider>().Size = size;
        return box;
    }

    public static (GameObject Box, Rigidbody Body) DynamicBox(Runtime runtime, Vector3 position, Vector3 size, float mass = 10f, string name = "Crate")
    {
        var box = new GameObject(runtime, name);
        box.Transform.Position = position;
        box.AddComponent<BoxCollider>().Size = size;
        var body = box.AddComponent<Rigidbody>();
        body.Mass = mass;
        return (box, body);
    }

    public static GameObject Trigger(Runtime runtime, Vector3 position, Vector3 size, string name = "Zone")
    {
        var zone = StaticBox(runtime, position, size, name);
        // StaticBox has just added the collider, so the lookup cannot come back null.
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        return zone;
    }
}

/// <summary>Writes down every trigger and collision callback its object gets.</summary>
internal sealed class PhysicsRecorder : Behaviour
{
    public readonly List<string> TriggerEvents = new();
    public readonly List<Collision> Collisions = new();
    public int Enters, Stays, Exits;
    /// <summary>
    /// Minus one means the event has not happened, since zero is a possible step count. A later
    /// enter or exit overwrites the earlier value.
    /// </summary>
    public int StepsAtEnter = -1, StepsAtExit = -1;
    int fixedSteps;

    protected override void FixedUpdate() => fixedSteps++;

    protected internal override void OnTriggerEnter(Collider other)
    {
        Enters++;
        StepsAtEnter = fixedSteps;
        TriggerEvents.Add("enter " + other.Name);
    }

    protected internal override void OnTriggerStay(Collider other)
    {
        Stays++;
        TriggerEvents.Add("stay " + other.Name);
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        Exits++;
        StepsAtExit = fixedSteps;
        TriggerEvents.Add("exit " + other.Name);
    }

    /// <summary>
    /// Keeps the Collision object it is handed, without copying it.
    /// </summary>
    protected internal override void OnCollisionEnter(Collision collision) => Collisions.Add(collision);
}

using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Input;
using Konvoi.Engine.Mathematics;

namespace Konvoi.DevTools;

/// <summary>Turns its object about its own up axis at a steady rate (so the showcase is visibly alive).</summary>
public sealed class ShowcaseSpin : Behaviour
{
    public float DegreesPerSecond { get; set; } = 30f;

    protected override void Update() => Transform.Rotate(Vector3.UnitY, DegreesPerSecond * Time.DeltaTime);
}

/// <summary>
/// The showcase's camera: orbits a point with A / D or the arrow keys, moves in and out with W / S
/// or the mouse wheel, and tilts with R / F. Still when nothing is pressed, so screenshots repeat.
/// </summary>
public sealed class ShowcaseOrbit : Behaviour
{
    public Vector3 Target { get; set; } = new(0, 1, 0);
    public float Heading { get; set; }
    public float Pitch { get; set; } = 18f;
    public float Distance { get; set; } = 16f;

    protected override void Start() => Place();

    protected override void Update()
    {
        var input = Runtime.Current.Input;
        float dt = Time.DeltaTime;
        Heading -= input.GetAxisRaw("Horizontal") * 60f * dt;
        Distance = Mathf.Clamp(Distance - input.GetAxisRaw("Vertical") * 8f * dt - input.MouseWheel, 4f, 80f);
        if (input.GetKey(Key.R)) Pitch += 30f * dt;
        if (input.GetKey(Key.F)) Pitch -= 30f * dt;
        Pitch = Mathf.Clamp(Pitch, -5f, 85f);
        Place();
    }

    void Place()
    {
        var rotation = Rotations.Euler(Pitch, Heading, 0f);
        Transform.Position = Target - Vector3.Transform(Rotations.Forward, rotation) * Distance;
        Transform.Rotation = rotation;
    }
}

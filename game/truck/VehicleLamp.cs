using Konvoi.Engine.Core;
using Konvoi.Engine.Rendering;

namespace Konvoi.Game.Truck;

/// <summary>
/// A truck's lamps as its model was authored: the lamp meshes whose material the light switches
/// swap, the light objects they show and hide, and the lamp materials. The driving screen's light
/// controller copies these when it starts; nothing else reads a truck's lamps.
/// </summary>
public sealed class VehicleLamp : Behaviour
{
    /// <summary>Front lamps (white when on).</summary>
    public MeshRenderer? LampuDepan;
    /// <summary>Rear lamps: tail and stop (red), reversing (white).</summary>
    public MeshRenderer? LampuBelakang;
    public MeshRenderer? LampuRetingKiri, LampuRetingKanan;
    // The second set: a high rear wall's or trailer's lamps and the rear turn lamps.
    public MeshRenderer? LampuBelakangG, LampuRetingKiriG, LampuRetingKananG;
    /// <summary>The roof strobe bar and the bumper strobe strip.</summary>
    public MeshRenderer? StroboLamp, StroboList;

    /// <summary>The light the low beam throws on the road.</summary>
    public GameObject? LampuNyalaDepan;
    /// <summary>The red glow behind the truck.</summary>
    public GameObject? LampuNyalaBelakang;
    /// <summary>The high beam's light.</summary>
    public GameObject? LampuJauh;
    /// <summary>The group of flashing turn lenses.</summary>
    public GameObject? Reting;
    /// <summary>
    /// The left and right halves of <see cref="Reting"/>: a single signal flashes only its own side.
    /// Either may be empty, and then the whole group flashes.
    /// </summary>
    public GameObject? RetingKiri, RetingKanan;
    /// <summary>The flashing strobes (rear, front, multi-pattern, beacon), shown while the strobe is on; may be empty.</summary>
    public GameObject? Strobo;

    public Material? LampuMati, LampuKuning, LampuPutih, LampuMerah, LampuStroboOff, LampuStroboOn;
}

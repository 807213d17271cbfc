using Konvoi.Engine.Core;

namespace Konvoi.Game.Truck;

/// <summary>
/// Which objects of a truck are its doors. The door controller copies these when it starts; a door the
/// model lacks is the model's "Dummy" object, so opening it moves nothing visible.
/// </summary>
public sealed class VehicleDoors : Component
{
    /// <summary>Left cab door.</summary>
    public Transform? PintuKiri;
    /// <summary>The two leaves of a double rear door; set by hand on the model, never by <see cref="Generate"/>.</summary>
    public Transform? PintuDouble1;
    public Transform? PintuDouble2;
    /// <summary>Right cab door.</summary>
    public Transform? PintuKanan;
    /// <summary>The upper door: the engine hood.</summary>
    public Transform? PintuAtas;
    /// <summary>The lower door: the cargo hatch.</summary>
    public Transform? PintuBawah;

    /// <summary>
    /// Authoring: binds the four named doors, each falling back to "Dummy". Searches this vehicle's own
    /// tree rather than the whole scene, because models are built while other vehicles are in the scene.
    /// </summary>
    public void Generate()
    {
        var dummy = Transform.FindDeep("Dummy");
        Transform? Door(string name) => Transform.FindDeep(name) ?? dummy;
        PintuKiri = Door("Pintu_Kiri");
        PintuKanan = Door("Pintu_Kanan");
        PintuAtas = Door("Pintu_Mesin");
        PintuBawah = Door("Pintu_Bagasi");
    }
}

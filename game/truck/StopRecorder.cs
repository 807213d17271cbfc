using Konvoi.Engine.Core;
using Konvoi.Engine.Physics;

namespace Konvoi.Game.Truck;

/// <summary>
/// What the truck notices of a stop it stands in: while it stays inside a marker tagged
/// <see cref="StopTag"/>, the stop, its marker and its waiting group (the stop's child 1) are held
/// here; leaving clears only the flag.
/// </summary>
public abstract class StopRecorder : Behaviour
{
#pragma warning disable IDE1006 // the names the stops are authored with
    /// <summary>The stop object.</summary>
    public GameObject? Parent;
    /// <summary>The stop's marker, which carries the trigger volume.</summary>
    public GameObject? Tanda;
    /// <summary>What waits at the stop.</summary>
    public GameObject? Barang;
    /// <summary>Set with the scene.</summary>
    public GameObject? pickupPoint;
#pragma warning restore IDE1006

    /// <summary>The marker tag this recorder answers to.</summary>
    protected abstract string StopTag { get; }

    /// <summary>True while the truck is inside a stop's volume.</summary>
    protected bool Inside { get; private set; }

    /// <summary>The waiting group has just been taken afresh.</summary>
    protected virtual void Recorded(GameObject barang) { }

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag(StopTag)) return;
        Inside = true;
        var stop = other.Transform.Parent;
        Parent = stop?.GameObject;
        Tanda = other.GameObject;
        if (stop == null || stop.ChildCount < 2) return;
        Barang = stop.GetChild(1).GameObject;
        Recorded(Barang);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(StopTag)) Inside = false;
    }
}

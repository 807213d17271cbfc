using Konvoi.Engine.Core;

namespace Konvoi.Game.Truck;

/// <summary>The truck at a passenger stop ("Penumpang"): the stop and its passengers, one per child of the waiting group.</summary>
public sealed class PenumpangManager : StopRecorder
{
#pragma warning disable IDE1006 // the names the stops are authored with
    /// <summary>The passengers waiting at the stop, in child order, rebuilt every physics step inside it.</summary>
    public List<GameObject> daftarPenumpang = new();
#pragma warning restore IDE1006

    /// <summary>True while the truck is inside a passenger stop's volume.</summary>
    public bool Penumpang => Inside;

    protected override string StopTag => GameTags.Penumpang;

    protected override void Recorded(GameObject barang)
    {
        var list = new List<GameObject>(barang.Transform.ChildCount);
        foreach (var child in barang.Transform.Children) list.Add(child.GameObject);
        daftarPenumpang = list;
    }
}

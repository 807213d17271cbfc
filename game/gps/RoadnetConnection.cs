using Konvoi.Engine.Core;

namespace Konvoi.Game.Gps;

public enum RoadnetConnectionTypes
{
    Bidirectional = 0,
    UnidirectionalAToB = 1,
    UnidirectionalBToA = 2,
}

/// <summary>
/// A connection of the road graph in the world. Any one-way connection becomes B to A when it is
/// created, whichever way it was stored, so one-way roads are always travelled from B to A.
/// </summary>
public sealed class RoadnetConnection : Behaviour
{
    public int nodeIDA = -1;
    public int nodeIDB = -1;
    public bool disabled;
    public RoadnetConnectionTypes connectionType;

    protected override void Awake()
    {
        if (connectionType != RoadnetConnectionTypes.Bidirectional) connectionType = RoadnetConnectionTypes.UnidirectionalBToA;
    }

    public void SetConnectionData(int nodeIDA, int nodeIDB, RoadnetConnectionTypes connectionType)
    {
        this.nodeIDA = nodeIDA;
        this.nodeIDB = nodeIDB;
        this.connectionType = connectionType;
    }
}

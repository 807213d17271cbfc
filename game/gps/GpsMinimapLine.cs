using Konvoi.Engine.Core;
using Konvoi.Engine.Rendering;

namespace Konvoi.Game.Gps;

/// <summary>The route line again, wider, on a layer only the minimap camera draws, so it reads at the map's scale.</summary>
public sealed class GpsMinimapLine : Behaviour
{
    public LineRenderer? source;
    public LineRenderer? line;
    /// <summary>Raised over the road line, so the map shows the wide one on top.</summary>
    public float lift = 0.05f;

    protected override void Start() => line ??= GameObject.GetComponent<LineRenderer>();

    protected override void LateUpdate()
    {
        if (source == null || line == null) return;
        int n = source.PositionCount;
        line.PositionCount = n;
        for (int k = 0; k < n; k++) line.SetPosition(k, source.GetPosition(k) + new System.Numerics.Vector3(0f, lift, 0f));
    }
}

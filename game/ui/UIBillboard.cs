using System.Numerics;
using Konvoi.Engine.Core;
using Konvoi.Engine.Rendering;

namespace Konvoi.Game.UI;

/// <summary>
/// A label in the world (a name above a truck) that always stands parallel to the screen, never
/// mirrored or tilted; with <see cref="scaleWithDistance"/> it grows with its distance from the
/// camera so that it keeps its size on screen (scale 1 at 100 units for a multiplier of 1).
/// </summary>
public sealed class UIBillboard : Behaviour
{
    public bool scaleWithDistance;
    /// <summary>Size factor, in hundredths per unit of distance.</summary>
    public float scaleMultiplier = 1f;
    public Transform? camTrans;
    public Transform? trans;
    /// <summary>The last distance from the camera.</summary>
    public float size;

    protected override void Awake()
    {
        camTrans ??= Camera.Main?.Transform;
        trans ??= Transform;
    }

    protected override void Update()
    {
        // A label made before the scene's camera finds it as soon as there is one.
        camTrans ??= Camera.Main?.Transform;
        if (camTrans == null || trans == null) return;
        trans.LookAt(trans.Position + camTrans.Forward, camTrans.Up);
        if (!scaleWithDistance) return;
        size = Vector3.Distance(camTrans.Position, trans.Position);
        float s = size * scaleMultiplier / 100f;
        trans.LocalScale = new Vector3(s, s, s);
    }
}

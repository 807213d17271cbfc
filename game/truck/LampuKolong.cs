using System.Collections;
using Konvoi.Engine.Core;
using Konvoi.Engine.Mathematics;
using Konvoi.Engine.Rendering;

namespace Konvoi.Game.Truck;

/// <summary>An underbody light that changes to a random colour every tenth of a second.</summary>
public sealed class LampuKolong : Behaviour
{
    public const float Interval = 0.1f;

    /// <summary>The material recoloured; by default the renderer's own copy.</summary>
    public Material? material;

    protected override void Start()
    {
        material ??= GetComponent<MeshRenderer>()?.Material;
        StartCoroutine(Cycle());
    }

    IEnumerator Cycle()
    {
        var random = GameObject.Runtime.Random;
        while (true)
        {
            if (material != null) material.Color = new Color((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble(), 1f);
            yield return new WaitForSeconds(Interval);
        }
    }
}

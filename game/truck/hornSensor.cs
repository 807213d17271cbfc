using System.Numerics;
using Konvoi.Engine.Audio;
using Konvoi.Engine.Core;
using Konvoi.Engine.Physics;

namespace Konvoi.Game.Truck;

/// <summary>
/// Sounds a vehicle's horn when something comes close in front of it: three rays fanned ahead from
/// a point on the vehicle. It honks at most once in its life.
/// </summary>
#pragma warning disable IDE1006 // the vehicle models know the component by this name
public sealed class hornSensor : Behaviour
#pragma warning restore IDE1006
{
    /// <summary>What counts as close.</summary>
    public const float CloseDistance = 8f;

    public Transform? raycastPoint;
    public int layerMask = Layers.Everything;
    public AudioSource? horn;
    /// <summary>Set at the first close hit and never lowered again.</summary>
    public float waitingTime;
    /// <summary>Ray length and forward reach.</summary>
    public float lentgh = 8f;

    protected override void Update()
    {
        if (raycastPoint == null) return;
        for (int k = -1; k <= 1; k++)
        {
            var origin = raycastPoint.TransformPoint(new Vector3(k, 0f, 0f));
            var direction = raycastPoint.TransformDirection(new Vector3(k, 0f, lentgh));
            if (!Physics.Raycast(origin, Vector3.Normalize(direction), out var hit, lentgh, layerMask)) continue;
            if (hit.Distance < CloseDistance && waitingTime == 0f)
            {
                waitingTime = 2f + (float)GameObject.Runtime.Random.NextDouble() * 3f;
                horn?.Play();
            }
        }
    }
}

/*
 * Forwards every call to the physics world of the runtime current at that moment and keeps no
 * state of its own, so a setting made here belongs to that one world. Rays, sweeps and overlaps
 * first take in colliders added, removed or resized, but see moved transforms only after a sync.
 */
using System.Numerics;
using Konvoi.Engine.Core;

namespace Konvoi.Engine.Physics;

/// <summary>Static access to the current runtime's <see cref="PhysicsWorld"/>, the way game code casts rays.</summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = Layers.DefaultRaycastMask;
    public const int AllLayers = Layers.Everything;

    /// <summary>
    /// Looked up anew on each use; the lookup creates and registers the world if the runtime has
    /// none, so even reading a property can do so.
    /// </summary>
    static PhysicsWorld World => PhysicsWorld.For(Runtime.Current);

    /// <summary>
    /// A value that is not finite is ignored and the old gravity stays.
    /// </summary>
    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>
    /// Consulted only for queries passing UseGlobal; Ignore and Collide override it.
    /// </summary>
    public static bool QueriesHitTriggers
    {
        get => World.QueriesHitTriggers;
        set => World.QueriesHitTriggers = value;
    }

    /// <summary>
    /// The direction is normalised first: (0, 0, 5) with maxDistance 10 reaches 10 units, not 50. A
    /// near-zero direction or a maxDistance of 0 or less returns false.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// A collider struck at 3 and again at 7 gives one hit, at 3; no hits give an empty array.
    /// </summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.RaycastAll(origin, direction, maxDistance, layerMask, triggers);

    /// <summary>
    /// A radius that is zero, negative or not finite turns this into a plain raycast.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// Unlike the casts, overlaps default to all layers, "Ignore Raycast" included.
    /// </summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.OverlapSphere(center, radius, layerMask, triggers);

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.OverlapBox(center, halfExtents, orientation, layerMask, triggers);

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) =>
        World.OverlapBox(center, halfExtents, Quaternion.Identity);

    /// <summary>
    /// Clears or sets the bit in both layers' rows, so argument order does not matter; a layer
    /// outside 0..31 is logged and changes nothing.
    /// </summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => World.IgnoreLayerCollision(layerA, layerB, ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => World.GetIgnoreLayerCollision(layerA, layerB);

    /// <summary>Takes in transforms moved since the last step now, for queries that must see them.</summary>
    public static void SyncTransforms() => World.Sync();

    /// <summary>Whether every query first takes in moved transforms (off: call <see cref="SyncTransforms"/>).</summary>
    public static bool AutoSyncTransforms
    {
        get => World.AutoSyncTransforms;
        set => World.AutoSyncTransforms = value;
    }
}

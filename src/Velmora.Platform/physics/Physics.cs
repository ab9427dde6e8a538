using System.Numerics;

namespace Velmora.Platform;

/// <summary>
/// Scene-wide physics: gravity, ray casts, the layer collision matrix and ignored collider pairs.
/// A ray cast returns the closest hit within its length among colliders on the layers of the mask;
/// a ray that starts inside a collider does not hit that collider.
/// </summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    static PhysicsSystem S => PhysicsSystem.Of(Engine.Current);

    public static Vector3 gravity
    {
        get => S.World.Gravity;
        set => S.World.Gravity = value;
    }

    /// <summary>Whether ray casts hit trigger colliders unless told otherwise.</summary>
    public static bool queriesHitTriggers
    {
        get => S.QueriesHitTriggers;
        set => S.QueriesHitTriggers = value;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => S.Raycast(origin, direction, maxDistance, layerMask, queryTriggerInteraction, out _);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => S.Raycast(origin, direction, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);

    /// <summary>
    /// Enters the trigger colliders that <paramref name="mover"/> passed into on its way from
    /// <paramref name="from"/> to <paramref name="to"/> (where its transform was and is; the shape
    /// keeps its orientation), nearest first, with the same trigger entries a step delivers. The
    /// steps only see what overlaps at their end: a fast, thin mover can cross a thin trigger
    /// between two of them, and one that jumps to a point ahead (an arrow sticking where its ray
    /// struck) never overlaps what it jumped over. Call it with the way since the last call; an
    /// entry is made once, so triggers the steps have entered since then, or that the mover
    /// already overlapped at <paramref name="from"/>, are not entered again. Triggers it still
    /// overlaps at <paramref name="to"/> are left to the next step, which enters them as it enters
    /// any overlap, unless <paramref name="enterAtEnd"/> asks for them now (a mover that has jumped
    /// to <paramref name="to"/> and whose entries must come before what it does there).
    /// </summary>
    public static void SweepTriggers(Collider mover, Vector3 from, Vector3 to, bool enterAtEnd = false)
    {
        ArgumentNullException.ThrowIfNull(mover);
        S.SweepTriggers(mover, from, to, enterAtEnd);
    }

    /// <summary>Switches collisions between two layers off (or back on); bodies already touching let go.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        S.World.SetLayerCollision(layer1, layer2, !ignore);
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return !S.World.LayersCollide(layer1, layer2);
    }

    /// <summary>Makes two colliders pass through each other (or collide again).</summary>
    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(collider1);
        ArgumentNullException.ThrowIfNull(collider2);
        S.World.SetIgnored(collider1, collider2, ignore);
        Note(collider1, collider2, ignore);
        Note(collider2, collider1, ignore);

        static void Note(Collider c, Collider other, bool ignore)
        {
            if (ignore)
            {
                c.IgnoredPartners ??= S.RentPartnerList();
                if (!c.IgnoredPartners.Contains(other.PhysicsId)) c.IgnoredPartners.Add(other.PhysicsId);
            }
            else c.IgnoredPartners?.Remove(other.PhysicsId);
        }
    }

    public static bool GetIgnoreCollision(Collider collider1, Collider collider2) => S.World.IsIgnored(collider1, collider2);

    /// <summary>Moves bodies to their transforms now rather than at the next step.</summary>
    public static void SyncTransforms() => S.SyncFromTransforms(includeDynamic: true);

    static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers run from 0 to 31.");
    }
}

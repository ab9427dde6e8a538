using System.Numerics;

namespace Velmora.Platform;

/// <summary>What a struck surface is made of, for its impact sound and dust.</summary>
public enum SurfaceKind { Wood, Stone, Dirt, Flesh, Metal }

/// <summary>Marks an object (and its children) as made of a surface kind.</summary>
public sealed class ImpactSurface : Behaviour
{
    public SurfaceKind kind;
}

/// <summary>
/// Hit effects for the weapons' impacts: a strike's puff of particles and thud. The puffs are a
/// small ring of particle systems made with the scene, so an impact creates nothing.
/// </summary>
public sealed class ImpactEffects : Behaviour
{
    public SurfaceKind defaultSurface = SurfaceKind.Wood;
    /// <summary>Layers struck as flesh unless the object is marked otherwise; the game names them.</summary>
    public LayerMask fleshLayers;
    /// <summary>One clip per surface kind, in the order of <see cref="SurfaceKind"/>.</summary>
    public AudioClip?[] surfaceClips = new AudioClip?[5];
    /// <summary>One dust colour per surface kind.</summary>
    public Color[] surfaceColors =
    [
        new(0.55f, 0.42f, 0.28f), new(0.62f, 0.62f, 0.6f), new(0.45f, 0.36f, 0.25f), new(0.55f, 0.08f, 0.06f), new(0.8f, 0.75f, 0.6f),
    ];
    public ParticleSystem[] puffs = [];
    public int particlesPerImpact = 14;
    public float volume = 0.9f;
    public SurfaceKind lastSurface;
    public int impactCount;
    int _nextPuff;

    public void ImpactObjects(Collider hitCol, Vector3 point, bool npcAttack, bool melee, Vector3 normal)
    {
        var kind = SurfaceOf(hitCol);
        lastSurface = kind;
        impactCount++;
        ClipPlayer.PlayClipAt(surfaceClips[(int)kind], point, volume, 1f, 1f, 1f, 500f);
        if (puffs.Length == 0) return;
        var puff = puffs[_nextPuff];
        _nextPuff = (_nextPuff + 1) % puffs.Length;
        var n = normal.LengthSquared() > 1e-6f ? Vector3.Normalize(normal) : Vec3.Up;
        puff.transform.position = point + n * 0.02f;
        puff.transform.rotation = Quat.LookRotation(n, MathF.Abs(n.Y) > 0.95f ? Vec3.Forward : Vec3.Up);
        puff.startColor = surfaceColors[(int)kind];
        puff.Emit(particlesPerImpact);
    }

    SurfaceKind SurfaceOf(Collider c)
    {
        var marked = c.GetComponentInParent<ImpactSurface>();
        if (marked is not null) return marked.kind;
        return fleshLayers.Contains(c.gameObject.layer) ? SurfaceKind.Flesh : defaultSurface;
    }
}

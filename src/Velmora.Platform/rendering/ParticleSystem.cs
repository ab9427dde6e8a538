using System.Numerics;
using Velmora.Platform.Rendering;

namespace Velmora.Platform;

public enum ParticleSystemSimulationSpace { Local, World }

/// <summary>
/// Camera-facing sprites that live for a while: emitted at a steady rate while playing, or in bursts
/// through <see cref="Emit"/>; they fly out in a cone along the object's forward axis, fall with
/// gravity, and change size and colour over their life. Simulated in game time (bullet time slows
/// them); drawn in one call per system. Headless runs simulate them too, so counts can be tested.
/// </summary>
public sealed class ParticleSystem : Behaviour, ITransparentDrawable, IGpuClaims
{
    struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Lifetime;
        public float Seed;
    }

    Particle[] _particles = new Particle[64];
    int _count;
    float _emitDebt;
    float _playTime;
    bool _playing;
    QuadBuffer? _quads;
    Material? _drawMaterial;
    EffectRandom _rng = new(1);

    /// <summary>Particles a second while playing.</summary>
    public float emissionRate { get; set; } = 10f;
    public float startLifetime { get; set; } = 2f;
    /// <summary>Share by which each particle's lifetime may fall short of <see cref="startLifetime"/>, 0 to 1.</summary>
    public float lifetimeRandomness { get; set; } = 0.3f;
    public float startSpeed { get; set; } = 4f;
    public float speedRandomness { get; set; } = 0.3f;
    public float startSize { get; set; } = 0.3f;
    public float endSize { get; set; } = 0.1f;
    public Color startColor { get; set; } = Color.White;
    public Color endColor { get; set; } = new(1, 1, 1, 0);
    /// <summary>Times the world's gravity (9.81 m/s² down).</summary>
    public float gravityModifier { get; set; }
    /// <summary>Half-angle in degrees of the cone the particles leave in; 180 for every direction.</summary>
    public float shapeAngle { get; set; } = 25f;
    /// <summary>Radius of the sphere the particles start in.</summary>
    public float shapeRadius { get; set; }
    public ParticleSystemSimulationSpace simulationSpace { get; set; } = ParticleSystemSimulationSpace.World;
    public int maxParticles { get; set; } = 1000;
    public bool loop { get; set; } = true;
    /// <summary>Seconds of emission per play when not looping.</summary>
    public float duration { get; set; } = 5f;
    public bool playOnAwake { get; set; } = true;
    public BlendMode blend { get; set; } = BlendMode.Additive;
    public Texture2D? texture { get; set; }

    public bool isPlaying => _playing;
    public int particleCount => _count;

    protected override void Awake()
    {
        // Each system its own stream, derived from the run's seed: a run repeats exactly, and effects
        // never draw from the numbers the game itself uses.
        _rng = RenderSystem.For(gameObject.Engine).NextEffectRandom();
        if (playOnAwake) _playing = true;
    }

    protected override void OnEnable() => RenderSystem.For(gameObject.Engine).Add(this);
    protected override void OnDisable() => RenderSystem.For(gameObject.Engine).Remove(this);

    protected override void OnDestroy()
    {
        _quads?.Dispose();
        _quads = null;
    }

    public void Play()
    {
        if (!_playing) _playTime = 0;
        _playing = true;
    }

    /// <summary>Stops emitting; particles already out live their lives.</summary>
    public void Stop() => _playing = false;

    public void Clear() => _count = 0;

    /// <summary>Makes room for <paramref name="particles"/> particles now (at most <see cref="maxParticles"/>), so a burst later grows nothing.</summary>
    public void Reserve(int particles)
    {
        particles = Math.Min(particles, maxParticles);
        if (_particles.Length < particles) Array.Resize(ref _particles, particles);
    }

    /// <summary>Sends out <paramref name="count"/> particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        Simulate(dt);
        if (_playing)
        {
            _playTime += dt;
            if (!loop && _playTime >= duration) _playing = false;
            else
            {
                _emitDebt += emissionRate * dt;
                int n = (int)_emitDebt;
                _emitDebt -= n;
                for (int i = 0; i < n; i++) Spawn();
            }
        }
    }

    void Simulate(float dt)
    {
        Vector3 g = new(0, -9.81f * gravityModifier * dt, 0);
        if (simulationSpace == ParticleSystemSimulationSpace.Local && g != Vector3.Zero)
            g = transform.InverseTransformDirection(g);
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity += g;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    void Spawn()
    {
        if (_count >= maxParticles) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(maxParticles, _particles.Length * 2));
        float angle = Mathf.Clamp(shapeAngle, 0, 180) * Mathf.Deg2Rad;
        // A direction inside the cone, spread evenly over its solid angle.
        float cosA = 1 - (float)_rng.NextDouble() * (1 - MathF.Cos(angle));
        float sinA = MathF.Sqrt(MathF.Max(0, 1 - cosA * cosA));
        float phi = (float)_rng.NextDouble() * MathF.PI * 2;
        var localDir = new Vector3(sinA * MathF.Cos(phi), sinA * MathF.Sin(phi), cosA);
        Vector3 localPos = shapeRadius > 0 ? RandomInSphere() * shapeRadius : Vector3.Zero;
        float speed = startSpeed * (1 - speedRandomness * (float)_rng.NextDouble());
        var p = new Particle
        {
            Lifetime = MathF.Max(0.01f, startLifetime * (1 - lifetimeRandomness * (float)_rng.NextDouble())),
            Seed = (float)_rng.NextDouble(),
        };
        if (simulationSpace == ParticleSystemSimulationSpace.World)
        {
            p.Position = transform.TransformPoint(localPos);
            p.Velocity = transform.TransformDirection(localDir) * speed;
        }
        else
        {
            p.Position = localPos;
            p.Velocity = localDir * speed;
        }
        _particles[_count++] = p;
    }

    Vector3 RandomInSphere()
    {
        while (true)
        {
            var v = new Vector3((float)_rng.NextDouble() * 2 - 1, (float)_rng.NextDouble() * 2 - 1, (float)_rng.NextDouble() * 2 - 1);
            if (v.LengthSquared() <= 1) return v;
        }
    }

    Vector3 ITransparentDrawable.SortPosition => transform.position;

    // Made with the scene (its first frame claims them), not at the first burst in the middle of a shot.
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_quads), nameof(_drawMaterial))]
    void PrepareDraw()
    {
        if (_quads is null || !_quads.Valid || _quads.Capacity < Math.Min(maxParticles, ushort.MaxValue / 4))
        {
            _quads?.Dispose();
            _quads = new QuadBuffer(Math.Max(16, maxParticles));
        }
        _drawMaterial ??= new Material($"{name} particles") { shader = ShaderKind.Unlit };
        _drawMaterial.blend = blend;
        _drawMaterial.mainTexture = texture ?? ProceduralTexture.SoftDot();
        _drawMaterial.doubleSided = true;
    }

    void IGpuClaims.ClaimGpu()
    {
        PrepareDraw();
        Gpu.Claim(_drawMaterial.mainTexture);
    }

    void ITransparentDrawable.DrawTransparent(in ViewSetup view)
    {
        if (_count == 0) return;
        PrepareDraw();
        Vector3 right = Vector3.Transform(Vector3.UnitX, view.Rotation), up = Vector3.Transform(Vector3.UnitY, view.Rotation);
        bool local = simulationSpace == ParticleSystemSimulationSpace.Local;
        Matrix4x4 toWorld = local ? transform.localToWorldMatrix : Matrix4x4.Identity;
        _quads.Begin();
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            float t = p.Age / p.Lifetime;
            float half = Mathf.LerpUnclamped(startSize, endSize, t) * 0.5f;
            Color c = Color.Lerp(startColor, endColor, t);
            Vector3 pos = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            // Each sprite turned by its own seed, so a cloud of round spots does not look stamped.
            float a = p.Seed * MathF.PI * 2;
            Vector3 r = (right * MathF.Cos(a) + up * MathF.Sin(a)) * half, u = (up * MathF.Cos(a) - right * MathF.Sin(a)) * half;
            _quads.Add(pos - r - u, pos + r - u, pos + r + u, pos - r + u, c, c, c, c);
        }
        Gpu.SetBlend(blend, true);
        _quads.Draw(_drawMaterial);
    }
}

/// <summary>
/// An effect's own stream of numbers (SplitMix64): a value, so a particle system that wakes at a
/// break makes nothing (a <see cref="System.Random"/> made then was 300 bytes a burst).
/// </summary>
internal struct EffectRandom(long seed)
{
    ulong _state = unchecked((ulong)seed);

    /// <summary>A number in [0, 1).</summary>
    public double NextDouble()
    {
        ulong z = unchecked(_state += 0x9E3779B97F4A7C15UL);
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        z ^= z >> 31;
        return (z >> 11) * (1.0 / (1UL << 53));
    }
}

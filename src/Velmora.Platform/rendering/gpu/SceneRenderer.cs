using System.Numerics;

namespace Velmora.Platform.Rendering;

/// <summary>What one camera sees with: its pose and lens, and the target it draws into.</summary>
internal struct ViewSetup
{
    public Vector3 Position;
    public Quaternion Rotation;
    public float FieldOfView, Near, Far;
    public int Width, Height;
    public bool DrawSky;
}

/// <summary>Something drawn after the opaque scene, back to front (particles, trails, see-through meshes).</summary>
internal interface ITransparentDrawable
{
    Vector3 SortPosition { get; }
    void DrawTransparent(in ViewSetup view);
}

/// <summary>
/// Draws one frame of the world from lists filled by the render system: a shadow pass from the sun, the
/// opaque scene with copies of one mesh and material merged into instanced calls, the sky behind it,
/// then transparent things back to front. Draw calls are what software rendering pays for, so the
/// lists are grouped, culled against the view and the shadow box, and reused from frame to frame.
/// </summary>
internal sealed class SceneRenderer
{
    sealed class Group
    {
        public Mesh Mesh = null!;
        public Material Material = null!;
        public readonly List<Matrix4x4> Models = new();
        public readonly List<Vector4> Spheres = new();
        public readonly List<byte> Casts = new(); // 0 none, 1 scenery, 2 moving
        public int Stamp;
    }

    struct Transparent
    {
        public Mesh Mesh;
        public Material Material;
        public Matrix4x4 Model;
        public Vector3 Centre;
        public float Radius;
    }

    readonly Dictionary<(Mesh, Material), Group> _groups = new();
    readonly List<Group> _active = new();
    readonly List<Transparent> _transparent = new();
    readonly List<ITransparentDrawable> _effects = new();
    readonly List<(float, int)> _order = new();
    Matrix4x4[] _scratch = new Matrix4x4[256];
    readonly Vector4[] _planes = new Vector4[6];
    int _stamp;
    int _staticHash, _lastStaticHash, _movingCasters;
    bool _movingMapDirty;
    Vector3 _lastFocus = new(float.NaN), _lastSun;

    /// <summary>Metres around the eye that receive shadows.</summary>
    public float ShadowDistance { get; set; } = 30f;

    public void Begin()
    {
        _stamp++;
        _active.Clear();
        _transparent.Clear();
        _effects.Clear();
        _staticHash = 17;
        _movingCasters = 0;
    }

    /// <summary>Forces the scenery shadow map to be drawn again (a new window, a changed light).</summary>
    public void InvalidateShadows() => _lastFocus = new Vector3(float.NaN);

    /// <summary>
    /// Queues a mesh; <paramref name="centre"/> and <paramref name="radius"/> bound it in world space.
    /// <paramref name="isStatic"/> casters go into the scenery shadow map, which is only redrawn when they change.
    /// </summary>
    public void Add(Mesh mesh, Material material, in Matrix4x4 model, Vector3 centre, float radius, bool castShadows, bool isStatic = false)
    {
        if (material.blend != BlendMode.Opaque)
        {
            _transparent.Add(new Transparent { Mesh = mesh, Material = material, Model = model, Centre = centre, Radius = radius });
            return;
        }
        if (!_groups.TryGetValue((mesh, material), out var g))
            _groups[(mesh, material)] = g = new Group { Mesh = mesh, Material = material };
        if (g.Stamp != _stamp)
        {
            g.Stamp = _stamp;
            g.Models.Clear(); g.Spheres.Clear(); g.Casts.Clear();
            _active.Add(g);
        }
        g.Models.Add(model);
        g.Spheres.Add(new Vector4(centre, radius));
        byte cast = (byte)(castShadows ? (isStatic ? 1 : 2) : 0);
        g.Casts.Add(cast);
        if (cast == 1) _staticHash = HashCode.Combine(_staticHash, mesh, material, model.M41, model.M42, model.M43, model.M11 + model.M22 + model.M33, model.M12 + model.M31);
        else if (cast == 2) _movingCasters++;
    }

    public void AddEffect(ITransparentDrawable effect) => _effects.Add(effect);

    /// <summary>Forgets groups of meshes or materials that are no longer used (after a scene change).</summary>
    public void Trim()
    {
        List<(Mesh, Material)>? stale = null;
        foreach (var (key, g) in _groups) if (g.Stamp != _stamp) (stale ??= new()).Add(key);
        if (stale is not null) foreach (var k in stale) _groups.Remove(k);
    }

    public void Render(in ViewSetup view, in FrameLighting light, bool shadows)
    {
        float aspect = view.Width / (float)Math.Max(1, view.Height);
        Matrix4x4 v = GpuMath.View(view.Position, view.Rotation);
        Matrix4x4 p = GpuMath.Perspective(view.FieldOfView, aspect, view.Near, view.Far);
        Matrix4x4 vp = v * p;

        Matrix4x4 lightView = Matrix4x4.Identity, lightProj = Matrix4x4.Identity;
        float texel = 0;
        Vector3 focus = Vector3.Zero;
        if (shadows) FitShadow(view, light.SunDirection, out focus, out lightView, out lightProj, out texel);
        Matrix4x4 lightVp = lightView * lightProj;
        bool moving = shadows && _movingCasters > 0;

        Gpu.SetFrame(light, view.Position, lightVp, shadows, moving, texel);

        if (shadows)
        {
            GpuMath.FrustumPlanes(lightVp, _planes);
            // The light sees casters from behind the box too: let its near plane through.
            _planes[4] = new Vector4(0, 0, 0, 1);
            bool sceneryChanged = _staticHash != _lastStaticHash || focus != _lastFocus || light.SunDirection != _lastSun;
            if (sceneryChanged)
            {
                Gpu.BeginShadowPass(0, lightView, lightProj);
                DrawGroups(Pass.Depth, casters: 1);
                Gpu.EndShadowPass(view.Width, view.Height);
                _lastStaticHash = _staticHash;
                _lastFocus = focus;
                _lastSun = light.SunDirection;
            }
            if (moving || _movingMapDirty)
            {
                Gpu.BeginShadowPass(1, lightView, lightProj);
                if (moving) DrawGroups(Pass.Depth, casters: 2);
                Gpu.EndShadowPass(view.Width, view.Height);
                _movingMapDirty = moving;
            }
        }

        Gpu.BeginView(v, p);
        GpuMath.FrustumPlanes(vp, _planes);
        DrawGroups(Pass.Lit, casters: 0);
        if (view.DrawSky) Gpu.DrawSky(vp);

        // Transparent meshes and effects, farthest first.
        _order.Clear();
        for (int i = 0; i < _transparent.Count; i++)
        {
            var t = _transparent[i];
            if (!GpuMath.SphereVisible(_planes, t.Centre, t.Radius)) continue;
            _order.Add((-Vector3.DistanceSquared(t.Centre, view.Position), i));
        }
        for (int i = 0; i < _effects.Count; i++)
            _order.Add((-Vector3.DistanceSquared(_effects[i].SortPosition, view.Position), -1 - i));
        _order.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        foreach (var (_, idx) in _order)
        {
            if (idx >= 0)
            {
                var t = _transparent[idx];
                Gpu.SetBlend(t.Material.blend, t.Material.doubleSided);
                Gpu.Draw(t.Mesh, t.Material, t.Model, t.Material.shader == ShaderKind.Lit ? Pass.Lit : Pass.Unlit);
            }
            else _effects[-1 - idx].DrawTransparent(view);
        }
        Gpu.EndView();
    }

    // casters: 0 draws everything (the colour pass); 1 or 2 only that kind of shadow caster.
    void DrawGroups(Pass pass, int casters)
    {
        foreach (var g in _active)
        {
            int n = 0;
            if (_scratch.Length < g.Models.Count) _scratch = new Matrix4x4[Math.Max(g.Models.Count, _scratch.Length * 2)];
            for (int i = 0; i < g.Models.Count; i++)
            {
                if (casters != 0 && g.Casts[i] != casters) continue;
                Vector4 s = g.Spheres[i];
                if (!GpuMath.SphereVisible(_planes, new Vector3(s.X, s.Y, s.Z), s.W)) continue;
                _scratch[n++] = g.Models[i];
            }
            if (n == 0) continue;
            Pass actual = pass == Pass.Depth ? Pass.Depth : g.Material.shader == ShaderKind.Lit ? Pass.Lit : Pass.Unlit;
            if (pass != Pass.Depth) Gpu.SetBlend(BlendMode.Opaque, g.Material.doubleSided);
            if (n == 1) Gpu.Draw(g.Mesh, g.Material, _scratch[0], actual);
            else
            {
                for (int i = 0; i < n; i++) _scratch[i] = GpuMath.ToRaylib(_scratch[i]);
                Gpu.DrawInstanced(g.Mesh, g.Material, _scratch, n, actual);
            }
        }
    }

    // An orthographic box along the sun around the eye. Its centre moves in steps of an eighth of the box
    // (so the scenery map is not redrawn while the player only turns) and in whole texels (so shadow
    // edges do not crawl).
    void FitShadow(in ViewSetup view, Vector3 sunDir, out Vector3 focus, out Matrix4x4 lightView, out Matrix4x4 lightProj, out float texel)
    {
        float half = ShadowDistance;
        float step = ShadowDistance / 4f;
        focus = new Vector3(MathF.Round(view.Position.X / step) * step, MathF.Round(view.Position.Y / step) * step, MathF.Round(view.Position.Z / step) * step);
        Quaternion rot = Quat.LookRotation(sunDir, MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        Vector3 right = Vector3.Transform(Vector3.UnitX, rot), up = Vector3.Transform(Vector3.UnitY, rot);
        texel = 2 * half / Math.Max(1, Gpu.ShadowSize);
        float x = MathF.Round(Vector3.Dot(focus, right) / texel) * texel;
        float y = MathF.Round(Vector3.Dot(focus, up) / texel) * texel;
        float z = Vector3.Dot(focus, sunDir);
        Vector3 snapped = right * x + up * y + sunDir * z;
        float back = 60f + half;
        lightView = GpuMath.View(snapped - sunDir * back, rot);
        lightProj = GpuMath.Orthographic(-half, half, -half, half, 0.5f, back + half);
    }
}

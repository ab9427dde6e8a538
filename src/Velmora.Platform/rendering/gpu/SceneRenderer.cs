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

/// <summary>
/// How a camera's frame starts: cleared to a colour, its depth alone cleared, or drawn over what is there.
/// The clear is made after the shadow map is drawn: software GL sends each target's queued work as a
/// pass of its own when another target is bound, and a clear alone would be one more.
/// </summary>
internal readonly struct FrameClear
{
    public readonly DrawColor? Color;
    public readonly bool Depth;
    FrameClear(DrawColor? color, bool depth) { Color = color; Depth = depth; }
    public static FrameClear None => default;
    public static FrameClear DepthOnly => new(null, true);
    public static FrameClear Colour(DrawColor c) => new(c, true);

    public void Apply()
    {
        if (Color is { } c) Screen2D.Clear(c);
        else if (Depth) Gpu.ClearDepth();
    }
}

/// <summary>A component with GPU copies to make before its first draw (meshes, textures, vertex buffers).</summary>
internal interface IGpuClaims
{
    void ClaimGpu();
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
        public Mesh ShadowMesh = null!;
        public Material Material = null!;
        public readonly List<Matrix4x4> Models = new();
        public readonly List<Vector4> Spheres = new();
        public readonly List<byte> Casts = new(); // 0 none, 1 scenery, 2 moving
        public int Stamp;
        public float Order; // nearest first, big things (the ground) last: hidden pixels are not shaded
        public bool Merged; // its copies in view are drawn this frame as part of a SurfaceSet
        public bool ShadowMerged; // its copies of the kind of caster being drawn are part of the shadow pass's set
        public int InView; // copies in view, counted while merging
    }

    // Meshes of one material merged into one in world space, with a sphere around what was added,
    // culled and sorted as one thing.
    abstract class MergedSet
    {
        public readonly MergedMesh Mesh;
        public Material Material = null!;
        protected MergedSet(bool positionsOnly = false) { Mesh = new MergedMesh { PositionsOnly = positionsOnly }; }
        public Vector3 Centre;
        public float Radius;
        Vector3 _min, _max;

        public void Begin()
        {
            Mesh.Begin();
            _min = new Vector3(float.MaxValue);
            _max = new Vector3(float.MinValue);
        }

        /// <summary>False (nothing added) when it does not fit.</summary>
        public bool Add(Mesh mesh, in Matrix4x4 model, Vector3 centre, float radius, Color tint)
        {
            if (!Mesh.Add(mesh, model, tint)) return false;
            _min = Vector3.Min(_min, centre - new Vector3(radius));
            _max = Vector3.Max(_max, centre + new Vector3(radius));
            return true;
        }

        public void End()
        {
            Mesh.End();
            Centre = (_min + _max) * 0.5f;
            Radius = Vector3.Distance(_min, _max) * 0.5f;
        }
    }

    // Small meshes of one kind of surface in view this frame (materials alike but for their colour,
    // which goes into the vertices): the chunks of a broken prop, the hostage's pieces, the bow. One
    // mesh in world space, one call.
    sealed class SurfaceSet : MergedSet
    {
        public readonly List<Group> Members = new();
        public SurfaceSet() { Material = new Material("Merged surface"); }

        /// <summary>
        /// True when <paramref name="m"/> draws as this set's material does but for its colour. A colour
        /// brighter than white in a channel (terracotta, pine) would be cut to white in the vertices'
        /// bytes: such a set stays the tint of its material and takes only that colour.
        /// </summary>
        public bool Takes(Material m)
            => ReferenceEquals(m.mainTexture, Material.mainTexture) && m.shader == Material.shader && m.doubleSided == Material.doubleSided
               && m.smoothness == Material.smoothness && m.emission == Material.emission
               && m.mainTextureOffset == Material.mainTextureOffset && m.mainTextureScale == Material.mainTextureScale
               && (m.color == Material.color || (!Bright(m.color) && !Bright(Material.color)));

        /// <summary>The colour a member's vertices take: its material's, unless the set's material carries it.</summary>
        public Color VertexTint(Material m) => Bright(Material.color) ? Color.White : m.color;

        static bool Bright(Color c) => c.r > 1f || c.g > 1f || c.b > 1f;

        /// <summary>Starts the set for this frame as the surface of <paramref name="m"/>.</summary>
        public void Take(Material m)
        {
            Members.Clear();
            Material.mainTexture = m.mainTexture;
            Material.shader = m.shader;
            Material.doubleSided = m.doubleSided;
            Material.smoothness = m.smoothness;
            Material.emission = m.emission;
            Material.mainTextureOffset = m.mainTextureOffset;
            Material.mainTextureScale = m.mainTextureScale;
            Material.color = Bright(m.color) ? m.color : Color.White;
        }
    }

    // Small shadow casters of one kind (standing still, or moving) where a shadow pass draws: the
    // depth pass needs no material, so one mesh and one call whatever they are made of.
    sealed class ShadowSet : MergedSet
    {
        public ShadowSet() : base(positionsOnly: true) { Material = new Material("Merged shadow"); }
    }

    // See-through ones (glass chunks) likewise, their parts added farthest first, sorted with the
    // rest of the see-through things as one.
    sealed class TransparentSet : MergedSet
    {
        public readonly List<int> Indices = new();
    }

    /// <summary>Meshes up to this many vertices are merged with others of their kind of surface.</summary>
    const int MergeVertices = 300;
    /// <summary>A group's copies in view join a merged set while together they have at most this many vertices (more draw as well instanced).</summary>
    const int MergeGroupVertices = 4 * MergeVertices;

    struct Transparent
    {
        public Mesh Mesh;
        public Material Material;
        public Matrix4x4 Model;
        public Vector3 Centre;
        public float Radius;
    }

    static readonly Comparison<Group> s_byOrder = static (a, b) => a.Order.CompareTo(b.Order);
    readonly Dictionary<(Mesh, Material), Group> _groups = new();
    readonly List<Group> _active = new();
    readonly List<Transparent> _transparent = new();
    readonly List<ITransparentDrawable> _effects = new();
    readonly List<(float, int)> _order = new();
    readonly List<SurfaceSet> _surfaces = new();
    int _surfacesUsed;
    readonly ShadowSet[] _shadowSets = [new(), new()];
    readonly Dictionary<Material, TransparentSet> _transparentSets = new();
    readonly List<TransparentSet> _transparentDrawn = new();
    readonly List<bool> _transparentMerged = new();
    readonly List<(float, int)> _byDistance = new();
    const int MergedCode = 1 << 24;
    Matrix4x4[] _scratch = new Matrix4x4[256];
    readonly Vector4[] _planes = new Vector4[6];
    int _stamp;
    int _staticHash, _lastStaticHash;
    readonly CasterPoses _poses = new();
    int _posesVersion = 1;
    ShadowSchedule _schedule;
    Matrix4x4 _lightView = Matrix4x4.Identity, _lightProj = Matrix4x4.Identity;
    float _shadowTexel;
    Vector3 _lastFocus = new(float.NaN), _lastSun;

    float _shadowDepthRange = 100f;

    /// <summary>Times the shadow map was drawn whole (a prop broke, a caster joined the scenery or left it, the box moved).</summary>
    public int WholeShadowDraws { get; private set; }

    /// <summary>Metres around the eye that receive shadows.</summary>
    public float ShadowDistance { get; set; } = 30f;

    /// <summary>Share of the half screen height below which an object with a simpler mesh uses it.</summary>
    public float LowDetailSize { get; set; } = 0.12f;

    Vector3 _eye;
    float _lodScale = 1;

    /// <summary>Starts a frame's lists for a view from <paramref name="eye"/> with this vertical field of view.</summary>
    public void Begin(Vector3 eye, float fieldOfView)
    {
        _eye = eye;
        _lodScale = 1f / MathF.Tan(fieldOfView * Mathf.Deg2Rad / 2);
        _stamp++;
        _active.Clear();
        _transparent.Clear();
        _effects.Clear();
        _staticHash = 17;
        _poses.Begin();
    }

    /// <summary>Forces the scenery shadow map to be drawn again (a new window, a changed light).</summary>
    public void InvalidateShadows() => _lastFocus = new Vector3(float.NaN);

    /// <summary>
    /// Drops every group (a scene was unloaded): they hold its meshes, which would otherwise live on
    /// for a while. The scenery shadow map is drawn again unless it was drawn ahead for the next scene.
    /// </summary>
    public void Forget(bool keepShadows = false)
    {
        foreach (var m in _surfaces) { m.Mesh.Dispose(); m.Members.Clear(); }
        _surfaces.Clear();
        _surfacesUsed = 0;
        foreach (var m in _shadowSets) m.Mesh.Dispose();
        foreach (var t in _transparentSets.Values) t.Mesh.Dispose();
        _transparentSets.Clear();
        _transparentDrawn.Clear();
        _groups.Clear();
        _active.Clear();
        _transparent.Clear();
        _effects.Clear();
        if (!keepShadows) InvalidateShadows();
    }

    /// <summary>
    /// Queues a mesh; <paramref name="centre"/> and <paramref name="radius"/> bound it in world space.
    /// <paramref name="isStatic"/> casters go into the scenery shadow map, which is only redrawn when they change.
    /// </summary>
    public void Add(Mesh mesh, Material material, in Matrix4x4 model, Vector3 centre, float radius, bool castShadows, bool isStatic = false)
    {
        // Small on screen: the simpler mesh will do.
        if (mesh.lowDetail is { } low)
        {
            float d = Vector3.Distance(centre, _eye);
            float size = mesh.lowDetailSize > 0 ? mesh.lowDetailSize : LowDetailSize;
            if (mesh.lowDetailDistance > 0 ? d - radius > mesh.lowDetailDistance : radius * _lodScale < size * d) mesh = low;
        }
        if (material.blend != BlendMode.Opaque)
        {
            _transparent.Add(new Transparent { Mesh = mesh, Material = material, Model = model, Centre = centre, Radius = radius });
            return;
        }
        if (!_groups.TryGetValue((mesh, material), out var g))
            _groups[(mesh, material)] = g = new Group { Mesh = mesh, ShadowMesh = mesh.lowDetail ?? mesh, Material = material };
        if (g.Stamp != _stamp)
        {
            g.Stamp = _stamp;
            g.Models.Clear(); g.Spheres.Clear(); g.Casts.Clear();
            g.Order = float.MaxValue;
            _active.Add(g);
        }
        g.Order = MathF.Min(g.Order, MathF.Max(0, Vector3.Distance(centre, _eye) - radius) + radius * 0.5f);
        g.Models.Add(model);
        g.Spheres.Add(new Vector4(centre, radius));
        byte cast = (byte)(castShadows ? (isStatic ? 1 : 2) : 0);
        g.Casts.Add(cast);
        if (cast == 1) _staticHash = HashCode.Combine(_staticHash, mesh, material, model.M41, model.M42, model.M43, model.M11 + model.M22 + model.M33, model.M12 + model.M31);
        else if (cast == 2) _poses.Add(g.ShadowMesh, model);
    }

    public void AddEffect(ITransparentDrawable effect) => _effects.Add(effect);

    /// <summary>Forgets groups of meshes or materials not drawn for a while (the chunks of a prop long gone).</summary>
    public void Trim()
    {
        // Not just this view's: with several cameras each queues its own, and groups would churn.
        if (_stamp % 64 != 0) return;
        _stale.Clear();
        foreach (var (key, g) in _groups) if (_stamp - g.Stamp > StaleFrames) _stale.Add(key);
        foreach (var k in _stale) _groups.Remove(k);
    }

    // Long enough that a mesh shown now and then (a simpler one while something is small on screen)
    // keeps its group rather than making a new one each time it comes back; a scene change forgets all.
    const int StaleFrames = 1200;
    readonly List<(Mesh, Material)> _stale = new();

    /// <summary>
    /// Brings the shadow map up to date with what is queued for this view. The scenery (and whatever has stood still long enough) is drawn only when it
    /// changes; moving casters are drawn over it, into the region of the map they cover, and that
    /// region (with the one they covered the frame before) is drawn again, scenery and all, whenever
    /// one of them moved. So the lit program reads one map, and a frame in which nothing moved
    /// draws no shadow pass at all (each pass is a wait under software GL).
    /// </summary>
    void ShadowMap(in ViewSetup view, Vector3 sunDirection, bool movers)
    {
        FitShadow(view, sunDirection, out var focus, out _lightView, out _lightProj, out _shadowTexel);
        Matrix4x4 lvp = _lightView * _lightProj;
        BoxPlanes(lvp);
        bool sceneryChanged = _staticHash != _lastStaticHash || focus != _lastFocus || sunDirection != _lastSun;
        var moving = movers ? MovingTexels(lvp) : default;
        // The moving casters' shadows are drawn again only once one of them has gone far enough
        // for it to show; until then the map keeps them as drawn (well inside the receivers' bias).
        if (movers && _poses.Moved(_shadowTexel * MovingSlackTexels)) _posesVersion++;
        var draw = _schedule.Next(sceneryChanged, moving, movers ? _posesVersion : 0, out var region);
        if (draw != ShadowSchedule.Draw.None)
        {
            if (movers) _poses.Drawn();
            else _poses.Forget();
        }
        switch (draw)
        {
            case ShadowSchedule.Draw.Whole:
                Gpu.BeginShadowPass(_lightView, _lightProj);
                DrawGroups(Pass.Depth, casters: 1);
                if (movers) DrawGroups(Pass.Depth, casters: 2);
                Gpu.EndShadowPass(view.Width, view.Height);
                WaitForShadowFill(movers);
                _lastStaticHash = _staticHash;
                _lastFocus = focus;
                _lastSun = sunDirection;
                WholeShadowDraws++;
                GpuProfile.Mark(GpuSection.SceneryShadow);
                break;
            case ShadowSchedule.Draw.Region:
                RegionPlanes(lvp, region);
                Gpu.BeginShadowPass(_lightView, _lightProj, region.X0, region.Y0, region.X1 - region.X0, region.Y1 - region.Y0);
                DrawGroups(Pass.Depth, casters: 1);
                if (movers) DrawGroups(Pass.Depth, casters: 2);
                Gpu.EndShadowPass(view.Width, view.Height);
                WaitForShadowFill(movers);
                GpuProfile.Mark(GpuSection.MovingShadow);
                break;
        }
    }

    // The view's draws read the map next: its pass is filled before they start. The map drawn ahead
    // for a scene being built (the one caller that draws no moving casters) is not waited for: the
    // build's work goes on meanwhile.
    static void WaitForShadowFill(bool forThisView)
    {
        if (forThisView) Gpu.FinishPass();
    }

    // The light's box, for culling casters: it sees them from behind the box too, so its near plane lets them through.
    void BoxPlanes(in Matrix4x4 lightViewProj)
    {
        GpuMath.FrustumPlanes(lightViewProj, _planes);
        _planes[4] = new Vector4(0, 0, 0, 1);
    }

    // The part of the light's box over a region of the map, for culling what is drawn into it.
    void RegionPlanes(in Matrix4x4 lightViewProj, TexelRect region)
    {
        float size = Math.Max(1, Gpu.ShadowSize);
        float x0 = region.X0 / size * 2 - 1, x1 = region.X1 / size * 2 - 1;
        float y0 = region.Y0 / size * 2 - 1, y1 = region.Y1 / size * 2 - 1;
        float sx = 2 / (x1 - x0), sy = 2 / (y1 - y0);
        // clip' = (clip - centre) * scale, applied after the light's projection.
        var remap = new Matrix4x4(
            sx, 0, 0, 0,
            0, sy, 0, 0,
            0, 0, 1, 0,
            -(x0 + x1) * 0.5f * sx, -(y0 + y1) * 0.5f * sy, 0, 1);
        BoxPlanes(lightViewProj * remap);
    }

    /// <summary>
    /// How far (in shadow texels) a moving caster may drift from where the map last drew it before
    /// its shadow is drawn again: half a texel, under the 2×2 blend of a shadow's edge and a tenth of
    /// the receivers' depth bias, so no shadow shows the lag and none falls on its own caster.
    /// </summary>
    const float MovingSlackTexels = 0.5f;

    /// <summary>Texels around the blend of a shadow's edge: the sampler's 2×2 filter and the receivers' offset along their normal.</summary>
    const int RegionMargin = 3;

    // The texels the moving casters' shadows can fall on, as the sun sees them (their bounding spheres).
    TexelRect MovingTexels(in Matrix4x4 lightViewProj)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        float clipPerMetre = _lightProj.M11; // the box is square: the same in x and y
        foreach (var g in _active)
            for (int i = 0; i < g.Models.Count; i++)
            {
                if (g.Casts[i] != 2) continue;
                Vector4 s = g.Spheres[i];
                var c = Vector4.Transform(new Vector4(s.X, s.Y, s.Z, 1), lightViewProj);
                float r = s.W * clipPerMetre;
                minX = MathF.Min(minX, c.X - r); maxX = MathF.Max(maxX, c.X + r);
                minY = MathF.Min(minY, c.Y - r); maxY = MathF.Max(maxY, c.Y + r);
            }
        return TexelRect.FromClip(minX, minY, maxX, maxY, Gpu.ShadowSize, RegionMargin);
    }

    /// <summary>
    /// Draws only the scenery shadow map of what is queued, ahead of the frame that will need it (a
    /// scene built over frames, before it shows): that frame then finds it drawn.
    /// </summary>
    public void DrawSceneryShadowsAhead(in ViewSetup view, Vector3 sunDirection) => ShadowMap(view, sunDirection, movers: false);

    /// <summary>
    /// Draws the queued frame. <paramref name="drawShadowMaps"/> is false for later cameras of the same
    /// frame: they reuse the map the first camera drew, which holds every caster, not just theirs.
    /// </summary>
    public void Render(in ViewSetup view, in FrameLighting light, bool shadows, FrameClear clear, bool drawShadowMaps = true)
    {
        float aspect = view.Width / (float)Math.Max(1, view.Height);
        Matrix4x4 v = GpuMath.View(view.Position, view.Rotation);
        Matrix4x4 p = GpuMath.Perspective(view.FieldOfView, aspect, view.Near, view.Far);
        Matrix4x4 vp = v * p;
        GpuProfile.Mark(GpuSection.Clear);

        if (shadows && drawShadowMaps) ShadowMap(view, light.SunDirection, movers: true);
        clear.Apply();
        Gpu.SetFrame(light, view.Position, _lightView * _lightProj, shadows, _shadowTexel, _shadowDepthRange);

        Gpu.BeginView(v, p);
        _active.Sort(s_byOrder);
        GpuMath.FrustumPlanes(vp, _planes);
        DrawGroups(Pass.Lit, casters: 0);
        GpuProfile.Mark(GpuSection.Opaque);
        if (view.DrawSky) Gpu.DrawSky(vp);
        GpuProfile.Mark(GpuSection.Sky);

        // Transparent meshes and effects, farthest first.
        _order.Clear();
        MergeTransparent(view.Position);
        for (int i = 0; i < _transparent.Count; i++)
        {
            var t = _transparent[i];
            if (_transparentMerged[i] || !GpuMath.SphereVisible(_planes, t.Centre, t.Radius)) continue;
            _order.Add((-Vector3.DistanceSquared(t.Centre, view.Position), i));
        }
        for (int i = 0; i < _transparentDrawn.Count; i++)
        {
            var set = _transparentDrawn[i];
            if (!GpuMath.SphereVisible(_planes, set.Centre, set.Radius)) continue;
            _order.Add((-Vector3.DistanceSquared(set.Centre, view.Position), MergedCode + i));
        }
        for (int i = 0; i < _effects.Count; i++)
            _order.Add((-Vector3.DistanceSquared(_effects[i].SortPosition, view.Position), -1 - i));
        _order.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        foreach (var (_, idx) in _order)
        {
            if (idx >= MergedCode)
            {
                var set = _transparentDrawn[idx - MergedCode];
                Gpu.SetBlend(set.Material.blend, set.Material.doubleSided);
                set.Mesh.Draw(set.Material, set.Material.shader == ShaderKind.Lit ? Pass.Lit : Pass.Unlit);
            }
            else if (idx >= 0)
            {
                var t = _transparent[idx];
                Gpu.SetBlend(t.Material.blend, t.Material.doubleSided);
                Gpu.Draw(t.Mesh, t.Material, t.Model, t.Material.shader == ShaderKind.Lit ? Pass.Lit : Pass.Unlit);
            }
            else _effects[-1 - idx].DrawTransparent(view);
        }
        Gpu.EndView();
        GpuProfile.Mark(GpuSection.Transparent);
    }

    // Gathers the small meshes in view (the planes are the view's) by kind of surface into merged
    // meshes, their colours in their vertices; a set of one group stays as it is.
    void MergeSurfaces()
    {
        _surfacesUsed = 0;
        foreach (var g in _active)
        {
            g.Merged = false;
            if (g.Mesh.vertexCount > MergeVertices) continue;
            g.InView = InView(g, g.Mesh, EveryCopy);
            if (g.InView == 0 || g.InView * g.Mesh.vertexCount > MergeGroupVertices) continue;
            SurfaceFor(g.Material).Members.Add(g);
        }
        for (int k = 0; k < _surfacesUsed; k++)
        {
            var set = _surfaces[k];
            if (set.Members.Count < 2) continue;
            set.Begin();
            foreach (var g in set.Members)
            {
                if (!set.Mesh.Fits(g.Mesh, g.InView)) continue;
                AddInView(set, g, g.Mesh, EveryCopy, set.VertexTint(g.Material));
                g.Merged = true;
            }
            set.End();
        }
    }

    // This frame's set for the surface of a material (a list searched in place of a dictionary: a
    // scrolling texture's offset changes every frame, and would leave a key behind each time).
    SurfaceSet SurfaceFor(Material m)
    {
        for (int k = 0; k < _surfacesUsed; k++)
            if (_surfaces[k].Takes(m)) return _surfaces[k];
        if (_surfacesUsed == _surfaces.Count) _surfaces.Add(new SurfaceSet());
        var set = _surfaces[_surfacesUsed++];
        set.Take(m);
        return set;
    }

    // Gathers the small shadow meshes of one kind of caster inside the shadow pass's planes into
    // one merged mesh; false when fewer than two groups would be in it (they are drawn as they are).
    bool MergeShadows(ShadowSet set, int casters)
    {
        int groups = 0;
        foreach (var g in _active)
        {
            g.ShadowMerged = false;
            if (g.ShadowMesh.vertexCount > MergeVertices) continue;
            g.InView = InView(g, g.ShadowMesh, casters);
            if (g.InView > 0 && g.InView * g.ShadowMesh.vertexCount <= MergeGroupVertices) { g.ShadowMerged = true; groups++; }
        }
        if (groups < 2)
        {
            foreach (var g in _active) g.ShadowMerged = false;
            return false;
        }
        set.Begin();
        foreach (var g in _active)
        {
            if (!g.ShadowMerged) continue;
            if (!set.Mesh.Fits(g.ShadowMesh, g.InView)) { g.ShadowMerged = false; continue; }
            AddInView(set, g, g.ShadowMesh, casters, Color.White);
        }
        set.End();
        return true;
    }

    const int EveryCopy = -1;

    // A group's copies inside the planes (of one kind of caster, or every copy), counted only until
    // there are more than a merge takes: a group that big is drawn as it is, and culled as it draws.
    int InView(Group g, Mesh mesh, int casters)
    {
        int n = 0, most = MergeGroupVertices / Math.Max(1, mesh.vertexCount);
        for (int i = 0; i < g.Models.Count; i++)
        {
            if (casters != EveryCopy && g.Casts[i] != casters) continue;
            Vector4 s = g.Spheres[i];
            if (GpuMath.SphereVisible(_planes, new Vector3(s.X, s.Y, s.Z), s.W) && ++n > most) break;
        }
        return n;
    }

    void AddInView(MergedSet set, Group g, Mesh mesh, int casters, Color tint)
    {
        for (int i = 0; i < g.Models.Count; i++)
        {
            if (casters != EveryCopy && g.Casts[i] != casters) continue;
            Vector4 s = g.Spheres[i];
            var centre = new Vector3(s.X, s.Y, s.Z);
            if (GpuMath.SphereVisible(_planes, centre, s.W)) set.Add(mesh, g.Models[i], centre, s.W, tint);
        }
    }

    static readonly Comparison<(float, int)> s_farthestFirst = static (a, b) => b.Item1.CompareTo(a.Item1);

    void MergeTransparent(Vector3 eye)
    {
        _transparentMerged.Clear();
        _transparentDrawn.Clear();
        foreach (var set in _transparentSets.Values) set.Indices.Clear();
        for (int i = 0; i < _transparent.Count; i++)
        {
            _transparentMerged.Add(false);
            var t = _transparent[i];
            if (t.Mesh.vertexCount > MergeVertices) continue;
            if (!_transparentSets.TryGetValue(t.Material, out var set))
                _transparentSets[t.Material] = set = new TransparentSet { Material = t.Material };
            set.Indices.Add(i);
        }
        foreach (var set in _transparentSets.Values)
        {
            if (set.Indices.Count < 2) continue;
            _byDistance.Clear();
            foreach (int i in set.Indices) _byDistance.Add((Vector3.DistanceSquared(_transparent[i].Centre, eye), i));
            _byDistance.Sort(s_farthestFirst);
            set.Begin();
            foreach (var (_, i) in _byDistance)
            {
                var t = _transparent[i];
                if (set.Add(t.Mesh, t.Model, t.Centre, t.Radius, Color.White)) _transparentMerged[i] = true;
            }
            set.End();
            if (set.Mesh.TriangleCount > 0) _transparentDrawn.Add(set);
        }
    }

    // casters: 0 draws everything (the colour pass); 1 or 2 only that kind of shadow caster.
    void DrawGroups(Pass pass, int casters)
    {
        bool depth = pass == Pass.Depth;
        if (depth)
        {
            var set = _shadowSets[casters - 1];
            if (MergeShadows(set, casters)) set.Mesh.Draw(set.Material, Pass.Depth);
        }
        else
        {
            MergeSurfaces();
            for (int k = 0; k < _surfacesUsed; k++)
            {
                var set = _surfaces[k];
                if (set.Mesh.TriangleCount == 0 || set.Members.Count < 2) continue;
                Gpu.SetBlend(BlendMode.Opaque, set.Material.doubleSided);
                set.Mesh.Draw(set.Material, set.Material.shader == ShaderKind.Lit ? Pass.Lit : Pass.Unlit);
            }
        }
        foreach (var g in _active)
        {
            if (depth ? g.ShadowMerged : g.Merged) continue;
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
            var mesh = pass == Pass.Depth ? g.ShadowMesh : g.Mesh;
            if (n == 1) Gpu.Draw(mesh, g.Material, _scratch[0], actual);
            else
            {
                for (int i = 0; i < n; i++) _scratch[i] = GpuMath.ToRaylib(_scratch[i]);
                Gpu.DrawInstanced(mesh, g.Material, _scratch, n, actual);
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
        _shadowDepthRange = back + half - 0.5f;
    }
}

/// <summary>A rectangle of shadow-map texels, from (X0, Y0) up to but not including (X1, Y1); empty when it has no area.</summary>
internal readonly record struct TexelRect(int X0, int Y0, int X1, int Y1)
{
    public bool Empty => X1 <= X0 || Y1 <= Y0;

    public TexelRect Union(TexelRect other) => Empty ? other : other.Empty ? this
        : new(Math.Min(X0, other.X0), Math.Min(Y0, other.Y0), Math.Max(X1, other.X1), Math.Max(Y1, other.Y1));

    /// <summary>The texels of a map of <paramref name="size"/>² under a rectangle of its clip space (−1 to 1), widened by <paramref name="margin"/> and kept inside the map.</summary>
    public static TexelRect FromClip(float minX, float minY, float maxX, float maxY, int size, int margin)
    {
        if (!(minX < maxX && minY < maxY) || size <= 0) return default;
        if (maxX < -1 || maxY < -1 || minX > 1 || minY > 1) return default; // wholly off the map
        static int Texel(float clip, int size) => (int)Math.Clamp(MathF.Floor((clip * 0.5f + 0.5f) * size), -1f, size + 1f);
        var r = new TexelRect(
            Math.Max(0, Texel(minX, size) - margin), Math.Max(0, Texel(minY, size) - margin),
            Math.Min(size, Texel(maxX, size) + 1 + margin), Math.Min(size, Texel(maxY, size) + 1 + margin));
        return r.Empty ? default : r;
    }
}

/// <summary>
/// Which part of the shadow map a frame draws again. The whole map when the scenery in it changed;
/// otherwise the region the moving casters' shadows cover now together with the one they covered
/// when it was last drawn (so a shadow never stays where its caster has left), and only when one
/// of them moved (their pose version changed); otherwise nothing.
/// </summary>
internal struct ShadowSchedule
{
    public enum Draw { None, Whole, Region }

    // The texels that hold moving casters' shadows over the scenery's, and the version of their poses drawn there.
    TexelRect _dirty;
    int _movingVersion;

    /// <summary>
    /// Decides this frame's drawing and takes it as done; <paramref name="region"/> is what to draw
    /// again for <see cref="Draw.Region"/>. <paramref name="movingVersion"/> stands for the moving
    /// casters' poses: while it is the one last drawn, they count as where they were drawn (their
    /// region may still differ by a texel's rounding).
    /// </summary>
    public Draw Next(bool sceneryChanged, TexelRect moving, int movingVersion, out TexelRect region)
    {
        region = sceneryChanged ? new TexelRect(0, 0, int.MaxValue, int.MaxValue) : moving.Union(_dirty);
        var draw = sceneryChanged ? Draw.Whole
            : region.Empty || movingVersion == _movingVersion ? Draw.None
            : Draw.Region;
        if (draw != Draw.None)
        {
            _dirty = moving;
            _movingVersion = movingVersion;
        }
        return draw;
    }
}

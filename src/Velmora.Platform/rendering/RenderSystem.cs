using System.Numerics;
using Velmora.Platform.Rendering;

namespace Velmora.Platform;

/// <summary>
/// Draws the scene in the window's draw phase: every enabled camera by depth, then the screen
/// overlays. The components register themselves here when they are switched on, so headless runs
/// keep the same lists (and tests can read them) while nothing touches the graphics device.
/// </summary>
public sealed class RenderSystem : IEngineSystem
{
    readonly Engine _engine;
    readonly List<Camera> _cameras = new();
    readonly List<Renderer> _renderers = new();
    readonly List<Light> _lights = new();
    readonly List<ITransparentDrawable> _effects = new();
    readonly List<ScreenOverlay> _overlays = new();
    readonly List<Camera> _sorted = new();
    readonly SceneRenderer _scene = new();

    int _effectStreams;
    bool _sceneStarted = true;
    bool _holding;
    IReadOnlyList<GameObject>? _shadowsAhead;
    object? _shadowsDrawnFor;
    readonly List<Component> _claimScratch = new();

    public RenderSystem(Engine engine) { _engine = engine; }

    // Not HashCode.Combine: that is salted per process, and runs must repeat.
    internal EffectRandom NextEffectRandom() => new(unchecked((_engine.Options.Seed ?? 0) * 486187739L + ++_effectStreams * 16777619L));

    public static RenderSystem For(Engine engine) => engine.GetOrAddSystem(static e => new RenderSystem(e));

    public int Order => 0;

    RenderSettingsData _settings = new();
    // What a scene built over frames sets up while the old one is still drawn with its own.
    (object? Scene, RenderSettingsData? Settings) _staged;

    /// <summary>The active scene's look; while a scene is being built over frames, the look that scene sets up.</summary>
    public RenderSettingsData Settings
    {
        get
        {
            if (!_engine.BuildingStaged) return _settings;
            var scene = _engine.StagedScene;
            if (_staged.Scene != scene || _staged.Settings is null) _staged = (scene, new RenderSettingsData());
            return _staged.Settings;
        }
    }

    // The look the scene being built has set up (it takes effect with it), outside its build too.
    RenderSettingsData StagedSettings => _staged.Scene == _engine.StagedScene && _staged.Settings is { } staged ? staged : s_noSettings;
    static readonly RenderSettingsData s_noSettings = new();

    /// <summary>Draw calls of the last frame drawn (shadow passes included).</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Triangles of the last frame drawn (shadow passes included).</summary>
    public long Triangles { get; private set; }
    /// <summary>Times the shadow map has been drawn whole since the window opened (the scenery in it changed).</summary>
    internal int WholeShadowDraws => _scene.WholeShadowDraws;
    /// <summary>True when the last frame had a camera to draw through.</summary>
    public bool DrewScene { get; private set; }

    public int RendererCount => _renderers.Count;

    internal void Add(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(Renderer r) { if (!_renderers.Contains(r)) _renderers.Add(r); }
    internal void Remove(Renderer r) => _renderers.Remove(r);
    internal void Add(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void Remove(Light l) => _lights.Remove(l);
    internal void Add(ITransparentDrawable e) { if (!_effects.Contains(e)) _effects.Add(e); }
    internal void Remove(ITransparentDrawable e) => _effects.Remove(e);
    internal void Add(ScreenOverlay o) { if (!_overlays.Contains(o)) _overlays.Add(o); }
    internal void Remove(ScreenOverlay o) => _overlays.Remove(o);

    internal Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in _cameras)
                if (c.isActiveAndEnabled && c.CompareTag(Camera.MainCameraTag) && (best is null || c.depth < best.depth)) best = c;
            return best;
        }
    }

    internal void SortedCameras(List<Camera> into)
    {
        into.Clear();
        foreach (var c in _cameras) if (c.isActiveAndEnabled) into.Add(c);
        // Stable: cameras of equal depth draw in the order they were switched on.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].depth > c.depth) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
    }

    /// <summary>The light that acts as the sun: the brightest enabled directional light.</summary>
    public Light? Sun
    {
        get
        {
            Light? best = null;
            foreach (var l in _lights)
                if (l.isActiveAndEnabled && (best is null || l.intensity > best.intensity)) best = l;
            return best;
        }
    }

    public void SceneUnloaded()
    {
        var incoming = _engine.StagedScene;
        _settings = incoming is not null && _staged.Scene == incoming && _staged.Settings is { } staged ? staged : new RenderSettingsData();
        _staged = default;
        _scene.Forget(keepShadows: incoming is not null && _shadowsDrawnFor == incoming);
        _shadowsDrawnFor = null;
        _shadowsAhead = null;
        _sceneStarted = true;
    }

    public void Render()
    {
        if (!Gpu.Ready) return;
        if (IntroHidesView())
        {
            // The start's first frames: the interface over the window's clear, the view not yet drawn.
            int before0 = Gpu.DrawCalls;
            DrewScene = false;
            Screen2D.Clear(WindowColour);
            DrawOverlays(overUI: false, Screen2D.Width, Screen2D.Height);
            DrawCalls = Gpu.DrawCalls - before0;
            Triangles = 0;
            return;
        }
        ClaimStartedScene();
        int width = Screen2D.Width, height = Screen2D.Height;
        int before = Gpu.DrawCalls;
        long trianglesBefore = Gpu.Triangles;
        SortedCameras(_sorted);
        int first = FirstDrawn(_sorted);
        DrewScene = _sorted.Count > 0;
        // While the next scene is built over frames, the view behind the loading overlay is drawn
        // once and then shown as it was: the overlay moves on at a fraction of a frame's cost, and
        // the time goes into the build.
        bool hold = DrewScene && _engine.IsStaging;
        // Under a cover of its full colour (a fade at its darkest: a level's first frame, the frames
        // a retry builds the level in) nothing of the view would show: it is not drawn at all.
        bool covered = DrewScene && Covered(overInterface: false);
        // Drawn ahead in a frame that draws no other view after it (held or covered).
        if (hold && (_holding || covered) && _shadowsAhead is { } ahead)
        {
            _shadowsAhead = null;
            DrawShadowsAhead(ahead, width, height);
        }
        if (!covered && !(hold && _holding && ScaledFrame.Repeat(width, height)))
        {
            float scale = _engine.RenderScale;
            if (_holding && !hold) ScaledFrame.ForgetKept();
            _holding = hold;
            // A lower quality draws the view smaller and stretches it over the window.
            bool scaled = DrewScene && ScaledFrame.Begin(width, height, scale);
            var (viewWidth, viewHeight) = scaled ? ScaledFrame.SizeFor(width, height, scale) : (width, height);
            // The window is not cleared before the frame (a pass of its own for software GL): the
            // stretched view covers all of it, and so does a camera that clears.
            bool cleared = DrewScene && _sorted[first].clearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor;
            if (DrewScene && !scaled && !cleared) Screen2D.Clear(WindowColour);
            // While no scene is being built, the states a level's first frame will need are drawn
            // ahead under the clear of the first camera, which covers the frame.
            if (cleared && !hold) Gpu.DrawStatesAhead(scaled, viewWidth, viewHeight, StatesMsPerFrame);
            for (int i = first; i < _sorted.Count; i++) DrawCamera(_sorted[i], viewWidth, viewHeight, drawShadowMaps: i == first);
            if (scaled) ScaledFrame.End(width, height);
            else if (DrewScene && !hold) Gpu.SendPass();
            if (hold) ScaledFrame.KeepWindow(width, height);
        }
        if (DrewScene && IntroCover() is > 0f and var cover)
        {
            Screen2D.Fill(width, height, WindowColour with { A = (byte)MathF.Round(cover * 255f) });
            Gpu.CountDraw();
        }
        GpuProfile.Mark(GpuSection.Stretch);
        if (!DrewScene)
        {
            Screen2D.Clear(WindowColour);
            // Nothing to look through: say which scene this is, unless an interface is drawn over it.
            if (_engine.GetSystem<UISystem>() is null)
                Screen2D.Caption(_engine.ActiveScene.name, 24, 24, 24, new DrawColor(220, 224, 232, 255));
        }
        DrawOverlays(overUI: false, width, height);
        DrawCalls = Gpu.DrawCalls - before;
        Triangles = Gpu.Triangles - trianglesBefore;
        _scene.Trim();
    }

    /// <summary>How long a frame spends drawing states ahead (at least one).</summary>
    const double StatesMsPerFrame = 3;

    // The view the player first sees fades in from the window's clear. Drawing it the first time is
    // the dearest frame of a start under software GL (its meshes sent, its programs linked, its
    // shadow map drawn, the rasteriser's code generated for each new state): the first frame shows the
    // interface alone, the second sends the meshes, the first that has a view to draw draws it
    // under a cover that then fades over a third of a second of real time.
    const double IntroFadeSeconds = 0.35;
    enum Intro { Unknown, Hiding, Fading, Done }
    Intro _intro;
    int _introFrame, _introFirstDraw;
    double _introShownAt;

    /// <summary>True while the start's first frames leave the view undrawn (the window's draw and a screenshot of that frame alike).</summary>
    bool IntroHidesView()
    {
        if (_intro == Intro.Unknown)
        {
            _intro = _engine.HandedOverAtStart && _engine.FrameCount <= 1 ? Intro.Hiding : Intro.Done;
            _introFrame = _engine.FrameCount;
        }
        if (_intro != Intro.Hiding) return false;
        int frame = _engine.FrameCount - _introFrame;
        if (frame == 0) return true;
        if (frame == 1)
        {
            ClaimStartedScene();
            return true;
        }
        _intro = Intro.Fading;
        _introShownAt = -1;
        _introFirstDraw = -1;
        return false;
    }

    /// <summary>How much of the view the start's cover still hides, 1 to 0.</summary>
    float IntroCover()
    {
        if (_intro != Intro.Fading) return 0f;
        // The view's first draw (whenever its scene has a camera) stays covered, and the frame after
        // it: the fade's clock starts there, so the first draw's long frame is not a jump in the fade.
        if (_introShownAt < 0)
        {
            if (_introFirstDraw < 0) _introFirstDraw = _engine.FrameCount;
            if (_engine.FrameCount == _introFirstDraw) return 1f;
            _introShownAt = _engine.TimeState.RealTime;
        }
        float t = (float)((_engine.TimeState.RealTime - _introShownAt) / IntroFadeSeconds);
        if (t >= 1f)
        {
            _intro = Intro.Done;
            return 0f;
        }
        // Eased out: the view comes up quickly and settles.
        float left = 1f - Math.Clamp(t, 0f, 1f);
        return left * left;
    }

    /// <summary>A scene built over frames uploads what it can draw in slices before it shows, so its first frame has little left to send.</summary>
    public IEnumerable<object?>? PrepareScene(IReadOnlyList<GameObject> roots) => Gpu.Ready ? Prepare(roots) : null;

    IEnumerable<object?> Prepare(IReadOnlyList<GameObject> roots)
    {
        // A new look's sky is the rest of a first frame's dearest work (its faces filled on every
        // core): filled on a worker meanwhile and sent here, its first frame only shows it.
        var sky = FillSkyAhead(roots);
        foreach (var step in Upload(roots)) yield return step;
        if (sky is not null)
        {
            yield return sky;
            Gpu.SendSkyAhead();
        }
        // The scenery shadow map is the new scene's dearest first drawing: drawn in a frame of the
        // build (the next draw phase), its first frame finds it done unless its Starts moved something.
        _shadowsAhead = roots;
    }

    // The sky of a scene built over frames as its first frame will light it, if a camera of it draws one.
    Task? FillSkyAhead(IReadOnlyList<GameObject> roots)
    {
        var (cameras, lights, _) = Gather(roots);
        if (cameras.Count == 0 || cameras[FirstDrawn(cameras)].clearFlags != CameraClearFlags.Skybox) return null;
        return Gpu.FillSkyAhead(Lighting(StagedSettings, Brightest(lights)));
    }

    /// <summary>
    /// Draws the scenery shadow map of a scene built over frames as its first frame will: through the
    /// camera that draws the shadows, with the brightest light, from the casters its renderers will
    /// register in the order they will register. Its first frame checks what the map holds and draws
    /// it again when anything differs, so a guess that misses costs only the time.
    /// </summary>
    void DrawShadowsAhead(IReadOnlyList<GameObject> roots, int width, int height)
    {
        var (cameras, lights, renderers) = Gather(roots);
        var sun = Brightest(lights);
        if (sun is null || sun.shadows == LightShadows.None || sun.intensity <= 0) return;
        if (cameras.Count == 0) return;
        var shadowCamera = cameras[FirstDrawn(cameras)];
        float scale = _engine.RenderScale;
        var (viewWidth, viewHeight) = ScaledFrame.IsScaled(scale) ? ScaledFrame.SizeFor(width, height, scale) : (width, height);
        var view = ViewOf(shadowCamera, viewWidth, viewHeight);
        _scene.Begin(view.Position, view.FieldOfView);
        _scene.ShadowDistance = StagedSettings.shadowDistance;
        foreach (var r in renderers) Queue(r, shadowCamera.cullingMask, live: false);
        _scene.DrawSceneryShadowsAhead(view, Vector3.Normalize(sun.transform.forward));
        _shadowsDrawnFor = _engine.StagedScene;
    }

    /// <summary>
    /// The enabled cameras (stable by depth, as the frame sorts them), lights and renderers of a scene
    /// not yet awake, in the order they will register.
    /// </summary>
    static (List<Camera> Cameras, List<Light> Lights, List<Renderer> Renderers) Gather(IReadOnlyList<GameObject> roots)
    {
        var cameras = new List<Camera>();
        var lights = new List<Light>();
        var renderers = new List<Renderer>();
        var walk = new Stack<GameObject>();
        for (int i = roots.Count - 1; i >= 0; i--) walk.Push(roots[i]);
        var components = new List<Component>();
        while (walk.Count > 0)
        {
            var go = walk.Pop();
            if (!go.activeInHierarchy) continue;
            for (int c = go.transform.childCount - 1; c >= 0; c--) walk.Push(go.transform.GetChild(c).gameObject);
            components.Clear();
            go.GetComponents(components);
            foreach (var c in components)
                switch (c)
                {
                    case Camera cam when cam.enabled: cameras.Add(cam); break;
                    case Light light when light.enabled: lights.Add(light); break;
                    case Renderer r when r.enabled: renderers.Add(r); break;
                }
        }
        cameras.Sort(BehaviourList.Compare);
        lights.Sort(BehaviourList.Compare);
        renderers.Sort(BehaviourList.Compare);
        return (cameras.OrderBy(c => c.depth).ToList(), lights, renderers);
    }

    static Light? Brightest(List<Light> lights)
    {
        Light? sun = null;
        foreach (var l in lights) if (sun is null || l.intensity > sun.intensity) sun = l;
        return sun;
    }

    IEnumerable<object?> Upload(IReadOnlyList<GameObject> roots)
    {
        var components = new List<Component>();
        var walk = new Stack<Transform>();
        for (int i = roots.Count - 1; i >= 0; i--) walk.Push(roots[i].transform);
        int sent = 0;
        while (walk.Count > 0)
        {
            var t = walk.Pop();
            for (int c = t.childCount - 1; c >= 0; c--) walk.Push(t.GetChild(c));
            components.Clear();
            t.gameObject.GetComponents(components);
            foreach (var c in components)
                if (c is IGpuClaims g && !c.IsDestroyed)
                {
                    g.ClaimGpu();
                    // A slice is a handful of claims: a big batch's upload alone is a millisecond or two.
                    if (++sent % 8 == 0) yield return null;
                }
        }
    }

    // A camera that clears the screen hides every camera below it, so drawing starts at the topmost one.
    static int FirstDrawn(List<Camera> byDepth)
    {
        for (int i = byDepth.Count - 1; i >= 0; i--)
            if (byDepth[i].clearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor) return i;
        return 0;
    }

    /// <summary>The new scene's first frame: what it can draw goes up now, what only the old one drew goes.</summary>
    void ClaimStartedScene()
    {
        if (!_sceneStarted) return;
        _sceneStarted = false;
        Gpu.ClaimAndFree(ClaimScene);
    }

    void ClaimScene()
    {
        foreach (var go in _engine.AllObjects())
        {
            // GetComponents adds to the list: cleared for each object, or every claim before is made again.
            _claimScratch.Clear();
            go.GetComponents(_claimScratch);
            foreach (var c in _claimScratch)
                if (c is IGpuClaims g) g.ClaimGpu();
        }
        _claimScratch.Clear();
    }

    /// <summary>
    /// True when an overlay hides the whole window at its full colour: beneath it when
    /// <paramref name="overInterface"/> is false, the interface too when it is true.
    /// </summary>
    internal bool Covered(bool overInterface)
    {
        foreach (var o in _overlays)
            if (o.isActiveAndEnabled && o.EffectiveAlpha >= 1f && (o.overUI || !overInterface)) return true;
        return false;
    }

    internal void DrawOverlays(bool overUI, int width, int height)
    {
        if (_overlays.Count == 0) return;
        _overlays.Sort(static (a, b) => a.sortingOrder.CompareTo(b.sortingOrder));
        foreach (var o in _overlays)
        {
            if (o.overUI != overUI || !o.isActiveAndEnabled) continue;
            float a = o.EffectiveAlpha;
            if (a <= 0) continue;
            Screen2D.Fill(width, height, DrawColor.From(o.color, a));
            Gpu.CountDraw();
        }
    }

    /// <summary>What the window shows where nothing is drawn.</summary>
    internal static readonly DrawColor WindowColour = new(24, 28, 36, 255);

    static Vector3 V(Color c) => new(c.r, c.g, c.b);

    static ViewSetup ViewOf(Camera cam, int width, int height)
    {
        var t = cam.transform;
        return new ViewSetup
        {
            Position = t.position,
            Rotation = t.rotation,
            FieldOfView = Mathf.Clamp(cam.fieldOfView, 1f, 179f),
            Near = MathF.Max(0.01f, cam.nearClipPlane),
            Far = MathF.Max(cam.nearClipPlane + 0.1f, cam.farClipPlane),
            Width = width,
            Height = height,
            DrawSky = cam.clearFlags == CameraClearFlags.Skybox,
        };
    }

    /// <summary>
    /// Queues a renderer; <paramref name="live"/> is false for a scene not yet awake, whose renderers
    /// have no history of standing still yet.
    /// </summary>
    void Queue(Renderer r, int mask, bool live = true)
    {
        if ((mask & (1 << r.gameObject.layer)) == 0) return;
        if (r.DrawMesh is not { } mesh || r.sharedMaterial is not { } mat) return;
        Matrix4x4 model = r.transform.localToWorldMatrix;
        r.WorldBounds(model, mesh, out var centre, out float radius);
        bool scenery = r.isStatic || (live && r.castShadows && r.StandsStill(model, _engine.FrameCount));
        _scene.Add(mesh, mat, model, centre, radius, r.castShadows, scenery);
    }

    void DrawCamera(Camera cam, int width, int height, bool drawShadowMaps)
    {
        var s = Settings;
        var view = ViewOf(cam, width, height);
        var clear = FrameClear.None;
        if (cam.clearFlags == CameraClearFlags.SolidColor || cam.clearFlags == CameraClearFlags.Skybox)
        {
            // Under a sky, the clear is the sky's ground colour: the sky is only drawn where it differs.
            var bg = cam.clearFlags == CameraClearFlags.Skybox ? s.skyGroundColor : cam.backgroundColor;
            clear = FrameClear.Colour(DrawColor.From(bg, 1f));
        }
        else if (cam.clearFlags == CameraClearFlags.Depth) clear = FrameClear.DepthOnly;

        _scene.Begin(view.Position, view.FieldOfView);
        _scene.ShadowDistance = s.shadowDistance;
        int mask = cam.cullingMask;
        foreach (var r in _renderers)
            if (r.isActiveAndEnabled) Queue(r, mask);
        foreach (var e in _effects)
        {
            if (e is Behaviour b && (!b.isActiveAndEnabled || (mask & (1 << b.gameObject.layer)) == 0)) continue;
            _scene.AddEffect(e);
        }

        var sun = Sun;
        var lighting = Lighting(s, sun);
        bool shadows = sun is not null && sun.shadows != LightShadows.None && sun.intensity > 0;
        _scene.Render(view, lighting, shadows, clear, drawShadowMaps);
    }

    // How a scene of these settings, lit by this sun, is lit and its sky looks.
    static FrameLighting Lighting(RenderSettingsData s, Light? sun)
    {
        var lighting = new FrameLighting
        {
            SunDirection = sun is not null ? Vector3.Normalize(sun.transform.forward) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)),
            SunColor = sun is not null ? V(sun.color) * sun.intensity : Vector3.Zero,
            AmbientSky = V(s.ambientSkyColor),
            AmbientGround = V(s.ambientGroundColor),
            FogColor = V(s.fogColor ?? s.skyHorizonColor),
            FogDensity = s.fog ? s.fogDensity : 0f,
            ZenithColor = V(s.skyZenithColor),
            HorizonColor = V(s.skyHorizonColor),
            GroundColor = V(s.skyGroundColor),
            SunSize = s.sunSize * Mathf.Deg2Rad,
            CloudCover = s.cloudCoverage,
            CloudTime = Time.time * s.cloudSpeed,
            ShadowStrength = sun?.shadowStrength ?? 0f,
        };
        var sunTint = sun is not null ? V(sun.color) : Vector3.One;
        lighting.SunFogColor = Vector3.Lerp(lighting.FogColor, sunTint, 0.55f);
        return lighting;
    }
}

/// <summary>Draws the overlays marked <see cref="ScreenOverlay.overUI"/> after the interface.</summary>
internal sealed class OverlayOverUiSystem(RenderSystem render) : IEngineSystem
{
    public int Order => 1000;
    public void Render()
    {
        if (!Gpu.Ready) return;
        render.DrawOverlays(overUI: true, Screen2D.Width, Screen2D.Height);
    }
}

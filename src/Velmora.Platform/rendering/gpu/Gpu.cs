using System.Numerics;
using RL = Raylib_cs;

namespace Velmora.Platform.Rendering;

/// <summary>Which pass a draw belongs to, and so which program draws it.</summary>
internal enum Pass { Lit, Unlit, Depth }

/// <summary>Per-frame lighting and atmosphere, already resolved from the scene's light and settings.</summary>
internal struct FrameLighting
{
    public Vector3 SunDirection;     // the way the light travels, unit length
    public Vector3 SunColor;         // colour × intensity
    public Vector3 AmbientSky, AmbientGround;
    public Vector3 FogColor, SunFogColor;
    public float FogDensity;
    public Vector3 ZenithColor, HorizonColor, GroundColor;
    public float SunSize, CloudCover, CloudTime;
    public float ShadowStrength;
}

/// <summary>
/// Everything that talks to the graphics device: programs, the GPU copies of meshes and textures, the
/// shadow map and the draw calls, which it counts. One window per process, so this is static; the
/// <see cref="Generation"/> number makes every cached GPU object stale when a new window starts.
/// </summary>
internal static unsafe class Gpu
{
    sealed class Program
    {
        public RL.Shader Shader;
        public RL.Material Material;
        public bool IsLit;
        public int FrameStamp = -1;
        readonly Dictionary<string, int> _locs = new();

        public Program(string vs, string fs, bool instanced)
        {
            Shader = RL.Raylib.LoadShaderFromMemory(vs, fs);
            if (Shader.Id == 0 || Shader.Id == RL.Rlgl.GetShaderIdDefault())
                throw new InvalidOperationException("A Velmora shader did not compile; see the raylib log above.");
            if (instanced) Shader.Locs[(int)RL.ShaderLocationIndex.MatrixModel] = RL.Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            Shader.Locs[(int)RL.ShaderLocationIndex.MapOcclusion] = RL.Raylib.GetShaderLocation(Shader, "shadowMap");
            // The draw calls set colDiffuse from a byte colour; our tint uniform carries the float colour instead.
            Shader.Locs[(int)RL.ShaderLocationIndex.ColorDiffuse] = -1;
            Material = RL.Raylib.LoadMaterialDefault();
            Material.Shader = Shader;
        }

        public int Loc(string name)
        {
            if (!_locs.TryGetValue(name, out int l)) _locs[name] = l = RL.Raylib.GetShaderLocation(Shader, name);
            return l;
        }

        public void Set(string name, float v) { int l = Loc(name); if (l >= 0) RL.Raylib.SetShaderValue(Shader, l, v, RL.ShaderUniformDataType.Float); }
        public void Set(string name, Vector2 v) { int l = Loc(name); if (l >= 0) RL.Raylib.SetShaderValue(Shader, l, v, RL.ShaderUniformDataType.Vec2); }
        public void Set(string name, Vector3 v) { int l = Loc(name); if (l >= 0) RL.Raylib.SetShaderValue(Shader, l, v, RL.ShaderUniformDataType.Vec3); }
        public void Set(string name, Vector4 v) { int l = Loc(name); if (l >= 0) RL.Raylib.SetShaderValue(Shader, l, v, RL.ShaderUniformDataType.Vec4); }
        public void Set(string name, in Matrix4x4 m) { int l = Loc(name); if (l >= 0) RL.Raylib.SetShaderValueMatrix(Shader, l, GpuMath.ToRaylib(m)); }
    }

    // A GPU copy is in _meshes (or _textures) exactly while its Generation is the window's: freeing
    // one takes it off the list and makes it stale, and the next draw of its mesh uploads it again.
    sealed class GpuMesh
    {
        public RL.Mesh Mesh;
        public int Version;
        public int Generation;
        public int Epoch;
    }

    sealed class GpuTexture
    {
        public RL.Texture2D Texture;
        public int Version;
        public int Generation;
        public int Epoch;
    }

    // Lit programs by variant (see LitVariant), made the first time a draw needs one.
    static readonly Program?[] _lit = new Program?[LitVariants];
    static Program? _unlit, _unlitInstanced, _depth, _depthInstanced, _sky;
    const int LitVariants = 8;
    const int VariantInstanced = 1, VariantShadows = 2, VariantSpecular = 4;
    static RL.Texture2D _shadowMap;
    static int _frameStamp;
    static FrameLighting _frameLight;
    static Vector3 _frameViewPos;
    static Matrix4x4 _frameLightVP;
    static bool _frameShadows;
    static float _frameShadowTexel, _frameShadowRange;
    static RL.Mesh _skyTriangle;
    static Task<Texture2D>? _clouds;
    // The sky by direction (see SkyCube), the cube texture it was last uploaded to, and the one
    // uploaded for a scene being built (its faces filled ahead) until that scene draws its sky.
    static SkyCube? _skyCube;
    static uint _skyTexture, _skyAheadTexture;
    static bool _unseen;
    // One shadow map: the scenery drawn again only when it changes, moving things drawn over it
    // where they are (see SceneRenderer.ShadowMap).
    static uint _shadowFbo, _shadowTexture;
    static int _shadowSize;
    static RL.Texture2D _white;
    static Matrix4x4 _savedProjection, _savedModelView;
    static readonly List<GpuMesh> _meshes = new();
    static readonly List<GpuTexture> _textures = new();
    // Bumped when a scene starts drawing; every copy drawn or claimed since carries the new value.
    static int _epoch;

    public static bool Ready { get; private set; }
    public static int Generation { get; private set; }
    /// <summary>Draw calls issued since the last <see cref="ResetStats"/>.</summary>
    public static int DrawCalls { get; private set; }
    public static int ShadowSize => _shadowSize;

    /// <summary>Triangles submitted since the last <see cref="ResetStats"/>: under software rendering these cost as much as the calls.</summary>
    public static long Triangles { get; private set; }

    public static void ResetStats() { DrawCalls = 0; Triangles = 0; }

    // The window's own batch of 2D draws (the interface, overlays, the scaled frame), so that the
    // calls raylib makes of it can be counted with the 3D ones: each run of quads with one texture
    // and one mode is one draw call when the batch is sent.
    // raylib keeps a pointer to the active batch from frame to frame: it lives in native memory.
    static RL.RenderBatch* _batch;

    /// <summary>Makes the window's 2D batch the one raylib queues into (once a frame, after BeginDrawing).</summary>
    public static void BeginFrame2D()
    {
        if (_batch == null)
        {
            _batch = (RL.RenderBatch*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)sizeof(RL.RenderBatch));
            *_batch = RL.Rlgl.LoadRenderBatch(1, 8192);
        }
        RL.Rlgl.SetRenderBatchActive(_batch);
        s_waitedForPass = false;
    }

    /// <summary>Sends the queued 2D draws to GL, counting them; every flush of the batch goes through here.</summary>
    public static void Flush2D()
    {
        if (_batch != null)
        {
            if (UICache.Capturing)
            {
                UICache.Take(_batch);
                RL.Rlgl.DrawRenderBatchActive();
                _batch->CurrentDepth = UICache.CaptureDepth;
                return;
            }
            for (int i = 0; i < _batch->DrawCounter; i++)
                if (_batch->Draws[i].VertexCount > 0) DrawCalls++;
        }
        RL.Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Draws from here to <see cref="EndUnseen"/> touch a single pixel, which what is drawn next
    /// covers: they only make software GL generate its code for their states ahead of the frame
    /// that needs it.
    /// </summary>
    public static void BeginUnseen()
    {
        _unseen = true;
        Flush2D();
        RL.Rlgl.EnableScissorTest();
        RL.Rlgl.Scissor(0, 0, 1, 1);
    }

    public static void EndUnseen()
    {
        _unseen = false;
        Flush2D();
        RL.Rlgl.DisableScissorTest();
    }

    internal static void SetBatchDepth(float depth)
    {
        if (_batch != null) _batch->CurrentDepth = depth;
    }

    static void ReleaseBatch()
    {
        if (_batch == null) return;
        RL.Rlgl.SetRenderBatchActive(null);
        RL.Rlgl.UnloadRenderBatch(*_batch);
        System.Runtime.InteropServices.NativeMemory.Free(_batch);
        _batch = null;
    }

    /// <summary>Meshes the GPU holds for this window now.</summary>
    public static int MeshCount
    {
        get
        {
            int n = 0;
            foreach (var m in _meshes) if (m.Generation == Generation) n++;
            return n;
        }
    }

    /// <summary>Textures the GPU holds for this window now (the interface's own atlases aside).</summary>
    public static int TextureCount
    {
        get
        {
            int n = 0;
            foreach (var t in _textures) if (t.Generation == Generation) n++;
            return n;
        }
    }
    internal static void CountDraw() => DrawCalls++;

    /// <summary>Compiles the programs and makes the shadow map; call once the window (and its GL context) exists.</summary>
    public static void Init(int shadowSize = 2048)
    {
        if (Ready) return;
        Generation++;
        _white = new RL.Texture2D { Id = RL.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
        _shadowSize = shadowSize;
        // Up to five corners of the screen clipped at the sky's lower edge, drawn as a fan.
        _skyTriangle = UploadRaw(new Vector3[5], null, null, null, [0, 1, 2, 0, 2, 3, 0, 3, 4]);
        SoftwareRasteriser = IsSoftwareRenderer(RendererName());
        _warmUp = 0;
        Ready = true;
    }

    /// <summary>
    /// Whether the GL driver draws on the CPU (Mesa's llvmpipe or softpipe), where the frame's passes
    /// are sent and waited for by hand (<see cref="FinishPass"/>, <see cref="SendPass"/>).
    /// </summary>
    internal static bool SoftwareRasteriser { get; private set; }

    static bool IsSoftwareRenderer(string? renderer)
        => renderer is not null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase));

    static unsafe string? RendererName()
    {
        const uint GlRenderer = 0x1F01;
        if (GlLibrary() is not { } lib || !System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glGetString", out var fn)) return null;
        var name = ((delegate* unmanaged<uint, byte*>)fn)(GlRenderer);
        return name == null ? null : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)name);
    }

    static unsafe delegate* unmanaged<void> s_glFinish, s_glFlush;
    static bool s_passCallsLooked;

    static void LookUpPassCalls()
    {
        s_passCallsLooked = true;
        if (GlLibrary() is not { } lib) return;
        if (System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glFinish", out var finish)) s_glFinish = (delegate* unmanaged<void>)finish;
        if (System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glFlush", out var flush)) s_glFlush = (delegate* unmanaged<void>)flush;
    }

    /// <summary>Waits until GL has done all that was queued (the profiler's marks), where GL has the call.</summary>
    internal static unsafe void Finish()
    {
        if (!s_passCallsLooked) LookUpPassCalls();
        if (s_glFinish != null) s_glFinish();
    }

    /// <summary>
    /// Under software GL, sends the pass drawn so far and waits until the rasteriser's threads have
    /// filled it. The frame's next draws read what it drew (the shadow map), and left to Mesa (22.3)
    /// the first of them waits for it anyway, at a far higher price: measured on L9, that one draw
    /// cost about a millisecond on top of its own work, and the main thread's shadow and opaque
    /// sections together 5.7 ms a frame at "Low" against 3.6 with the wait taken here.
    /// A GPU needs no such help (a wait there idles it), so elsewhere this does nothing.
    /// </summary>
    internal static void FinishPass()
    {
        if (SendToRasteriser(wait: true)) s_waitedForPass = true;
    }

    // Whether this frame has waited for a pass (FinishPass) since the window's frame began.
    static bool s_waitedForPass;

    /// <summary>
    /// Under software GL, once the frame has waited for its shadow pass, sends the view drawn into
    /// the window to the rasteriser's threads without waiting, so they fill it while this thread
    /// queues the interface. After that wait the interface's copy waits for the view's fill where
    /// it draws (measured on L9 at "High": 3.6-7.6 ms of the interface's section, 0.6-0.9 with the
    /// view sent first). Without it (no shadow pass this frame) the view and the interface go as
    /// one pass, and sending the view alone only moved the wait from the swap to the interface
    /// (measured on L4), so then nothing is sent.
    /// </summary>
    internal static void SendPass()
    {
        if (s_waitedForPass) SendToRasteriser(wait: false);
        s_waitedForPass = false;
    }

    static bool SendToRasteriser(bool wait)
    {
        if (!SoftwareRasteriser) return false;
        if (!s_passCallsLooked) LookUpPassCalls();
        var call = wait ? s_glFinish : s_glFlush;
        if (call == null) return false;
        Flush2D();
        call();
        return true;
    }

    // The programs and the shadow map are made one per frame from the second frame on (WarmUpStep),
    // since the menu's first frame draws none of them; one a draw needs before then is made on the spot.
    static Program Unlit => _unlit ??= new Program(Shaders.Vertex(Shaders.UnlitVertex, false), Shaders.Fragment(Shaders.UnlitFragment), false);
    static Program UnlitInstanced => _unlitInstanced ??= new Program(Shaders.Vertex(Shaders.UnlitVertex, true), Shaders.Fragment(Shaders.UnlitFragment), true);
    static Program Depth => _depth ??= new Program(Shaders.Vertex(Shaders.DepthVertex, false), Shaders.Fragment(Shaders.DepthFragment), false);
    static Program DepthInstanced => _depthInstanced ??= new Program(Shaders.Vertex(Shaders.DepthVertex, true), Shaders.Fragment(Shaders.DepthFragment), true);
    static Program Sky => _sky ??= MakeSky();

    static Program MakeSky()
    {
        var p = new Program(Shaders.Vertex(Shaders.SkyVertex, false), Shaders.Fragment(Shaders.SkyFragment), false);
        p.Shader.Locs[(int)RL.ShaderLocationIndex.MapCubemap] = RL.Raylib.GetShaderLocation(p.Shader, "skyCube");
        return p;
    }

    static int _warmUp = -1;

    /// <summary>
    /// Makes the next program or shadow map not made yet; the window calls this once a frame from
    /// its second frame, so by the time the menu has shown for a moment everything a level draws
    /// with exists, and a broken shader still shows long before play.
    /// </summary>
    public static void WarmUpStep()
    {
        if (!Ready || _warmUp < 0) return;
        // A quarter of a second of noise on one core: made on every core while the menu shows, not
        // while its first frame is drawn (software GL draws on all of them), and waited for only by the first sky.
        _clouds ??= Task.Run(CloudTexture);
        int step = _warmUp++;
        // Only the variants a scene lit by a shadowing sun can ask for: every level and the menu have
        // one. Each linked program holds about two megabytes under software GL (its compiled code
        // and what the compiler keeps for its later variants); one drawn without shadows (a scene with
        // no sun, or a sun that casts none) is made at its first draw.
        while (step < LitVariants && (step & VariantShadows) == 0) step = _warmUp++;
        if (step < LitVariants) { LitProgram(step); return; }
        switch (step - LitVariants)
        {
            case 0: _ = Unlit; break;
            case 1: _ = UnlitInstanced; break;
            case 2: _ = Depth; break;
            case 3: _ = DepthInstanced; break;
            case 4: _ = Sky; break;
            case 5: ScaledFrame.WarmUpCopies(Screen2D.Width, Screen2D.Height); break;
            default: EnsureShadowMaps(); _warmUp = -1; break;
        }
    }

    /// <summary>True once every program and map exists (tests and benchmarks wait for this).</summary>
    internal static bool WarmedUp => _warmUp < 0 && _shadowMap.Id != 0;

    // States drawn ahead ------------------------------------------------------------------------

    // Software GL generates the code of a draw for its program together with the state it draws in
    // (blending and depth writes, how its texture is sampled, the kind of frame it draws into) the
    // first time it meets that combination: about a millisecond each, several for a program's first
    // draw, 20-40 ms for a level's first frame. None of it depends on the level, so once the
    // programs exist, each combination a level's frame can ask for is drawn once, unseen, a few a
    // frame while the menu shows; the frame's camera clear then covers the pixel. What the renderer
    // asks for: each lit variant with shadows (every level's sun casts) opaque, instanced or not, and
    // blended when not instanced (see-through meshes), with no texture or a repeating one (the
    // surfaces'); the unlit program in every blend with no texture, a repeating or a clamped one
    // (effects and their sprites); the depth programs in the shadow maps.
    readonly record struct DrawState(int Program, BlendMode Blend, int Texture);
    const int StateUnlit = LitVariants, StateUnlitInstanced = LitVariants + 1, StateDepth = LitVariants + 2, StateDepthInstanced = LitVariants + 3;
    const int TextureNone = 0, TextureRepeat = 1, TextureClamp = 2;
    static readonly DrawState[] s_states = DrawStates();
    // How far through the list each kind of frame is: the window's own, and the smaller one of a lower quality.
    static readonly int[] s_statesDone = new int[2];
    static RL.Mesh _stateMesh;
    static RL.Texture2D _stateRepeat, _stateClamp;

    static DrawState[] DrawStates()
    {
        var list = new List<DrawState> { new(StateDepth, BlendMode.Opaque, TextureNone), new(StateDepthInstanced, BlendMode.Opaque, TextureNone) };
        for (int variant = 0; variant < LitVariants; variant++)
        {
            if ((variant & VariantShadows) == 0) continue;
            foreach (int texture in (ReadOnlySpan<int>)[TextureNone, TextureRepeat])
            {
                list.Add(new(variant, BlendMode.Opaque, texture));
                if ((variant & VariantInstanced) == 0) list.Add(new(variant, BlendMode.Alpha, texture));
            }
        }
        foreach (var blend in (ReadOnlySpan<BlendMode>)[BlendMode.Opaque, BlendMode.Alpha, BlendMode.Additive])
            foreach (int texture in (ReadOnlySpan<int>)[TextureNone, TextureRepeat, TextureClamp])
                list.Add(new(StateUnlit, blend, texture));
        list.Add(new(StateUnlitInstanced, BlendMode.Opaque, TextureNone));
        list.Add(new(StateUnlitInstanced, BlendMode.Opaque, TextureRepeat));
        return list.ToArray();
    }

    /// <summary>How many of the states a level draws in are still to be drawn ahead for this kind of frame.</summary>
    internal static int StatesToDraw(bool scaled) => s_states.Length - s_statesDone[scaled ? 1 : 0];

    /// <summary>True once every state a level draws in has been drawn ahead for this kind of frame.</summary>
    internal static bool StatesDrawn(bool scaled) => StatesToDraw(scaled) == 0;

    /// <summary>
    /// Draws the next states not yet drawn for the frame bound now (the window's, or the smaller one
    /// when <paramref name="scaled"/>) onto one pixel, for about <paramref name="budgetMs"/>: call
    /// before a camera that clears the frame, which hides them. They are not counted as the frame's draws.
    /// </summary>
    internal static void DrawStatesAhead(bool scaled, int width, int height, double budgetMs)
    {
        if (!WarmedUp) return;
        ref int done = ref s_statesDone[scaled ? 1 : 0];
        if (done >= s_states.Length) return;
        int calls = DrawCalls;
        long triangles = Triangles;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        BeginUnseen();
        try
        {
            if (_stateMesh.VaoId == 0)
            {
                // Half the view, so the scissor's pixel is really drawn: no stage can skip the draw as empty.
                _stateMesh = UploadRaw([new(-1, -1, 0.5f), new(1, -1, 0.5f), new(-1, 1, 0.5f)], null, [Vector2.Zero, Vector2.UnitX, Vector2.UnitY], null, [0, 1, 2]);
                _stateRepeat = StateTexture(RL.TextureWrap.Repeat);
                _stateClamp = StateTexture(RL.TextureWrap.Clamp);
            }
            do DrawOne(s_states[done++], width, height);
            while (done < s_states.Length && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < budgetMs);
        }
        finally
        {
            EndUnseen();
            DrawCalls = calls;
            Triangles = triangles;
        }
        if (StatesDrawn(false) || StatesDrawn(true)) ForgetStateObjects();
    }

    // Mipmapped and filtered as the surfaces' textures are; its sides a power of two, as theirs are.
    static RL.Texture2D StateTexture(RL.TextureWrap wrap)
    {
        var image = RL.Raylib.GenImageColor(4, 4, RL.Color.White);
        var texture = LoadMipmapped(image);
        RL.Raylib.UnloadImage(image);
        RL.Raylib.SetTextureFilter(texture, RL.TextureFilter.Bilinear);
        RL.Raylib.SetTextureWrap(texture, wrap);
        return texture;
    }

    static void ForgetStateObjects()
    {
        if (_stateMesh.VaoId == 0) return;
        RL.Raylib.UnloadMesh(_stateMesh);
        RL.Raylib.UnloadTexture(_stateRepeat);
        RL.Raylib.UnloadTexture(_stateClamp);
        _stateMesh = default;
        _stateRepeat = _stateClamp = default;
    }

    static readonly Matrix4x4[] s_stateModels = [Matrix4x4.Identity];

    static void DrawOne(DrawState state, int width, int height)
    {
        bool depth = state.Program is StateDepth or StateDepthInstanced;
        bool instanced = state.Program is StateDepthInstanced or StateUnlitInstanced || (state.Program < LitVariants && (state.Program & VariantInstanced) != 0);
        // Into the shadow map itself, for its depth format, under the one pixel's scissor: its corner
        // texel, where shadows have faded out at the edge of the box, and nothing is cleared.
        if (depth) BindShadowMap(Matrix4x4.Identity, Matrix4x4.Identity);
        else
        {
            BeginView(Matrix4x4.Identity, Matrix4x4.Identity);
            // Culling is not part of the code generated (and would drop the triangle).
            SetBlend(state.Blend, doubleSided: true);
        }
        var p = state.Program switch
        {
            StateDepth => Depth,
            StateDepthInstanced => DepthInstanced,
            StateUnlit => Unlit,
            StateUnlitInstanced => UnlitInstanced,
            _ => LitProgram(state.Program),
        };
        var keep = p.Material.Maps[0].Texture;
        if (!depth)
        {
            p.Material.Maps[0].Texture = state.Texture switch { TextureRepeat => _stateRepeat, TextureClamp => _stateClamp, _ => _white };
            if (p.FrameStamp != _frameStamp) ApplyFrame(p);
        }
        if (instanced) RL.Raylib.DrawMeshInstanced(_stateMesh, p.Material, s_stateModels, 1);
        else RL.Raylib.DrawMesh(_stateMesh, p.Material, Matrix4x4.Identity);
        p.Material.Maps[0].Texture = keep;
        if (depth) UnbindShadowMap(width, height);
        else EndView();
    }

    static void EnsureShadowMaps()
    {
        if (_shadowMap.Id != 0) return;
        int size = _shadowSize;
        // A driver that cannot draw into the 16-bit texture gets the one raylib makes.
        bool complete = false;
        foreach (bool small in (ReadOnlySpan<bool>)[true, false])
        {
            uint? texture = small ? LoadDepth16(size) : RL.Rlgl.LoadTextureDepth(size, size, false);
            if (texture is not uint id) continue;
            _shadowFbo = RL.Rlgl.LoadFramebuffer();
            _shadowTexture = id;
            RL.Rlgl.EnableFramebuffer(_shadowFbo);
            RL.Rlgl.FramebufferAttach(_shadowFbo, id, RL.FramebufferAttachType.Depth, RL.FramebufferAttachTextureType.Texture2D, 0);
            complete = RL.Rlgl.FramebufferComplete(_shadowFbo);
            RL.Rlgl.ClearScreenBuffers();
            RL.Rlgl.DisableFramebuffer();
            if (complete) { SetShadowSampling(id); break; }
            RL.Rlgl.UnloadFramebuffer(_shadowFbo);
            RL.Rlgl.UnloadTexture(id);
        }
        if (!complete) throw new InvalidOperationException("The shadow map framebuffer is incomplete.");
        _shadowMap = new RL.Texture2D { Id = _shadowTexture, Width = size, Height = size, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR32 };
        foreach (var p in _lit) if (p is not null) BindShadowMaps(p);
    }

    // raylib lets the driver pick the depth format, and software GL picks 32 bits a texel: 16 MB for
    // the scenery map. 16 bits are 2 mm steps over the light's depth range, far finer than the 4 cm
    // bias the lookup compares with, so the shadows come out the same from half the memory.
    static unsafe delegate* unmanaged<int, uint*, void> s_glGenTextures;
    static unsafe delegate* unmanaged<uint, uint, void> s_glBindTexture;
    static unsafe delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> s_glTexImage2D;
    static unsafe delegate* unmanaged<uint, uint, int, void> s_glTexParameteri;
    static bool? s_glTextureCalls;

    /// <summary>
    /// Whether the GL calls raylib does not offer for textures could be reached. With them the shadow
    /// maps compare and filter in the sampler (one read a map); without, the lit program reads depths.
    /// </summary>
    static bool GlTextureCalls => s_glTextureCalls ??= FindGlTextureCalls();

    static bool FindGlTextureCalls()
    {
        if (GlLibrary() is not { } lib
            || !System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glGenTextures", out var gen)
            || !System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glBindTexture", out var bind)
            || !System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glTexImage2D", out var image)
            || !System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "glTexParameteri", out var parameter))
            return false;
        s_glGenTextures = (delegate* unmanaged<int, uint*, void>)gen;
        s_glBindTexture = (delegate* unmanaged<uint, uint, void>)bind;
        s_glTexParameteri = (delegate* unmanaged<uint, uint, int, void>)parameter;
        s_glTexImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)image;
        return true;
    }

    const uint GlTexture2D = 0x0DE1;

    /// <summary>A 16-bit depth texture of the size; null where the GL library could not be reached.</summary>
    static uint? LoadDepth16(int size)
    {
        if (!GlTextureCalls) return null;
        const uint DepthComponent = 0x1902, UnsignedShort = 0x1403;
        const int DepthComponent16 = 0x81A5;
        uint id = 0;
        s_glGenTextures(1, &id);
        if (id == 0) return null;
        s_glBindTexture(GlTexture2D, id);
        s_glTexImage2D(GlTexture2D, 0, DepthComponent16, size, size, 0, DepthComponent, UnsignedShort, null);
        s_glBindTexture(GlTexture2D, 0);
        return id;
    }

    /// <summary>
    /// How the shadow map is read: compared with the pixel's depth and filtered where the GL calls are
    /// there, plain nearest depths otherwise. Past its edge it repeats its border texels (the lit
    /// program fades shadows out there anyway).
    /// </summary>
    static void SetShadowSampling(uint id)
    {
        const uint MinFilter = 0x2801, MagFilter = 0x2800, WrapS = 0x2802, WrapT = 0x2803;
        const uint CompareMode = 0x884C, CompareFunc = 0x884D;
        const int Linear = 0x2601, ClampToEdge = 0x812F;
        const int CompareRefToTexture = 0x884E, LessOrEqual = 0x0203;
        if (!GlTextureCalls) return; // raylib's own depth texture: nearest and clamped already
        s_glBindTexture(GlTexture2D, id);
        s_glTexParameteri(GlTexture2D, MinFilter, Linear);
        s_glTexParameteri(GlTexture2D, MagFilter, Linear);
        s_glTexParameteri(GlTexture2D, CompareMode, CompareRefToTexture);
        s_glTexParameteri(GlTexture2D, CompareFunc, LessOrEqual);
        s_glTexParameteri(GlTexture2D, WrapS, ClampToEdge);
        s_glTexParameteri(GlTexture2D, WrapT, ClampToEdge);
        s_glBindTexture(GlTexture2D, 0);
    }

    static nint? s_glLibrary;
    static bool s_glLibraryLooked;

    /// <summary>The system's GL library, for the few calls raylib does not offer; null where it cannot be loaded.</summary>
    internal static nint? GlLibrary()
    {
        if (s_glLibraryLooked) return s_glLibrary;
        s_glLibraryLooked = true;
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (System.Runtime.InteropServices.NativeLibrary.TryLoad(lib, out var handle)) s_glLibrary = handle;
        return s_glLibrary;
    }

    /// <summary>Forgets the window's GPU objects (the context that held them is gone).</summary>
    public static void Shutdown()
    {
        if (!Ready) return;
        foreach (var p in _lit.Concat([_unlit, _unlitInstanced, _depth, _depthInstanced, _sky]))
            if (p is not null) RL.Raylib.UnloadShader(p.Shader);
        Array.Clear(_lit);
        _unlit = _unlitInstanced = _depth = _depthInstanced = _sky = null;
        foreach (var m in _meshes) if (m.Generation == Generation) RL.Raylib.UnloadMesh(m.Mesh);
        foreach (var t in _textures) if (t.Generation == Generation) RL.Raylib.UnloadTexture(t.Texture);
        _meshes.Clear();
        _textures.Clear();
        RL.Raylib.UnloadMesh(_skyTriangle);
        if (_skyTexture != 0) RL.Rlgl.UnloadTexture(_skyTexture);
        if (_skyAheadTexture != 0) RL.Rlgl.UnloadTexture(_skyAheadTexture);
        _skyTexture = _skyAheadTexture = 0;
        _skyCube?.Stop();
        _skyCube = null;
        if (_shadowMap.Id != 0)
        {
            RL.Rlgl.UnloadFramebuffer(_shadowFbo);
            RL.Rlgl.UnloadTexture(_shadowTexture);
            _shadowMap = default;
        }
        _warmUp = -1;
        ForgetStateObjects();
        Array.Clear(s_statesDone);
        ReleaseBatch();
        Ready = false;
        Generation++; // whatever still holds a GPU object from this window must not free it again
    }

    static Program Prog(Pass pass, bool instanced, Material? mat)
    {
        Program p = pass switch
        {
            Pass.Lit => LitProgram((instanced ? VariantInstanced : 0)
                | (_frameShadows ? VariantShadows : 0)
                | (mat is not null && mat.smoothness > 0.05f ? VariantSpecular : 0)),
            Pass.Unlit => instanced ? UnlitInstanced : Unlit,
            _ => instanced ? DepthInstanced : Depth,
        };
        if (pass != Pass.Depth && p.FrameStamp != _frameStamp) ApplyFrame(p);
        return p;
    }

    static Program LitProgram(int variant)
    {
        if (_lit[variant] is { } made) return made;
        string defines = ((variant & VariantShadows) != 0 ? "#define SHADOWS\n" : "")
            + ((variant & VariantSpecular) != 0 ? "#define SPECULAR\n" : "")
            + (GlTextureCalls ? "#define COMPARE\n" : "");
        bool instanced = (variant & VariantInstanced) != 0;
        var p = new Program(Shaders.Vertex(Shaders.LitVertex, instanced, defines), Shaders.Fragment(Shaders.LitFragment, defines), instanced) { IsLit = true };
        if (_shadowMap.Id != 0) BindShadowMaps(p);
        return _lit[variant] = p;
    }

    static void BindShadowMaps(Program p)
    {
        p.Material.Maps[(int)RL.MaterialMapIndex.Occlusion].Texture = _shadowMap;
    }

    // Resources -----------------------------------------------------------------------------

    internal static RL.Mesh MeshFor(Mesh mesh)
    {
        var h = mesh.GpuHandle as GpuMesh;
        if (h is not null && h.Generation == Generation)
        {
            h.Epoch = _epoch;
            if (h.Version == mesh.Version) return h.Mesh;
            RL.Raylib.UnloadMesh(h.Mesh);
        }
        else
        {
            if (h is null) { h = new GpuMesh(); mesh.GpuHandle = h; }
            _meshes.Add(h);
        }
        h.Mesh = Upload(mesh);
        h.Version = mesh.Version;
        h.Generation = Generation;
        h.Epoch = _epoch;
        return h.Mesh;
    }

    /// <summary>
    /// A scene has started: every GPU copy it may draw (its renderers' meshes and textures, those of
    /// objects still switched off, such as chunks and pooled arrows, included) is claimed through
    /// <paramref name="claim"/>, which uploads what is missing now rather than in the middle of play,
    /// and every copy nothing claimed (the scenes before drew them) is freed.
    /// </summary>
    public static void ClaimAndFree(Action claim)
    {
        _epoch++;
        claim();
        for (int i = _meshes.Count - 1; i >= 0; i--)
        {
            var m = _meshes[i];
            if (m.Epoch == _epoch) continue;
            RL.Raylib.UnloadMesh(m.Mesh);
            m.Generation = 0;
            _meshes[i] = _meshes[^1];
            _meshes.RemoveAt(_meshes.Count - 1);
        }
        for (int i = _textures.Count - 1; i >= 0; i--)
        {
            var t = _textures[i];
            if (t.Epoch == _epoch) continue;
            RL.Raylib.UnloadTexture(t.Texture);
            t.Generation = 0;
            _textures[i] = _textures[^1];
            _textures.RemoveAt(_textures.Count - 1);
        }
    }

    internal static void Claim(Mesh? mesh)
    {
        if (mesh is null) return;
        MeshFor(mesh);
        if (mesh.lowDetail is { } low) MeshFor(low);
    }

    internal static void Claim(Texture2D? texture)
    {
        if (texture is not null) TextureFor(texture);
    }

    static RL.Mesh Upload(Mesh mesh)
    {
        var v = mesh.vertices; var n = mesh.normals; var uv = mesh.uv; var c = mesh.colors; var t = mesh.triangles;
        if (v.Length <= ushort.MaxValue) return UploadRaw(v, n, uv, c, t);
        // raylib indexes with 16 bits: draw a big mesh as an unindexed triangle list instead.
        var ev = new Vector3[t.Length]; var en = new Vector3[t.Length]; var euv = new Vector2[t.Length];
        var ec = c is null ? null : new Color[t.Length];
        for (int i = 0; i < t.Length; i++)
        {
            int k = t[i];
            ev[i] = v[k];
            en[i] = k < n.Length ? n[k] : Vector3.UnitY;
            euv[i] = k < uv.Length ? uv[k] : Vector2.Zero;
            if (ec is not null) ec[i] = c![k];
        }
        return UploadRaw(ev, en, euv, ec, null);
    }

    static RL.Mesh UploadRaw(Vector3[] v, Vector3[]? n, Vector2[]? uv, Color[]? c, int[]? t)
    {
        var m = new RL.Mesh { VertexCount = v.Length, TriangleCount = t is null ? v.Length / 3 : t.Length / 3 };
        m.Vertices = (float*)RL.Raylib.MemAlloc((uint)(v.Length * 12));
        m.Normals = (float*)RL.Raylib.MemAlloc((uint)(v.Length * 12));
        m.TexCoords = (float*)RL.Raylib.MemAlloc((uint)(v.Length * 8));
        m.Colors = (byte*)RL.Raylib.MemAlloc((uint)(v.Length * 4));
        for (int i = 0; i < v.Length; i++)
        {
            m.Vertices[i * 3] = v[i].X; m.Vertices[i * 3 + 1] = v[i].Y; m.Vertices[i * 3 + 2] = v[i].Z;
            Vector3 nn = n is not null && i < n.Length ? n[i] : Vector3.UnitY;
            m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = nn.Z;
            Vector2 tc = uv is not null && i < uv.Length ? uv[i] : Vector2.Zero;
            m.TexCoords[i * 2] = tc.X; m.TexCoords[i * 2 + 1] = tc.Y;
            Color cc = c is not null && i < c.Length ? c[i] : Color.White;
            m.Colors[i * 4] = ToByte(cc.r); m.Colors[i * 4 + 1] = ToByte(cc.g); m.Colors[i * 4 + 2] = ToByte(cc.b); m.Colors[i * 4 + 3] = ToByte(cc.a);
        }
        if (t is not null)
        {
            m.Indices = (ushort*)RL.Raylib.MemAlloc((uint)(t.Length * 2));
            for (int i = 0; i < t.Length; i++) m.Indices[i] = (ushort)t[i];
        }
        RL.Raylib.UploadMesh(ref m, false);
        // raylib keeps a CPU copy for meshes it may change; ours never do (a changed mesh is uploaded
        // anew), and under software GL the GPU copy is in the same memory: one copy is enough. The
        // indices stay: raylib draws a mesh indexed only when it still has them.
        RL.Raylib.MemFree(m.Vertices); m.Vertices = null;
        RL.Raylib.MemFree(m.Normals); m.Normals = null;
        RL.Raylib.MemFree(m.TexCoords); m.TexCoords = null;
        RL.Raylib.MemFree(m.Colors); m.Colors = null;
        return m;
    }

    internal static RL.Texture2D TextureFor(Texture2D? tex)
    {
        if (tex is null) return _white;
        var h = tex.GpuHandle as GpuTexture;
        if (h is not null && h.Generation == Generation)
        {
            h.Epoch = _epoch;
            if (h.Version == tex.Version) return h.Texture;
            RL.Raylib.UnloadTexture(h.Texture);
        }
        else
        {
            if (h is null) { h = new GpuTexture(); tex.GpuHandle = h; }
            _textures.Add(h);
        }
        fixed (byte* p = tex.PixelArray)
        {
            var img = new RL.Image { Data = p, Width = tex.width, Height = tex.height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
            h.Texture = tex.filterMode != FilterMode.Point ? LoadMipmapped(img) : RL.Raylib.LoadTextureFromImage(img);
        }
        RL.Raylib.SetTextureFilter(h.Texture, tex.filterMode switch
        {
            FilterMode.Point => RL.TextureFilter.Point,
            FilterMode.Bilinear => RL.TextureFilter.Bilinear,
            _ => RL.TextureFilter.Trilinear,
        });
        RL.Raylib.SetTextureWrap(h.Texture, tex.wrapMode == TextureWrapMode.Repeat ? RL.TextureWrap.Repeat : RL.TextureWrap.Clamp);
        h.Version = tex.Version;
        h.Generation = Generation;
        h.Epoch = _epoch;
        return h.Texture;
    }

    /// <summary>
    /// A texture with its mipmaps, which are made on the CPU and uploaded with it: software GL makes
    /// them many times slower (80 ms for a 1024² atlas, against 8 ms here).
    /// </summary>
    internal static RL.Texture2D LoadMipmapped(RL.Image image)
    {
        var copy = RL.Raylib.ImageCopy(image);
        RL.Raylib.ImageMipmaps(ref copy);
        var texture = RL.Raylib.LoadTextureFromImage(copy);
        RL.Raylib.UnloadImage(copy);
        return texture;
    }

    // The cloud layers baked into one tileable texture so the sky reads it once a pixel: red is the
    // broad layer's shading of the clouds (eased already), green the density, the broad layer with a
    // finer one three times as dense laid over it.
    static Texture2D CloudTexture()
    {
        const int size = 512;
        var t = new Texture2D(size, size, "Clouds");
        // Rows side by side: each pixel is its own, and the noise is a pure function.
        Parallel.For(0, size, y =>
        {
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size, v = y / (float)size;
                float broad = ProceduralTexture.Fbm(u, v, 4, 5, 41);
                float fu = 3 * u + 0.31f, fv = 3 * v + 0.17f;
                float fine = ProceduralTexture.Fbm(fu - MathF.Floor(fu), fv - MathF.Floor(fv), 8, 4, 97);
                float shade = Mathf.InverseLerp(0.35f, 0.75f, broad);
                t.SetPixel(x, y, new Color(shade * shade * (3 - 2 * shade), broad * 0.7f + fine * 0.3f, 0, 1));
            }
        });
        return t;
    }

    static byte ToByte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    // Frame state ---------------------------------------------------------------------------

    /// <summary>
    /// Keeps the frame's light, fog and shadow matrix; each program takes them the first time it draws in
    /// the frame, so programs a frame does not use cost nothing.
    /// </summary>
    public static void SetFrame(in FrameLighting l, Vector3 viewPos, in Matrix4x4 lightViewProj, bool shadows, float shadowWorldTexel, float shadowDepthRange)
    {
        _frameStamp++;
        _frameLight = l;
        _frameViewPos = viewPos;
        _frameLightVP = lightViewProj;
        _frameShadows = shadows;
        _frameShadowTexel = shadowWorldTexel;
        _frameShadowRange = shadowDepthRange;
    }

    static void ApplyFrame(Program p)
    {
        p.FrameStamp = _frameStamp;
        ref readonly var l = ref _frameLight;
        p.Set("sunDir", l.SunDirection);
        p.Set("viewPos", _frameViewPos);
        p.Set("fogColor", l.FogColor);
        p.Set("sunFogColor", l.SunFogColor);
        p.Set("fogDensity", l.FogDensity);
        if (p.IsLit)
        {
            p.Set("sunColor", l.SunColor);
            p.Set("ambientSky", l.AmbientSky);
            p.Set("ambientGround", l.AmbientGround);
            p.Set("lightVP", _frameLightVP);
            p.Set("shadowStrength", l.ShadowStrength);
            p.Set("shadowTexel", 1f / _shadowSize);
            p.Set("normalOffset", _frameShadowTexel * 1.5f);
            // Depth is compared in 0..1 over the light's range: keep the bias at about 4 cm.
            p.Set("shadowBias", 0.04f / MathF.Max(_frameShadowRange, 1f));
        }
    }

    // What the sky's cube is filled from: the frame's light and atmosphere.
    static SkyCube.Look SkyLook(in FrameLighting l)
    {
        float discEdge = MathF.Cos(l.SunSize);
        // The cover's ramp runs from 1 - cover to 1.05 - cover / 2 of the density.
        return new SkyCube.Look(l.SunDirection, l.ZenithColor, l.HorizonColor, l.GroundColor,
            Vector3.Normalize(l.SunColor + new Vector3(1e-3f)) * 1.2f, Vector3.Lerp(l.HorizonColor, Vector3.One, 0.75f),
            discEdge, 1f / MathF.Max(MathF.Cos(l.SunSize * 0.7f) - discEdge, 1e-6f),
            1f - l.CloudCover, 1f / MathF.Max(0.05f + 0.5f * l.CloudCover, 1e-6f), l.CloudCover > 0 ? 0.9f : 0f);
    }

    /// <summary>Points raylib's matrices at a 3D view; <see cref="EndView"/> puts the 2D ones back.</summary>
    public static void BeginView(in Matrix4x4 view, in Matrix4x4 projection)
    {
        Flush2D();
        _savedProjection = RL.Rlgl.GetMatrixProjection();
        _savedModelView = RL.Rlgl.GetMatrixModelview();
        RL.Rlgl.SetMatrixProjection(GpuMath.ToRaylib(projection));
        RL.Rlgl.SetMatrixModelView(GpuMath.ToRaylib(view));
        RL.Rlgl.EnableDepthTest();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.SetCullFace(0); // the view's Z flip mirrors the image: our front faces are GL's back faces
    }

    public static void EndView()
    {
        Flush2D();
        RL.Rlgl.SetCullFace(1);
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.DisableDepthTest();
        RL.Rlgl.EnableColorBlend();
        RL.Rlgl.SetBlendMode(RL.BlendMode.Alpha);
        RL.Rlgl.SetMatrixProjection(_savedProjection);
        RL.Rlgl.SetMatrixModelView(_savedModelView);
    }

    /// <summary>Starts drawing depth into the whole shadow map, cleared.</summary>
    public static void BeginShadowPass(in Matrix4x4 lightView, in Matrix4x4 lightProjection)
        => BeginShadowPass(lightView, lightProjection, 0, 0, _shadowSize, _shadowSize);

    /// <summary>Starts drawing depth into a rectangle of texels of the shadow map (from its lower left), cleared; the rest is kept.</summary>
    public static void BeginShadowPass(in Matrix4x4 lightView, in Matrix4x4 lightProjection, int x, int y, int width, int height)
    {
        BindShadowMap(lightView, lightProjection);
        // The clear and every draw stay inside the rectangle.
        RL.Rlgl.EnableScissorTest();
        RL.Rlgl.Scissor(x, y, width, height);
        RL.Rlgl.ClearScreenBuffers();
    }

    public static void EndShadowPass(int screenWidth, int screenHeight)
    {
        RL.Rlgl.DisableScissorTest();
        UnbindShadowMap(screenWidth, screenHeight);
    }

    // Draws go into the shadow map from here, nothing cleared, the scissor as it is.
    static void BindShadowMap(in Matrix4x4 lightView, in Matrix4x4 lightProjection)
    {
        EnsureShadowMaps();
        BeginView(lightView, lightProjection);
        RL.Rlgl.EnableFramebuffer(_shadowFbo);
        RL.Rlgl.Viewport(0, 0, _shadowSize, _shadowSize);
        RL.Rlgl.DisableColorBlend();
        // Both sides into the map: open shapes (planes, leaves) still cast, and the bias handles acne.
        RL.Rlgl.DisableBackfaceCulling();
    }

    static void UnbindShadowMap(int screenWidth, int screenHeight)
    {
        // Back to the frame being drawn: the window's, or the smaller one of a lower quality.
        if (ScaledFrame.BoundFramebuffer is uint frame) RL.Rlgl.EnableFramebuffer(frame);
        else RL.Rlgl.DisableFramebuffer();
        RL.Rlgl.Viewport(0, 0, screenWidth, screenHeight);
        EndView();
    }

    // raylib clears colour and depth together; a camera that draws over another (a weapon view)
    // needs the depth alone cleared, so glClear is taken from the system's GL library.
    static unsafe delegate* unmanaged<uint, void> s_glClear;
    static bool s_glClearLooked;

    /// <summary>Clears the depth buffer only; false where the GL library could not be reached.</summary>
    public static bool ClearDepth()
    {
        if (!s_glClearLooked)
        {
            s_glClearLooked = true;
            if (GlLibrary() is { } handle && System.Runtime.InteropServices.NativeLibrary.TryGetExport(handle, "glClear", out var fn))
                s_glClear = (delegate* unmanaged<uint, void>)fn;
        }
        if (s_glClear == null) return false;
        Flush2D();
        s_glClear(0x100); // GL_DEPTH_BUFFER_BIT
        return true;
    }

    // Draws ---------------------------------------------------------------------------------

    static void Prepare(Program p, Material? mat, Pass pass)
    {
        if (pass == Pass.Depth || mat is null) return;
        p.Material.Maps[0].Texture = TextureFor(mat.mainTexture);
        Color c = mat.color;
        p.Set("tint", new Vector4(c.r, c.g, c.b, c.a));
        Vector2 o = mat.mainTextureOffset, s = mat.mainTextureScale;
        p.Set("texTransform", new Vector4(o.X, o.Y, s.X, s.Y));
        if (pass == Pass.Lit)
        {
            p.Set("smoothness", mat.smoothness);
            p.Set("emission", new Vector3(mat.emission.r, mat.emission.g, mat.emission.b));
        }
        else p.Set("fogAmount", 1f);
    }

    public static void SetBlend(BlendMode blend, bool doubleSided)
    {
        Flush2D();
        if (doubleSided) RL.Rlgl.DisableBackfaceCulling(); else RL.Rlgl.EnableBackfaceCulling();
        switch (blend)
        {
            case BlendMode.Opaque:
                RL.Rlgl.DisableColorBlend();
                RL.Rlgl.EnableDepthMask();
                break;
            case BlendMode.Alpha:
                RL.Rlgl.EnableColorBlend();
                RL.Rlgl.SetBlendMode(RL.BlendMode.Alpha);
                RL.Rlgl.DisableDepthMask();
                break;
            case BlendMode.Additive:
                RL.Rlgl.EnableColorBlend();
                RL.Rlgl.SetBlendMode(RL.BlendMode.Additive);
                RL.Rlgl.DisableDepthMask();
                break;
        }
    }

    /// <summary>One mesh.</summary>
    public static void Draw(Mesh mesh, Material? mat, in Matrix4x4 model, Pass pass)
    {
        var p = Prog(pass, false, mat);
        Prepare(p, mat, pass);
        RL.Raylib.DrawMesh(MeshFor(mesh), p.Material, GpuMath.ToRaylib(model));
        DrawCalls++;
        Triangles += mesh.triangleCount;
    }

    /// <summary>One call for many copies; <paramref name="raylibModels"/> are already transposed.</summary>
    public static void DrawInstanced(Mesh mesh, Material? mat, Matrix4x4[] raylibModels, int count, Pass pass)
    {
        if (count <= 0) return;
        var p = Prog(pass, true, mat);
        Prepare(p, mat, pass);
        RL.Raylib.DrawMeshInstanced(MeshFor(mesh), p.Material, raylibModels, count);
        DrawCalls++;
        Triangles += (long)mesh.triangleCount * count;
    }

    /// <summary>A mesh rewritten every frame, already in world space.</summary>
    internal static void DrawDynamic(in RL.Mesh mesh, int triangles, Material mat, Pass pass = Pass.Unlit)
    {
        if (triangles <= 0) return;
        var p = Prog(pass, false, mat);
        Prepare(p, mat, pass);
        var m = mesh;
        m.TriangleCount = triangles;
        RL.Raylib.DrawMesh(m, p.Material, Matrix4x4.Identity);
        DrawCalls++;
        Triangles += triangles;
    }

    /// <summary>
    /// Draws the sky behind what is drawn, over the part of the screen that can show more than its
    /// ground colour: the screen is cleared to that colour, and far enough below the horizon the
    /// gradient reaches it, so those pixels (most of them hidden by the ground) are not shaded at all.
    /// </summary>
    public static void DrawSky(in Matrix4x4 viewProjection)
    {
        Matrix4x4.Invert(viewProjection, out var inv);
        Span<Vector2> poly = stackalloc Vector2[5];
        int n = GpuMath.SkyRegion(inv, _frameViewPos, SkyGroundSlope, poly);
        if (n < 3) return;
        var positions = _skyCorners;
        for (int i = 0; i < 5; i++) positions[i] = new Vector3(poly[Math.Min(i, n - 1)], 0);
        fixed (Vector3* p = positions) RL.Raylib.UpdateMeshBuffer(_skyTriangle, 0, p, 5 * 12, 0);

        var sky = Sky;
        var cube = SkyFaces();
        ref readonly var l = ref _frameLight;
        // A scene drawn ahead unseen needs the sky's state, not its look: filling the cube for it would
        // cost a fill now and another when the scene still showing draws its own sky next frame.
        if (!_unseen || _skyTexture == 0)
        {
            var look = SkyLook(l);
            if (_skyAheadTexture != 0 && cube.TakeAhead(look))
            {
                // The faces of a scene built over frames, filled and sent while it was built.
                ShowSkyTexture(sky, _skyAheadTexture);
                _skyAheadTexture = 0;
            }
            else
            {
                bool newLook = !cube.Shows(look);
                if (cube.Update(look, SkyDrift(l)))
                {
                    // A new texture each time: the last frame's pass, which read the old one, is done.
                    uint texture;
                    fixed (byte* px = cube.Pixels) texture = RL.Rlgl.LoadTextureCubemap(px, SkyCube.Size, RL.PixelFormat.UncompressedR8G8B8A8, 1);
                    ShowSkyTexture(sky, texture);
                    // Filled at once: what was filled ahead was of another look (say the scene's Starts moved its sun).
                    if (newLook && _skyAheadTexture != 0)
                    {
                        RL.Rlgl.UnloadTexture(_skyAheadTexture);
                        _skyAheadTexture = 0;
                    }
                }
            }
        }
        if (sky.FrameStamp != _frameStamp) ApplyFrame(sky);
        sky.Set("invViewProj", inv);
        RL.Rlgl.DisableColorBlend();
        RL.Rlgl.DisableBackfaceCulling();
        RL.Rlgl.DisableDepthMask();
        var mesh = _skyTriangle;
        mesh.TriangleCount = n - 2;
        RL.Raylib.DrawMesh(mesh, sky.Material, Matrix4x4.Identity);
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }

    static SkyCube SkyFaces() => _skyCube ??= new SkyCube((_clouds ??= Task.FromResult(CloudTexture())).Result);

    static Vector2 SkyDrift(in FrameLighting l) => new(l.CloudTime * 0.002f, l.CloudTime * 0.0007f);

    static void ShowSkyTexture(Program sky, uint texture)
    {
        if (_skyTexture != 0) RL.Rlgl.UnloadTexture(_skyTexture);
        _skyTexture = texture;
        sky.Material.Maps[(int)RL.MaterialMapIndex.Cubemap].Texture = new RL.Texture2D { Id = texture, Width = SkyCube.Size, Height = SkyCube.Size, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>
    /// Fills the sky of a scene being built, lit by <paramref name="light"/>, on the sky's worker; null
    /// when there is nothing to fill (no window, or the sky shown now is of that look already). Once
    /// the task is done, <see cref="SendSkyAhead"/> sends the faces, and the scene's first frame that
    /// draws a sky of that look shows them as they are.
    /// </summary>
    internal static Task? FillSkyAhead(in FrameLighting light)
    {
        if (!Ready) return null;
        var cube = SkyFaces();
        var look = SkyLook(light);
        if (cube.Shows(look)) return null;
        return cube.Ahead(look, SkyDrift(light));
    }

    /// <summary>Sends the faces <see cref="FillSkyAhead"/> filled (its task done) to a texture of their own.</summary>
    internal static void SendSkyAhead()
    {
        if (!Ready || _skyCube is not { } cube) return;
        if (_skyAheadTexture != 0) RL.Rlgl.UnloadTexture(_skyAheadTexture);
        fixed (byte* px = cube.AheadPixels) _skyAheadTexture = RL.Rlgl.LoadTextureCubemap(px, SkyCube.Size, RL.PixelFormat.UncompressedR8G8B8A8, 1);
    }

    /// <summary>How far below the horizon (as a share of a view direction's length) the sky is all ground colour.</summary>
    internal const float SkyGroundSlope = 1f / 6f;
    static readonly Vector3[] _skyCorners = new Vector3[5];
}

using System.Numerics;

namespace Velmora.Platform;

/// <summary>
/// Something the cameras draw. <see cref="sharedMaterial"/> is the material as the scene gave it,
/// possibly shared with other objects; the first read of <see cref="material"/> gives this renderer its
/// own copy, so that a script scrolling one object's texture does not scroll every object that shares it.
/// </summary>
public abstract class Renderer : Behaviour, Rendering.IGpuClaims
{
    Material? _shared;
    bool _ownsMaterial;

    public Material? sharedMaterial
    {
        get => _shared;
        set { _shared = value; _ownsMaterial = false; }
    }

    /// <summary>This renderer's own material, copied from the shared one on first use.</summary>
    public Material material
    {
        get
        {
            if (!_ownsMaterial)
            {
                _shared = _shared is null ? new Material($"{name} material") : new Material(_shared) { name = $"{_shared.name} (Instance)" };
                _ownsMaterial = true;
            }
            return _shared!;
        }
        set { _shared = value; _ownsMaterial = true; }
    }

    public bool castShadows { get; set; } = true;
    /// <summary>Promises that the object never moves, so its shadow is kept in the scenery shadow map.</summary>
    public bool isStatic { get; set; }
    /// <summary>True while the renderer is switched on and its object is active.</summary>
    public bool isVisible => isActiveAndEnabled;

    protected override void OnEnable()
    {
        // Switched on (again): it may have been anywhere meanwhile, so its stillness counts afresh.
        _stillFrames = 0;
        _lastDrawnFrame = -1;
        _joined = false;
        RenderSystem.For(gameObject.Engine).Add(this);
    }
    protected override void OnDisable() => RenderSystem.For(gameObject.Engine).Remove(this);

    // How many frames in a row it has been drawn where it was drawn the frame before. A caster that
    // has stood still for a while (an intact prop, a settled chunk) is drawn with the scenery into
    // the shadow map, which is drawn whole only when what it holds changes; only what really moves
    // is drawn again each frame, where it is.
    Matrix4x4 _lastModel;
    int _lastDrawnFrame = -1, _stillFrames;
    bool _joined;

    /// <summary>Frames a caster stands still before its shadow goes in with the scenery's.</summary>
    internal const int StillFrames = 60;

    /// <summary>
    /// Casters join the scenery only on every this many frames, so those that settle about the same
    /// time (the chunks of a prop) join in one drawing of the whole map rather than one each.
    /// </summary>
    internal const int JoinEvery = 16;

    /// <summary>
    /// Notes where the object is drawn in <paramref name="frame"/> (once a frame, however many
    /// cameras draw it) and says whether it has stood there for <see cref="StillFrames"/> frames
    /// (from the first frame after that which is a multiple of <see cref="JoinEvery"/>).
    /// </summary>
    internal bool StandsStill(in Matrix4x4 model, int frame)
    {
        if (frame != _lastDrawnFrame)
        {
            // A frame it was not drawn in (switched off, culled by layer) does not count as standing.
            _stillFrames = _lastDrawnFrame >= 0 && frame == _lastDrawnFrame + 1 && model == _lastModel ? _stillFrames + 1 : 0;
            _lastModel = model;
            _lastDrawnFrame = frame;
        }
        else if (model != _lastModel)
        {
            // Moved between two cameras of the same frame.
            _stillFrames = 0;
            _lastModel = model;
        }
        if (_stillFrames == 0) _joined = false;
        else if (!_joined && _stillFrames >= StillFrames && frame % JoinEvery == 0) _joined = true;
        return _joined;
    }

    /// <summary>The mesh to draw this frame, or null for nothing.</summary>
    internal abstract Mesh? DrawMesh { get; }

    void Rendering.IGpuClaims.ClaimGpu()
    {
        Rendering.Gpu.Claim(DrawMesh);
        Rendering.Gpu.Claim(_shared?.mainTexture);
    }

    /// <summary>World-space bounding sphere of the drawn mesh.</summary>
    internal void WorldBounds(in Matrix4x4 model, Mesh mesh, out Vector3 centre, out float radius)
    {
        centre = Vector3.Transform(mesh.boundsCenter, model);
        float sx = new Vector3(model.M11, model.M12, model.M13).Length();
        float sy = new Vector3(model.M21, model.M22, model.M23).Length();
        float sz = new Vector3(model.M31, model.M32, model.M33).Length();
        radius = (mesh.boundsSize * 0.5f * new Vector3(sx, sy, sz)).Length();
    }
}

/// <summary>Holds the mesh that the <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    Mesh? _mesh;
    bool _owns;

    /// <summary>The mesh as given, possibly shared with other objects.</summary>
    public Mesh? sharedMesh
    {
        get => _mesh;
        set { _mesh = value; _owns = false; }
    }

    /// <summary>This object's own mesh, copied on first use so edits stay here.</summary>
    public Mesh? mesh
    {
        get
        {
            if (!_owns && _mesh is not null) { _mesh = _mesh.Clone(); _owns = true; }
            return _mesh;
        }
        set { _mesh = value; _owns = true; }
    }
}

/// <summary>Draws the <see cref="MeshFilter"/> mesh of its object with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? _filter;

    internal override Mesh? DrawMesh
    {
        get
        {
            if (_filter is null || _filter.IsDestroyed) _filter = GetComponent<MeshFilter>();
            return _filter?.sharedMesh;
        }
    }

    /// <summary>Adds a <see cref="MeshFilter"/> and a <see cref="MeshRenderer"/> to <paramref name="go"/> in one go.</summary>
    public static MeshRenderer Add(GameObject go, Mesh mesh, Material material)
    {
        var filter = go.GetComponent<MeshFilter>() ?? go.AddComponent<MeshFilter>();
        filter.sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        return r;
    }
}

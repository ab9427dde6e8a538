using System.Numerics;
using Velmora.Platform.Rendering;

namespace Velmora.Platform;

/// <summary>
/// A ribbon left behind a moving object, turned to face the camera, narrowing from
/// <see cref="startWidth"/> at the object to <see cref="endWidth"/> at its oldest point, which is
/// <see cref="time"/> seconds of game time old. Switching it on starts a fresh trail, so a pooled
/// arrow does not drag a streak from where it was last.
/// </summary>
public sealed class TrailRenderer : Behaviour, ITransparentDrawable, IGpuClaims
{
    struct Point
    {
        public Vector3 Position;
        public double Time;
    }

    // Room for a whole trail up front (the ribbon draws at most 256 quads): growing them mid-flight allocated every shot.
    readonly List<Point> _points = new(256);
    readonly List<(Vector3 Position, float Age)> _strip = new(258);
    QuadBuffer? _quads;
    Material? _drawMaterial;

    public float time { get; set; } = 0.5f;
    public float startWidth { get; set; } = 0.1f;
    public float endWidth { get; set; }
    public Color startColor { get; set; } = new(1, 1, 1, 0.8f);
    public Color endColor { get; set; } = new(1, 1, 1, 0);
    /// <summary>Distance the object must move before the trail takes a new point.</summary>
    public float minVertexDistance { get; set; } = 0.1f;
    /// <summary>False: no new points, and the trail fades away.</summary>
    public bool emitting { get; set; } = true;
    public BlendMode blend { get; set; } = BlendMode.Alpha;

    /// <summary>Points currently in the trail.</summary>
    public int positionCount => _points.Count;

    public Vector3 GetPosition(int index) => _points[index].Position;

    public void Clear() => _points.Clear();

    protected override void OnEnable()
    {
        Clear();
        RenderSystem.For(gameObject.Engine).Add(this);
    }

    protected override void OnDisable() => RenderSystem.For(gameObject.Engine).Remove(this);

    protected override void OnDestroy()
    {
        _quads?.Dispose();
        _quads = null;
    }

    protected override void LateUpdate()
    {
        double now = Time.timeAsDouble;
        int drop = 0;
        while (drop < _points.Count && now - _points[drop].Time > time) drop++;
        if (drop > 0) _points.RemoveRange(0, drop);
        if (!emitting) return;
        Vector3 p = transform.position;
        if (_points.Count == 0 || Vector3.Distance(_points[^1].Position, p) >= minVertexDistance)
            _points.Add(new Point { Position = p, Time = now });
        else
            _points[^1] = _points[^1] with { Time = now };
    }

    Vector3 ITransparentDrawable.SortPosition => transform.position;

    // Made with the scene (its first frame claims them), not at the first release in the middle of play.
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_quads), nameof(_drawMaterial))]
    void PrepareDraw()
    {
        if (_quads is null || !_quads.Valid) { _quads?.Dispose(); _quads = new QuadBuffer(256); }
        _drawMaterial ??= new Material($"{name} trail") { shader = ShaderKind.Unlit, doubleSided = true };
        _drawMaterial.blend = blend;
    }

    void IGpuClaims.ClaimGpu() => PrepareDraw();

    void ITransparentDrawable.DrawTransparent(in ViewSetup view)
    {
        int n = _points.Count;
        if (n < 1 || time <= 0) return;
        PrepareDraw();
        double now = Time.timeAsDouble;
        // Newest first; the live end follows the object itself, so the ribbon never lags a frame behind.
        _strip.Clear();
        if (emitting) _strip.Add((transform.position, 0f));
        for (int i = n - 1; i >= 0; i--)
            _strip.Add((_points[i].Position, Mathf.Clamp01((float)((now - _points[i].Time) / time))));
        if (_strip.Count < 2) return;
        _quads.Begin();
        Vector3 prevL = default, prevR = default;
        Color prevC = default;
        for (int k = 0; k < _strip.Count && k <= _quads.Capacity; k++)
        {
            var (p, age) = _strip[k];
            Vector3 ahead = _strip[Math.Max(0, k - 1)].Position, behind = _strip[Math.Min(_strip.Count - 1, k + 1)].Position;
            Vector3 dir = ahead - behind;
            if (dir.LengthSquared() < 1e-10f) dir = transform.forward;
            Vector3 side = Vector3.Cross(dir, view.Position - p);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
            float w = Mathf.LerpUnclamped(startWidth, endWidth, age) * 0.5f;
            Color c = Color.Lerp(startColor, endColor, age);
            Vector3 l = p - side * w, r = p + side * w;
            if (k > 0) _quads.Add(prevL, prevR, r, l, prevC, prevC, c, c);
            prevL = l; prevR = r; prevC = c;
        }
        Gpu.SetBlend(blend, true);
        _quads.Draw(_drawMaterial);
    }
}

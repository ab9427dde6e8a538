using System.Numerics;

namespace Velmora.Platform.Rendering;

/// <summary>
/// Where the moving shadow casters stood when the shadow map last drew them, and whether any of them
/// has since moved far enough for its shadow to show it. A posed figure breathes: its limbs drift by
/// a hundredth of a shadow texel a frame, and drawing the map's moving region again for each drift
/// is a pass of its own under software GL, every frame. Compared with the poses last drawn (not the
/// last frame's), drift adds up until it matters and then draws once.
/// </summary>
internal sealed class CasterPoses
{
    // A caster's box as placed: its centre and its three half-axes in world space.
    readonly record struct Pose(Mesh Mesh, Vector3 Centre, Vector3 X, Vector3 Y, Vector3 Z);

    readonly List<Pose> _now = new(), _drawn = new();

    /// <summary>Starts the frame's list of moving casters.</summary>
    public void Begin() => _now.Clear();

    /// <summary>A moving caster this frame: the mesh the map draws for it, placed by <paramref name="model"/>.</summary>
    public void Add(Mesh mesh, in Matrix4x4 model)
    {
        Vector3 half = mesh.boundsSize * 0.5f;
        _now.Add(new Pose(mesh, Vector3.Transform(mesh.boundsCenter, model),
            new Vector3(model.M11, model.M12, model.M13) * half.X,
            new Vector3(model.M21, model.M22, model.M23) * half.Y,
            new Vector3(model.M31, model.M32, model.M33) * half.Z));
    }

    /// <summary>
    /// True when this frame's casters are not those last drawn (one more, one fewer, another mesh),
    /// or a point of one of them lies more than <paramref name="slack"/> metres from where it was drawn.
    /// </summary>
    public bool Moved(float slack)
    {
        if (_now.Count != _drawn.Count) return true;
        for (int i = 0; i < _now.Count; i++)
        {
            Pose a = _now[i], b = _drawn[i];
            if (!ReferenceEquals(a.Mesh, b.Mesh)) return true;
            // The farthest any point of the box can have gone: a corner's, bounded by its centre's
            // way plus each half-axis's change (the placement is affine).
            float far = Vector3.Distance(a.Centre, b.Centre) + Vector3.Distance(a.X, b.X) + Vector3.Distance(a.Y, b.Y) + Vector3.Distance(a.Z, b.Z);
            if (!(far <= slack)) return true;
        }
        return false;
    }

    /// <summary>This frame's casters were drawn into the map.</summary>
    public void Drawn()
    {
        _drawn.Clear();
        _drawn.AddRange(_now);
    }

    /// <summary>The map holds none of them (drawn without its moving casters, or forgotten).</summary>
    public void Forget() => _drawn.Clear();
}

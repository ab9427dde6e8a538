using System.Numerics;
using Part = (Velmora.Platform.Mesh Mesh, System.Numerics.Matrix4x4 Model, Velmora.Platform.Color Tint, Velmora.Platform.MeshRenderer Source);

namespace Velmora.Platform;

/// <summary>
/// Merges the scenery under a root into a few meshes when a scene is built. Under software rendering
/// each draw call costs tens of microseconds, so a level's hundreds of rocks, planks and fence posts
/// are drawn as one mesh per kind of surface: renderers whose materials differ only in colour share a
/// batch, their colour baked into the vertices. The originals keep their objects (colliders, scripts)
/// but their renderers are switched off; scenery must not move afterwards.
/// </summary>
public static class StaticBatch
{
    const int MaxVertices = 60000;
    /// <summary>Scenery is batched per square of this many metres, so the view can skip squares it does not see and draw far ones simpler.</summary>
    public const float CellSize = 24f;
    /// <summary>Metres from the eye to a batch's bounds beyond which its simpler version is drawn.</summary>
    public const float LowDetailDistance = 6f;
    /// <summary>
    /// Squares of one surface with no simpler version are drawn together while their pieces span at
    /// most this many metres each way: a level's two sides (a path down the middle, walls either side)
    /// fall in two squares that are always in view together, and each draw call costs.
    /// </summary>
    public const float JoinedSpan = 2 * CellSize;

    readonly record struct Key(Texture2D? Texture, ShaderKind Shader, bool DoubleSided, float Smoothness, Color Emission, Vector2 Offset, Vector2 Scale, bool Casts, int CellX, int CellZ);

    /// <summary>Combines every active, enabled, opaque <see cref="MeshRenderer"/> under <paramref name="root"/>; returns the number of batches made.</summary>
    public static int Combine(GameObject root)
    {
        int made = 0;
        SceneBuildContext.RunSteps(CombineSteps(root, n => made = n));
        return made;
    }

    /// <summary>
    /// <see cref="Combine"/> in slices for a scene built over frames. The merging itself is
    /// arithmetic on meshes nothing changes meanwhile, so each kind of surface in each square is
    /// merged on a worker thread; the slices wait for them (yielding the task) in a fixed order and
    /// make the batches' objects, so the result is the same however the threads run.
    /// <paramref name="made"/> hears the number of batches made so far.
    /// </summary>
    public static IEnumerable<object?> CombineSteps(GameObject root, Action<int>? made = null)
    {
        var renderers = root.GetComponentsInChildren<MeshRenderer>(includeInactive: false);
        Matrix4x4 toRoot = root.transform.worldToLocalMatrix;
        var groups = new Dictionary<Key, List<Part>>();
        foreach (var r in renderers)
        {
            if (!r.enabled || r.DrawMesh is not { } mesh || r.sharedMaterial is not { } mat || mat.blend != BlendMode.Opaque) continue;
            Vector3 at = r.transform.position;
            int cx = (int)MathF.Floor(at.X / CellSize), cz = (int)MathF.Floor(at.Z / CellSize);
            var key = new Key(mat.mainTexture, mat.shader, mat.doubleSided, mat.smoothness, mat.emission, mat.mainTextureOffset, mat.mainTextureScale, r.castShadows, cx, cz);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new();
            list.Add((mesh, r.transform.localToWorldMatrix * toRoot, mat.color, r));
        }

        var jobs = new List<(Key Key, Task<List<(Mesh High, Mesh? Low)>> Merged, MeshRenderer[] Sources)>();
        foreach (var (key, list) in JoinSquares(groups))
        {
            if (list.Count < 2 && list[0].Mesh.lowDetail is null)
            {
                // Left as it is, a piece alone in its square and surface still stands still: its shadow
                // belongs with the scenery, not redrawn with the moving casters every frame.
                list[0].Source.isStatic = true;
                continue;
            }
            var parts = new (Mesh, Matrix4x4, Color)[list.Count];
            var sources = new MeshRenderer[list.Count];
            for (int i = 0; i < list.Count; i++)
            {
                parts[i] = (list[i].Mesh, list[i].Model, list[i].Tint);
                sources[i] = list[i].Source;
            }
            jobs.Add((key, Task.Run(() => Merge(parts)), sources));
        }

        int count = 0;
        foreach (var (key, merged, sources) in jobs)
        {
            if (!merged.IsCompleted) yield return merged;
            var material = new Material("Static batch")
            {
                mainTexture = key.Texture, shader = key.Shader, doubleSided = key.DoubleSided, smoothness = key.Smoothness,
                emission = key.Emission, mainTextureOffset = key.Offset, mainTextureScale = key.Scale,
            };
            foreach (var (mesh, low) in merged.Result)
            {
                var go = new GameObject($"StaticBatch {count}", root.transform);
                mesh.name = $"StaticBatch {count}";
                if (low is not null)
                {
                    low.name = $"StaticBatch {count} low";
                    mesh.lowDetail = low;
                    mesh.lowDetailDistance = LowDetailDistance;
                }
                var r = MeshRenderer.Add(go, mesh, material);
                r.isStatic = true;
                r.castShadows = key.Casts;
                count++;
            }
            foreach (var source in sources) source.enabled = false;
            made?.Invoke(count);
            yield return null;
        }
    }

    // Joins the squares of a surface that has no simpler version while their pieces span at most
    // JoinedSpan each way, in the order the squares were first met (so the result repeats); a joined
    // group keeps the key of its first square.
    static List<(Key Key, List<Part> List)> JoinSquares(
        Dictionary<Key, List<Part>> groups)
    {
        var joined = new List<(Key Key, List<Part> List)>();
        // Beside each joined group: where its pieces stand, its surface whatever the square, and
        // whether it has a simpler version (then it joins nothing).
        var extents = new List<(Vector2 Min, Vector2 Max, Key Surface, bool Simpler)>();
        foreach (var (key, list) in groups)
        {
            var (min, max) = Extent(list);
            var surface = key with { CellX = 0, CellZ = 0 };
            bool simpler = list.Exists(p => p.Mesh.lowDetail is not null);
            int into = -1;
            if (!simpler)
                for (int i = 0; i < joined.Count && into < 0; i++)
                {
                    var e = extents[i];
                    if (e.Simpler || e.Surface != surface) continue;
                    var span = Vector2.Max(max, e.Max) - Vector2.Min(min, e.Min);
                    if (span.X <= JoinedSpan && span.Y <= JoinedSpan) into = i;
                }
            if (into < 0)
            {
                joined.Add((key, new(list)));
                extents.Add((min, max, surface, simpler));
                continue;
            }
            joined[into].List.AddRange(list);
            extents[into] = (Vector2.Min(min, extents[into].Min), Vector2.Max(max, extents[into].Max), surface, false);
        }
        return joined;

        static (Vector2 Min, Vector2 Max) Extent(List<Part> list)
        {
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var part in list)
            {
                var at = new Vector2(part.Model.M41, part.Model.M43);
                min = Vector2.Min(min, at);
                max = Vector2.Max(max, at);
            }
            return (min, max);
        }
    }

    // One kind of surface in one square (or squares joined): as few meshes as the vertex limit allows, each with its simpler version when a part has one.
    static List<(Mesh High, Mesh? Low)> Merge((Mesh Mesh, Matrix4x4 Model, Color Tint)[] parts)
    {
        var result = new List<(Mesh, Mesh?)>();
        var builder = new MeshBuilder();
        var low = new MeshBuilder();
        bool anyLow = false;
        foreach (var (mesh, model, tint) in parts)
        {
            if (builder.VertexCount + mesh.vertexCount > MaxVertices) Flush();
            builder.AddMesh(mesh, model, tint);
            low.AddMesh(mesh.lowDetail ?? mesh, model, tint);
            anyLow |= mesh.lowDetail is not null;
        }
        Flush();
        return result;

        void Flush()
        {
            if (builder.VertexCount == 0) return;
            result.Add((builder.ToMesh(), anyLow ? low.ToMesh() : null));
            builder = new MeshBuilder();
            low = new MeshBuilder();
            anyLow = false;
        }
    }
}

using System.Numerics;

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

    readonly record struct Key(Texture2D? Texture, ShaderKind Shader, bool DoubleSided, float Smoothness, Color Emission, Vector2 Offset, Vector2 Scale, bool Casts);

    /// <summary>Combines every active, enabled, opaque <see cref="MeshRenderer"/> under <paramref name="root"/>; returns the number of batches made.</summary>
    public static int Combine(GameObject root)
    {
        var renderers = root.GetComponentsInChildren<MeshRenderer>(includeInactive: false);
        Matrix4x4 toRoot = root.transform.worldToLocalMatrix;
        var groups = new Dictionary<Key, List<(Mesh Mesh, Matrix4x4 Model, Color Tint, MeshRenderer Source)>>();
        foreach (var r in renderers)
        {
            if (!r.enabled || r.DrawMesh is not { } mesh || r.sharedMaterial is not { } mat || mat.blend != BlendMode.Opaque) continue;
            var key = new Key(mat.mainTexture, mat.shader, mat.doubleSided, mat.smoothness, mat.emission, mat.mainTextureOffset, mat.mainTextureScale, r.castShadows);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new();
            list.Add((mesh, r.transform.localToWorldMatrix * toRoot, mat.color, r));
        }

        int made = 0;
        foreach (var (key, list) in groups)
        {
            if (list.Count < 2) continue;
            var material = new Material("Static batch")
            {
                mainTexture = key.Texture, shader = key.Shader, doubleSided = key.DoubleSided, smoothness = key.Smoothness,
                emission = key.Emission, mainTextureOffset = key.Offset, mainTextureScale = key.Scale,
            };
            var builder = new MeshBuilder();
            void Flush()
            {
                if (builder.VertexCount == 0) return;
                var go = new GameObject($"StaticBatch {made}", root.transform);
                var r = MeshRenderer.Add(go, builder.ToMesh($"StaticBatch {made}"), material);
                r.isStatic = true;
                r.castShadows = key.Casts;
                made++;
                builder = new MeshBuilder();
            }
            foreach (var (mesh, model, tint, source) in list)
            {
                if (builder.VertexCount + mesh.vertexCount > MaxVertices) Flush();
                builder.AddMesh(mesh, model, tint);
                source.enabled = false;
            }
            Flush();
        }
        return made;
    }
}

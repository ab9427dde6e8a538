using System.Numerics;

namespace Velmora.Platform;

/// <summary>Which of the engine's shaders draws a material.</summary>
public enum ShaderKind
{
    /// <summary>Sun and ambient light, shadows, fog.</summary>
    Lit,
    /// <summary>Colour times texture, with fog; for effects, glows and markers.</summary>
    Unlit,
}

public enum BlendMode { Opaque, Alpha, Additive }

/// <summary>
/// Surface settings shared by every renderer that uses the material: a colour, an optional texture with
/// its "_MainTex" offset and scale, the shader and blending. Objects that must differ take their own copy
/// through <see cref="Renderer.material"/>.
/// </summary>
public sealed class Material
{
    public const string MainTex = "_MainTex";

    public string name { get; set; }
    public Color color { get; set; } = Color.White;
    public Texture2D? mainTexture { get; set; }
    public Vector2 mainTextureOffset { get; set; }
    public Vector2 mainTextureScale { get; set; } = Vector2.One;
    public ShaderKind shader { get; set; } = ShaderKind.Lit;
    public BlendMode blend { get; set; } = BlendMode.Opaque;
    /// <summary>Draw both sides (leaves, cloth, flat signs).</summary>
    public bool doubleSided { get; set; }
    /// <summary>Surface shine: 0 matte, 1 glossy.</summary>
    public float smoothness { get; set; } = 0.2f;
    /// <summary>Light the surface gives off by itself, added after lighting.</summary>
    public Color emission { get; set; } = Color.Black;

    public Material(string name = "Material") { this.name = name; }

    /// <summary>A copy of every setting of <paramref name="source"/>; the texture itself stays shared.</summary>
    public Material(Material source)
    {
        name = source.name;
        color = source.color;
        mainTexture = source.mainTexture;
        mainTextureOffset = source.mainTextureOffset;
        mainTextureScale = source.mainTextureScale;
        shader = source.shader;
        blend = source.blend;
        doubleSided = source.doubleSided;
        smoothness = source.smoothness;
        emission = source.emission;
    }

    public bool HasProperty(string property) => property == MainTex;

    public void SetTextureOffset(string property, Vector2 offset)
    {
        if (property == MainTex) mainTextureOffset = offset;
    }

    public Vector2 GetTextureOffset(string property) => property == MainTex ? mainTextureOffset : Vector2.Zero;

    public void SetTextureScale(string property, Vector2 scale)
    {
        if (property == MainTex) mainTextureScale = scale;
    }

    public Vector2 GetTextureScale(string property) => property == MainTex ? mainTextureScale : Vector2.One;

    public void SetTexture(string property, Texture2D? texture)
    {
        if (property == MainTex) mainTexture = texture;
    }

    public Texture2D? GetTexture(string property) => property == MainTex ? mainTexture : null;

    public override string ToString() => name;
}

using Velmora.Platform;

namespace Velmora;

/// <summary>
/// Scrolls its object's main texture along the texture's vertical axis at a steady rate of game
/// time (water, conveyor belts, clouds). The offset is absolute, so it never drifts, and it
/// grows without bound: the texture it scrolls repeats.
/// </summary>
public sealed class TexturePan : Behaviour
{
    public float scrollSpeed = 1f;
    public Renderer? rend;

    protected override void Start() => rend = GetComponent<Renderer>();

    protected override void Update()
    {
        // The renderer's own copy of the material, so objects that share it do not scroll along.
        rend!.material.SetTextureOffset(Material.MainTex, new Vector2(0f, Time.time * scrollSpeed));
    }
}

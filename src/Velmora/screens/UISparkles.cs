using Velmora.Platform;

namespace Velmora;

/// <summary>
/// A burst of twinkling stars over a screen: a small particle effect drawn with the UI, so it
/// lies over the screen it celebrates. It runs on real time, since it plays while the world is
/// frozen.
/// </summary>
public sealed class UISparkles : Behaviour
{
    public int count = 18;
    public Color color = Color.Yellow;
    public float lifetime = 1.6f;
    public float size = 30f;

    readonly List<(UISprite Sprite, Vector2 Start, Vector2 Drift, float Phase)> _stars = new();

    protected override void Awake()
    {
        // Its own generator: decoration must not shift the game's seeded sequence.
        var rnd = new System.Random(7);
        float Range(float a, float b) => a + (b - a) * (float)rnd.NextDouble();
        var area = GetComponent<UIWidget>();
        var half = area is null ? new Vector2(300, 200) : new Vector2(area.width, area.height) * 0.5f;
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("Spark" + i, transform);
            var s = go.AddComponent<UISprite>();
            s.type = UISpriteType.Icon;
            s.icon = UIIcon.Star;
            s.color = color;
            s.secondaryColor = Color.White;
            s.width = s.height = size * Range(0.5f, 1.2f);
            var start = new Vector2(Range(-half.X, half.X), Range(-half.Y, half.Y));
            var drift = new Vector2(Range(-30f, 30f), Range(-90f, -40f));
            _stars.Add((s, start, drift, i / (float)count));
        }
        Animate();
    }

    protected override void Update() => Animate();

    void Animate()
    {
        float t = Time.unscaledTime / lifetime;
        foreach (var (sprite, start, drift, phase) in _stars)
        {
            float life = (t + phase) % 1f;
            sprite.offset = start + drift * life;
            // Up quickly, then fade out.
            sprite.alpha = life < 0.2f ? life / 0.2f : 1f - (life - 0.2f) / 0.8f;
            sprite.transform.localScale = new Vector3(0.6f + 0.6f * MathF.Sin(life * MathF.PI), 0.6f + 0.6f * MathF.Sin(life * MathF.PI), 1f);
        }
    }
}

namespace Velmora.Platform;

/// <summary>
/// The red flash of being hurt: made from its template for each hurt, it covers the screen with
/// the colour and clears over the fade time, then removes itself. It runs on real time, so a hurt
/// during slow motion flashes as briefly as any other.
/// </summary>
public sealed class PainFade : Behaviour
{
    public Color color;
    public float duration;
    public float alpha;
    public ScreenOverlay? overlay;
    public UISprite? image;
    float _elapsed;
    bool _running;

    protected override void Awake()
    {
        overlay ??= GetComponent<ScreenOverlay>() ?? gameObject.AddComponent<ScreenOverlay>();
    }

    public void FadeIn(Color fadeColor, UISprite? texture, float time)
    {
        color = fadeColor;
        duration = time;
        _elapsed = 0f;
        _running = true;
        image = texture;
        Show(1f);
    }

    protected override void Update()
    {
        if (!_running) return;
        _elapsed += Time.unscaledDeltaTime;
        float t = duration <= 0f ? 1f : Math.Clamp(_elapsed / duration, 0f, 1f);
        Show(1f - t);
        if (t >= 1f)
        {
            _running = false;
            Destroy(gameObject);
        }
    }

    void Show(float k)
    {
        alpha = Math.Clamp(color.a, 0f, 1f) * k;
        if (overlay is not null) overlay.color = color with { a = alpha };
    }
}

using Velmora.Platform;

namespace Velmora;

/// <summary>
/// When a link cannot be opened here (no app for a store link on a desktop, say), a short notice
/// with the link, so the player can open it elsewhere. Lives with the persistent objects, so it
/// serves every scene.
/// </summary>
public sealed class LinkNotice : Behaviour
{
    public const float ShowTime = 6f;

    [ThreadStatic] public static LinkNotice? instance;

    public UILabel? message;
    public UILabel? link;
    public GameObject? panel;
    public string lastUrl = "";

    float _hideAt;
    Action<string, string>? _handler;

    protected override void Awake()
    {
        if (!PersistentObjects.Claim(ref instance, this)) return;
        _handler = Show;
        LinkFailures.For(Engine.Current).Failed += _handler;
    }

    protected override void OnDestroy()
    {
        if (_handler is not null) LinkFailures.For(Engine.Current).Failed -= _handler;
    }

    public void Show(string url, string reason)
    {
        Log.Warning($"The link {url} could not be opened: {reason}");
        lastUrl = url;
        link!.text = url;
        panel!.SetActive(true);
        _hideAt = Time.unscaledTime + ShowTime;
    }

    protected override void Update()
    {
        if (panel!.activeSelf && Time.unscaledTime >= _hideAt) panel.SetActive(false);
    }
}

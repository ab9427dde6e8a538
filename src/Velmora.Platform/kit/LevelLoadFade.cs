namespace Velmora.Platform;

/// <summary>
/// A full-screen fade, instantiated for every fade. Fade-in mode clears the screen from the colour
/// over the length and loads nothing; load mode darkens it to the colour over the length, in game
/// time, and then loads the named scene (over the frames that follow, when it is built in slices,
/// the cover staying up). The fade removes itself when it is done.
/// </summary>
public sealed class LevelLoadFade : Behaviour
{
    public Color color = new(0f, 0f, 0f, 1f);
    /// <summary>Current cover, 0 clear to 1 the full colour.</summary>
    public float alpha;
    public float fadeLength = 2f;
    public bool fadeIn = true;
    public string sceneName = "";
    public bool loadRequested;
    public ScreenOverlay? overlay;

    float _elapsed;
    bool _running;

    protected override void Awake()
    {
        if (overlay is null)
        {
            overlay = GetComponent<ScreenOverlay>() ?? gameObject.AddComponent<ScreenOverlay>();
            // Over everything, the interface included: a fade covers the whole screen.
            overlay.overUI = true;
            overlay.sortingOrder = 1000;
        }
    }

    /// <summary>Starts the fade (the kit's fade-and-load).</summary>
    public void FadeAndLoad(string scene, Color fadeColor, float length, bool fadeInMode)
    {
        sceneName = scene;
        color = fadeColor;
        fadeLength = Math.Max(0f, length);
        fadeIn = fadeInMode;
        _elapsed = 0f;
        _running = true;
        loadRequested = false;
        alpha = fadeIn ? 1f : 0f;
        Show();
    }

    protected override void Update()
    {
        if (!_running) return;
        // Fading in belongs to the scene's opening, which no slow motion touches; fading out runs
        // in game time, so a fade started at time scale 0 would hold (the caller sets 1 first).
        _elapsed += fadeIn ? Time.unscaledDeltaTime : Time.deltaTime;
        float t = fadeLength <= 0f ? 1f : Math.Clamp(_elapsed / fadeLength, 0f, 1f);
        alpha = fadeIn ? 1f - t : t;
        Show();
        if (t < 1f) return;
        _running = false;
        if (fadeIn)
        {
            Destroy(gameObject);
            return;
        }
        loadRequested = true;
        // A scene built in slices (a level) is built over the next frames under the full cover and
        // first drawn with its scripts started; built in one piece, a frame would both build it
        // and draw it before its Starts (before its own fade-in covers it).
        var engine = gameObject.Engine;
        if (engine.Catalog.FindSteps(sceneName) is not null) engine.RequestSceneLoadAsync(sceneName);
        else SceneManager.LoadScene(sceneName);
    }

    void Show()
    {
        if (overlay is null) return;
        overlay.color = color;
        overlay.alpha = alpha;
    }
}

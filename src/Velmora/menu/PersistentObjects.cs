using System.Collections.Concurrent;
using Velmora.Platform;

namespace Velmora;

/// <summary>
/// The holder of the two sources that play for the whole process (music and ambience). Every
/// volume change sets <see cref="audio2"/> first and copies its volume to <see cref="audio1"/>.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class AudioManager : Behaviour
{
    [ThreadStatic] public static AudioManager? instance;

    public AudioSource? audio1;
    public AudioSource? audio2;
    /// <summary>True until the menu first launches a level in this process.</summary>
    public bool isLauncher = true;
    /// <summary>The settings slider's last position in this process; never stored.</summary>
    public float volSliderVal = 1f;

    protected override void Awake() => PersistentObjects.Claim(ref instance, this);
}

/// <summary>
/// Captures the display's native size once, and sets the frame rate that holds in every scene. It
/// wakes after the menu's other scripts: asking for the display waits for a window that is still
/// opening, and nothing reads what it sets before the menu starts.
/// </summary>
[ExecutionOrder(1000)]
public sealed class DisplaySetup : Behaviour
{
    [ThreadStatic] public static DisplaySetup? instance;

    public const int FrameRate = 60;

    protected override void Awake()
    {
        if (!PersistentObjects.Claim(ref instance, this)) return;
        LevelsManager.renderingWidth = Display.renderingWidth;
        LevelsManager.renderingHeight = Display.renderingHeight;
        Time.targetFrameRate = FrameRate;
        Time.vSyncCount = 0;
    }
}

/// <summary>
/// Starts the analytics dependency check and lets the game go on at once. The check may finish on
/// another thread; its verdict is written to the log from the next frame, on the engine's thread.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class AnalyticsBootstrap : Behaviour
{
    [ThreadStatic] public static AnalyticsBootstrap? instance;

    readonly ConcurrentQueue<string> _lines = new();

    protected override void Awake()
    {
        if (!PersistentObjects.Claim(ref instance, this)) return;
        AnalyticsDependencies.CheckAndFixDependenciesAsync().ContinueWith(task =>
        {
            var status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
            if (status != DependencyStatus.Available)
                _lines.Enqueue("Could not resolve all analytics dependencies: " + status);
        }, TaskContinuationOptions.ExecuteSynchronously);
    }

    protected override void Update()
    {
        while (_lines.TryDequeue(out var line)) Log.Error(line);
    }
}

/// <summary>The rule every process-wide object follows: the first copy stays for good, any later copy removes itself.</summary>
public static class PersistentObjects
{
    /// <summary>True when <paramref name="self"/> is now the one instance (kept across scene loads); false when it was a second copy and is gone.</summary>
    public static bool Claim<T>(ref T? instance, T self) where T : Behaviour
    {
        if (instance is null || !instance.Exists())
        {
            instance = self;
            GameObject.DontDestroyOnLoad(self.gameObject);
            return true;
        }
        // At once, so nothing on the copy (its sources) ever starts.
        if (instance != self) GameObject.DestroyImmediate(self.gameObject);
        return false;
    }

    /// <summary>A new engine starts a new process's worth of statics (tests run many engines on one thread).</summary>
    public static void ResetForNewEngine()
    {
        AudioManager.instance = null;
        DisplaySetup.instance = null;
        AnalyticsBootstrap.instance = null;
        LinkNotice.instance = null;
        LevelsManager.renderingWidth = 0;
        LevelsManager.renderingHeight = 0;
        LevelsManager.checkOneTime = false;
        LevelsManager.instance = null;
        PrivacyPolicy.CONSENT = 1;
    }
}

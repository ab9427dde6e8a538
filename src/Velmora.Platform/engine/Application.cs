namespace Velmora.Platform;

/// <summary>The process as scripts see it: language, links, build flags.</summary>
public static class Application
{
    /// <summary>The device language by name ("English", "French", "ChineseSimplified", ...).</summary>
    public static string systemLanguage => Engine.Current.Options.SystemLanguage ?? "English";
    public static bool isDevelopmentBuild => Engine.Current.Options.Development;
    public static bool isHeadless => Engine.Current.Backend.IsHeadless;
    public static string version => typeof(Application).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>Hands a link to the operating system.</summary>
    public static void OpenURL(string url) => Engine.Current.OpenUrl(url);

    public static void Quit() => Engine.Current.RequestQuit();
}

/// <summary>Sleep time-out values as the game names them.</summary>
public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>The window (or the virtual screen when headless).</summary>
public static class Screen
{
    public static int width => Engine.Current.Backend.ScreenWidth;
    public static int height => Engine.Current.Backend.ScreenHeight;
    public static bool fullScreen
    {
        get => Engine.Current.Backend.IsFullScreen;
        // Size 0 keeps the window's size (and the view's scale) as it is.
        set => SetResolution(0, 0, value, 0);
    }
    /// <summary>-1 never sleeps, -2 follows the system; kept per run for the game's settings.</summary>
    public static int sleepTimeout { get => Engine.Current.SleepTimeout; set => Engine.Current.SleepTimeout = value; }

    public static void SetResolution(int width, int height, bool fullscreen, int preferredRefreshRate = 0)
        => Engine.Current.SetResolution(width, height, fullscreen, preferredRefreshRate);
}

/// <summary>The display's native rendering size.</summary>
public static class Display
{
    public static int renderingWidth => Engine.Current.Backend.NativeWidth;
    public static int renderingHeight => Engine.Current.Backend.NativeHeight;
}

using System.Diagnostics;

namespace Velmora.Platform;

/// <summary>
/// Hands links to the operating system. Only a few schemes are let through, so a link taken
/// from data can never run a program or open a local file; the link travels as one process
/// argument to the platform's opener with no shell in between, so nothing in it is interpreted.
/// </summary>
public static class UrlOpener
{
    private static readonly string[] AllowedSchemes = ["http", "https", "mailto", "market"];

    /// <summary>
    /// The link's scheme, lower-cased, when it is one the game may open; null otherwise
    /// (no scheme, another scheme, or control characters anywhere in the link).
    /// </summary>
    public static string? AllowedScheme(string? url)
    {
        if (string.IsNullOrEmpty(url)) return null;
        foreach (char c in url)
            if (char.IsControl(c)) return null;
        int colon = url.IndexOf(':');
        if (colon <= 0) return null;
        var scheme = url.AsSpan(0, colon);
        if (!char.IsAsciiLetter(scheme[0])) return null;
        foreach (char c in scheme)
            if (!char.IsAsciiLetterOrDigit(c) && c != '+' && c != '-' && c != '.') return null;
        foreach (var allowed in AllowedSchemes)
            if (scheme.Equals(allowed, StringComparison.OrdinalIgnoreCase)) return allowed;
        return null;
    }

    /// <summary>How this machine opens a link: the opener program and the link as its one argument.</summary>
    public static ProcessStartInfo StartInfo(string url)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer.exe"
            : OperatingSystem.IsMacOS() ? "open"
            : "xdg-open";
        var info = new ProcessStartInfo(opener)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add(url);
        NativeEnvironment.Withhold(info);
        return info;
    }

    /// <summary>Starts the opener without waiting for it; false (with the reason) when it could not be started.</summary>
    public static bool Launch(string url, out string? failure) => Launch(url, null, out failure);

    /// <summary>
    /// As <see cref="Launch(string, out string?)"/>, and tells <paramref name="gaveUp"/> (on a worker
    /// thread) when the opener ends with a failure code: it found nothing that opens this link.
    /// Nothing waits for the opener.
    /// </summary>
    public static bool Launch(string url, Action<int>? gaveUp, out string? failure)
    {
        try
        {
            var process = Process.Start(StartInfo(url));
            failure = null;
            if (process is null) return true;
            if (gaveUp is null) { process.Dispose(); return true; }
            _ = process.WaitForExitAsync().ContinueWith(_ =>
            {
                using (process)
                    if (process.ExitCode != 0) gaveUp(process.ExitCode);
            }, TaskScheduler.Default);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            failure = e.Message;
            return false;
        }
    }
}

/*
 * Checks that static calls on Screen and Application reach the engine that is current, and that a
 * headless run records them. Starting a TestHost makes its engine current, and MakeCurrent
 * switches back to an earlier one.
 */
using Velmora.Platform;

namespace Velmora.Tests.Runner;

public class ScreenTests
{
    [Fact]
    public void ScreenStateIsPerRunAndResolutionChangesAreTraced()
    {
        using var a = new TestHost().Scene("A", _ => { }).Start();
        Assert.Equal(SleepTimeout.SystemSetting, Screen.sleepTimeout);
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        Screen.fullScreen = true;
        Screen.SetResolution(960, 540, false, 30);
        Assert.Equal((960, 540, false), (Screen.width, Screen.height, Screen.fullScreen));

        // The second host starts while the first is still alive. It must see default settings, not
        // the NeverSleep set above.
        using var b = new TestHost().Scene("B", _ => { }).Start();
        Assert.Equal(SleepTimeout.SystemSetting, Screen.sleepTimeout);

        a.Engine.MakeCurrent();
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        // Setting fullScreen alone is traced as a change too, with the size unchanged and a
        // refresh of 0. SetResolution then adds the second entry.
        Assert.Equal([(1280, 720, true, 0), (960, 540, false, 30)], a.Events("resolution").Select(e => (
            e.GetProperty("width").GetInt32(), e.GetProperty("height").GetInt32(),
            e.GetProperty("fullscreen").GetBoolean(), e.GetProperty("refresh").GetInt32())));
    }

    [Fact]
    public void HeadlessLinksAreTracedNotLaunched()
    {
        using var host = new TestHost().Scene("A", _ => { }).Start();
        Application.OpenURL("market://details?id=com.example");
        Application.OpenURL("javascript:alert(1)");
        // Only the market link reaches the backend and the trace; the javascript one leaves just a
        // log entry.
        Assert.Equal(["market://details?id=com.example"], host.Backend.OpenedUrls);
        Assert.Equal(["market://details?id=com.example"], host.Events("url").Select(e => e.GetProperty("url").GetString()));
        Assert.Contains(host.Events("log"), e => e.GetProperty("text").GetString()!.StartsWith("Refused to open a link with scheme 'javascript'"));
    }
}

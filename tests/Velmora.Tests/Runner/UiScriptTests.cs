/*
 * Runs short UI scripts through the runner against a small menu and checks their effect from
 * outside. The fixture builds a canvas with two buttons, a slider and a popup, and a behaviour on
 * that canvas copies what their callbacks report into static fields. The passing script is judged
 * by its exit code, the dumped statics and the trace; the failing ones by exit code 1 and the
 * error text.
 */
using Velmora.Platform;

namespace Velmora.Tests.Runner;

/// <summary>The scenario commands click, drag and select on real widgets, through the runner.</summary>
public class UiScriptTests
{
    /// <summary>Keeps what the controls reported, in statics, where the dump shows them.</summary>
    public sealed class Settings : Behaviour
    {
        public static int clicks;
        public static float volume;
        public static string quality = "";

        protected override void Awake()
        {
            // Statics outlive a run within one process, so the count restarts here before any
            // handler can add to it.
            clicks = 0;
            var panel = transform.Find("Panel")!;
            panel.Find("PlayButton")!.GetComponent<UIButton>()!.onClick.Add(() => clicks++);
            panel.Find("Locked/PlayButton")!.GetComponent<UIButton>()!.isEnabled = false;
            panel.Find("soundVolSlider")!.GetComponent<UISlider>()!.onChange.Add(v => volume = v);
            panel.Find("graphicsQualityPopup")!.GetComponent<UIPopupList>()!.onChange.Add(v => quality = v);
        }
    }

    private static RunnerFixture Fixture() => new("Menu", ctx =>
    {
        var canvas = ctx.Create("Canvas");
        canvas.AddComponent<UIRoot>();
        var panel = ctx.Create("Panel", canvas.transform);
        ctx.Create("PlayButton", panel.transform).AddComponent<UIButton>();
        var locked = ctx.Create("Locked", panel.transform);
        // Shares its name with the button directly under Panel, so a bare `PlayButton` matches two
        // controls and a script needs a longer path.
        ctx.Create("PlayButton", locked.transform).AddComponent<UIButton>();
        ctx.Create("soundVolSlider", panel.transform).AddComponent<UISlider>();
        var popup = ctx.Create("graphicsQualityPopup", panel.transform).AddComponent<UIPopupList>();
        popup.items.AddRange(["Low", "Very High"]);
        // Added last, so the controls its Awake looks up by path already exist.
        canvas.AddComponent<Settings>();
    }, typeof(Settings));

    [Fact]
    public void ScriptDrivesTheControlsAsAPointerWould()
    {
        using var f = Fixture();
        string script = f.Write("s.txt", """
            frames 1
            click Panel/PlayButton
            click Locked/PlayButton     # disabled: no click, one log line
            drag soundVolSlider 0.25
            select graphicsQualityPopup "Very High"
            click Panel/PlayButton
            """);
        Assert.Equal(0, f.Run("--headless", "--script", script, "--trace", f.PathOf("t.jsonl"), "--dump", f.PathOf("d.json")));
        var statics = f.DumpJson().GetProperty("statics");
        // Both clicks on Panel/PlayButton count; the locked button has no handler to add to this.
        Assert.Equal(2, statics.GetProperty("Settings.clicks").GetInt32());
        // 0.25 is exact in binary, so the float survives the comparison as a double.
        Assert.Equal(0.25, statics.GetProperty("Settings.volume").GetDouble());
        Assert.Equal("Very High", statics.GetProperty("Settings.quality").GetString());
        // The count cannot reveal the locked click, so the trace must.
        Assert.Contains(RunnerFixture.Events(f.Trace(), "log"), l => l.GetProperty("text").GetString()!.Contains("'Locked/PlayButton' did not react"));
    }

    [Theory]
    [InlineData("click PlayButton", "is ambiguous")]
    [InlineData("click Panel/Nothing", "No UI control at 'Panel/Nothing'")]
    [InlineData("select graphicsQualityPopup Ultra", "has no item 'Ultra'")]
    [InlineData("drag Panel/PlayButton 1", "cannot be dragged")]
    public void AControlThatCannotBeFoundOrUsedStopsTheRun(string command, string message)
    {
        using var f = Fixture();
        string script = f.Write("s.txt", "frames 1\n" + command + "\n");
        Assert.Equal(1, f.Run("--headless", "--script", script));
        Assert.StartsWith($"{script}:2: ", f.Err.ToString());
        Assert.Contains(message, f.Err.ToString());
    }
}

using Velmora.Platform;
using Velmora.Scenes;
using Velmora.Tests.Level;

namespace Velmora.Tests.Menu;

/// <summary>The game's real scenes with a build list of tiny levels (T1 … Tn), a store set up before the start, and the menu's handles.</summary>
public static class MenuHost
{
    public static LevelHost Levels(int count = 70, string json = """{ "ThisMaxArrow": 3, "ThisMaxTargets": 1 }""")
        => new(Enumerable.Range(1, count).Select(i => ($"T{i}", (string?)json)).ToArray());

    /// <summary>Starts in the start-up scene (as a launch does) and runs until the menu has started.</summary>
    public static LevelHost Launch(this LevelHost host, Action<PreferenceStore>? prefs = null)
    {
        // Made before the launch, so the loops start on the menu's first frames in every run.
        Content.SoundBank.Get(Content.SoundBank.Music);
        Content.SoundBank.Get(Content.SoundBank.Ambience);
        prefs?.Invoke(host.Engine.Prefs);
        host.Engine.Start(GameScenes.Startup);
        host.Frames(3);
        Assert.Equal(GameScenes.Menu, host.Scene);
        return host;
    }

    public static LevelsManager Levels_(this LevelHost _) => LevelsManager.instance!;

    public static GameObject Button(int buildIndex) => LevelHost.Obj("B" + buildIndex);

    public static bool Enabled(int buildIndex) => Button(buildIndex).GetComponent<UIButton>()!.isEnabled;

    public static bool Badge(int buildIndex) => Button(buildIndex).GetComponentInChildren<LevelLabelDummy>(true)!.gameObject.activeSelf;

    public static bool Spinner(int buildIndex) => Button(buildIndex).GetComponentInChildren<SpinnerDummy>(true)!.gameObject.activeSelf;

    public static int LogCount(this LevelHost host, string line) => host.Engine.Log.Count(line);
}

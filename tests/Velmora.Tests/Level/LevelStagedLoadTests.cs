using System.Globalization;
using System.Text;
using Velmora.Platform;

namespace Velmora.Tests.Level;

/// <summary>A level loaded from the menu is built over frames behind the overlay: it must be the very scene a load in one piece makes.</summary>
public class LevelStagedLoadTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(9)]
    [InlineData(42)]
    [InlineData(70)]
    public void A_level_built_over_frames_is_the_level_built_in_one_piece(int buildIndex)
    {
        string whole;
        using (var host = LevelHost.Shipped())
        {
            host.Engine.Start(host.Engine.Catalog.NameAt(buildIndex));
            // Its first frame: the frame a staged level becomes active in runs its Starts too.
            host.Frames(1);
            whole = Dump(host.Engine);
        }
        using (var host = LevelHost.Shipped())
        {
            host.Engine.Start(host.Engine.Catalog.NameAt(1));
            host.Frames(2);
            var op = SceneManager.LoadSceneAsync(buildIndex);
            int frames = host.RunUntil(() => op.isDone, 600);
            Assert.True(op.isDone);
            Assert.True(frames > 1, "the level was not built over frames");
            Assert.Equal(whole, Dump(host.Engine));
        }
    }

    // Every object of the active scene with what it carries, and the scene's look.
    static string Dump(Engine engine)
    {
        var text = new StringBuilder();
        var s = RenderSettings.fogColor;
        text.Append(CultureInfo.InvariantCulture, $"{engine.ActiveScene.name} fog {RenderSettings.fogDensity} {s} sky {RenderSettings.skyZenithColor} {RenderSettings.skyHorizonColor} ambient {RenderSettings.ambientSkyColor} clouds {RenderSettings.cloudCoverage}\n");
        foreach (var root in engine.RootObjects) Walk(root, text);
        return text.ToString();
    }

    static void Walk(GameObject go, StringBuilder text)
    {
        var p = go.transform.position;
        text.Append(CultureInfo.InvariantCulture, $"{go.transform.Path} {go.activeSelf} {go.layer} {go.tag} ({p.X:F3}, {p.Y:F3}, {p.Z:F3}):");
        foreach (var c in go.GetComponents<Component>())
            text.Append(' ').Append(c.GetType().Name).Append(c is Behaviour b && !b.enabled ? "(off)" : "");
        text.Append('\n');
        for (int i = 0; i < go.transform.childCount; i++) Walk(go.transform.GetChild(i).gameObject, text);
    }
}

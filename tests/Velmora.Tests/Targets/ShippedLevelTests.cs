/*
 * Plays shipped levels from start to win or loss through the player's own inputs, then checks the
 * outcome against the trace. Shoot aims and works the fire button, RunUntil steps frames until the
 * game reaches a state, and the recorded events give the frame and real time of each result.
 */
using Velmora.Platform;
using Velmora.Tests.Level;

namespace Velmora.Tests.Targets;

/// <summary>The first two shipped levels played as a scenario plays them: aim, draw, wait.</summary>
public class ShippedLevelTests
{
    const int Fps = LevelHost.Fps;

    /// <summary>
    /// Fire is held for one second's worth of frames. The release is only set here and no frame
    /// runs after it, so the caller must step the host before the shot can have an effect.
    /// </summary>
    static void Shoot(LevelHost host, string target)
    {
        PlayerScriptCommands.Aim(target, 1f);
        Input.SetVirtualButton(InputMapper.Fire, true);
        host.Frames(Fps);
        Input.SetVirtualButton(InputMapper.Fire, false);
    }

    static int RunUntil(LevelHost host, Func<bool> condition, int max = 20 * Fps) => host.RunUntil(condition, max);

    /// <summary>
    /// Single makes this a check as well: it throws if the object was never shown or was shown
    /// twice.
    /// </summary>
    static System.Text.Json.JsonElement Shown(LevelHost host, string path)
        => host.Events("active").Single(e => e.GetProperty("path").GetString() == path && e.GetProperty("value").GetBoolean());

    [Theory]
    [InlineData("L1", "CanCan", 1)]
    [InlineData("L1-2", "PushUps", 3)]
    public void One_arrow_per_target_wins_the_level_when_the_last_action_camera_ends(string level, string pose, int targets)
    {
        using var host = LevelHost.Shipped();
        host.Start(level);
        var player = host.Player;
        var mover = player.GetComponent<CinemaCameraMover>()!;
        Assert.Equal(pose, TargetsHost.Obj("Hostage").GetComponent<Animator>()!.currentState);
        Assert.Equal(targets, player.targets);
        host.Frames(2 * Fps);

        for (int i = 1; i <= targets; i++)
        {
            var prop = TargetsHost.Breakable($"Target{i}");
            Shoot(host, $"Target{i}");
            // The prop must break first; then toggleState has to return to false, and one more
            // second passes before the next target is aimed at.
            RunUntil(host, () => prop.broken);
            RunUntil(host, () => !mover.toggleState);
            host.Frames(Fps);
        }

        Assert.False(player.isGirlDead);
        // The win is stored under the scene's build index, not under the level's name.
        var key = $"L{host.Engine.ActiveScene.buildIndex}";
        var write = host.Events("pref").Single(e => e.GetProperty("key").GetString() == key);
        var camOff = host.Events("active").Last(e => e.GetProperty("path").GetString() == "CinemaCamera" && !e.GetProperty("value").GetBoolean());
        // The win is saved on the very frame in which the cinema camera is last switched off.
        Assert.Equal(camOff.GetProperty("frame").GetInt32(), write.GetProperty("frame").GetInt32());
        RunUntil(host, () => Time.timeScale == 0f, 3 * Fps);
        var screen = Shown(host, "UI Root/LevelCompletionGUIManager");
        // Both times are real ones, because the game's clock stands still once the time scale is
        // 0.
        Assert.Equal(2.0, screen.GetProperty("real").GetDouble() - write.GetProperty("real").GetDouble(), 2);
    }

    [Fact]
    public void An_arrow_in_the_hostage_loses_L1_with_the_game_over_screen_4_real_seconds_after_the_hit()
    {
        using var host = LevelHost.Shipped();
        host.Start("L1");
        var player = host.Player;
        host.Frames(2 * Fps);
        Shoot(host, "Hostage");
        RunUntil(host, () => player.isGirlDead);
        // Taken as unscaled time, since the loss ends with a time scale of 0 and scaled time would
        // not measure the four seconds.
        double hit = Time.unscaledTimeAsDouble;
        RunUntil(host, () => GameOverGUIManager.Instance!.gameObject.activeSelf, 6 * Fps);
        Assert.Equal(4.0, Time.unscaledTimeAsDouble - hit, 2);
        Assert.Equal(0f, Time.timeScale);
        // A loss saves nothing for the level and leaves the target count at 1.
        Assert.Empty(host.PrefWrites("L1"));
        Assert.Equal(1, player.targets);
    }
}

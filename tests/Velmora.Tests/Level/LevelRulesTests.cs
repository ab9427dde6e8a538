using Velmora.Platform;

namespace Velmora.Tests.Level;

/// <summary>The level's win, loss and out-of-arrows sequences, with their real-time delays.</summary>
public class LevelRulesTests
{
    const int TwoSeconds = 2 * LevelHost.Fps;
    const int FourSeconds = 4 * LevelHost.Fps;

    static bool Shows(string name) => LevelHost.Shows(name);

    [Theory]
    [InlineData(1f)]
    [InlineData(0.2f)]
    public void A_win_writes_the_unlock_key_at_once_and_opens_the_level_complete_screen_2_s_of_real_time_later(float scale)
    {
        using var host = new LevelHost(("T1", "{}"), ("T2", """{ "ThisMaxArrow": 3, "ThisMaxTargets": 0 }""")).Start("T2");
        Time.timeScale = scale;
        // Held there as a shot's slow motion holds it; otherwise the bullet-time step glides back to 1.
        host.Player.bulletTimeActive = scale < 1f;
        host.Player.bulletTimeSpeed = scale;
        host.Player.CheckStats();

        // The key comes from the active scene's build index, T2 being index 2.
        Assert.Equal(["1"], host.PrefWrites("L2"));
        Assert.Empty(host.PrefWrites("L1"));
        // The label shows the count before the player stop took the arrows away.
        Assert.Equal("8", HUD.Instance!.ArrowsLabel!.text);
        Assert.Equal(0, host.Bow.ammo);

        host.Frames(TwoSeconds - 1);
        Assert.False(Shows("LevelCompletionGUIManager"));
        Assert.Equal(scale, Time.timeScale);
        host.Frames(1);
        Assert.True(Shows("LevelCompletionGUIManager"));
        Assert.Equal(0f, Time.timeScale);
        Assert.False(Shows("TouchInputRig"));
        Assert.False(Shows("HUD"));
        Assert.True(Shows("LightingParticleObj"));
        Assert.Equal(0f, GamePauseGUIManager.Instance!.widget!.alpha);
        Assert.False(Shows("ArrowsOverGUIManager"));

        // The screen fades in over a frozen scene: its tween runs on real time.
        host.Frames(LevelHost.Fps);
        Assert.Equal(1f, LevelHost.Obj("LevelCompletionGUIManager").GetComponent<UIWidget>()!.alpha, 3);
    }

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(0, 1f)]   // last target broken by the same shot: the game over wins
    [InlineData(1, 0.01f)]
    public void A_hit_hostage_opens_the_game_over_screen_4_s_of_real_time_later_and_never_unlocks(int targets, float scale)
    {
        using var host = LevelHost.OneLevel().Start();
        host.Player.targets = targets;
        Time.timeScale = scale;
        host.Player.isGirlDead = true;
        host.Player.CheckStats();
        GameOverGUIManager.Instance!.GirlDied();
        Assert.Equal(0, host.Bow.ammo);

        host.Frames(FourSeconds - 1);
        Assert.False(Shows("GameOverGUIManager"));
        host.Frames(1);
        Assert.True(Shows("GameOverGUIManager"));
        Assert.Equal(0f, Time.timeScale);
        // The controls stop answering but stay on screen under the game-over card.
        Assert.NotEmpty(GameOverGUIManager.Instance.RigComponents);
        Assert.True(Shows("TouchInputRig"));
        Assert.All(GameOverGUIManager.Instance.RigComponents, b => { Assert.False(b.enabled); Assert.True(b.gameObject.activeInHierarchy); });
        Assert.False(Shows("HUD"));
        Assert.False(Shows("LevelCompletionGUIManager"));
        Assert.False(Shows("ArrowsOverGUIManager"));
        Assert.Empty(host.PrefWrites("L1"));
    }

    [Fact]
    public void The_hostage_hit_within_2_s_after_a_win_cancels_the_level_complete_screen_but_not_the_key()
    {
        using var host = LevelHost.OneLevel().Start();
        host.Player.targets = 0;
        host.Player.CheckStats();
        host.Frames(LevelHost.Fps);

        host.Player.isGirlDead = true;
        host.Player.CheckStats();
        GameOverGUIManager.Instance!.GirlDied();

        host.Frames(TwoSeconds);
        Assert.False(Shows("LevelCompletionGUIManager"));
        Assert.Equal(1f, Time.timeScale);
        host.Frames(FourSeconds - TwoSeconds);
        Assert.True(Shows("GameOverGUIManager"));
        Assert.False(Shows("LevelCompletionGUIManager"));
        Assert.Equal(["1"], host.PrefWrites("L1"));
    }

    [Fact]
    public void Out_of_arrows_opens_at_once_keeps_the_world_running_and_only_disables_the_touch_buttons()
    {
        using var host = LevelHost.OneLevel().Start();
        host.Bow.ammo = 0;
        host.Player.CheckStats();

        Assert.True(Shows("ArrowsOverGUIManager"));
        Assert.Equal(1f, Time.timeScale);
        Assert.True(Shows("TouchInputRig"));
        Assert.True(Shows("FireButton"));
        Assert.All(ArrowsOverGUIManager.Instance!.RigComponents, b => Assert.False(b.enabled));
        Assert.NotEmpty(ArrowsOverGUIManager.Instance.RigComponents);
        Assert.Equal("0", HUD.Instance!.ArrowsLabel!.text);
    }

    [Fact]
    public void The_last_target_and_the_last_arrow_together_win_without_the_out_of_arrows_screen()
    {
        using var host = LevelHost.OneLevel().Start();
        host.Bow.ammo = 0;
        host.Player.targets = 0;
        host.Player.CheckStats();
        Assert.False(Shows("ArrowsOverGUIManager"));
        host.Frames(TwoSeconds);
        Assert.True(Shows("LevelCompletionGUIManager"));
    }

    /// <summary>
    /// A game over still pending when the player leaves must not freeze the world: the fade to the
    /// next scene runs on game time and would never finish at time scale 0.
    /// </summary>
    [Theory]
    [InlineData("ArrowsOverGUIManager", "RetryButton", "T1")]
    [InlineData("ArrowsOverGUIManager", "ReturnToLobbyButton", "Menu")]
    [InlineData("GameOverGUIManager", "RetryButton", "T1")]
    [InlineData("GameOverGUIManager", "ReturnToLobbyButton", "Menu")]
    public void Leaving_during_a_pending_game_over_keeps_the_game_over_screen_shut(string screen, string button, string next)
    {
        using var host = LevelHost.OneLevel().Start();
        var player = host.Player;
        if (screen == "ArrowsOverGUIManager")
        {
            // The last arrow missed; one still in flight hits the hostage.
            host.Bow.ammo = 0;
            player.CheckStats();
            player.isGirlDead = true;
            player.CheckStats();
            host.Frames(3 * LevelHost.Fps);
        }
        else
        {
            // Hit twice: the first game over shows while the second is still pending.
            player.isGirlDead = true;
            player.CheckStats();
            host.Frames(TwoSeconds);
            player.CheckStats();
            host.Frames(TwoSeconds + LevelHost.Fps / 2);
            Assert.True(Shows("GameOverGUIManager"));
        }

        Assert.True(LevelHost.Click($"{screen}/{button}"));
        Assert.True(GameOverGUIManager.Instance!.returningToLobby);
        Assert.Equal(1f, Time.timeScale);

        host.Frames(LevelHost.Fps + 10);
        Assert.Equal(1f, Time.timeScale);
        if (screen == "ArrowsOverGUIManager") Assert.False(Shows("GameOverGUIManager"));
        host.Frames(LevelHost.Fps);
        Assert.Equal(next, host.Scene);
        Assert.Equal(2, host.Events("scene").Count);
        Assert.Equal(1f, Time.timeScale);
    }

    [Theory]
    [InlineData("T1", "NextLevelButton", "T2")]
    [InlineData("T2", "NextLevelButton", "Menu")]   // past the last level of the build list
    [InlineData("T1", "ReturnToLobbyButton", "Menu")]
    public void Leaving_the_level_complete_screen_restores_time_and_loads_after_a_2_s_fade(string level, string button, string next)
    {
        using var host = new LevelHost(("T1", """{ "ThisMaxTargets": 0 }"""), ("T2", """{ "ThisMaxTargets": 0 }""")).Start(level);
        host.Player.CheckStats();
        host.Frames(TwoSeconds);
        Assert.Equal(0f, Time.timeScale);

        Assert.True(LevelHost.Click($"LevelCompletionGUIManager/{button}"));
        Assert.Equal(1f, Time.timeScale);
        Assert.True(host.Player.restarting);
        Assert.False(Shows("LightingParticleObj"));
        if (button == "NextLevelButton") Assert.True(host.Engine.Log.Contains(next));

        host.Frames(TwoSeconds - 2);
        Assert.Equal(level, host.Scene);
        // The menu is made in one piece at the fade's end; a level is built over the frames after it.
        host.RunUntil(() => host.Scene == next, max: next == "Menu" ? 3 : 30);
    }

    /// <summary>
    /// Retry and Next build the level over frames under the fade's full cover, as the menu's load
    /// does: the old level runs on until the new one is built, and the new one's first frame is
    /// drawn with its scripts started, never once before its Starts (and its own fade-in) ran.
    /// </summary>
    [Theory]
    [InlineData("T2")]
    [InlineData("T1")]
    public void Retry_and_next_levels_are_built_under_the_fade_and_first_drawn_started(string next)
    {
        using var host = new LevelHost(("T1", """{ "ThisMaxTargets": 0 }"""), ("T2", """{ "ThisMaxTargets": 0 }""")).Start("T1");
        host.Frames(TwoSeconds + 2);
        var old = host.Player;
        old.RestartMap(next);
        var fade = GameObject.FindObjectOfType<LevelLoadFade>(includeInactive: false)!;
        host.RunUntil(() => fade.loadRequested, max: TwoSeconds + 2);
        Assert.Same(old, host.Player);
        for (int frame = 0; ; frame++)
        {
            Assert.True(frame < 30, "the level never came");
            host.Frames(1);
            if (old.IsDestroyed)
            {
                Assert.Equal(next, host.Scene);
                Assert.Equal(LifeState.Started, host.Player.lifeState);
                Assert.True(GameObject.FindObjectOfType<LevelLoadFade>() is { fadeIn: true, alpha: > 0.95f }, "the new level opens under its own fade-in");
                break;
            }
            Assert.False(fade.IsDestroyed, "the old level's cover stays up while the new one is built");
        }
    }

    [Theory]
    [InlineData("levels/L1-2.json", "L1-2")]
    [InlineData("scenes/Menu", "Menu")]
    [InlineData("name", "name")]
    [InlineData("a/b.c/d.e.json", "d.e")]
    [InlineData("", "Menu")]
    public void The_next_level_is_the_file_name_of_its_path(string path, string name)
        => Assert.Equal(name, LevelCompletionGUIManager.NextSceneName(path));

    [Fact]
    public void The_level_fades_in_from_black_over_2_s_and_restart_map_fades_out_before_loading()
    {
        using var host = LevelHost.OneLevel().Start();
        var fade = GameObject.FindObjectOfType<LevelLoadFade>()!;
        Assert.True(fade.fadeIn);
        Assert.True(fade.alpha > 0.95f);
        host.Frames(LevelHost.Fps);
        Assert.InRange(fade.alpha, 0.45f, 0.55f);
        host.Frames(LevelHost.Fps + 1);
        Assert.True(fade.IsDestroyed);
        Assert.Equal("T1", host.Scene);

        host.Player.RestartMap("Menu");
        var outFade = GameObject.FindObjectOfType<LevelLoadFade>()!;
        host.Frames(LevelHost.Fps);
        Assert.InRange(outFade.alpha, 0.45f, 0.55f);
        Assert.Equal("T1", host.Scene);
        host.Frames(LevelHost.Fps + 1);
        Assert.Equal("Menu", host.Scene);
    }
}

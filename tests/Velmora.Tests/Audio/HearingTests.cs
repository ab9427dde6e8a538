using Velmora.Platform;
using Velmora.Tests.Shot;

namespace Velmora.Tests.Audio;

/// <summary>Who hears: the listener follows the view, and a scene that plays to no one says so.</summary>
public class HearingTests
{
    static AudioSystem Audio(Engine engine) => AudioSystem.Of(engine);

    [Fact]
    public void During_the_action_camera_its_own_listener_hears_and_positional_sounds_are_placed_from_it()
    {
        using var host = new ShotHost();
        var mainListener = host.Mover.mainCameraObj!.GetComponent<AudioListener>()!;
        Assert.Same(mainListener, Audio(host.Engine).ActiveListener);

        var arrow = host.Shoot();
        host.RunUntil(() => host.ActionCam);
        Assert.False(mainListener.enabled);
        var ears = Audio(host.Engine).ActiveListener;
        Assert.NotNull(ears);
        Assert.Same(Camera.main!.gameObject, ears.gameObject);

        host.RunUntil(() => arrow.hit);
        var positional = Audio(host.Engine).Mixer.Voices.Where(v => v.Source!.spatialBlend > 0f).ToList();
        Assert.NotEmpty(positional);
        var t = ears.transform;
        foreach (var v in positional)
        {
            var s = v.Source!;
            var expected = AudioSpatial.Compute(s.volume * v.VolumeScale, s.spatialBlend, s.transform.position, t.position, t.right,
                s.minDistance, s.maxDistance, s.rolloffMode);
            Assert.False(v.Gain.IsSilent, $"{v.Clip.name} is not heard");
            Assert.Equal(expected, v.Gain);
        }
        // Every sound of the shot was started with someone listening.
        Assert.All(host.Events("sound"), e => Assert.True(e.GetProperty("heard").GetBoolean(), e.GetProperty("clip").GetString()));

        host.RunUntil(() => !host.ActionCam);
        Assert.Same(mainListener, Audio(host.Engine).ActiveListener);
        Assert.Equal(0, host.Engine.Log.Recent.Count(l => l.Text.StartsWith("No audio listener", StringComparison.Ordinal)));
    }

    [Fact]
    public void In_a_level_the_hud_plays_on_the_interface_bus_and_the_music_bus_dips_when_time_stops()
    {
        using var host = new ShotHost();
        Assert.Equal(AudioBus.Interface, HUD.Instance!.audioSource!.bus);
        Assert.Equal(AudioBus.Effects, host.Player.otherfx!.bus);
        var audio = Audio(host.Engine);
        Assert.Equal(Velmora.Content.GameMix.MusicStopped, audio.Bus(AudioBus.Music).Gain(0f), 4);
        Assert.Equal(1f, audio.Bus(AudioBus.Music).Gain(1f));
        Assert.Equal(1f, audio.Bus(AudioBus.Effects).Gain(0f));
        Assert.Equal(1f, audio.Bus(AudioBus.Interface).Gain(0f));
    }

    static readonly AudioClip Blip = new("blip", Enumerable.Repeat(0.5f, 100).ToArray(), 1000);

    [Fact]
    public void Sounds_started_with_no_listener_warn_once_per_scene_naming_it_and_are_traced_unheard()
    {
        AudioSource source = null!;
        AudioListener listener = null!;
        void Build(SceneBuildContext ctx)
        {
            listener = ctx.Create("Main Camera").AddComponent<AudioListener>();
            listener.enabled = false;
            source = ctx.Create("Speaker").AddComponent<AudioSource>();
            source.playOnAwake = false;
        }
        using var host = new TestHost().Scene("Quiet", Build).Scene("Quiet Too", Build).Start("Quiet");
        host.Frames(1);
        source.PlayOneShot(Blip);
        source.PlayOneShot(Blip);
        host.Frames(1);
        listener.enabled = true;
        source.PlayOneShot(Blip);
        host.Frames(1);

        var warnings = host.Engine.Log.Recent.Where(l => l.Level == LogLevel.Warning && l.Text.StartsWith("No audio listener", StringComparison.Ordinal)).ToList();
        var warning = Assert.Single(warnings);
        Assert.Contains("\"Quiet\"", warning.Text);
        Assert.Contains("blip", warning.Text);
        Assert.Contains(host.Events("log"), e => e.GetProperty("text").GetString() == warning.Text);
        Assert.Equal([false, false, true], host.Events("sound").Select(e => e.GetProperty("heard").GetBoolean()));

        SceneManager.LoadScene("Quiet Too");
        host.Frames(2);
        source.PlayOneShot(Blip);
        host.Frames(1);
        warnings = host.Engine.Log.Recent.Where(l => l.Text.StartsWith("No audio listener", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Contains("\"Quiet Too\"", warnings[1].Text);
    }
}

/*
 * Drives a headless engine through shots, pauses and scene loads, then reads the live audio state
 * to check who hears each sound and how loudly. Nothing mixes by itself here, so the tests inspect
 * the listener, the buses and the mixer's voices directly, and the pause test mixes one voice by
 * hand. Each test builds its own host and disposes it at the end. Frames advance only when the
 * host is told to run them, so each check depends on the frames run just before it.
 */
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
        // Taken before the shot and kept by reference, because `Camera.main` is a different object
        // during the action camera. The end of the test checks that this same component is active
        // again.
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
        // Without this, an empty list would let the loop below pass without checking anything.
        Assert.NotEmpty(positional);
        var t = ears.transform;
        foreach (var v in positional)
        {
            var s = v.Source!;
            // The gain is recomputed from the source's present settings and the listener's
            // position and right vector, then compared exactly. A voice placed from any other
            // point would normally differ.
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
        // The argument is the time scale: at 0 the music gain equals the content constant, at 1 it
        // is full. The other two buses stay at 1 even at 0.
        Assert.Equal(Velmora.Content.GameMix.MusicStopped, audio.Bus(AudioBus.Music).Gain(0f), 4);
        Assert.Equal(1f, audio.Bus(AudioBus.Music).Gain(1f));
        Assert.Equal(1f, audio.Bus(AudioBus.Effects).Gain(0f));
        Assert.Equal(1f, audio.Bus(AudioBus.Interface).Gain(0f));
    }

    [Fact]
    public void The_pause_fades_the_two_time_scaled_sources_out_without_a_click_and_leaves_the_rest_playing()
    {
        using var host = new ShotHost();
        var music = new GameObject("Music").AddComponent<AudioSource>();
        music.bus = AudioBus.Music;
        music.loop = true;
        music.volume = 0.3f;
        music.clip = Velmora.Content.SoundBank.Get(Velmora.Content.SoundBank.Music);
        music.Play();
        host.Shoot();
        host.Frames(3);
        var audio = Audio(host.Engine);
        var cue = audio.Mixer.Voices.Single(v => v.Clip.name == "bullet-time-enter");
        var others = audio.Mixer.Voices.Where(v => v != cue).ToList();
        Assert.Contains(others, v => v.Source == music);

        // Headless nothing mixes, so the cue is mixed alone here, as the device would mix it.
        var solo = new AudioMixer(AudioSystem.OutputRate);
        // This is the same voice object the engine's mixer holds, so the pitch the game sets on
        // pausing also reaches this mixer.
        solo.Add(cue);
        // 512 stereo frames, interleaved: left samples sit at even indexes, so `block[^2]` is
        // index 1022, the left sample of the last frame.
        var block = new float[2 * 512];
        solo.Mix(block);
        float last = block[^2];
        Assert.True(MathF.Abs(last) > 1e-4f, "the cue is sounding when the pause comes");
        // Compared again after two more mixes, to show that neither the fade nor the silence after
        // it moves the play position.
        double held = cue.Position;

        Engine.Current.Input.TapVirtualButton(InputMapper.Pause);
        host.RunUntil(() => Time.timeScale == 0f);
        host.Frames(1);
        Assert.Equal(0f, cue.Pitch);
        Assert.Equal(0f, host.Player.hitmarkfx!.pitch);
        solo.Mix(block);
        // Faded, not cut: the block starts where the sound was and falls steadily to nothing.
        Assert.True(MathF.Abs(block[0]) > 0.5f * MathF.Abs(last) - 0.01f && block[0] != 0f, $"a step from {last} to {block[0]}");
        // Compares each frame's left sample with the one before it, in magnitude; equal neighbours
        // pass.
        for (int f = 1; f < block.Length / 2; f++) Assert.True(MathF.Abs(block[2 * f]) <= MathF.Abs(block[2 * f - 2]));
        Assert.Equal(0f, block[^2], 4);
        solo.Mix(block);
        Assert.All(block, x => Assert.Equal(0f, x));
        Assert.Equal(held, cue.Position);

        // Everything else plays on: the music dipped, not stopped.
        Assert.All(others.Where(v => !v.Finished), v => Assert.True(v.Pitch > 0f && !v.Gain.IsSilent, v.Clip.name));
        var musicVoice = others.Single(v => v.Source == music);
        Assert.Equal(0.3f * Velmora.Content.GameMix.MusicStopped, musicVoice.Gain.Left, 4);
    }

    static readonly AudioClip Blip = new("blip", Enumerable.Repeat(0.5f, 100).ToArray(), 1000);

    [Fact]
    public void Sounds_started_with_no_listener_warn_once_per_scene_naming_it_and_are_traced_unheard()
    {
        AudioSource source = null!;
        AudioListener listener = null!;
        // Serves both scenes and reassigns the captured locals on each load, so `source` always
        // means the speaker of the scene built last.
        void Build(SceneBuildContext ctx)
        {
            listener = ctx.Create("Main Camera").AddComponent<AudioListener>();
            // The component exists but is disabled, which must count as having no listener.
            listener.enabled = false;
            source = ctx.Create("Speaker").AddComponent<AudioSource>();
            // Leaves the explicit `PlayOneShot` calls as the speaker's only sounds, so exactly
            // three sound events are expected below.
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
        // Two unheard starts in one scene must give a single warning.
        var warning = Assert.Single(warnings);
        Assert.Contains("\"Quiet\"", warning.Text);
        Assert.Contains("blip", warning.Text);
        Assert.Contains(host.Events("log"), e => e.GetProperty("text").GetString() == warning.Text);
        Assert.Equal([false, false, true], host.Events("sound").Select(e => e.GetProperty("heard").GetBoolean()));

        SceneManager.LoadScene("Quiet Too");
        // The new scene must be built before the next line, or `source` would still be the old
        // speaker.
        host.Frames(2);
        source.PlayOneShot(Blip);
        host.Frames(1);
        warnings = host.Engine.Log.Recent.Where(l => l.Text.StartsWith("No audio listener", StringComparison.Ordinal)).ToList();
        // The log keeps the first scene's warning, so the total is two and the new one is at index
        // 1.
        Assert.Equal(2, warnings.Count);
        Assert.Contains("\"Quiet Too\"", warnings[1].Text);
    }
}

/*
 * Checks AudioSource from the call that starts a sound to the voice that carries it, in a scene
 * with a listener on the camera and a source on a child of the player. Start builds that scene and
 * lets each test adjust the source before it runs. Stepping the host moves voices on at 60 frames
 * a second without an audio device, so a sound's end can be counted in frames. Results are read
 * from the traced "sound" events, the source's own state and the mixer's voices; tests that need
 * samples call Mix themselves. Each test disposes its host.
 */
using System.Numerics;
using Velmora.Platform;

namespace Velmora.Tests.Audio;

public class AudioSourceTests
{
    // One second long at 1 kHz: 60 headless frames at 60 fps.
    static readonly AudioClip Second = new("second", Enumerable.Repeat(0.5f, 1000).ToArray(), 1000);
    /// <summary>
    /// 0.1 s long: 6 frames at pitch 1, 12 at pitch 0.5.
    /// </summary>
    static readonly AudioClip Blip = new("blip", Enumerable.Repeat(0.5f, 100).ToArray(), 1000);

    sealed class Scene
    {
        public AudioSource Source = null!;
        public AudioListener Listener = null!;
    }

    /// <summary>
    /// The setup callback runs last, so it can turn playOnAwake back on, and it runs inside scene
    /// creation, so the clip and settings are in place before the source wakes.
    /// </summary>
    static (TestHost Host, Scene S) Start(Action<AudioSource>? setup = null)
    {
        var s = new Scene();
        var host = new TestHost().Scene("A", ctx =>
        {
            var cam = ctx.Create("Main Camera");
            s.Listener = cam.AddComponent<AudioListener>();
            var player = ctx.Create("Player");
            var fx = ctx.Create("Fx");
            // The parent is what makes the traced source path read "Player/Fx".
            fx.transform.SetParent(player.transform);
            s.Source = fx.AddComponent<AudioSource>();
            s.Source.playOnAwake = false;
            setup?.Invoke(s.Source);
        }).Start();
        return (host, s);
    }

    /// <summary>
    /// The audio system is looked up from the host's engine, so each test sees the voices of its
    /// own host.
    /// </summary>
    static AudioSystem Audio(TestHost host) => AudioSystem.Of(host.Engine);

    [Fact]
    public void Every_sound_start_is_traced_with_clip_source_volume_and_pitch()
    {
        var (host, s) = Start(src => { src.clip = Second; src.playOnAwake = true; src.volume = 0.8f; });
        using var _ = host;
        host.Frames(1);
        // Changed after the first sound has begun: the trace keeps the pitch each sound started
        // with, 1.0 for the first and 0.5 for the second.
        s.Source.pitch = 0.5f;
        s.Source.PlayOneShot(Blip, 0.5f);
        // Playing no clip is allowed and starts nothing, which is why two events are expected and
        // not three.
        s.Source.PlayOneShot(null);
        host.Frames(1);

        var sounds = host.Events("sound");
        Assert.Equal(2, sounds.Count);
        Assert.Equal("second", sounds[0].GetProperty("clip").GetString());
        Assert.Equal("Player/Fx", sounds[0].GetProperty("source").GetString());
        Assert.Equal(0.8, sounds[0].GetProperty("volume").GetDouble(), 4);
        Assert.Equal(1.0, sounds[0].GetProperty("pitch").GetDouble(), 4);
        Assert.Equal("blip", sounds[1].GetProperty("clip").GetString());
        // A one-shot's volume is multiplied by the source's: 0.8 × 0.5 = 0.4.
        Assert.Equal(0.4, sounds[1].GetProperty("volume").GetDouble(), 4);
        Assert.Equal(0.5, sounds[1].GetProperty("pitch").GetDouble(), 4);
        Assert.False(Audio(host).HasDevice);
    }

    /// <summary>
    /// The clip lasts 60 / pitch frames: 120 at 0.5 and 30 at 2. Checking one frame before the end
    /// and again at the end pins the exact frame.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.5f, 120)]
    [InlineData(2f, 30)]
    public void Headless_playback_runs_on_the_real_clock_at_the_source_pitch(float pitch, int frames)
    {
        var (host, s) = Start(src => { src.clip = Second; src.pitch = pitch; });
        using var _ = host;
        Time.timeScale = 0.25f; // game time does not matter to sound; pitch does
        s.Source.Play();
        host.Frames(frames - 1);
        Assert.True(s.Source.isPlaying);
        host.Frames(1);
        Assert.False(s.Source.isPlaying);
    }

    [Fact]
    public void An_ended_voice_is_reused_as_a_fresh_sound_and_the_old_source_stays_quiet()
    {
        var (host, s) = Start(src => { src.clip = Second; src.loop = true; src.pitch = 0.5f; });
        using var _ = host;
        var other = new GameObject("Other").AddComponent<AudioSource>();
        other.playOnAwake = false;
        // The source is set to loop, yet the blip ends: a one-shot does not take on the loop
        // setting.
        s.Source.PlayOneShot(Blip);
        host.Frames(13); // the blip lasts 0.1 s, 0.2 s at pitch 0.5: 12 frames
        Assert.False(s.Source.isPlaying);
        Assert.Empty(Audio(host).Mixer.Voices);

        // A voice stopped by hand goes back to the pool as well.
        s.Source.Play();
        s.Source.Stop();
        Assert.False(s.Source.isPlaying);

        other.volume = 0.5f;
        other.PlayOneShot(Second);
        // The checks that follow cover what a reused voice could carry over from its last sound:
        // source, clip, looping, finished mark, position and mixing state.
        var voice = Assert.Single(Audio(host).Mixer.Voices);
        Assert.Same(other, voice.Source);
        Assert.Same(Second, voice.Clip);
        Assert.False(voice.Loop);
        Assert.False(voice.Finished);
        Assert.Equal(0, voice.Position);
        Assert.False(voice.HasMixed);
        Assert.False(s.Source.isPlaying);
        Assert.True(other.isPlaying);
        // 60 frames is the clip's length at pitch 1. A pitch of 0.5 left over from the earlier
        // source would make it last 120.
        host.Frames(59);
        Assert.True(other.isPlaying);
        host.Frames(1);
        Assert.False(other.isPlaying);
    }

    [Fact]
    public void Pitch_zero_holds_a_source_silent_until_time_runs_again()
    {
        var (host, s) = Start(src => src.clip = Second);
        using var _ = host;
        s.Source.Play();
        host.Frames(30);
        s.Source.pitch = 0f;
        // Ten seconds, far more than the half second left, so the voice would have ended if its
        // position still moved.
        host.Frames(600);
        Assert.True(s.Source.isPlaying);
        Assert.Equal(0.5f, s.Source.time, 2);
        // The voice keeps its place in the mixer while it is held; it is only marked as not
        // audible.
        var voice = Assert.Single(Audio(host).Mixer.Voices);
        Assert.False(voice.Audible);
        var block = new float[256];
        Audio(host).Mixer.Mix(block);
        Assert.All(block, x => Assert.Equal(0f, x));

        s.Source.pitch = 1f;
        // The held position was 0.5 s, so the other 30 frames finish the clip.
        host.Frames(30);
        Assert.False(s.Source.isPlaying);
    }

    [Fact]
    public void The_listener_switched_off_silences_the_world()
    {
        var (host, s) = Start(src => { src.clip = Second; src.loop = true; });
        using var _ = host;
        s.Source.Play();
        host.Frames(1);
        var mixer = Audio(host).Mixer;
        var block = new float[256];
        mixer.Mix(block);
        Assert.Contains(block, x => x != 0f);

        s.Listener.enabled = false;
        // The audio system takes up the listener's new state when a frame runs, so the mixer is
        // tested only after one.
        host.Frames(1);
        Assert.Null(Audio(host).ActiveListener);
        mixer.Mix(block); // the ramp down to silence
        mixer.Mix(block);
        Assert.All(block, x => Assert.Equal(0f, x));
        // Silence does not stop the source: its voice runs on unheard and is heard again once the
        // listener is back.
        Assert.True(s.Source.isPlaying);

        s.Listener.enabled = true;
        host.Frames(1);
        // The first block may still be ramping up from silence, so the second is the one checked.
        mixer.Mix(block);
        mixer.Mix(block);
        Assert.Contains(block, x => x != 0f);
    }

    [Fact]
    public void A_positional_source_is_attenuated_and_panned_relative_to_the_listener()
    {
        var (host, s) = Start(src => { src.clip = Second; src.loop = true; src.spatialBlend = 1f; src.minDistance = 1f; });
        using var _ = host;
        // Four units to the right of a listener at the origin, with a minimum distance of 1: the
        // gain is 1/4, and a full spatial blend puts all of it in the right ear.
        s.Source.transform.position = new Vector3(4, 0, 0);
        s.Source.Play();
        host.Frames(1);
        var voice = Assert.Single(Audio(host).Mixer.Voices);
        Assert.Equal(new StereoGain(0f, 0.25f), voice.Gain);

        // Turn the listener around: the sound moves to its left ear.
        s.Listener.transform.rotation = Quat.Euler(0, 180, 0);
        host.Frames(1);
        Assert.Equal(0.25f, voice.Gain.Left, 4);
        Assert.Equal(0f, voice.Gain.Right, 4);
    }

    /// <summary>
    /// The factor is level × (stopped + (1 - stopped) × time scale). For the Ambience case that is
    /// 0.5 × (0.6 + 0.4 × 0.2) = 0.34. At time scale 1 only the level counts, and at 0 the level is
    /// multiplied by the stopped share.
    /// </summary>
    [Theory]
    // bus, its level, the share it keeps at time scale 0, the time scale, the factor on the source's volume
    [InlineData(AudioBus.Effects, 1f, 1f, 0f, 1f)]
    [InlineData(AudioBus.Music, 0.5f, 1f, 1f, 0.5f)]
    [InlineData(AudioBus.Music, 1f, 0.6f, 0f, 0.6f)]
    [InlineData(AudioBus.Music, 1f, 0.6f, 0.5f, 0.8f)]
    [InlineData(AudioBus.Ambience, 0.5f, 0.6f, 0.2f, 0.34f)]
    [InlineData(AudioBus.Interface, 0f, 1f, 1f, 0f)]
    public void A_bus_scales_its_sources_by_its_level_and_the_time_scale_and_leaves_the_others_alone(AudioBus bus, float level, float stopped, float timeScale, float factor)
    {
        var (host, s) = Start(src => { src.clip = Second; src.loop = true; src.volume = 0.5f; src.bus = bus; });
        using var _ = host;
        var other = s.Source.gameObject.AddComponent<AudioSource>();
        // The second source must sit on a bus the case does not change, so it takes Interface when
        // Effects is under test and Effects otherwise.
        other.bus = bus == AudioBus.Effects ? AudioBus.Interface : AudioBus.Effects;
        other.clip = Second;
        other.loop = true;
        other.volume = 0.5f;
        s.Source.Play();
        other.Play();
        // Set after both sources have started, so the case also shows that a bus change reaches
        // voices already playing, at the next frame.
        Audio(host).Bus(bus).level = level;
        Audio(host).Bus(bus).stoppedLevel = stopped;
        Time.timeScale = timeScale;
        host.Frames(1);

        var mine = Audio(host).Mixer.Voices.Single(v => v.Source == s.Source);
        var theirs = Audio(host).Mixer.Voices.Single(v => v.Source == other);
        Assert.Equal(0.5f * factor, mine.Gain.Left, 4);
        Assert.Equal(0.5f * factor, mine.Gain.Right, 4);
        Assert.Equal(new StereoGain(0.5f, 0.5f), theirs.Gain);
    }

    [Fact]
    public void Switching_a_source_off_stops_it_and_a_disabled_source_does_not_start()
    {
        var (host, s) = Start(src => { src.clip = Second; src.loop = true; });
        using var _ = host;
        s.Source.Play();
        s.Source.PlayOneShot(Blip);
        host.Frames(1);
        // One voice for Play and one for the one-shot; switching the object off must end both.
        Assert.Equal(2, Audio(host).VoiceCount);

        s.Source.gameObject.SetActive(false);
        host.Frames(1);
        Assert.False(s.Source.isPlaying);
        Assert.Equal(0, Audio(host).VoiceCount);

        s.Source.Play();
        Assert.False(s.Source.isPlaying);
        // Still the two sounds from before: the refused Play leaves a warning in the log and no
        // event in the trace.
        Assert.Equal(2, host.Events("sound").Count);
        Assert.Contains(host.Engine.Log.Recent, l => l.Level == LogLevel.Warning && l.Text.Contains("disabled audio source"));
    }

    [Fact]
    public void Play_restarts_the_clip_while_one_shots_keep_playing()
    {
        var (host, s) = Start(src => src.clip = Second);
        using var _ = host;
        s.Source.Play();
        s.Source.PlayOneShot(Second);
        host.Frames(30);
        s.Source.Play();
        // At frame 61 the one-shot, 60 frames long, has ended. The clip restarted at frame 30 is
        // 31 frames in, about 0.52 s, so one voice is left.
        host.Frames(31);
        Assert.Equal(1, Audio(host).VoiceCount);
        Assert.True(s.Source.time > 0.4f && s.Source.time < 0.6f);
        s.Source.Stop();
        Assert.False(s.Source.isPlaying);
    }

    [Fact]
    public void A_clip_played_at_a_point_lives_on_a_temporary_object_until_it_ends()
    {
        var (host, _) = Start();
        using var _h = host;
        var src = AudioSource.PlayClipAtPoint(Second, new Vector3(1, 2, 3), 0.25f, spatialBlend: 1f, pitch: 1f, minDistance: 3f, maxDistance: 500f);
        Assert.Equal("One shot audio", src.gameObject.name);
        Assert.Equal(new Vector3(1, 2, 3), src.transform.position);
        var e = Assert.Single(host.Events("sound"));
        Assert.Equal("One shot audio", e.GetProperty("source").GetString());
        // The trace holds the volume asked for, not the gain heard: the point is about 3.7 units
        // from the listener, beyond the minimum distance of 3, yet 0.25 is recorded.
        Assert.Equal(0.25, e.GetProperty("volume").GetDouble(), 4);

        host.Frames(59);
        Assert.False(src.IsDestroyed);
        // The clip ends on the 60th frame; one more frame is allowed for its object to be
        // destroyed.
        host.Frames(2);
        Assert.True(src.IsDestroyed);
        Assert.Null(GameObject.Find("One shot audio"));
    }
}

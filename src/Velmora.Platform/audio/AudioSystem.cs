using System.Numerics;

namespace Velmora.Platform;

/// <summary>
/// Sound for one engine. Sources start voices here; once a frame, after the scripts have run,
/// every voice takes its source's pitch and its gains from the source's place relative to the
/// listener. Every start is written to the trace as a "sound" event.
/// </summary>
/// <remarks>
/// Headless there is no device: voices advance on the virtual real clock (at their pitch) so
/// <see cref="AudioSource.isPlaying"/> behaves the same, and nothing is heard. In a window the
/// device's audio thread pulls mixed blocks from the <see cref="AudioMixer"/>; the main thread
/// changes voices only under the mixer's lock. Without a working device the game runs silent.
/// </remarks>
public sealed class AudioSystem : IEngineSystem, IDisposable
{
    public const int OutputRate = 44100;

    private readonly Engine _engine;
    private readonly AudioMixer _mixer = new(OutputRate);
    private readonly List<AudioListener> _listeners = new(2);
    private readonly List<AudioVoice> _ended = new(8);
    // Voices that have ended, out of the mixer and off their sources, kept for the next sounds.
    private readonly Stack<AudioVoice> _freeVoices = new(16);
    private AudioDevice? _output;
    // Set once the scene has been told that its sounds go unheard; a new scene may be told again.
    private bool _warnedUnheard;

    private readonly AudioBusLevel[] _buses = Enum.GetValues<AudioBus>().Select(static b => new AudioBusLevel(b)).ToArray();

    private AudioSystem(Engine engine)
    {
        _engine = engine;
        _deviceDue = !engine.Backend.IsHeadless;
    }

    // The device opens at the end of the second frame, not when the system is made: the game sets up
    // its mix before the window opens, a run that cannot open its window should say only that, and
    // opening it (tens of milliseconds) would delay the first frame on the screen.
    private bool _deviceDue;

    public static AudioSystem Of(Engine engine) => engine.GetOrAddSystem(static e => new AudioSystem(e));

    /// <summary>After the scripts' late updates, before anything else that runs after them.</summary>
    public int Order => 500;

    /// <summary>True when sound reaches a device (window mode with a working sound card).</summary>
    public bool HasDevice => _output is not null;

    public float MasterVolume
    {
        get => _mixer.MasterVolume;
        set { lock (_mixer) _mixer.MasterVolume = value; }
    }

    /// <summary>The level of a bus, for the volume setting and the mix's set-up; changes are heard from the next frame, ramped.</summary>
    public AudioBusLevel Bus(AudioBus bus) => _buses[(int)bus];

    /// <summary>The listener that hears: the first enabled one, or none.</summary>
    public AudioListener? ActiveListener => _listeners.Count > 0 ? _listeners[0] : null;

    internal int VoiceCount => _mixer.Voices.Count;

    internal AudioMixer Mixer => _mixer;

    internal void AddListener(AudioListener listener)
    {
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    internal void RemoveListener(AudioListener listener) => _listeners.Remove(listener);

    internal AudioVoice StartVoice(AudioSource source, AudioClip clip, float volumeScale, bool loop)
    {
        AudioVoice voice;
        if (_freeVoices.Count > 0)
        {
            voice = _freeVoices.Pop();
            voice.Reuse(clip, loop);
        }
        else voice = new AudioVoice(clip, loop);
        voice.Source = source;
        voice.VolumeScale = volumeScale;
        voice.StartFrame = _engine.FrameCount;
        var ears = Ears();
        if (ears is null) WarnUnheard(source, clip);
        Configure(voice, ears);
        lock (_mixer) _mixer.Add(voice);
        source.VoiceStarted(voice);
        _engine.Trace.Sound(clip.name, source.transform, source.volume * volumeScale, source.pitch, ears is not null);
        return voice;
    }

    /// <summary>
    /// A scene that plays sounds with every listener off is silent, and nothing else would say so:
    /// say it once per scene, so the fault shows in every run's log and trace.
    /// </summary>
    private void WarnUnheard(AudioSource source, AudioClip clip)
    {
        if (_warnedUnheard) return;
        _warnedUnheard = true;
        _engine.Log.Warning($"No audio listener is enabled in scene \"{_engine.ActiveScene.name}\": sounds play unheard (first '{clip.name}' on '{source.transform.Path}').");
    }

    internal void StopVoice(AudioSource source, AudioVoice voice)
    {
        lock (_mixer)
        {
            voice.Finished = true;
            _mixer.Remove(voice);
        }
        source.VoiceEnded(voice);
        Release(voice);
    }

    private void Release(AudioVoice voice)
    {
        voice.Source = null;
        _freeVoices.Push(voice);
    }

    internal void SetLoop(AudioVoice voice, bool loop)
    {
        lock (_mixer) voice.Loop = loop;
    }

    public void PostUpdate()
    {
        // Not in the first frame: the first sight of the menu comes before the first sound.
        if (_deviceDue && _engine.FrameCount >= 2)
        {
            _deviceDue = false;
            _output = AudioDevice.TryOpen(_mixer, _engine.Log);
        }
        var ears = Ears();
        // Settings are written without the mixer's lock: the device's thread waits on that lock, and
        // a main thread preempted while holding it through this walk (on a busy machine) left the
        // output a gap. Only this thread changes the voice list, so walking it here is safe; the
        // device reads each gain and pitch whole or a block late, and ramps to it either way.
        _mixer.ListenerActive = ears is not null;
        var voices = _mixer.Voices;
        for (int i = 0; i < voices.Count; i++)
        {
            var voice = voices[i];
            Configure(voice, ears);
            // Without a device the clock of playback is the frame's real time; a voice started
            // this frame has not played yet.
            if (_output is null && voice.StartFrame != _engine.FrameCount) voice.Advance(_engine.TimeState.RealDelta);
            if (voice.Finished) _ended.Add(voice);
        }
        // Only those seen ended here: one the device ends meanwhile is taken at the next frame.
        if (_ended.Count > 0)
            lock (_mixer)
                foreach (var voice in _ended) _mixer.Remove(voice);
        foreach (var voice in _ended)
        {
            voice.Source?.VoiceEnded(voice);
            Release(voice);
        }
        _ended.Clear();
    }

    /// <summary>Where the active listener is and which way its right ear points; null when no one listens.</summary>
    private ListenerPose? Ears()
    {
        var listener = ActiveListener;
        if (listener is null) return null;
        var t = listener.transform;
        return new ListenerPose(t.position, t.right);
    }

    private readonly record struct ListenerPose(Vector3 Position, Vector3 Right);

    private void Configure(AudioVoice voice, ListenerPose? ears)
    {
        var source = voice.Source!;
        voice.Pitch = MathF.Max(source.pitch, 0f);
        if (ears is not { } e || source.mute)
        {
            voice.Gain = StereoGain.Silent;
            return;
        }
        // A 2D sound does not care where it is; skip the transform walk.
        var position = source.spatialBlend > 0f ? source.transform.position : e.Position;
        float bus = _buses[(int)source.bus].Gain(_engine.TimeState.TimeScale);
        voice.Gain = AudioSpatial.Compute(source.volume * voice.VolumeScale * bus, source.spatialBlend, position,
            e.Position, e.Right, source.minDistance, source.maxDistance, source.rolloffMode);
    }

    public void SceneUnloaded()
    {
        _listeners.RemoveAll(static l => l.IsDestroyed);
        _warnedUnheard = false;
    }

    public void Dispose()
    {
        _output?.Dispose();
        _output = null;
    }
}

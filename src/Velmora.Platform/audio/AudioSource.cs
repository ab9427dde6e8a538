using System.Numerics;

namespace Velmora.Platform;

/// <summary>
/// A sound emitter on a scene object. It plays its own clip (<see cref="Play"/>) and any number of
/// one-shot clips on top (<see cref="PlayOneShot"/>); all of them follow the source's volume, pitch
/// and position live, so lowering the pitch in slow motion slows sounds already playing, and pitch
/// 0 (time stopped) silences the source. Switching the source or its object off stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private readonly List<AudioVoice> _voices = new(2);
    private AudioVoice? _main;
    private AudioSystem? _system;
    private float _volume = 1f;
    private bool _loop;

    public AudioClip? clip { get; set; }

    /// <summary>0 … 1.</summary>
    public float volume
    {
        get => _volume;
        set => _volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    /// <summary>Playback rate; 1 is normal, 0 holds the sound silent where it is.</summary>
    public float pitch { get; set; } = 1f;

    /// <summary>0: a flat 2D sound; 1: fully positional.</summary>
    public float spatialBlend { get; set; }

    public float minDistance { get; set; } = 1f;
    public float maxDistance { get; set; } = 500f;
    public AudioRolloffMode rolloffMode { get; set; } = AudioRolloffMode.Logarithmic;
    public bool mute { get; set; }

    /// <summary>The group of the mix this source plays in; its level multiplies the source's volume.</summary>
    public AudioBus bus { get; set; } = AudioBus.Effects;
    public bool playOnAwake { get; set; } = true;

    public bool loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_main is not null) Audio?.SetLoop(_main, value);
        }
    }

    /// <summary>True while the clip or any one-shot is still playing (at pitch 0 a sound is held, and still playing).</summary>
    public bool isPlaying => _voices.Count > 0;

    /// <summary>Playback position of the clip in seconds.</summary>
    public float time => _main is null ? 0f : (float)(_main.Position / _main.Clip.frequency);

    /// <summary>Destroy the object once every sound of this source has ended (the positional one-shot does this).</summary>
    internal bool DestroyWhenDone { get; set; }

    internal IReadOnlyList<AudioVoice> Voices => _voices;

    private AudioSystem? Audio => _system ??= IsAttached ? AudioSystem.Of(gameObject.Engine) : null;

    /// <summary>Plays <see cref="clip"/> from its start, replacing the clip if it was already playing.</summary>
    public void Play()
    {
        if (clip is null || !CanPlay()) return;
        if (_main is not null) Audio!.StopVoice(this, _main);
        _main = Audio!.StartVoice(this, clip, 1f, loop);
    }

    /// <summary>Plays a clip once on top of whatever the source plays, at <paramref name="volumeScale"/> × <see cref="volume"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || !CanPlay()) return;
        Audio!.StartVoice(this, oneShot, MathF.Max(volumeScale, 0f), false);
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        var sys = Audio;
        if (sys is null) return;
        for (int i = _voices.Count - 1; i >= 0; i--) sys.StopVoice(this, _voices[i]);
        _main = null;
    }

    /// <summary>
    /// Plays a clip at a point in the world on a temporary object ("One shot audio") that removes
    /// itself when the sound ends. The positional clip player of the kit goes through this.
    /// </summary>
    public static AudioSource PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f, float spatialBlend = 1f,
        float pitch = 1f, float minDistance = 1f, float maxDistance = 500f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var go = new GameObject("One shot audio");
        go.transform.position = position;
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.DestroyWhenDone = true;
        source.PlayAt(clip, position, volume, spatialBlend, pitch, minDistance, maxDistance);
        if (!source.isPlaying) GameObject.Destroy(go);
        return source;
    }

    /// <summary>Moves this source to a point and plays a clip there with these settings: one shots and pooled voices set up alike.</summary>
    internal void PlayAt(AudioClip clip, Vector3 position, float volume, float spatialBlend, float pitch, float minDistance, float maxDistance)
    {
        transform.position = position;
        this.clip = clip;
        this.volume = volume;
        this.spatialBlend = spatialBlend;
        this.pitch = pitch;
        this.minDistance = minDistance;
        this.maxDistance = maxDistance;
        Play();
    }

    private bool CanPlay()
    {
        if (isActiveAndEnabled) return true;
        if (IsAttached) gameObject.Engine.Log.Warning($"Can not play a disabled audio source ('{transform.Path}').");
        return false;
    }

    protected override void OnEnable()
    {
        if (playOnAwake && clip is not null) Play();
    }

    protected override void OnDisable() => Stop();

    internal void VoiceStarted(AudioVoice voice) => _voices.Add(voice);

    internal void VoiceEnded(AudioVoice voice)
    {
        _voices.Remove(voice);
        if (ReferenceEquals(_main, voice)) _main = null;
        if (_voices.Count == 0 && DestroyWhenDone && IsAttached && !Destroyed) GameObject.Destroy(gameObject);
    }
}

/// <summary>
/// The ears of the scene, usually on the main camera. The first enabled listener hears; with none
/// enabled the world is silent (sounds still run their course, unheard).
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Master volume of everything heard, 0 … 1.</summary>
    public static float volume
    {
        get => AudioSystem.Of(Engine.Current).MasterVolume;
        set => AudioSystem.Of(Engine.Current).MasterVolume = Math.Clamp(value, 0f, 1f);
    }

    protected override void OnEnable() => AudioSystem.Of(gameObject.Engine).AddListener(this);

    protected override void OnDisable() => AudioSystem.Of(gameObject.Engine).RemoveListener(this);
}

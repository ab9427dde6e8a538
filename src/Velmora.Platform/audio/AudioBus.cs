namespace Velmora.Platform;

/// <summary>
/// The groups of the mix. Every source plays on one bus; a bus scales the gain of everything on
/// it, so a whole group is turned up or down (the volume setting) or dipped in slow motion without
/// touching the sources' own volumes, which the game's rules set.
/// </summary>
public enum AudioBus
{
    /// <summary>The world and the player: bow, arrows, impacts, breaks, cues, the hostage.</summary>
    Effects,
    /// <summary>Buttons, counters and result jingles.</summary>
    Interface,
    Music,
    Ambience,
}

/// <summary>The level of one bus and how the time scale moves it.</summary>
public sealed class AudioBusLevel
{
    private float _level = 1f;
    private float _stoppedLevel = 1f;

    public AudioBusLevel(AudioBus bus) => Bus = bus;

    public AudioBus Bus { get; }

    /// <summary>0 … 1; what the volume setting writes.</summary>
    public float level
    {
        get => _level;
        set => _level = Clamp01(value);
    }

    /// <summary>
    /// The share of <see cref="level"/> kept when the time scale is 0 (0 … 1); between time scale 0
    /// and 1 the bus moves in a straight line from this to its full level, so slow motion dips it
    /// part way. 1 (the default) leaves the bus untouched by the time scale.
    /// </summary>
    public float stoppedLevel
    {
        get => _stoppedLevel;
        set => _stoppedLevel = Clamp01(value);
    }

    /// <summary>The factor applied to every voice on the bus at this time scale.</summary>
    public float Gain(float timeScale)
    {
        float t = float.IsNaN(timeScale) ? 1f : Math.Clamp(timeScale, 0f, 1f);
        return _level * (_stoppedLevel + (1f - _stoppedLevel) * t);
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}

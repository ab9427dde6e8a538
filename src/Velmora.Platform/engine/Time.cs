namespace Velmora.Platform;

/// <summary>
/// The engine's two clocks. Real time is the unscaled clock (virtual when headless); game time
/// advances by the real delta times the time scale, so slow motion stretches it and a time scale
/// of 0 stops it. Fixed updates run on game time in steps of <see cref="FixedDeltaTime"/>.
/// </summary>
internal sealed class TimeState(Engine engine)
{
    float _timeScale = 1f;

    public double RealTime;
    public double GameTime;
    public double FixedTime;
    public float RealDelta;
    public float GameDelta;
    public float FixedDeltaTime = 0.02f;
    public float MaximumDeltaTime = 1f / 3f;
    public int FrameCount;
    public bool InFixedStep;
    public int TargetFrameRate = -1;
    public int VSyncCount = 1;
    public double FixedAccumulator;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a finite number, 0 or above.");
            if (value == _timeScale) return;
            _timeScale = value;
            engine.TraceTimeScale(value);
        }
    }
}

/// <summary>The clocks as scripts read them.</summary>
public static class Time
{
    static TimeState S => Engine.Current.TimeState;

    public static float timeScale { get => S.TimeScale; set => S.TimeScale = value; }
    /// <summary>Game time in seconds (the fixed-step time inside fixed updates).</summary>
    public static float time => (float)(S.InFixedStep ? S.FixedTime : S.GameTime);
    /// <summary>Game time, in double precision.</summary>
    public static double timeAsDouble => S.InFixedStep ? S.FixedTime : S.GameTime;
    public static float unscaledTime => (float)S.RealTime;
    public static double unscaledTimeAsDouble => S.RealTime;
    public static float realtimeSinceStartup => (float)S.RealTime;
    public static float fixedTime => (float)S.FixedTime;
    /// <summary>Game-time length of this frame (the fixed step inside fixed updates).</summary>
    public static float deltaTime => S.InFixedStep ? S.FixedDeltaTime : S.GameDelta;
    public static float unscaledDeltaTime => S.RealDelta;
    public static float fixedDeltaTime
    {
        get => S.FixedDeltaTime;
        set => S.FixedDeltaTime = MathF.Max(value, 1e-5f);
    }
    public static float maximumDeltaTime { get => S.MaximumDeltaTime; set => S.MaximumDeltaTime = MathF.Max(value, 1e-4f); }
    public static int frameCount => S.FrameCount;
    public static bool inFixedTimeStep => S.InFixedStep;
    /// <summary>Frames per second the window aims for; -1 for as fast as possible.</summary>
    public static int targetFrameRate { get => S.TargetFrameRate; set { S.TargetFrameRate = value; Engine.Current.ApplyFrameRate(); } }
    /// <summary>0 for no vertical sync, 1 to wait for every refresh.</summary>
    public static int vSyncCount { get => S.VSyncCount; set { S.VSyncCount = Math.Max(0, value); Engine.Current.ApplyFrameRate(); } }
}

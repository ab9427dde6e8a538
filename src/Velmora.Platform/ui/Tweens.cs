using System.Numerics;

namespace Velmora.Platform;

public enum TweenCurve
{
    Linear,
    EaseIn,
    EaseOut,
    EaseInOut,
    /// <summary>Overshoots a little and settles: a pop.</summary>
    BackOut,
    /// <summary>Goes to the end and back within one play: a pulse.</summary>
    Pulse,
}

public enum TweenStyle
{
    Once,
    Loop,
    PingPong,
}

public static class TweenCurves
{
    public static float Evaluate(TweenCurve curve, float t)
    {
        t = Mathf.Clamp01(t);
        switch (curve)
        {
            case TweenCurve.EaseIn: return t * t;
            case TweenCurve.EaseOut: return 1 - (1 - t) * (1 - t);
            case TweenCurve.EaseInOut: return t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t);
            case TweenCurve.BackOut:
            {
                const float c = 1.70158f;
                float u = t - 1;
                return 1 + (c + 1) * u * u * u + c * u * u;
            }
            case TweenCurve.Pulse: return MathF.Sin(t * MathF.PI);
            default: return t;
        }
    }
}

/// <summary>
/// A tween: drives a value from <c>from</c> (factor 0) to <c>to</c> (factor 1) over
/// <see cref="duration"/>. While the component is enabled it plays in its direction and
/// switches itself off at the end (style Once). <see cref="ignoreTimeScale"/> (on by default)
/// runs it on real time, so screens fade in while the game stands still at time scale 0.
/// </summary>
public abstract class UITweener : Behaviour
{
    private float _factor;
    private float _delayLeft;
    private bool _forward = true;

    public float duration = 0.3f;
    public float delay;
    public TweenCurve curve = TweenCurve.EaseOut;
    public TweenStyle style = TweenStyle.Once;
    public bool ignoreTimeScale = true;
    public readonly UIEvent onFinished = new();

    /// <summary>Position along the tween, 0 (from) to 1 (to).</summary>
    public float tweenFactor
    {
        get => _factor;
        set
        {
            _factor = Mathf.Clamp01(value);
            Sample(_factor);
        }
    }

    /// <summary>True while playing toward <c>to</c>.</summary>
    public bool isForward => _forward;

    public void PlayForward() => Play(true);
    public void PlayReverse() => Play(false);

    /// <summary>Plays from where it is toward the end of the direction given.</summary>
    public void Play(bool forward)
    {
        _forward = forward;
        _delayLeft = delay;
        enabled = true;
    }

    /// <summary>Back to the start of the current direction (0 forward, 1 reverse), applied at once.</summary>
    public void ResetToBeginning()
    {
        _delayLeft = delay;
        tweenFactor = _forward ? 0f : 1f;
    }

    /// <summary>Applies the value at a factor without moving the tween.</summary>
    public void Sample(float factor) => Apply(TweenCurves.Evaluate(curve, factor));

    protected abstract void Apply(float t);

    protected override void Update()
    {
        float dt = ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0) return;
            dt = -_delayLeft;
        }
        float step = duration > 0 ? dt / duration : 1f;
        float f = _factor + (_forward ? step : -step);
        bool finished = false;
        switch (style)
        {
            case TweenStyle.Once:
                if (f >= 1f || f <= 0f) { f = Mathf.Clamp01(f); finished = true; }
                break;
            case TweenStyle.Loop:
                f -= MathF.Floor(f);
                break;
            case TweenStyle.PingPong:
                if (f > 1f) { f = 2f - f; _forward = !_forward; }
                else if (f < 0f) { f = -f; _forward = !_forward; }
                break;
        }
        _factor = f;
        Sample(f);
        if (finished)
        {
            enabled = false;
            onFinished.Invoke();
        }
    }
}

/// <summary>Fades the widget on its object (widget alpha multiplies down to its children).</summary>
public sealed class TweenAlpha : UITweener
{
    public float from = 0f;
    public float to = 1f;

    public float value
    {
        get => GetComponent<UIWidget>()?.alpha ?? 1f;
        set { if (GetComponent<UIWidget>() is { } w) w.alpha = value; }
    }

    protected override void Apply(float t) => value = from + (to - from) * t;
}

/// <summary>Scales its object's transform (a widget scales around its pivot).</summary>
public sealed class TweenScale : UITweener
{
    public Vector3 from = Vector3.One;
    public Vector3 to = new(1.3f, 1.3f, 1.3f);

    protected override void Apply(float t) => transform.localScale = Vector3.Lerp(from, to, t);
}

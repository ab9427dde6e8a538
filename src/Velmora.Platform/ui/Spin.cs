using System.Numerics;

namespace Velmora.Platform;

/// <summary>
/// A steady rotation of its object, in turns per second about each local axis: a spinning
/// target or hostage in a level (about Y), a spinner on a widget (about Z; negative turns
/// clockwise on screen). Switching the component off stops it where it is.
/// </summary>
public sealed class Spin : Behaviour
{
    public Vector3 rotationsPerSecond = new(0f, 0.1f, 0f);
    /// <summary>Turn on real time, so it keeps turning while the game is paused.</summary>
    public bool ignoreTimeScale;

    protected override void Update()
    {
        float dt = ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        if (dt <= 0f) return;
        transform.Rotate(rotationsPerSecond * (360f * dt), Space.Self);
    }
}

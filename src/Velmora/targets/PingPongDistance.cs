using System.Numerics;
using Velmora.Platform;

namespace Velmora;

/// <summary>
/// Moves its object back and forth along a line in its own axes, forever, at a steady speed in
/// game time: slow motion slows it and time scale 0 holds it. Props and the hostage switch it off
/// when they are hit, which ends the running leg on the spot.
/// </summary>
public sealed class PingPongDistance : Behaviour
{
    public Vector3 MoveDirection;
    public float MoveSpeed = 0.3f;
    public float MoveMaxDistance = 0.3f;

    /// <summary>Distance covered in the running leg.</summary>
    public float distanceCovered { get; private set; }

    protected override void Start() => StartRoutine(Run());

    // The engine keeps a behaviour's routines running when only the behaviour is switched off;
    // a mover that is switched off must stop where it stands.
    protected override void OnDisable() => StopAllRoutines();

    IEnumerator<Wait> Run()
    {
        while (true)
        {
            MoveDirection = -MoveDirection;
            // The leg runs inside this routine so that the next leg starts in the frame the last
            // one ends, as a nested routine that the caller waits for would; stepped here rather
            // than through PingDistance, whose routine object would be made anew every leg.
            distanceCovered = 0f;
            while (distanceCovered < MoveMaxDistance)
            {
                Step();
                yield return Wait.Frame;
            }
        }
    }

    /// <summary>One leg: moves until the distance covered reaches <see cref="MoveMaxDistance"/>; the last step is not shortened.</summary>
    public IEnumerator<Wait> PingDistance()
    {
        distanceCovered = 0f;
        while (distanceCovered < MoveMaxDistance)
        {
            Step();
            yield return Wait.Frame;
        }
    }

    void Step()
    {
        Vector3 step = MoveDirection * MoveSpeed * Time.deltaTime;
        transform.Translate(step, Space.Self);
        distanceCovered += step.Length();
    }
}

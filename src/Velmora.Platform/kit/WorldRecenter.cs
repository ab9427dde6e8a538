namespace Velmora.Platform;

/// <summary>
/// Keeps the player near the origin so single-precision positions stay exact: once the player
/// strays past <see cref="threshold"/>, every root object of the scene moves back by the offset.
/// Archery levels never get there; the component is part of the first-person set-up all the same.
/// </summary>
public sealed class WorldRecenter : Behaviour
{
    public float threshold = 2000f;
    public int recenterCount;

    protected override void LateUpdate()
    {
        var p = transform.position;
        if (MathF.Abs(p.X) < threshold && MathF.Abs(p.Z) < threshold) return;
        var offset = new Vector3(p.X, 0f, p.Z);
        foreach (var root in Engine.Current.RootObjects)
            root.transform.position -= offset;
        recenterCount++;
    }
}

using System.Numerics;

namespace Velmora.Platform;

/// <summary>
/// The action camera's rig: it keeps behind and beside its target, looking along it, with
/// smoothing. It runs on real time, so in slow motion the camera still moves at the speed of the
/// screen, not of the world, and the glide of an arrow at a hundredth of its speed stays smooth.
/// </summary>
[ExecutionOrder(900)]
public class AutoFollowCameraRig : Behaviour
{
    /// <summary>What the rig follows; the shot code points it at each arrow.</summary>
    public Transform? target;
    /// <summary>Where the camera sits, in the target's frame: behind (negative z), above and to the side.</summary>
    public Vector3 offset = new(0.22f, 0.1f, -0.7f);
    /// <summary>How far ahead of the target the camera looks.</summary>
    public float lookAhead = 3f;
    /// <summary>Follow rates per second of real time: higher is stiffer.</summary>
    public float moveSmoothing = 22f;
    public float turnSmoothing = 12f;

    protected override void OnEnable() => Snap();

    /// <summary>Puts the camera at its place behind the target at once.</summary>
    public void Snap()
    {
        if (target is null || !target.gameObject.activeInHierarchy) return;
        transform.position = Desired(out var look);
        transform.rotation = look;
    }

    protected override void LateUpdate()
    {
        if (target is null) return;
        float dt = Time.unscaledDeltaTime;
        var desired = Desired(out var look);
        transform.position = Vector3.Lerp(transform.position, desired, 1f - MathF.Exp(-moveSmoothing * dt));
        transform.rotation = Quaternion.Slerp(transform.rotation, look, 1f - MathF.Exp(-turnSmoothing * dt));
    }

    Vector3 Desired(out Quaternion look)
    {
        var t = target!;
        // Use the target's heading but keep the camera level, so a tumbling arrow does not roll the view.
        var fwd = t.forward;
        var flat = new Vector3(fwd.X, 0f, fwd.Z);
        var heading = flat.LengthSquared() > 1e-6f ? Quat.LookRotation(Vector3.Normalize(flat), Vec3.Up) : Quaternion.Identity;
        var pos = t.position + heading.Rotate(offset);
        var aim = t.position + fwd * lookAhead - pos;
        look = aim.LengthSquared() > 1e-8f ? Quat.LookRotation(Vector3.Normalize(aim), Vec3.Up) : transform.rotation;
        return pos;
    }
}

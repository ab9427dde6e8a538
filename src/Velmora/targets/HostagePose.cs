using Velmora.Platform;

namespace Velmora;

/// <summary>
/// A pose for the hostage of a level whose name the pose table does not hold (a new level, a
/// designer's test scene). Where the table names the scene, the table's pose stands and this
/// does nothing, so a level cannot drift from the pose its name promises.
/// </summary>
public sealed class HostagePose : Behaviour
{
    public string trigger = "";
    /// <summary>Playback speed; 0 leaves the animator's speed as it is.</summary>
    public float speed;

    protected override void Start()
    {
        if (trigger.Length == 0 || PlayerObject.PoseFor(gameObject.scene.name) is not null) return;
        var animator = GetComponent<Animator>()!;
        animator.SetTrigger(trigger);
        if (speed > 0f) animator.speed = speed;
    }
}

using Velmora.Platform;

namespace Velmora;

/// <summary>
/// The hostage: strikes the pose or dance its level's name selects, and when an arrow strikes it
/// loses the level, freezes in place and, a real second later, collapses as a ragdoll. Objects
/// inside it tagged "BreakAble" are set loose first so that they fall on their own.
/// </summary>
public sealed partial class PlayerObject : Behaviour
{
    public GameObject? FX;
    public Animator? animator;
    public FPSPlayer? FPSPlayerComponent;

    // Reused for the rigid-body searches: the hostage holds at most a few dozen.
    readonly List<Rigidbody> _bodies = new(24);

    protected override void Start()
    {
        FPSPlayerComponent = FPSPlayer.FromMainCamera();
        animator = GetComponent<Animator>();
        foreach (var body in ActiveBodies()) body.isKinematic = true;

        if (PoseFor(gameObject.scene.name) is { } pose)
        {
            animator!.SetTrigger(pose.Trigger);
            if (pose.Speed is { } speed) animator.speed = speed;
        }
    }

    /// <summary>The arrow struck the hostage: the level is lost. Not guarded: a second strike repeats every step.</summary>
    public void Kill()
    {
        var player = FPSPlayerComponent!;
        player.isGirlDead = true;
        player.CheckStats();
        if (GameOverGUIManager.Instance.Exists()) GameOverGUIManager.Instance!.GirlDied();
        if (GetComponent<Spin>() is { } spin) spin.enabled = false;
        if (GetComponent<PingPongDistance>() is { } mover) mover.enabled = false;
        animator!.enabled = false;
        if (FX.Exists()) FX!.SetActive(true);
        StartRoutine(KillForce(ActiveBodies()));
    }

    /// <summary>A real second after the hit: loose breakables first, then the whole body goes limp.</summary>
    public IEnumerator<Wait> KillForce(Rigidbody[] rigidbodies)
    {
        yield return Wait.RealSeconds(1f);
        var loose = new GameObject("GameObject");
        foreach (var body in rigidbodies)
        {
            if (!body.Exists() || !body.CompareTag(GameTags.BreakAble)) continue;
            body.transform.SetParent(loose.transform, worldPositionStays: true);
            body.isKinematic = false;
        }
        foreach (var body in rigidbodies)
            if (body.Exists()) body.isKinematic = false;
    }

    /// <summary>Rigid bodies on the hostage and its active descendants, in hierarchy order.</summary>
    Rigidbody[] ActiveBodies()
    {
        _bodies.Clear();
        gameObject.GetComponentsInChildren(false, _bodies);
        return _bodies.ToArray();
    }
}

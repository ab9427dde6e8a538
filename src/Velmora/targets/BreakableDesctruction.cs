using Velmora.Platform;

namespace Velmora;

/// <summary>
/// A breakable target. An arrow flying into its trigger breaks it: the intact look goes, the
/// prepared chunks are switched on, spun and held in heavy drag for a moment before they fall,
/// the breaking sound plays where the prop stood and the level's target count drops by one.
/// The prop also shapes the slow motion of the shot, either holding the world almost still for
/// a real second and then letting it run slowly, or ending the action camera at once.
/// </summary>
/// <remarks>
/// A prop breaks once. A prop that breaks by its own timer may already have been broken by an
/// arrow; the timer's break then does nothing, so no target is counted twice.
/// </remarks>
public sealed class BreakableDesctruction : Behaviour
{
    public bool disableActionCam;
    public GameObject[] Chunks = [];
    public GameObject[] HidingObjs = [];
    public float ChunksRotation = 20f;
    public bool DestroyAftertime = true;
    /// <summary>Seconds of game time from the break to the destruction of the prop's own object.</summary>
    public float time = 15f;
    public GameObject? FX;
    public bool AutoDestroy = true;
    /// <summary>Seconds of game time from the start of the scene to the automatic break.</summary>
    public float AutoDestTime = 2f;
    public FPSPlayer? FPSPlayerComponent;

    /// <summary>Set by the first break; every later break is ignored.</summary>
    public bool broken { get; private set; }

    protected override void Start()
    {
        FPSPlayerComponent = FPSPlayer.FromMainCamera();
        if (AutoDestroy) Invoke(nameof(Crushing), AutoDestTime);
        if (GetComponent<AudioSource>() is { } source) source.pitch = GameRandom.Range(0.7f, 1.1f);
        foreach (var obj in HidingObjs) obj.SetActive(true);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(GameTags.Arrow)) return;
        var arrow = other.GetComponent<ArrowObject>();
        Crushing();
        if (!disableActionCam)
        {
            StartStayAndSpeedUpBulletTime(1f);
        }
        else
        {
            if (arrow?.arrowTrail is { } trail) trail.enabled = false;
            FPSPlayerComponent!.DisableCinemaCamPlayer();
            FPSPlayerComponent.DeActivateBulletTime();
        }
    }

    /// <summary>Breaks the prop, once.</summary>
    public void Crushing()
    {
        if (broken) return;
        broken = true;

        var player = FPSPlayerComponent!;
        player.targets -= 1;
        player.UpdateHUDTargets();

        foreach (var obj in HidingObjs) obj.SetActive(false);
        if (FX.Exists()) FX!.SetActive(true);

        GetComponent<Renderer>()!.enabled = false;
        GetComponent<Collider>()!.enabled = false;
        GetComponent<Rigidbody>()!.isKinematic = true;

        foreach (var chunk in Chunks)
        {
            chunk.SetActive(true);
            var body = chunk.GetComponent<Rigidbody>()!;
            body.AddRelativeTorque(new Vector3(0f, 0f, -ChunksRotation * GameRandom.Range(-5f, 5f)));
            body.AddRelativeTorque(new Vector3(-ChunksRotation * GameRandom.Range(-5f, 5f), 0f, 0f));
            body.drag = 50f;
        }
        StartResetDrag();

        if (DestroyAftertime) Invoke(nameof(DestructObject), time);

        // The chunks (and anything else below the prop) stay in the world when the prop goes.
        transform.DetachChildren();

        // The sound plays at its own pitch: the random pitch of the prop's source is for that source only.
        ClipPlayer.PlayClipAt(GetComponent<AudioSource>()!.clip, transform.position, 0.25f, 1f, 1f, 3f, 500f);

        if (GetComponent<Spin>() is { } spin) spin.enabled = false;
        if (GetComponent<PingPongDistance>() is { } mover) mover.enabled = false;
    }

    public void DestructObject() => Destroy(gameObject);

    /// <summary>Lets the chunks fall after a second of game time in heavy drag.</summary>
    public IEnumerator<Wait> ResetDrag(GameObject[] rigidbodies)
    {
        yield return Wait.Seconds(1f);
        LetFall(rigidbodies);
    }

    /// <summary>Holds the world almost still for <paramref name="time"/> seconds of real time, then lets it run slowly.</summary>
    public IEnumerator<Wait> StayAndSpeedUpBulletTime(float time)
    {
        FPSPlayerComponent!.bulletTimeSpeed = 0.01f;
        yield return Wait.RealSeconds(time);
        FPSPlayerComponent.bulletTimeSpeed = 0.3f;
    }

    // The two routines as the break starts them: a wait and a call, which the scheduler keeps in a
    // pool, where an iterator is a new object every break. The calls are made with the prop (the
    // level makes it), so a break, the first of a level too, makes neither.
    readonly Action _letChunksFall, _speedUp;

    public BreakableDesctruction()
    {
        _letChunksFall = () => LetFall(Chunks);
        _speedUp = () => FPSPlayerComponent!.bulletTimeSpeed = 0.3f;
    }

    void StartResetDrag() => StartRoutine(Wait.Seconds(1f), _letChunksFall);

    void StartStayAndSpeedUpBulletTime(float time)
    {
        FPSPlayerComponent!.bulletTimeSpeed = 0.01f;
        StartRoutine(Wait.RealSeconds(time), _speedUp);
    }

    static void LetFall(GameObject[] rigidbodies)
    {
        foreach (var piece in rigidbodies)
            if (piece.Exists() && piece.GetComponent<Rigidbody>() is { } body) body.drag = 0.001f;
    }
}

using System.Numerics;
using Velmora.Platform;

namespace Velmora;

/// <summary>
/// An arrow in flight, stuck in something, or waiting in the object pool.
///
/// Arrows are pooled: the scene creates a fixed number of them and every shot reuses one, so a
/// launch resets every per-flight field here instead of relying on a fresh object. The arrow's
/// own collider is a trigger in flight; strikes come from the arrow's short rays, which keeps fast
/// arrows from tunnelling through thin targets between physics steps.
/// </summary>
public sealed class ArrowObject : Behaviour, IBowProjectile
{
    public int bulletActiveTime = 5;
    public bool restoreToPool;
    public float shotTime;
    public TrailRenderer? arrowTrail;
    public Rigidbody? myRigidbody;
    public bool hit;
    public bool falling;
    public float damage = 50f;
    public float damageAdd = 20f;
    public float force = 3f;
    public float damageAddAmt;
    public FPSPlayer? FPSPlayerComponent;
    public float hitTime;
    public float waitDuration = 30f;
    public int objectPoolIndex;
    public Collider? hitCol;
    public BoxCollider? myBoxCol;
    public GameObject? emptyObject;
    public Vector3 initialColSize = new(0.05f, 0.05f, 0.9f);
    public bool drawHelperGizmos;
    public RaycastHit arrowRayHit;
    public float hitCheckDist = 0.4f;
    public LayerMask rayMask = Physics.DefaultRaycastLayers;
    public float velFactor;

    // The scale the arrow had in its pool. Each launch widens the shaft from this, not from the
    // scale the last flight left, so a reused arrow looks like a new one.
    Vector3 _poolScale;
    bool _poolScaleKnown;
    RaycastHit _slowRayHit;
    // The ends of the short timed steps of every flight, made with the arrow (the pool makes it with
    // the level) so a shot, the first of a level too, starts them without garbage.
    readonly Action _trailOn, _untag;

    public ArrowObject()
    {
        _trailOn = TrailOn;
        _untag = Untag;
    }

    const float LaunchRayLength = 150f;
    const float SlowDownRayLength = 1.7f;

    public void InitializeProjectile()
    {
        // An arrow the pool took back mid-flight may still have its return from the last flight's
        // end pending (delayed calls outlive switching the object off); it must not cut this one short.
        CancelInvoke(nameof(RestoreThisArrowToPool));
        gameObject.tag = GameTags.Arrow;
        shotTime = Time.unscaledTime;
        FPSPlayerComponent = Camera.main!.GetComponent<CameraController>()!.Player<FPSPlayer>();
        ClipPlayer.PlayClipAt(FPSPlayerComponent.SloMoShoot, FPSPlayerComponent.transform.position, 0.35f, 0f, 1f, 1f, 500f);

        arrowTrail = GetComponent<TrailRenderer>();
        arrowTrail!.endWidth = 0f;
        arrowTrail.enabled = true;

        restoreToPool = false;
        hit = false;
        falling = false;
        _flightStepped = false;

        myRigidbody = GetComponent<Rigidbody>();
        myBoxCol = GetComponent<BoxCollider>();
        myBoxCol!.size = initialColSize;
        myRigidbody!.isKinematic = false;
        myBoxCol.isTrigger = true;

        var pool = ObjectPool.Instance!;
        transform.SetParent(pool.transform);
        if (!_poolScaleKnown)
        {
            _poolScale = transform.localScale;
            _poolScaleKnown = true;
        }
        transform.localScale = _poolScale + new Vector3(7f, 7f, 0f);

        DeleteEmptyObj();

        if (Physics.Raycast(transform.position, transform.forward, out var launch, LaunchRayLength, rayMask, QueryTriggerInteraction.Collide))
        {
            FPSPlayerComponent.bulletTimeSpeed = IsSlowDownTag(launch.collider) ? 0.2f : 0.21f;
        }
        else
        {
            Log.Info("Start Hit Ray Hit Did Not Hit anything");
            FPSPlayerComponent.bulletTimeSpeed = 0.5f;
            bulletActiveTime = 0;
            arrowTrail.startWidth = 0.02f;
        }
    }

    public IEnumerator<Wait> EnableTrail(float time)
    {
        yield return Wait.RealSeconds(time);
        TrailOn();
    }

    void TrailOn() => arrowTrail!.enabled = true;

    public void DeleteEmptyObj()
    {
        if (!emptyObject.Exists()) return;
        // Off the anchor first: destroying the anchor with the arrow under it would take the arrow too.
        transform.SetParent(ObjectPool.Instance!.transform);
        GameObject.DestroyImmediate(emptyObject);
        emptyObject = null;
    }

    public IEnumerator<Wait> ApproachFOV(float time)
    {
        var cam = Camera.main!;
        while (cam.fieldOfView <= 80f)
        {
            cam.fieldOfView = Mathf.MoveTowards(cam.fieldOfView, 90f, time * Time.unscaledDeltaTime);
            yield return Wait.Frame;
        }
    }

    protected override void Update()
    {
        if (hit) StuckStep();
        else FlightStep();
        if (drawHelperGizmos) DrawGizmos();
    }

    void FlightStep()
    {
        var player = FPSPlayerComponent!;
        var origin = transform.position;
        var forward = transform.forward;

        if (Physics.Raycast(origin, forward, out _slowRayHit, SlowDownRayLength, rayMask, QueryTriggerInteraction.Collide)
            && IsSlowDownTag(_slowRayHit.collider))
            player.bulletTimeSpeed = 0.01f;

        // The hit ray reaches ahead from the arrow; on a slow frame the arrow moves further in one
        // step than that reach, and would pass through a thin target or the hostage unseen. The
        // ray starts where the arrow was at the last step, so the whole way it came is looked at.
        float behind = _flightStepped ? MathF.Max(0f, Vector3.Dot(origin - _lastFlightPosition, forward)) : 0f;
        _lastFlightPosition = origin;
        _flightStepped = true;
        var from = origin - forward * behind;
        bool struck = Physics.Raycast(from, forward, out arrowRayHit, behind + HitRayLength, rayMask, QueryTriggerInteraction.Ignore);
        // The arrow's own trigger breaks a target only where a physics step finds it inside, and a
        // step can carry it clean over a small one; a strike moves it on to the hit point, over
        // whatever lies between. So the triggers on its way are entered here, up to where it ends
        // this frame: the hit point when it sticks there, so a target in front of what it strikes
        // breaks first and one behind it stays whole. Where it flies on, what it is inside now is
        // left to the next step, as ever.
        if (struck && Sticks(arrowRayHit.collider, player)) Physics.SweepTriggers(myBoxCol!, from, arrowRayHit.point, enterAtEnd: true);
        else Physics.SweepTriggers(myBoxCol!, from, origin);
        if (struck)
        {
            if (arrowRayHit.collider.CompareTag(GameTags.PlayerObject))
            {
                player.bulletTimeSpeed = 0.005f;
                arrowRayHit.collider.GetComponentInParent<PlayerObject>()!.Kill();
            }
            HitTarget();
        }

        if (!hit)
        {
            var velocity = myRigidbody!.velocity;
            if (velocity.Length() > 0.01f) transform.rotation = Quat.LookRotation(velocity, Vec3.Up);
        }

        if (!restoreToPool && Time.unscaledTime > shotTime + bulletActiveTime)
        {
            Log.Info("Arrow is about to recycle");
            player.DisableCinemaCamPlayer();
            player.DeActivateBulletTime();
            Invoke(nameof(RestoreThisArrowToPool), 3f);
            restoreToPool = true;
            bulletActiveTime = 5;
        }
    }

    void StuckStep()
    {
        if (Time.time > hitTime + waitDuration)
        {
            EndActionCamOnMe();
            var pool = ObjectPool.Instance!;
            transform.SetParent(pool.transform);
            if (emptyObject.Exists()) GameObject.DestroyImmediate(emptyObject);
            emptyObject = null;
            pool.RecycleObject(objectPoolIndex, gameObject);
            return;
        }
        if (hitCol is { } col && col.Exists() && !col.enabled)
        {
            myRigidbody!.isKinematic = false;
            myBoxCol!.isTrigger = false;
            falling = true;
        }
    }

    /// <summary>
    /// A shot that found nothing ends its flight before the action camera comes on, and nothing
    /// else would ever switch that camera off again: an arrow going back to the pool while the
    /// camera still follows it ends the camera, with the level check every switch-off runs.
    /// </summary>
    void EndActionCamOnMe()
    {
        var player = FPSPlayerComponent;
        if (player is not null && ReferenceEquals(player.autoFollowCameraRig?.target, transform)
            && player.GetComponent<CinemaCameraMover>() is { toggleState: true })
            player.DisableCinemaCamPlayer();
    }

    Vector3 _lastFlightPosition;
    bool _flightStepped;

    /// <summary>An arrow flies on through the player's own body and other arrows; it sticks in anything else.</summary>
    static bool Sticks(Collider struck, FPSPlayer player)
        => !ReferenceEquals(struck, player.playerWalker!.capsule) && struck.GetComponent<ArrowObject>() is null;

    float HitRayLength => hitCheckDist + hitCheckDist * 3f * velFactor;

    static bool IsSlowDownTag(Collider c) => c.CompareTag(GameTags.BreakAble) || c.CompareTag(GameTags.PlayerObject);

    /// <summary>Reached only through the delayed call by name that the end of a flight schedules.</summary>
    public void RestoreThisArrowToPool()
    {
        EndActionCamOnMe();
        var pool = ObjectPool.Instance!;
        transform.SetParent(pool.transform);
        pool.RecycleObject(objectPoolIndex, gameObject);
    }

    public void HitTarget()
    {
        var player = FPSPlayerComponent!;
        player.DisableCinemaCamPlayer(1f);
        player.DeActivateBulletTime();

        var struck = arrowRayHit.collider;
        if (!Sticks(struck, player)) return;

        hitCol = struck;
        myRigidbody!.isKinematic = true;
        transform.position = arrowRayHit.point;

        var q = transform.rotation;
        int r = GameRandom.Range(10, 20);
        transform.Rotate(new Vector3(q.X + r, q.Y, q.Z), Space.Self);

        arrowTrail!.enabled = false;

        var body = hitCol.GetComponent<Rigidbody>() ?? hitCol.transform.parent?.GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.AddForce(transform.forward * force, ForceMode.Impulse);
            emptyObject = new GameObject("ArrowAnchor");
            emptyObject.transform.position = arrowRayHit.point;
            emptyObject.transform.rotation = hitCol.transform.rotation;
            emptyObject.transform.SetParent(hitCol.transform, true);
            transform.SetParent(emptyObject.transform, true);
            GameObject.Destroy(emptyObject, waitDuration + 1f);
        }

        DamageStruck(player);

        player.impactEffects?.ImpactObjects(hitCol, arrowRayHit.point, false, true, arrowRayHit.normal);

        hitTime = Time.time;
        hit = true;
        // UntagArrow(0.2f), without a fresh iterator per strike.
        StartRoutine(Wait.RealSeconds(0.2f), _untag);
    }

    void DamageStruck(FPSPlayer player)
    {
        var target = hitCol!.gameObject;
        float amount = damage + damageAddAmt;
        var dir = transform.forward;
        var attackerPos = Camera.main!.transform.position;
        switch (target.layer)
        {
            case GameLayers.Characters:
                if (target.GetComponent<CharacterDamage>() is { } character && target.GetComponent<NpcBrain>() is { enabled: true })
                {
                    character.ApplyDamage(amount, dir, attackerPos, transform, true, false, null, 0f);
                    player.UpdateHitTime();
                }
                if (target.GetComponent<BodyPartDamage>() is { } part && part.npcBrain is { enabled: true })
                {
                    part.ApplyDamage(amount, dir, attackerPos, transform, true, false);
                    player.UpdateHitTime();
                }
                // Into the body part, so the arrow stays inside a limb that swings about its pivot.
                var pivot = hitCol.transform.position;
                transform.position = pivot - Vec3.NormalizedOrZero(pivot - arrowRayHit.point) * 0.15f;
                break;
            case GameLayers.Shatterable:
                if (target.GetComponent<ShatteringProp>() is { } shatter1)
                {
                    shatter1.ApplyDamage(amount);
                    player.UpdateHitTime();
                }
                break;
            case GameLayers.Default:
                if (target.GetComponent<FallingFruit>() is { } fruit) fruit.ApplyDamage();
                else if (target.GetComponent<ShatteringProp>() is { } shatter) shatter.ApplyDamage(amount);
                else if (target.GetComponent<ExplosiveProp>() is { } explosive) explosive.ApplyDamage(amount);
                else if (target.GetComponent<Mine>() is { } mine) mine.ApplyDamage(amount);
                else break;
                player.UpdateHitTime();
                break;
        }
    }

    public IEnumerator<Wait> UntagArrow(float time)
    {
        yield return Wait.RealSeconds(time);
        Untag();
    }

    void Untag() => gameObject.tag = GameTags.Untagged;

    void DrawGizmos()
    {
        var p = transform.position;
        DebugDraw.WireSphere(p, 0.04f, Color.Yellow);
        DebugDraw.WireSphere(p + transform.forward * HitRayLength, 0.04f, Color.Green);
        if (arrowRayHit.collider is not null) DebugDraw.WireSphere(arrowRayHit.point, 0.06f, Color.Red);
    }

    // What the bow does with its arrow, without the kit knowing the game's class.
    void IBowProjectile.SetTrail(bool on) => arrowTrail!.enabled = on;
    // EnableTrail(time), without a fresh iterator per shot.
    void IBowProjectile.StartTrail(float time) => StartRoutine(Wait.RealSeconds(time), _trailOn);
    void IBowProjectile.SetShot(float drawMultiplier, float velocityFactor, int poolIndex)
    {
        damageAddAmt = damageAdd * drawMultiplier;
        velFactor = velocityFactor;
        objectPoolIndex = poolIndex;
    }
}

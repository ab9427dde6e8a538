using System.Numerics;

namespace Velmora.Platform;

// The draw and the release. Holding fire draws the bow: the draw multiplier grows with the time
// held, up to maxHoldTime, and the limbs bend and the nocked arrow comes back with it. Letting go
// releases an arrow from the pool.
public partial class BowWeapon
{
    /// <summary>0 undrawn … 1 full draw.</summary>
    public float drawMultiplier;
    /// <summary>Seconds of holding for a full draw (real time, so a draw feels the same in slow motion).</summary>
    public float maxHoldTime = 1f;
    public float holdTime;
    public bool drawing;
    /// <summary>Impulse of an undrawn shot and the extra at full draw, when force scales with the draw.</summary>
    public float baseForce = 5f;
    public float minimumForce = 1.2f;
    public bool scaleForceWithDraw = true;
    /// <summary>Largest deviation of a shot from the view, in degrees.</summary>
    public float spread;
    public float spinAmount;
    public float spawnDistance = 0.5f;
    public int poolIndex;
    public bool useReloading;
    public int loadedAmmo;
    public float fireRate = 0.5f;
    /// <summary>Game time of the last release.</summary>
    public float shootStartTime = -10f;
    public GameObject? currentArrow;
    public InputMapper? inputMapper;
    public IBowShooter? shooter;

    // Blocking and melee, which a bow does not do; the player's damage code reads them.
    public bool zoomIsBlock;
    public float blockDefense;
    public float blockCoverage = 0.8f;
    public bool onlyBlockMelee;
    public bool hitCancelBlock;
    public AudioClip? blockSound;
    public float meleeSwingDelay;
    public bool meleeActive;

    // The visible bow: limbs that bend with the draw, a string from their tips to the nock, and
    // the arrow on the string.
    public Transform? upperLimb, lowerLimb, upperTip, lowerTip, upperString, lowerString, nockedArrow;
    public float maxBend = 22f;
    public float drawLength = 0.35f;
    /// <summary>Distance from the nocked arrow's pivot back to its nock, in its own units.</summary>
    public float nockOffset = 0.4f;
    public AudioClip? drawSound, releaseSound;
    public AudioSource? bowAudio;

    Vector3 _nockRest;
    bool _nockRestKnown;
    // Set from a release until its action camera comes on (or the shot is called off): no new
    // arrow is nocked meanwhile.
    bool _released;

    protected override void Update()
    {
        var input = inputMapper ??= GameObject.FindObjectOfType<InputMapper>();
        if (input is not null)
        {
            bool canDraw = Ammo > 0 && !_released;
            if (input.fireHold && canDraw)
            {
                if (!drawing)
                {
                    drawing = true;
                    shooting = true;
                    holdTime = 0f;
                    if (drawSound is not null) bowAudio?.PlayOneShot(drawSound, 0.6f);
                }
                holdTime = MathF.Min(holdTime + Time.unscaledDeltaTime, maxHoldTime);
                drawMultiplier = maxHoldTime > 0f ? holdTime / maxHoldTime : 1f;
            }
            else if (drawing)
            {
                drawing = false;
                if (Ammo > 0) Release();
                else CancelDraw();
            }
        }
        ShowDraw();
    }

    int Ammo => useReloading ? loadedAmmo : ammo;

    /// <summary>Lets the string go without a shot (the action camera's end does this).</summary>
    public void CancelDraw()
    {
        drawing = false;
        holdTime = 0f;
        drawMultiplier = 0f;
        shooting = false;
        _released = false;
        ShowDraw();
    }

    /// <summary>Shoots an arrow with the current draw.</summary>
    public void Release()
    {
        var player = shooter ??= GameObject.FindObjectOfType<CameraController>()?.playerController as IBowShooter;
        var cam = Camera.main!.transform;
        float draw = drawMultiplier;

        player?.StartBulletTime();
        if (useReloading) loadedAmmo--;
        else ammo--;
        shootStartTime = Time.time;

        var arrow = ObjectPool.Instance!.Spawn(poolIndex, cam.position + cam.forward * spawnDistance, cam.rotation);
        currentArrow = arrow;
        var arrowCol = arrow.GetComponent<Collider>();
        if (arrowCol is not null && player?.Body is { } body) Physics.IgnoreCollision(arrowCol, body);

        if (arrow.GetComponent<IBowProjectile>() is { } projectile)
        {
            projectile.InitializeProjectile();
            if (player?.FollowRig is { } rig) rig.target = arrow.transform;
            projectile.SetTrail(false);
            _released = true;
            StartAfterRelease(projectile, player);
            projectile.SetShot(draw, (baseForce * draw) / baseForce, poolIndex);
        }

        if (arrow.GetComponent<Rigidbody>() is { } rb)
        {
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
            var dir = cam.forward;
            if (spread > 0f)
                dir = Quat.Euler(GameRandom.Range(-spread, spread), GameRandom.Range(-spread, spread), 0f).Rotate(dir);
            float impulse = scaleForceWithDraw ? baseForce * draw + minimumForce : baseForce;
            rb.AddForce(dir * impulse, ForceMode.Impulse);
            if (spinAmount > 0f)
            {
                rb.maxAngularVelocity = 10f;
                rb.AddRelativeTorque(new Vector3(GameRandom.Range(-spinAmount, spinAmount), GameRandom.Range(-spinAmount, spinAmount), 0f), ForceMode.Impulse);
            }
        }

        if (releaseSound is not null) bowAudio?.PlayOneShot(releaseSound, 0.8f);
        holdTime = 0f;
        drawMultiplier = 0f;
        ShowDraw();
    }

    IEnumerator<Wait> AfterRelease(IBowProjectile projectile, IBowShooter? player)
    {
        yield return Wait.RealSeconds(AfterReleaseDelay);
        AfterReleaseNow(projectile, player);
    }

    const float AfterReleaseDelay = 0.15f;
    IBowProjectile? _pendingProjectile;
    IBowShooter? _pendingShooter;
    Routine _afterRelease;
    // Made with the bow, so the first shot of a level makes nothing either.
    readonly Action _afterReleaseCall;

    public BowWeapon() => _afterReleaseCall = AfterReleasePending;

    // Every shot runs AfterRelease; the usual one (no other still waiting) goes through a delegate
    // made once and the shot's two values kept here, so a release creates no iterator.
    void StartAfterRelease(IBowProjectile projectile, IBowShooter? player)
    {
        if (!_afterRelease.IsFinished)
        {
            StartRoutine(AfterRelease(projectile, player));
            return;
        }
        _pendingProjectile = projectile;
        _pendingShooter = player;
        _afterRelease = StartRoutine(Wait.RealSeconds(AfterReleaseDelay), _afterReleaseCall);
    }

    void AfterReleasePending()
    {
        var projectile = _pendingProjectile!;
        var player = _pendingShooter;
        _pendingProjectile = null;
        _pendingShooter = null;
        AfterReleaseNow(projectile, player);
    }

    void AfterReleaseNow(IBowProjectile projectile, IBowShooter? player)
    {
        projectile.StartTrail(0.02f);
        player?.ActionCamOn();
        shooting = false;
        _released = false;
    }

    void ShowDraw()
    {
        float bend = drawMultiplier * maxBend;
        // Limbs bend back toward the archer: the upper one pitches up, the lower one down.
        if (upperLimb is not null) upperLimb.localRotation = Quat.Euler(-bend, 0f, 0f);
        if (lowerLimb is not null) lowerLimb.localRotation = Quat.Euler(bend, 0f, 0f);

        if (nockedArrow is not null)
        {
            if (!_nockRestKnown)
            {
                _nockRest = nockedArrow.localPosition;
                _nockRestKnown = true;
            }
            nockedArrow.localPosition = _nockRest - new Vector3(0f, 0f, drawMultiplier * drawLength);
            bool loaded = Ammo > 0 && !_released;
            if (nockedArrow.gameObject.activeSelf != loaded) nockedArrow.gameObject.SetActive(loaded);
        }

        if (upperTip is null || lowerTip is null || nockedArrow is null) return;
        // The nock is the back end of the nocked arrow.
        var nock = nockedArrow.TransformPoint(new Vector3(0f, 0f, -nockOffset));
        Stretch(upperString, upperTip.position, nock);
        Stretch(lowerString, lowerTip.position, nock);
    }

    static void Stretch(Transform? piece, Vector3 from, Vector3 to)
    {
        if (piece is null) return;
        var d = to - from;
        float len = d.Length();
        if (len < 1e-5f) return;
        piece.position = (from + to) * 0.5f;
        piece.rotation = Quat.LookRotation(d / len, Vec3.Up);
        var s = piece.localScale;
        var parentScale = piece.parent?.lossyScale ?? Vector3.One;
        piece.localScale = new Vector3(s.X, s.Y, len / MathF.Max(parentScale.Z, 1e-5f));
    }
}

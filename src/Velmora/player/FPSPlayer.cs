using System.Globalization;
using Velmora.Platform;

namespace Velmora;

/// <summary>
/// The player controller: the hub of a level scene. It wires itself to the first-person kit when
/// the scene starts, holds the level's win/lose state, decides when the level is won or lost and
/// which screen opens, records the unlocked level, and is the one way out of a level
/// (<see cref="RestartMap"/>). Bullet time, health and the per-frame control live in the other
/// parts of this class.
/// </summary>
/// <remarks>
/// It starts before the scope zoom, which switches its own object off at its start and would
/// otherwise be missed by the search under the touch rig.
/// </remarks>
[ExecutionOrder(-100)]
public partial class FPSPlayer : Behaviour, IWeaponHolder
{
    // Level state -------------------------------------------------------------------------------

    public int targets;
    public bool isGirlDead;
    public bool restarting;
    public bool paused;
    public float pauseTime;
    public bool pauseHidesCursor = true;

    // References filled in at scene start -------------------------------------------------------

    public Transform? mainCamTransform;
    public Transform? myTransform;
    public Sights? sights;
    public InputMapper? inputMapper;
    public PlayerWalker? playerWalker;
    public WorldRecenter? worldRecenter;
    public MouseLook? mouseLook;
    public CameraController? cameraController;
    public GameObject? weaponObj;
    public ImpactEffects? impactEffects;
    public WeaponSwitcher? weaponSwitcher;
    public GameObject? NPCMgrObj;
    public NpcRegistry? npcRegistry;
    public AudioSource[] aSources = [];
    public AudioSource? otherfx;
    public AudioSource? hitmarkfx;
    public ZoomManager? zoomManager;

    // References set from outside ---------------------------------------------------------------

    /// <summary>The current weapon; the weapon switcher sets it whenever it selects one.</summary>
    public BowWeapon? bowWeapon;
    public AutoFollowCameraRig? autoFollowCameraRig;
    public Prefab? levelLoadFadeObj;
    public Prefab? painFadeObj;
    public GameObject? _crossHairObj;
    public LayerMask rayMask;
    public AudioClip? painLittle;
    public AudioClip? painBig;
    public AudioClip? painDrown;
    public AudioClip? die;
    public AudioClip? dieDrown;
    public AudioClip? enterBulletTimeFx;
    public AudioClip? exitBulletTimeFx;
    public AudioClip? hitMarker;
    public AudioClip? SloMoShoot;
    public UISprite? painTexture;
    public GameObject? blockParticles;
    public float blockParticlesPos;
    public bool removePrefabRoot = true;

    // Bullet time -------------------------------------------------------------------------------

    public bool allowBulletTime = true;
    public bool bulletTimeActive;
    public float bulletTimeSpeed = 0.35f;
    public float sloMoMoveSpeed = 2f;
    public float initialFixedTime;
    public bool bullettimefxstate;

    // Zoom, reticle and use ---------------------------------------------------------------------

    public bool zoomBtnState = true;
    public bool zoomed;
    public float zoomStart = -2f;
    public bool zoomStartState;
    public float zoomEnd;
    public bool zoomEndState;
    public float zoomDelay = 0.4f;
    public bool crosshairTextureState;
    public float reachDistance = 2.1f;
    public RaycastHit hit;
    public RaycastHit hit2;
    public bool raycastCrosshair;
    public bool pickUpBtnState = true;
    public float usePressTime;
    public float useReleaseTime;
    public bool useState;
    public bool pressButtonUpState;
    public Collider? objToPickup;
    public bool canBackstab;
    public float moveCommandedTime;
    /// <summary>The character under the reach ray.</summary>
    public NpcBrain? npcBrain;

    // Health ------------------------------------------------------------------------------------

    public float hitPoints = 100f;
    public float maximumHitPoints = 200f;
    public bool invulnerable;
    public bool regenerateHealth;
    public float maxRegenHealth = 100f;
    public float healthRegenDelay = 7f;
    public float healthRegenRate = 25f;
    public float timeLastDamaged;
    public bool usePlayerHunger;
    public float maxHungerPoints = 100f;
    public float hungerInterval = 7f;
    public float hungerPoints;
    public float lastHungerTime;
    public float lastStarveTime;
    public float starveInterval = 3f;
    public float starveDmgAmt = -5f;
    public bool usePlayerThirst;
    public float maxThirstPoints = 100f;
    public float thirstInterval = 7f;
    public float thirstPoints;
    public float lastThirstTime;
    public float lastThirstDmgTime;
    public float thirstDmgInterval = 3f;
    public float thirstDmgAmt = -5f;
    public float gotHitTimer = -1f;
    public Color PainColor = new(0.221f, 0f, 0f, 0.44f);
    public Color painFadeColor;
    public float painScreenKickAmt = 0.016f;
    public bool blockState;
    public float blockAngle;
    public ParticleSystem? blockParticleSys;
    public float hitTime = -10f;
    public bool hitMarkerState;

    /// <summary>The player controller of the active level, as every level script takes it.</summary>
    public static FPSPlayer FromMainCamera()
        => Camera.main!.GetComponent<CameraController>()!.Player<FPSPlayer>();

    void IWeaponHolder.WeaponSelected(BowWeapon weapon) => bowWeapon = weapon;

    protected override void Start()
    {
        if (removePrefabRoot && transform.parent is { } prefabRoot)
        {
            prefabRoot.DetachChildren();
            Destroy(prefabRoot.gameObject);
        }

        mainCamTransform = Camera.main!.transform;
        myTransform = transform;

        sights = GetComponent<Sights>();
        inputMapper = GetComponent<InputMapper>();
        playerWalker = GetComponent<PlayerWalker>();
        worldRecenter = GetComponent<WorldRecenter>();
        mouseLook = mainCamTransform.parent!.GetComponent<MouseLook>();
        cameraController = mainCamTransform.GetComponent<CameraController>();

        weaponObj = cameraController!.weaponObj;
        impactEffects = weaponObj!.GetComponent<ImpactEffects>();
        weaponSwitcher = weaponObj.GetComponent<WeaponSwitcher>();

        NPCMgrObj = GameObject.Find("NPC Manager");
        npcRegistry = NPCMgrObj!.GetComponent<NpcRegistry>();

        aSources = GetComponents<AudioSource>();
        otherfx = aSources[0];
        hitmarkfx = aSources[1];
        otherfx.spatialBlend = 0f;
        hitmarkfx.spatialBlend = 0f;

        Time.timeScale = 1f;
        initialFixedTime = Time.fixedDeltaTime;

        usePressTime = 0f;
        useReleaseTime = -8f;

        foreach (var (a, b) in GameLayers.NeverColliding) Physics.IgnoreLayerCollision(a, b);

        var fade = Instantiate(levelLoadFadeObj!).GetComponent<LevelLoadFade>()!;
        fade.FadeAndLoad(SceneManager.GetActiveScene().name, Color.Black, 2f, true);

        zoomManager = GameObject.FindObjectOfType<TouchInputRig>()?.gameObject.GetComponentInChildren<ZoomManager>();
    }

    /// <summary>
    /// The frame step, in its fixed order. Each step lives with the part of the player controller
    /// it belongs to; a step that is not there yet is skipped.
    /// </summary>
    protected override void Update()
    {
        PauseStep();
        BulletTimeStep();
        ZoomDelayStep();
        SurvivalStep();
        ZoomStep();
        HitmarkerStep();
        UseTrackingStep();
        ReachStep();
        PickUpButtonStep();
    }

    protected override void LateUpdate()
    {
        AfterUpdateStep();
        NoDeadEndStep();
    }

    partial void PauseStep();
    partial void BulletTimeStep();
    partial void ZoomDelayStep();
    partial void SurvivalStep();
    partial void ZoomStep();
    partial void HitmarkerStep();
    partial void UseTrackingStep();
    partial void ReachStep();
    partial void PickUpButtonStep();
    partial void AfterUpdateStep();

    // Level rules -------------------------------------------------------------------------------

    /// <summary>Takes the controls away at a level's end.</summary>
    void StopPlayer()
    {
        bowWeapon!.ammo = 0;
        StopWalking();
    }

    void StopWalking()
    {
        playerWalker!.inputX = 0f;
        playerWalker.inputY = 0f;
        playerWalker.cancelSprint = true;
        bowWeapon!.shooting = false;
    }

    /// <summary>
    /// Evaluates the level. Nothing remembers an earlier result: every call runs the whole
    /// evaluation again, so a second call after a win starts a second completion routine.
    /// </summary>
    public void CheckStats()
    {
        HUD.Instance!.ArrowsLabel!.text = bowWeapon!.ammo.ToString(CultureInfo.InvariantCulture);

        if (isGirlDead)
        {
            StopPlayer();
            StartRoutine(GameOverTimescale());
        }

        if (targets <= 0)
        {
            if (isGirlDead) return;
            StopPlayer();
            StartRoutine(LevelCompletedGUIUpdater());
            GamePrefs.Level(SceneManager.GetActiveScene().buildIndex).Set(1);
            if (targets < 1) return;
        }

        if (bowWeapon.ammo <= 0 && !isGirlDead)
        {
            ArrowsOverGUIManager.Instance!.ArrowsOverd();
            ArrowsOverGUIManager.Instance.TweenArrowsOverOn();
        }
    }

    /// <summary>How long the bow may sit empty, with targets left and nothing in flight or on
    /// screen, before the level is evaluated again, in real seconds.</summary>
    public const float DeadEndGrace = 1f;
    float _deadEndSince = -1f;

    /// <summary>
    /// The out-of-arrows screen normally opens when the last arrow's action camera ends. Should the
    /// bow ever be empty without that happening (no arrow was shot, or one was lost), the player
    /// would be left with nothing to do: after a moment of that, the level is evaluated again, which
    /// opens the screen with its retry, menu and gem buttons.
    /// </summary>
    void NoDeadEndStep()
    {
        bool stuck = bowWeapon is { ammo: <= 0, shooting: false } && targets > 0 && !isGirlDead && !restarting && !paused
            && !bulletTimeActive && GetComponent<CinemaCameraMover>() is not { toggleState: true }
            && ArrowsOverGUIManager.Instance is { } arrowsOver && !arrowsOver.gameObject.activeSelf
            && LevelCompletionGUIManager.Instance is { } complete && !complete.gameObject.activeSelf
            && GameOverGUIManager.Instance is { } gameOver && !gameOver.gameObject.activeSelf && !gameOver.returningToLobby;
        if (!stuck)
        {
            _deadEndSince = -1f;
            return;
        }
        if (_deadEndSince < 0f) _deadEndSince = Time.realtimeSinceStartup;
        else if (Time.realtimeSinceStartup - _deadEndSince >= DeadEndGrace)
        {
            _deadEndSince = -1f;
            Log.Warning("The bow is empty with targets left and no screen open: evaluating the level again");
            CheckStats();
        }
    }

    public void UpdateHUDTargets()
    {
        HUD.Instance!.TargetLabel!.text = targets.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Opens the level-complete screen 2 s of real time after a win, unless the hostage was hit meanwhile.</summary>
    public IEnumerator<Wait> LevelCompletedGUIUpdater()
    {
        yield return Wait.RealSeconds(2f);
        if (isGirlDead) yield break;
        Time.timeScale = 0f;
        LevelCompletionGUIManager.Instance!.LevelCompleted();
        LevelCompletionGUIManager.Instance.TweenLevelCompletedGUI();
        GamePauseGUIManager.Instance!.widget!.alpha = 0f;
    }

    /// <summary>Opens the game-over screen 4 s of real time after the hostage was hit, unless the player already left.</summary>
    public IEnumerator<Wait> GameOverTimescale()
    {
        yield return Wait.RealSeconds(4f);
        if (GameOverGUIManager.Instance!.returningToLobby) yield break;
        Time.timeScale = 0f;
        GameOverGUIManager.Instance.TweenGameOver();
    }

    /// <summary>Leaves the level: normal time, a 2-second fade to black, then the named scene.</summary>
    public void RestartMap(string name)
    {
        Time.timeScale = 1f;
        var fade = Instantiate(levelLoadFadeObj!).GetComponent<LevelLoadFade>()!;
        fade.FadeAndLoad(name, Color.Black, 2f, false);
        restarting = true;
        StopWalking();
    }
}

namespace Velmora.Platform;

/// <summary>
/// Moves the player's body from the two movement inputs. The archer stands on one spot, so the
/// inputs are mostly written (zeroed at a level's end) rather than read; the speed factor is what
/// slow motion changes.
/// </summary>
public sealed class PlayerWalker : Behaviour
{
    /// <summary>Sideways input, -1 to 1.</summary>
    public float inputX;
    /// <summary>Forward input, -1 to 1.</summary>
    public float inputY;
    /// <summary>When set, a running sprint stops at the next step; the walker clears it then.</summary>
    public bool cancelSprint;
    /// <summary>Multiplies the walking speed; 1 is normal.</summary>
    public float speedMult = 1f;
    /// <summary>Metres per second at a speed factor of 1.</summary>
    public float walkSpeed = 0f;
    public bool sprintActive;
    /// <summary>Game time the last sprint stopped; uses wait a moment after it.</summary>
    public float sprintStopTime = -10f;
    public bool canRun;
    public bool proneMove;
    public bool hideWeapon;
    public bool holdingObject;
    /// <summary>Added to the reach of the player's use ray (taller bodies reach further).</summary>
    public float playerHeightMod;
    /// <summary>Under water with the breath held, and drowning: the pain and death cries change.</summary>
    public bool holdingBreath;
    public bool drowning;
    /// <summary>The body's shape.</summary>
    public CapsuleCollider? capsule;

    protected override void Awake()
    {
        capsule ??= GetComponent<CapsuleCollider>();
    }

    protected override void Update()
    {
        if (cancelSprint)
        {
            if (sprintActive) sprintStopTime = Time.time;
            sprintActive = false;
            cancelSprint = false;
        }
        if (walkSpeed <= 0f || (inputX == 0f && inputY == 0f)) return;
        var step = new Vector3(inputX, 0f, inputY);
        if (step.LengthSquared() > 1f) step = Vector3.Normalize(step);
        transform.Translate(step * (walkSpeed * speedMult * Time.deltaTime), Space.Self);
    }
}

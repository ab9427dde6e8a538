using System.Numerics;

namespace Velmora.Platform;

/// <summary>The player controller's timed slow motion, which a character's dramatic death may start.</summary>
public interface ISlowMotionHost
{
    IEnumerator<Wait> ActivateBulletTime(float duration);
}

/// <summary>
/// A character's hit points. A killing hit from the player may slow the world for a moment; the
/// body then goes limp (its rigid bodies are let go) and its brain stops.
/// </summary>
public sealed class CharacterDamage : Behaviour
{
    public float hitPoints = 100f;
    public bool dead;
    /// <summary>Chance (0..1) that a killing hit from the player starts slow motion, and for how long (game seconds).</summary>
    public float sloMoDeathChance;
    public float sloMoDeathTime = 0.9f;
    public int hitCount;
    public float lastDamage;
    public Vector3 lastAttackDir;
    readonly List<Rigidbody> _bodies = new();

    public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPosition, Transform? attacker,
        bool isPlayer, bool isExplosion, Rigidbody? hitBody, float bodyForce)
    {
        if (dead) return;
        hitCount++;
        lastDamage = damage;
        lastAttackDir = attackDir;
        hitPoints -= damage;
        if (hitPoints > 0f) return;
        dead = true;
        if (GetComponent<NpcBrain>() is { } brain) brain.enabled = false;
        gameObject.GetComponentsInChildren(true, _bodies);
        foreach (var rb in _bodies) rb.isKinematic = false;
        if (hitBody is not null && bodyForce > 0f) hitBody.AddForce(attackDir * bodyForce, ForceMode.Impulse);
        if (isPlayer && GameRandom.value <= sloMoDeathChance) SlowMotion.Start(sloMoDeathTime);
    }
}

/// <summary>
/// One body part of a character: a hit here is a hit on the character, scaled for the part
/// (a head counts more than a hand). A first head shot that kills nearby may slow the world.
/// </summary>
public sealed class BodyPartDamage : Behaviour
{
    public CharacterDamage? characterDamage;
    public NpcBrain? npcBrain;
    public float damageMultiplier = 1f;
    public AudioClip? headShot;
    public bool headShotPlayed;
    public float sloMoKillChance;
    public float sloMoTime = 0.9f;

    protected override void Awake()
    {
        characterDamage ??= GetComponentInParent<CharacterDamage>();
        npcBrain ??= GetComponentInParent<NpcBrain>();
    }

    public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPosition, Transform? attacker, bool isPlayer, bool isExplosion)
    {
        var character = characterDamage;
        if (character is null || character.dead) return;
        character.ApplyDamage(damage * damageMultiplier, attackDir, attackerPosition, attacker, isPlayer, isExplosion, GetComponent<Rigidbody>(), 0f);
        if (!isPlayer || isExplosion || !character.dead || headShot is null || headShotPlayed) return;
        if (Vector3.Distance(attackerPosition, transform.position) > 15f) return;
        headShotPlayed = true;
        ClipPlayer.PlayClipAt(headShot, transform.position, 1f, 1f, 1f, 1f, 500f);
        if (GameRandom.value <= sloMoKillChance) SlowMotion.Start(sloMoTime);
    }
}

/// <summary>A prop that breaks after enough damage: its renderers and colliders go, so whatever stuck in it falls.</summary>
public sealed class ShatteringProp : Behaviour
{
    public float hitPoints = 50f;
    public bool broken;
    public AudioClip? breakSound;
    readonly List<Collider> _colliders = new();
    readonly List<MeshRenderer> _renderers = new();

    public void ApplyDamage(float damage)
    {
        if (broken) return;
        hitPoints -= damage;
        if (hitPoints > 0f) return;
        broken = true;
        if (breakSound is not null) ClipPlayer.PlayClipAt(breakSound, transform.position, 1f, 1f, 1f, 1f, 500f);
        gameObject.GetComponentsInChildren(true, _colliders);
        foreach (var c in _colliders) c.enabled = false;
        gameObject.GetComponentsInChildren(true, _renderers);
        foreach (var r in _renderers) r.enabled = false;
    }
}

/// <summary>A barrel or crate that blows up after enough damage, pushing the bodies around it.</summary>
public sealed class ExplosiveProp : Behaviour
{
    public float hitPoints = 30f;
    public bool exploded;
    public float radius = 4f;
    public float blastForce = 8f;
    public AudioClip? blastSound;

    public void ApplyDamage(float damage)
    {
        if (exploded) return;
        hitPoints -= damage;
        if (hitPoints > 0f) return;
        exploded = true;
        Blast.Push(transform.position, radius, blastForce, gameObject);
        if (blastSound is not null) ClipPlayer.PlayClipAt(blastSound, transform.position, 1f, 1f, 1f, 1f, 500f);
        gameObject.SetActive(false);
    }
}

/// <summary>A mine: any damage sets it off.</summary>
public sealed class Mine : Behaviour
{
    public bool detonated;
    public float radius = 3f;
    public float blastForce = 6f;

    public void ApplyDamage(float damage)
    {
        if (detonated) return;
        detonated = true;
        Blast.Push(transform.position, radius, blastForce, gameObject);
        gameObject.SetActive(false);
    }
}

/// <summary>Fruit hanging from a branch: a hit of any strength lets it drop.</summary>
public sealed class FallingFruit : Behaviour
{
    public bool fallen;

    public void ApplyDamage()
    {
        if (fallen) return;
        fallen = true;
        if (GetComponent<Rigidbody>() is { } rb)
        {
            rb.isKinematic = false;
            rb.useGravity = true;
            rb.WakeUp();
        }
    }
}

static class Blast
{
    public static void Push(Vector3 centre, float radius, float force, GameObject self)
    {
        foreach (var go in Engine.Current.AllObjects())
        {
            if (go == self || !go.activeInHierarchy || go.GetComponent<Rigidbody>() is not { isKinematic: false } rb) continue;
            var d = rb.transform.position - centre;
            float dist = d.Length();
            if (dist > radius || dist < 1e-4f) continue;
            rb.AddForce(d / dist * (force * (1f - dist / radius)), ForceMode.Impulse);
        }
    }
}

static class SlowMotion
{
    /// <summary>Starts the player controller's timed slow motion on the player controller itself.</summary>
    public static void Start(float duration)
    {
        if (GameObject.FindObjectOfType<CameraController>()?.playerController is { } player && player is ISlowMotionHost host)
            player.StartRoutine(host.ActivateBulletTime(duration));
    }
}

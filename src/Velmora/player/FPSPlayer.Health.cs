/*
 * Keeps hitPoints and what changes them: ApplyDamage takes hits, HealPlayer takes pickups and
 * regeneration, and SurvivalStep runs regeneration, hunger and thirst each frame. Below 1 point
 * the player counts as dead, and damage, healing, hunger and thirst updates return at once.
 * Blocking is shared with the zoom step through zoomed and blockState. Death leads to Die, which
 * reloads the active scene. The hit marker is armed by UpdateHitTime and sounded by the per-frame
 * UpdateHitmarker.
 */
using System.Numerics;
using Velmora.Platform;

namespace Velmora;

// Hit points, blocking, pain, regeneration, hunger and thirst, death, and the hit marker that
// confirms each strike of the player's own arrows. Only the kit's hazards and enemies hurt the
// player, so a level without them never reaches most of this.
public partial class FPSPlayer
{
    /// <summary>
    /// Order matters here: the block reduces the damage first, then the points drop, and the pain
    /// effects use the reduced damage and the new total. An invulnerable player loses no points but
    /// still gets the effects.
    /// </summary>
    public void ApplyDamage(float damage, Transform? attacker, bool isMeleeAttack)
    {
        if (hitPoints < 1f) return;
        var bow = bowWeapon!;
        float now = Time.time;

        // Blocking needs a known attacker, a raised block and a bow whose last shot is more than
        // fireRate ago.
        if (attacker is not null && bow.zoomIsBlock && bow.blockDefense > 0f && zoomed
            && (!bow.onlyBlockMelee || isMeleeAttack) && now > bow.shootStartTime + bow.fireRate)
        {
            var direction = Vector3.Normalize(attacker.position - myTransform!.position);
            blockAngle = Vector3.Dot(direction, myTransform.forward);
            // The dot product is 1 for an attacker straight ahead and 0 for one at the side, so a
            // coverage of 0.5 blocks within 60 degrees of forward.
            if (blockAngle > bow.blockCoverage)
            {
                otherfx!.clip = bow.blockSound;
                otherfx.PlayOneShot(bow.blockSound, 1f);
                if (blockParticles is not null) ShowBlockParticles();
                blockState = true;
                // A blockDefense of 0.75 lets a quarter of the damage through.
                damage *= 1f - bow.blockDefense;
            }
        }

        timeLastDamaged = now;
        if (!invulnerable) hitPoints -= damage;

        if (!blockState)
        {
            // The damage sets the opacity: 2 points give 0.4, and 5 or more give full colour.
            painFadeColor = PainColor with { a = damage / 5f };
            ShowPain(painFadeColor);
        }

        // Spaces the cries at least 0.5 to 0.75 s apart; the timer moves only when one is played.
        if (now > gotHitTimer)
        {
            AudioClip? pain = null;
            if (playerWalker!.holdingBreath) pain = painDrown;
            else if (!blockState && painBig is not null && painLittle is not null)
                pain = damage > 30f || hitPoints < 40f ? painBig : painLittle;
            if (pain is not null)
            {
                otherfx!.clip = pain;
                otherfx.PlayOneShot(pain, 1f);
                gotHitTimer = now + GameRandom.Range(0.5f, 0.75f);
            }
        }

        if (!cameraController!.thirdPerson) Jolt(damage);

        if (bow.zoomIsBlock)
        {
            // With hitCancelBlock the zoom drops and blockState stays set, so ZoomStep refuses a
            // new block until the button is let go. Otherwise the block stays up for the next hit.
            if (bow.hitCancelBlock) zoomed = false;
            else blockState = false;
        }

        if (hitPoints < 1f) SendMessage("Die");
    }

    void ShowBlockParticles()
    {
        var cam = mainCamTransform!;
        var place = cameraController!.thirdPerson
            ? myTransform!.position + cam.forward * blockParticlesPos + myTransform.up * 0.5f
            : cam.position + cam.forward * (blockParticlesPos + cameraController.zoomDistance + cameraController.currentDistance);
        blockParticles!.transform.position = place;
        for (int i = 0; i < blockParticles.transform.childCount; i++)
        {
            if (blockParticles.transform.GetChild(i).GetComponent<ParticleSystem>() is { } ps)
            {
                blockParticleSys = ps;
                // Emits one burst by hand, as many particles as the system's rate per second.
                ps.Emit((int)MathF.Round(ps.emissionRate));
            }
        }
    }

    void ShowPain(Color color)
    {
        var fade = GameObject.Instantiate(painFadeObj!);
        fade.GetComponent<PainFade>()!.FadeIn(color, painTexture, 0.75f);
    }

    /// <summary>
    /// Turns the camera part of the way towards a random tilt. The share is capped at 0.15, which
    /// the default painScreenKickAmt of 0.016 reaches from 0.024 damage up; a zoomed view takes a
    /// third before the cap, and a block fixes it at 0.025.
    /// </summary>
    void Jolt(float damage)
    {
        int a = KickAngle(GameRandom.Range(-100, 101));
        int b = KickAngle(GameRandom.Range(-100, 101));
        var cam = mainCamTransform!;
        var e = cam.localEulerAngles;
        var target = Quat.Euler(e.X - a, e.Y - b, e.Z);
        var bow = bowWeapon!;
        float amount = damage / (painScreenKickAmt * 10f);
        if (zoomed && !bow.zoomIsBlock) amount /= 3f;
        if (blockState) amount = 0.025f;
        amount = Math.Clamp(amount, 0f, 0.15f);
        cam.localRotation = Quaternion.Slerp(cam.localRotation, target, amount);
    }

    // A small kick is as unpleasant as no kick; anything that kicks kicks by at least 50.
    static int KickAngle(int v) => v is >= 1 and <= 49 ? 50 : v is >= -50 and <= -1 ? -50 : v;

    /// <summary>
    /// Takes its arguments by position: damage, attacker, melee flag. The casts unbox exactly, so a
    /// boxed int as damage throws.
    /// </summary>
    public void ApplyDamageEmerald(object[] DamageArray)
        => ApplyDamage((float)DamageArray[0], (Transform)DamageArray[1], (bool)DamageArray[2]);

    /// <summary>
    /// Hunger and thirst may pass a negative amount with isHungryThirsty set, which lowers the
    /// points without pain or a death check.
    /// </summary>
    public void HealPlayer(float healAmt, bool isHungryThirsty)
    {
        if (hitPoints < 1f) return;
        if (hitPoints + healAmt > maximumHitPoints) hitPoints = maximumHitPoints;
        else if (healAmt >= 0f || isHungryThirsty) hitPoints += healAmt;
        // A negative heal from a pickup hurts by its size, with the pain that goes with it.
        else ApplyDamage(-healAmt, null, false);
    }

    /// <summary>
    /// Points count up towards starving, so food passes a negative amount. Any call restarts the
    /// hunger interval.
    /// </summary>
    public void UpdateHunger(float hungerAmt)
    {
        if (hitPoints < 1f) return;
        hungerPoints = Math.Max(0f, Math.Min(maxHungerPoints, hungerPoints + hungerAmt));
        lastHungerTime = Time.time;
    }

    public void UpdateThirst(float thirstAmt)
    {
        if (hitPoints < 1f) return;
        thirstPoints = Math.Max(0f, Math.Min(maxThirstPoints, thirstPoints + thirstAmt));
        lastThirstTime = Time.time;
    }

    partial void SurvivalStep()
    {
        float now = Time.time;
        // Stops at maxRegenHealth, not maximumHitPoints; the last step may overshoot slightly, as
        // only the latter caps it.
        if (regenerateHealth && hitPoints < maxRegenHealth && now > timeLastDamaged + healthRegenDelay)
            HealPlayer(healthRegenRate * Time.deltaTime, false);

        if (usePlayerHunger)
        {
            if (now > lastHungerTime + hungerInterval) UpdateHunger(1f);
            // The exact comparison works because UpdateHunger clamps to this very value.
            if (hungerPoints == maxHungerPoints && now > lastStarveTime + starveInterval && hitPoints > 0f)
            {
                // starveDmgAmt is negative and therefore added: 3 points become -2, and the player
                // dies.
                if (hitPoints >= 1f) hitPoints = Math.Min(maximumHitPoints, hitPoints + starveDmgAmt);
                ShowPain(PainColor);
                if (hitPoints < 1f) SendMessage("Die");
                // Counts as damage, so it also holds back regeneration for healthRegenDelay.
                timeLastDamaged = now;
                lastStarveTime = now;
            }
        }

        if (usePlayerThirst)
        {
            if (now > lastThirstTime + thirstInterval) UpdateThirst(1f);
            if (thirstPoints == maxThirstPoints && now > lastThirstDmgTime + thirstDmgInterval && hitPoints > 0f)
            {
                if (hitPoints >= 1f) hitPoints = Math.Min(maximumHitPoints, hitPoints + thirstDmgAmt);
                ShowPain(PainColor);
                if (hitPoints < 1f) Die();
                timeLastDamaged = now;
                lastThirstDmgTime = now;
            }
        }
    }

    /// <summary>
    /// Does not look at hitPoints itself; callers check for less than 1 first.
    /// </summary>
    public void Die()
    {
        bulletTimeActive = false;
        var walker = playerWalker!;
        var cry = walker.drowning ? dieDrown : die;
        otherfx!.clip = cry;
        otherfx.PlayOneShot(cry, 1f);
        walker.inputX = 0f;
        walker.inputY = 0f;
        walker.cancelSprint = true;
        var fade = GameObject.Instantiate(levelLoadFadeObj!);
        fade.GetComponent<LevelLoadFade>()!.FadeAndLoad(SceneManager.GetActiveScene().name, Color.Black, 2f, false);
    }

    partial void HitmarkerStep() => UpdateHitmarker();

    /// <summary>
    /// Opens a 0.3 s window and rearms the sound, so a second strike inside the first window is
    /// heard too.
    /// </summary>
    public void UpdateHitTime()
    {
        hitTime = Time.time;
        hitMarkerState = false;
    }

    public void UpdateHitmarker()
    {
        if (Time.time < hitTime + 0.3f)
        {
            var bow = bowWeapon!;
            // Sounds once per strike, and not with a melee weapon or during a melee attack.
            if (!hitMarkerState && bow.meleeSwingDelay == 0f && !bow.meleeActive)
            {
                hitmarkfx!.clip = hitMarker;
                hitmarkfx.PlayOneShot(hitMarker, 1f);
                hitMarkerState = true;
            }
        }
        else hitMarkerState = false;
    }

    /// <summary>
    /// True hides the crosshair and false shows it; crosshairTextureState holds the shown state,
    /// which lets ReachStep skip needless hiding.
    /// </summary>
    public void UpdateReticle(bool reticleType)
    {
        crosshairTextureState = !reticleType;
        _crossHairObj!.SetActive(!reticleType);
    }
}

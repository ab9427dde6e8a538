/*
 * Turns button state into pausing, zooming and using things, through partial steps that Update
 * calls in a fixed order and one that LateUpdate calls. The steps hand results on through fields:
 * ZoomDelayStep sets the threshold ZoomStep reads, and UseTrackingStep stamps the presses
 * ReachStep judges. PickUpButtonStep has to run after ReachStep, which needs the button as it was
 * a frame ago. ReachStep and AfterUpdateStep both write hit, and UseTrackingStep reads what an
 * earlier frame left there.
 */
using Velmora.Platform;

namespace Velmora;

// The per-frame control: pause, zoom and the use interaction. Walking, turning and the bow are
// the kit's; these steps only read their state and the input mapper's buttons.
public partial class FPSPlayer
{
    /// <summary>A tap or a double tap is a press shorter than this, or one this soon after the last release.</summary>
    const float TapTime = 0.4f;

    /// <summary>
    /// The time scale, not the paused flag, decides the direction: above 0 the press pauses, at 0
    /// it resumes.
    /// </summary>
    partial void PauseStep()
    {
        if (!inputMapper!.pausePress || !pauseHidesCursor) return;
        if (Time.timeScale > 0f)
        {
            GamePauseGUIManager.Instance!.TweenGamePauseGui();
            paused = true;
            // Saved before the scale is zeroed, so that pausing during bullet time resumes at the
            // slowed scale.
            pauseTime = Time.timeScale;
            Time.timeScale = 0f;
        }
        else
        {
            // A result screen holds the time scale at 0 too: this goes back to the last pause's scale.
            paused = false;
            Time.timeScale = pauseTime;
        }
    }

    /// <summary>
    /// One threshold makes all three modes. At 0 any release ends the zoom; at 999 a release
    /// practically never does, so the next press must; at 0.4 a tap leaves the zoom on and a longer
    /// hold ends with the button.
    /// </summary>
    partial void ZoomDelayStep()
    {
        switch (sights!.zoomMode)
        {
            case Sights.ZoomHold: zoomDelay = 0f; break;
            case Sights.ZoomToggle: zoomDelay = 999f; break;
            case Sights.ZoomBoth: zoomDelay = 0.4f; break;
        }
    }

    partial void ZoomStep()
    {
        float now = Time.time;
        var weapon = weaponSwitcher!.CurrentWeapon!;
        var walker = playerWalker!;
        bool valid = false;
        // A block that sets blockState makes the held button invalid below; only letting go clears
        // it and allows a new zoom.
        if (!inputMapper!.zoomHold) blockState = false;
        else if (weapon.canZoom && !blockState && !sights!.reloading && !walker.proneMove && !walker.hideWeapon)
        {
            valid = true;
            if (!zoomStartState)
            {
                zoomStart = now;
                zoomStartState = true;
                zoomEndState = false;
                // Time.time runs at the time scale, so the threshold is scaled to stay in real
                // time: at 0.35, 0.4 becomes 0.14 game seconds, still 0.4 real ones.
                if (zoomEnd - now < zoomDelay * Time.timeScale)
                {
                    if (!zoomed)
                    {
                        zoomed = true;
                        Log.Info("Zoomed true");
                        zoomManager?.ZoomIn();
                    }
                    else zoomed = false;
                }
            }
        }
        // Losing the right to zoom, by a reload for example, counts as a release even while the
        // button is down. zoomEndState lets this run once per press.
        if (!valid && !zoomEndState)
        {
            zoomEnd = now;
            zoomEndState = true;
            zoomStartState = false;
            if (now - zoomStart > zoomDelay * Time.timeScale) zoomed = false;
        }

        if (walker.proneMove)
        {
            zoomEndState = true;
            zoomStartState = false;
            zoomed = false;
        }
        else if (zoomed)
        {
            zoomBtnState = false;
            sights!.zoomed = true;
            return;
        }

        sights!.zoomed = false;
        // zoomBtnState is false only after a zoomed frame, so ZoomOut is called once per zoom and
        // not in every unzoomed frame.
        if (!zoomBtnState)
        {
            zoomBtnState = true;
            Log.Info("Zoomed false");
            zoomManager?.ZoomOut();
        }
    }

    partial void UseTrackingStep()
    {
        float now = Time.time;
        if (inputMapper!.useHold)
        {
            if (useState) return;
            usePressTime = now;
            // Remembers what was aimed at as the press began; ReachStep picks up only if its own
            // ray strikes the same collider.
            objToPickup = hit.collider;
            useState = true;
            return;
        }
        if (useState)
        {
            useReleaseTime = now;
            useState = false;
        }
        pressButtonUpState = false;
    }

    partial void ReachStep()
    {
        float now = Time.time;
        var weapon = weaponSwitcher!.CurrentWeapon!;
        var walker = playerWalker!;
        bool useHeld = inputMapper!.useHold;

        bool busy = sights!.reloading || weapon.lastReload || weaponSwitcher.switching || walker.holdingObject
                    || (walker.canRun && walker.inputY != 0f) || now <= walker.sprintStopTime + TapTime;
        // No ray is cast while busy, so hit keeps its older value.
        if (busy)
        {
            canBackstab = false;
            if (crosshairTextureState) UpdateReticle(true);
            return;
        }

        var cam = mainCamTransform!;
        var controller = cameraController!;
        Vector3 origin, direction;
        if (controller.thirdPerson)
        {
            direction = cam.forward;
            // Starts the ray beyond the camera's distance from the player, so the reach is not
            // spent on the gap behind them.
            origin = cam.position + direction * (controller.zoomDistance + controller.currentDistance + 0.5f);
        }
        else
        {
            origin = cam.position;
            direction = weapon.lookDirection;
        }

        if (!Physics.Raycast(origin, direction, out hit, reachDistance + walker.playerHeightMod, rayMask))
        {
            canBackstab = false;
            if (crosshairTextureState) UpdateReticle(true);
            if (now <= moveCommandedTime + 0.5f) return;
            var farDirection = controller.thirdPerson ? cam.forward : weapon.lookDirection;
            // pickUpBtnState together with useHeld is true only in the first frame of a press, so
            // holding the button does not repeat the order.
            if (Physics.Raycast(cam.position, farDirection, out hit2, 500f, rayMask)
                && hit2.collider.gameObject.layer == GameLayers.Default && pickUpBtnState && useHeld)
            {
                npcRegistry!.MoveFollowersTo(hit2.point);
                moveCommandedTime = now;
                pickUpBtnState = false;
            }
            return;
        }

        var struck = hit.collider;
        var brain = struck.gameObject.layer == GameLayers.Characters ? BrainOf(struck.gameObject) : null;
        if (brain is not null) npcBrain = brain;
        canBackstab = weapon.meleeSwingDelay > 0f && brain is not null && brain.playerIsBehind
                      && brain.GetComponent<CharacterDamage>() is { hitPoints: > 0f };

        if (struck.gameObject.CompareTag(GameTags.Usable))
        {
            // A press at 10.0 let go at 10.2 passes in the next frame: 10.0 - 10.2 is below 0.4
            // and the time is still under 10.4. A press within 0.4 s of the last release passes at
            // once.
            if (pickUpBtnState && usePressTime - useReleaseTime < TapTime && now < usePressTime + TapTime && objToPickup == struck)
            {
                struck.SendMessageUpwards("PickUpItem", gameObject);
                struck.SendMessageUpwards("ActivateObject");
                pickUpBtnState = false;
                walker.cancelSprint = true;
                // Puts the press far in the past, so one press cannot pick up twice.
                usePressTime = -8f;
                objToPickup = null;
            }
            UpdateReticle(false);
            return;
        }

        objToPickup = null;
        if (brain is not null)
        {
            if (brain.factionNum == 1 && brain.followOnUse && brain.enabled)
            {
                UpdateReticle(false);
                if (pickUpBtnState && useHeld)
                {
                    brain.CommandNPC();
                    pickUpBtnState = false;
                    walker.cancelSprint = true;
                }
            }
            else UpdateReticle(true);
        }
        else if (crosshairTextureState) UpdateReticle(true);
    }

    /// <summary>A character's mind: its own, or the one its body part belongs to.</summary>
    static NpcBrain? BrainOf(GameObject go)
        => go.GetComponent<NpcBrain>() ?? go.GetComponent<BodyPartDamage>()?.npcBrain;

    /// <summary>
    /// Read by the next frame's ReachStep, where true means the button was up a frame ago.
    /// </summary>
    partial void PickUpButtonStep() => pickUpBtnState = !inputMapper!.useHold;

    partial void AfterUpdateStep()
    {
        if (!mouseLook!.deadzoneLooking && !raycastCrosshair) return;
        var bow = bowWeapon!;
        if (bow.unarmed) return;
        // Replaces the reach ray's hit with one of up to 100 units along the bow's aim, which the
        // next frame's UseTrackingStep then reads.
        Physics.Raycast(mainCamTransform!.position, bow.lookDirection, out hit, 100f, rayMask);
    }
}

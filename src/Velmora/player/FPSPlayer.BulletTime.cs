using Velmora.Platform;

namespace Velmora;

// Slow motion and the action camera. The arrows and props write bulletTimeSpeed; this step glides
// the time scale toward it and back. The fixed physics step follows the time scale, so physics
// takes as many steps per real second in slow motion as at full speed and stays smooth.
public partial class FPSPlayer : IActionCamHost, IBowShooter, ISlowMotionHost
{
    partial void BulletTimeStep()
    {
        if (!allowBulletTime) return;

        if (inputMapper!.bulletTimePress)
        {
            if (!bulletTimeActive)
            {
                playerWalker!.speedMult = Math.Max(1f, sloMoMoveSpeed);
                bulletTimeActive = true;
            }
            else
            {
                playerWalker!.speedMult = 1f;
                bulletTimeActive = false;
            }
        }

        float scale = Time.timeScale;
        otherfx!.pitch = scale;
        hitmarkfx!.pitch = scale;

        if (scale <= 0f || restarting) return;

        Time.fixedDeltaTime = initialFixedTime * scale;
        if (bulletTimeActive)
        {
            if (!bullettimefxstate)
            {
                otherfx.clip = enterBulletTimeFx;
                otherfx.PlayOneShot(enterBulletTimeFx, 0.45f);
                bullettimefxstate = true;
            }
            Time.timeScale = Mathf.MoveTowards(scale, bulletTimeSpeed, Time.deltaTime * 10f);
        }
        else
        {
            if (bullettimefxstate)
            {
                otherfx.clip = exitBulletTimeFx;
                otherfx.PlayOneShot(exitBulletTimeFx, 0.4f);
                playerWalker!.speedMult = 1f;
                bullettimefxstate = false;
            }
            Time.timeScale = 1f - Math.Abs(scale) > 0.05f ? Mathf.MoveTowards(scale, 1f, Time.deltaTime * 3f) : 1f;
        }
    }

    public IEnumerator<Wait> ActivateBulletTime(float duration)
    {
        Log.Info("ActivateBulletTime Called in FPSPlayer");
        if (bulletTimeActive) yield break;
        bulletTimeActive = true;
        float start = Time.time;
        while (true)
        {
            if (Time.time > start + duration)
            {
                bulletTimeActive = false;
                yield break;
            }
            yield return Wait.Seconds(0.1f);
        }
    }

    public void DeActivateBulletTime() => bulletTimeActive = false;

    public void EnableCinemaCamPlayer() => GetComponent<CinemaCameraMover>()!.Toggle(true);

    public void DisableCinemaCamPlayer() => GetComponent<CinemaCameraMover>()!.Toggle(false);

    // ToggleCamCoroutine(time), without a fresh iterator per strike: the delegate is made with the
    // player, so the first strike of a level makes nothing either.
    readonly Action _camOff;

    public FPSPlayer() => _camOff = DisableCinemaCamPlayer;

    public void DisableCinemaCamPlayer(float time) => StartRoutine(Wait.RealSeconds(time), _camOff);

    public IEnumerator<Wait> ToggleCamCoroutine(float time)
    {
        yield return Wait.RealSeconds(time);
        GetComponent<CinemaCameraMover>()!.Toggle(false);
    }

    // The kit's view of the player controller.
    bool IActionCamHost.TouchButtonsStayOff => isGirlDead;
    float IActionCamHost.ActionCamFov => LevelPrefsManager.Instance!.ActionCamFov;
    BowWeapon IActionCamHost.Bow => bowWeapon!;
    AutoFollowCameraRig IActionCamHost.FollowRig => autoFollowCameraRig!;
    void IActionCamHost.CancelZoom() => zoomed = false;
    void IActionCamHost.FirstPersonRestored() => CheckStats();

    void IBowShooter.StartBulletTime() => bulletTimeActive = true;
    AutoFollowCameraRig? IBowShooter.FollowRig => autoFollowCameraRig;
    Collider? IBowShooter.Body => playerWalker?.capsule;
    void IBowShooter.ActionCamOn() => EnableCinemaCamPlayer();
}

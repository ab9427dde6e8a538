namespace Velmora.Platform;

/// <summary>
/// What the bow does with the arrow it has just spawned. The arrow is a game script; the kit only
/// knows it through this.
/// </summary>
public interface IBowProjectile
{
    void InitializeProjectile();
    void SetTrail(bool on);
    /// <summary>Switches the trail on after <paramref name="time"/> seconds of real time.</summary>
    void StartTrail(float time);
    void SetShot(float drawMultiplier, float velocityFactor, int poolIndex);
}

/// <summary>What the bow needs of the player controller at a release.</summary>
public interface IBowShooter
{
    void StartBulletTime();
    AutoFollowCameraRig? FollowRig { get; }
    /// <summary>The player's own body, which arrows must not collide with.</summary>
    Collider? Body { get; }
    void ActionCamOn();
}

/// <summary>What the cinema camera mover needs of the player controller when it switches views.</summary>
public interface IActionCamHost
{
    /// <summary>Whether the touch buttons stay off when the first-person view returns (the game knows when play is over).</summary>
    bool TouchButtonsStayOff { get; }
    float ActionCamFov { get; }
    BowWeapon Bow { get; }
    AutoFollowCameraRig FollowRig { get; }
    void CancelZoom();
    /// <summary>Runs at every switch back to the first-person view, once the view is restored.</summary>
    void FirstPersonRestored();
}

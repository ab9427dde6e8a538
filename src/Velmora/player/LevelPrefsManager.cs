using System.Globalization;
using Velmora.Platform;

namespace Velmora;

/// <summary>
/// The level's tuning: arrows, targets, look limits, strongest zoom and the action camera's view.
/// Each level sets its own values; they are applied when the scene starts.
/// </summary>
/// <remarks>
/// Starts after the weapon switcher, which hands the player controller the bow this script loads
/// with arrows.
/// </remarks>
[ExecutionOrder(-50)]
public sealed class LevelPrefsManager : Behaviour
{
    /// <summary>Set when the object is created, valid while it is hidden; per thread, like the running engine.</summary>
    [ThreadStatic] public static LevelPrefsManager? Instance;

    public FPSPlayer? FPSPlayerComponent;
    public int ThisMaxArrow = 20;
    public float ThisMaxZoomFov = 40f;
    public int ThisMaxTargets = 1;
    public float ThisMinX = -45f;
    public float ThisMaxX = 45f;
    public float ThisMinY = -45f;
    public float ThisMaxY = 60f;
    public float ActionCamFov = 90f;

    protected override void Awake()
    {
        Instance = this;
        // Every level gives five arrows more than its scene says.
        ThisMaxArrow = BowWeapon.SaturatingAdd(ThisMaxArrow, 5);
    }

    protected override void Start()
    {
        FPSPlayerComponent = FPSPlayer.FromMainCamera();
        FPSPlayerComponent.bowWeapon!.ammo = ThisMaxArrow;

        var look = FPSPlayerComponent.mouseLook!;
        look.minimumX = ThisMinX;
        look.maximumX = ThisMaxX;
        look.minimumY = ThisMinY;
        look.maximumY = ThisMaxY;

        FPSPlayerComponent.targets = ThisMaxTargets;

        HUD.Instance!.ArrowsLabel!.text = ThisMaxArrow.ToString(CultureInfo.InvariantCulture);
        HUD.Instance.TargetLabel!.text = ThisMaxTargets.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Adds arrows to the bow without touching the labels.</summary>
    public void AddArrowsToBow(int val)
    {
        FPSPlayerComponent!.bowWeapon!.AddAmmo(val);
    }
}

namespace Velmora.Platform;

/// <summary>
/// The player's bow: how many arrows it holds, whether a shot is under way, how far its scope
/// zooms and where arrows leave it. Drawing and releasing come with the shot code, which extends
/// this class.
/// </summary>
public partial class BowWeapon : Behaviour
{
    /// <summary>Arrows left.</summary>
    public int ammo;
    /// <summary>Set while a draw or a release is under way.</summary>
    public bool shooting;
    /// <summary>Field of view of the first-person camera while zoomed, in degrees.</summary>
    public float zoomFov = 40f;
    /// <summary>Where arrows are spawned and where the follow camera starts.</summary>
    public Transform? shotOrigin;
    /// <summary>Whether the zoom input zooms this weapon.</summary>
    public bool canZoom = true;
    /// <summary>Set on the kit's empty-handed weapon: it casts no aim ray.</summary>
    public bool unarmed;
    /// <summary>Set while the last arrow of a magazine is being reloaded.</summary>
    public bool lastReload;

    /// <summary>Where the weapon points: along the view it hangs from.</summary>
    public Vector3 lookDirection => (transform.parent ?? transform).forward;

    /// <summary>Adds arrows (or takes them, for a negative count) without wrapping: a count near
    /// the integer limit stays there instead of turning into a large negative one.</summary>
    public void AddAmmo(int count) => ammo = SaturatingAdd(ammo, count);

    public static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}

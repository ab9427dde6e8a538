namespace Velmora.Platform;

/// <summary>What receives the weapon the switcher selects (the player controller).</summary>
public interface IWeaponHolder
{
    void WeaponSelected(BowWeapon weapon);
}

/// <summary>
/// Holds the player's weapons and selects one. It hands the selected weapon to the player
/// controller when the scene starts, early, because the level parameters set the arrow count on
/// that weapon in their own scene start.
/// </summary>
[ExecutionOrder(-200)]
public sealed class WeaponSwitcher : Behaviour
{
    public BowWeapon[] weapons = [];
    public int currentWeapon;
    public bool switching;
    /// <summary>Who is told about the selected weapon; by default the camera controller's player controller.</summary>
    public IWeaponHolder? holder;

    public BowWeapon? CurrentWeapon => currentWeapon >= 0 && currentWeapon < weapons.Length ? weapons[currentWeapon] : null;

    protected override void Awake()
    {
        if (weapons.Length == 0) weapons = GetComponentsInChildren<BowWeapon>(true);
    }

    protected override void Start()
    {
        holder ??= GameObject.FindObjectOfType<CameraController>()?.playerController as IWeaponHolder;
        SelectWeapon(currentWeapon);
    }

    public void SelectWeapon(int index)
    {
        if (index < 0 || index >= weapons.Length) return;
        currentWeapon = index;
        for (int i = 0; i < weapons.Length; i++) weapons[i].gameObject.SetActive(i == index);
        holder?.WeaponSelected(weapons[index]);
    }
}

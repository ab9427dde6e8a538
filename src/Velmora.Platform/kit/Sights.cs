namespace Velmora.Platform;

/// <summary>
/// The first-person view's zoom: while <see cref="zoomed"/> is set the main camera's field of view
/// eases to the current weapon's zoom field of view, otherwise back to <see cref="defaultFov"/>.
/// The zoom mode says how the zoom input behaves (0 hold, 1 toggle, 2 both).
/// </summary>
public sealed class Sights : Behaviour
{
    public const int ZoomHold = 0, ZoomToggle = 1, ZoomBoth = 2;

    public int zoomMode = ZoomBoth;
    public bool reloading;
    public float defaultFov = 65f;
    /// <summary>How fast the field of view follows, per second of real time (1 = within a second).</summary>
    public float zoomSpeed = 12f;
    /// <summary>Written by the player controller every frame.</summary>
    public bool zoomed;
    public WeaponSwitcher? weaponSwitcher;
    public Camera? cam;

    protected override void Start()
    {
        weaponSwitcher ??= GameObject.FindObjectOfType<WeaponSwitcher>();
        cam ??= Camera.main;
        if (cam is not null) cam.fieldOfView = defaultFov;
    }

    protected override void LateUpdate()
    {
        if (cam is null || !cam.enabled) return;
        float target = zoomed && weaponSwitcher?.CurrentWeapon is { } w ? w.zoomFov : defaultFov;
        float k = 1f - MathF.Exp(-zoomSpeed * Time.unscaledDeltaTime);
        cam.fieldOfView += (target - cam.fieldOfView) * k;
        if (MathF.Abs(cam.fieldOfView - target) < 0.01f) cam.fieldOfView = target;
        // A narrower view turns slower under the same hand.
        if ((_input ??= GetComponent<InputMapper>()) is { } input && defaultFov > 0f) input.zoomLookScale = cam.fieldOfView / defaultFov;
    }

    InputMapper? _input;

    /// <summary>Snaps the view back to the default field of view (the action camera's end does this).</summary>
    public void ResetFov()
    {
        zoomed = false;
        if (cam is not null) cam.fieldOfView = defaultFov;
    }
}

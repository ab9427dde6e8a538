namespace Velmora.Platform;

/// <summary>
/// Switches between the first-person view and the action camera that follows an arrow. Every
/// switch back tells the host (the player controller) once the view is restored; the game
/// evaluates a shot's end there.
/// </summary>
public class CinemaCameraMover : Behaviour
{
    public GameObject? cinemaCamObj;
    public GameObject? weaponsObj;
    public GameObject? fpCameraObj;
    public GameObject? playerObj;
    public GameObject? mainCameraObj;
    /// <summary>Set while the action camera is on.</summary>
    public bool toggleState;
    public TouchButton[] touchButtons = [];

    protected override void Start()
    {
        cinemaCamObj?.SetActive(false);
        if (TouchInputRig.instance is { } rig) touchButtons = rig.GetComponentsInChildren<TouchButton>(true);
    }

    /// <summary>True switches the action camera on if it is off; anything switches it off if it is on.</summary>
    public void Toggle(bool state)
    {
        if (toggleState) SwitchOff();
        else if (state) SwitchOn();
    }

    void SwitchOn()
    {
        var host = Host;
        PlaceRig(host);
        foreach (var b in touchButtons) b.enabled = false;
        weaponsObj!.SetActive(false);
        SetMainCamera(false);
        cinemaCamObj!.SetActive(true);
        toggleState = true;
        Camera.main!.fieldOfView = MathF.Max(host.ActionCamFov, 80f);
    }

    void SwitchOff()
    {
        var host = Host;
        if (!host.TouchButtonsStayOff)
            foreach (var b in touchButtons) b.enabled = true;
        cinemaCamObj!.SetActive(false);

        float now = Time.time;
        var camController = mainCameraObj!.GetComponent<CameraController>();
        if (camController is not null) camController.lastMovementTime = now;
        var look = mainCameraObj.transform.parent?.GetComponent<MouseLook>();
        if (look is not null) look.lastMovementTime = now;

        fpCameraObj!.SetActive(true);
        weaponsObj!.SetActive(true);
        playerObj!.SetActive(true);
        SetMainCamera(true);

        // Whatever the player was doing when the shot began is over.
        var switcher = weaponsObj.GetComponent<WeaponSwitcher>();
        switcher?.StopAllRoutines();
        var bow = host.Bow;
        bow.StopAllRoutines();
        bow.CancelDraw();
        host.CancelZoom();
        playerObj.GetComponent<Sights>()?.ResetFov();

        toggleState = false;
        host.FirstPersonRestored();
        PlaceRig(host);
    }

    void SetMainCamera(bool on)
    {
        var cam = mainCameraObj!.GetComponent<Camera>();
        if (cam is not null) cam.enabled = on;
        var listener = mainCameraObj.GetComponent<AudioListener>();
        if (listener is not null) listener.enabled = on;
    }

    void PlaceRig(IActionCamHost host)
    {
        var origin = host.Bow.shotOrigin;
        if (origin is not null) host.FollowRig.transform.localPosition = origin.localPosition;
    }

    IActionCamHost Host => GetComponent<IActionCamHost>() ?? throw new InvalidOperationException("The player object has no player controller for the action camera.");
}

namespace Velmora.Platform;

/// <summary>
/// Turns keyboard, mouse, the touch rig's buttons and the engine's named virtual buttons into the
/// game's inputs for this frame. It runs after the touch buttons latch their edges and before
/// the game scripts, so they all read one frame's state. The virtual buttons are "fire", "zoom", "use", "pause" and "bullettime"; the touch
/// buttons and the scenario runner press them.
/// </summary>
[ExecutionOrder(-800)]
public sealed class InputMapper : Behaviour
{
    public const string Fire = "fire";
    public const string Zoom = "zoom";
    public const string Use = "use";
    public const string Pause = "pause";
    public const string BulletTime = "bullettime";

    public KeyCode pauseKey = KeyCode.Escape;
    public KeyCode pauseKeyAlt = KeyCode.P;
    public KeyCode useKey = KeyCode.E;
    public KeyCode bulletTimeKey = KeyCode.B;
    public KeyCode zoomKey = KeyCode.Z;
    public KeyCode fireKey = KeyCode.Space;
    /// <summary>Degrees of look per pixel of mouse drag and per second of arrow keys.</summary>
    public float dragSensitivity = 0.15f;
    public float keyLookSpeed = 60f;

    public bool firePress, fireHold, fireRelease;
    public bool zoomPress, zoomHold;
    public bool usePress, useHold;
    public bool pausePress;
    public bool bulletTimePress;
    /// <summary>Look input this frame, in degrees: turn (positive right) and tilt (positive up).</summary>
    public float lookX, lookY;

    static bool Pressed(TouchButton? b) => b is { isActiveAndEnabled: true, pressedThisFrame: true };
    static bool Held(TouchButton? b) => b is { isActiveAndEnabled: true, isDown: true };

    Vector2 _lastMouse;
    bool _dragging;

    protected override void Update()
    {
        var rig = TouchInputRig.instance;
        firePress = Input.GetVirtualButtonDown(Fire) || Input.GetKeyDown(fireKey) || Pressed(rig?.fire) || Pressed(rig?.scopeFire);
        fireHold = Input.GetVirtualButton(Fire) || Input.GetKey(fireKey) || Held(rig?.fire) || Held(rig?.scopeFire);
        fireRelease = Input.GetVirtualButtonUp(Fire) || Input.GetKeyUp(fireKey) || (rig?.fire is { releasedThisFrame: true }) || (rig?.scopeFire is { releasedThisFrame: true });
        zoomPress = Input.GetVirtualButtonDown(Zoom) || Input.GetKeyDown(zoomKey) || Input.GetMouseButtonDown(1) || Pressed(rig?.zoom);
        zoomHold = Input.GetVirtualButton(Zoom) || Input.GetKey(zoomKey) || Input.GetMouseButton(1) || Held(rig?.zoom);
        usePress = Input.GetVirtualButtonDown(Use) || Input.GetKeyDown(useKey) || Pressed(rig?.use);
        useHold = Input.GetVirtualButton(Use) || Input.GetKey(useKey) || Held(rig?.use);
        pausePress = Input.GetVirtualButtonDown(Pause) || Input.GetKeyDown(pauseKey) || Input.GetKeyDown(pauseKeyAlt) || Pressed(rig?.pause);
        bulletTimePress = Input.GetVirtualButtonDown(BulletTime) || Input.GetKeyDown(bulletTimeKey) || Pressed(rig?.bulletTime);

        // Look: the rig's look area, arrow keys, or a drag with the middle mouse button (the left one belongs to the UI).
        float dt = Time.unscaledDeltaTime;
        lookX = lookY = 0f;
        if (Input.GetKey(KeyCode.LeftArrow)) lookX -= keyLookSpeed * dt;
        if (Input.GetKey(KeyCode.RightArrow)) lookX += keyLookSpeed * dt;
        if (Input.GetKey(KeyCode.UpArrow)) lookY += keyLookSpeed * dt;
        if (Input.GetKey(KeyCode.DownArrow)) lookY -= keyLookSpeed * dt;
        if (rig is not null)
        {
            lookX += rig.lookDelta.X * dragSensitivity;
            lookY -= rig.lookDelta.Y * dragSensitivity;
        }
        var mouse = Input.mousePosition;
        if (Input.GetMouseButton(2))
        {
            if (_dragging)
            {
                var d = mouse - _lastMouse;
                lookX += d.X * dragSensitivity;
                lookY -= d.Y * dragSensitivity;
            }
            _dragging = true;
        }
        else _dragging = false;
        _lastMouse = mouse;
    }
}

namespace Velmora.Platform;

/// <summary>
/// Turns the touch rig's controls and the engine's named virtual buttons into the game's inputs
/// for this frame. Keys, mouse buttons and the pad reach it only through the controls they stand
/// for (the shortcut system presses those), so a control that cannot be pressed silences its
/// keys too. It runs after the touch buttons latch their edges and before the game scripts, so
/// they all read one frame's state. The virtual buttons are "fire", "zoom", "use", "pause" and
/// "bullettime"; the scenario runner presses them.
/// </summary>
[ExecutionOrder(-800)]
public sealed class InputMapper : Behaviour
{
    public const string Fire = "fire";
    public const string Zoom = "zoom";
    public const string Use = "use";
    public const string Pause = "pause";
    public const string BulletTime = "bullettime";

    /// <summary>Degrees of look per window pixel of a finger's drag, at the 720-pixel reference height.</summary>
    public float dragSensitivity = 0.15f;
    /// <summary>Degrees of look per pixel of captured mouse motion, before the player's <see cref="lookSensitivity"/>.</summary>
    public float mouseSensitivity = 0.12f;
    /// <summary>
    /// The arrow keys: each press nudges the view by <see cref="keyNudge"/> degrees, for fine aim; held
    /// past <see cref="keyRepeatDelay"/> they sweep, from <see cref="keyLookSlow"/> up to
    /// <see cref="keyLookSpeed"/> degrees per second over <see cref="keyRampTime"/>.
    /// </summary>
    public float keyNudge = 0.1f;
    public float keyRepeatDelay = 0.2f;
    public float keyLookSlow = 8f;
    public float keyLookSpeed = 60f;
    public float keyRampTime = 0.8f;
    /// <summary>Degrees per second of the pad's right stick held fully out.</summary>
    public float padLookSpeed = 140f;
    /// <summary>The player's own factor on every look speed (a stored setting).</summary>
    public float lookSensitivity = 1f;
    /// <summary>Moving the mouse or the stick forward tilts the view down (a stored setting).</summary>
    public bool invertTilt;
    /// <summary>A stick closer to its middle than this reads as centred.</summary>
    public float padDeadZone = 0.18f;
    /// <summary>While zoomed the view turns slower by the field of view's ratio, so aiming stays steady.</summary>
    public float zoomLookScale = 1f;

    public bool firePress, fireHold, fireRelease;
    public bool zoomPress, zoomHold;
    public bool usePress, useHold;
    public bool pausePress;
    public bool bulletTimePress;
    /// <summary>Look input this frame, in degrees: turn (positive right) and tilt (positive up).</summary>
    public float lookX, lookY;

    static bool Pressed(TouchButton? b) => b is { isActiveAndEnabled: true, pressedThisFrame: true };
    static bool Held(TouchButton? b) => b is { isActiveAndEnabled: true, isDown: true };
    static bool Released(TouchButton? b) => b is { releasedThisFrame: true };

    protected override void Update()
    {
        var rig = TouchInputRig.instance;
        firePress = Input.GetVirtualButtonDown(Fire) || Pressed(rig?.fire) || Pressed(rig?.scopeFire);
        fireHold = Input.GetVirtualButton(Fire) || Held(rig?.fire) || Held(rig?.scopeFire);
        fireRelease = Input.GetVirtualButtonUp(Fire) || Released(rig?.fire) || Released(rig?.scopeFire);
        zoomPress = Input.GetVirtualButtonDown(Zoom) || Pressed(rig?.zoom);
        zoomHold = Input.GetVirtualButton(Zoom) || Held(rig?.zoom);
        usePress = Input.GetVirtualButtonDown(Use) || Pressed(rig?.use);
        useHold = Input.GetVirtualButton(Use) || Held(rig?.use);
        pausePress = Input.GetVirtualButtonDown(Pause) || Pressed(rig?.pause);
        bulletTimePress = Input.GetVirtualButtonDown(BulletTime) || Pressed(rig?.bulletTime);

        lookX = lookY = 0f;
        // Everything that turns the view stands for the look area: no look without it.
        if (rig?.lookArea is not { isActiveAndEnabled: true } area) return;

        float dt = Time.unscaledDeltaTime;
        float turn = ArrowKeys(KeyCode.RightArrow, KeyCode.LeftArrow, ref _turnHeld, dt);
        float tilt = ArrowKeys(KeyCode.UpArrow, KeyCode.DownArrow, ref _tiltHeld, dt);

        // A finger's drag covers the same angle on any screen size.
        float reference = 720f / Math.Max(1, Screen.height);
        turn += area.delta.X * dragSensitivity * reference;
        tilt -= area.delta.Y * dragSensitivity * reference;

        float flip = invertTilt ? -1f : 1f;
        if (Input.pointerCaptured)
        {
            var d = Input.mouseDelta;
            turn += d.X * mouseSensitivity * lookSensitivity;
            tilt -= d.Y * mouseSensitivity * lookSensitivity * flip;
        }
        float sx = DeadZone(Input.GetPadAxis(GamepadAxis.RightX)), sy = DeadZone(Input.GetPadAxis(GamepadAxis.RightY));
        turn += sx * padLookSpeed * lookSensitivity * dt;
        tilt -= sy * padLookSpeed * lookSensitivity * dt * flip;

        lookX = turn * zoomLookScale;
        lookY = tilt * zoomLookScale;
    }

    float _turnHeld, _tiltHeld;

    /// <summary>Degrees from a pair of arrow keys this frame: a nudge per press, then a sweep that speeds up.</summary>
    float ArrowKeys(KeyCode plus, KeyCode minus, ref float held, float dt)
    {
        float dir = (Input.GetKey(plus) ? 1f : 0f) - (Input.GetKey(minus) ? 1f : 0f);
        float nudge = (Input.GetKeyDown(plus) ? keyNudge : 0f) - (Input.GetKeyDown(minus) ? keyNudge : 0f);
        if (dir == 0f) { held = 0f; return nudge; }
        held += dt;
        if (held <= keyRepeatDelay) return nudge;
        float ramp = keyRampTime > 0f ? Math.Clamp((held - keyRepeatDelay) / keyRampTime, 0f, 1f) : 1f;
        return nudge + dir * (keyLookSlow + (keyLookSpeed - keyLookSlow) * ramp) * dt;
    }

    float DeadZone(float v)
    {
        float a = MathF.Abs(v);
        return a <= padDeadZone ? 0f : MathF.Sign(v) * (a - padDeadZone) / (1f - padDeadZone);
    }
}

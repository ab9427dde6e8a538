namespace Velmora.Platform;

/// <summary>
/// Turns and tilts the camera's parent from the look input, within limits set per level. Turn is
/// the rotation about the vertical axis (positive right), tilt the rotation about the sideways
/// axis (positive up); both in degrees and clamped to their limits every frame.
/// </summary>
public sealed class MouseLook : Behaviour
{
    public float minimumX = -360f;
    public float maximumX = 360f;
    public float minimumY = -60f;
    public float maximumY = 60f;
    /// <summary>Degrees of turn and tilt per unit of look input.</summary>
    public float sensitivityX = 1f;
    public float sensitivityY = 1f;
    /// <summary>Current turn, degrees.</summary>
    public float rotationX;
    /// <summary>Current tilt, degrees.</summary>
    public float rotationY;
    /// <summary>Game time of the last look movement.</summary>
    public float lastMovementTime;
    public bool deadzoneLooking;
    public InputMapper? inputMapper;

    protected override void Start()
    {
        inputMapper ??= GameObject.FindObjectOfType<InputMapper>();
        Apply();
    }

    protected override void Update()
    {
        if (inputMapper is { } input && (input.lookX != 0f || input.lookY != 0f))
        {
            rotationX += input.lookX * sensitivityX;
            rotationY += input.lookY * sensitivityY;
            lastMovementTime = Time.time;
        }
        Apply();
    }

    /// <summary>Sets turn and tilt at once (clamped), as the scenario runner's look command does.</summary>
    public void LookAt(float turn, float tilt)
    {
        rotationX = turn;
        rotationY = tilt;
        Apply();
    }

    void Apply()
    {
        rotationX = Math.Clamp(rotationX, Math.Min(minimumX, maximumX), Math.Max(minimumX, maximumX));
        rotationY = Math.Clamp(rotationY, Math.Min(minimumY, maximumY), Math.Max(minimumY, maximumY));
        // Positive X rotation pitches down, so tilting up is a negative pitch.
        transform.localEulerAngles = new Vector3(-rotationY, rotationX, 0f);
    }
}

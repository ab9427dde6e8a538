using Velmora.Platform;

namespace Velmora;

/// <summary>Hands the player's stored look settings to the input mapper when a level starts.</summary>
public sealed class ControlSettings : Behaviour
{
    public const float MinSensitivity = 0.25f, MaxSensitivity = 4f;

    protected override void Start()
    {
        var input = GetComponent<InputMapper>()!;
        float sensitivity = GamePrefs.MouseSensitivity.Get();
        // A value from an older or hand-edited store is kept within what can be played.
        input.lookSensitivity = float.IsFinite(sensitivity) ? Math.Clamp(sensitivity, MinSensitivity, MaxSensitivity) : 1f;
        input.invertTilt = GamePrefs.InvertTilt.IsSet;
    }
}

namespace Velmora.Platform;

/// <summary>Hit effects for the weapons' impacts; the shot code fills it in.</summary>
public sealed partial class ImpactEffects : Behaviour
{
}

/// <summary>
/// Switches between the first-person view and the action camera that follows an arrow. Its state
/// is here; the toggle comes with the shot code.
/// </summary>
public partial class CinemaCameraMover : Behaviour
{
    public GameObject? cinemaCamObj;
    public GameObject? weaponsObj;
    public GameObject? fpCameraObj;
    public GameObject? playerObj;
    public GameObject? mainCameraObj;
    /// <summary>Set while the action camera is on.</summary>
    public bool toggleState;
}

/// <summary>Reusable objects (arrows) so that nothing is created or destroyed per shot; filled in by the shot code.</summary>
public partial class ObjectPool : Behaviour
{
}

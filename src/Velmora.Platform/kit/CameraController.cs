namespace Velmora.Platform;

/// <summary>
/// Sits on the main camera and ties the first-person set-up together: every script of a level
/// finds the player controller here, and the weapons hang off <see cref="weaponObj"/>.
/// </summary>
public sealed class CameraController : Behaviour
{
    /// <summary>The player controller (a game script, so the platform holds it as a behaviour).</summary>
    public Behaviour? playerController;
    /// <summary>The object that carries the weapon switcher and the weapons.</summary>
    public GameObject? weaponObj;
    public bool thirdPerson;
    public float zoomDistance;
    public float currentDistance;
    /// <summary>Game time of the last camera movement.</summary>
    public float lastMovementTime;

    /// <summary>The player controller as the game's type.</summary>
    public T Player<T>() where T : Behaviour => (T)(playerController ?? throw new InvalidOperationException("The camera controller has no player controller."));
}

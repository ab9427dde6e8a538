using Velmora.Platform;

namespace Velmora;

/// <summary>Every tag the game sets or compares. Scene data carries most of them; the arrow sets its own.</summary>
public static class GameTags
{
    /// <summary>An arrow from its launch until a moment after it sticks: props break on it, the action-camera volume ends on it.</summary>
    public const string Arrow = "Arrow";

    /// <summary>The engine's default tag; a stuck arrow gets it back.</summary>
    public const string Untagged = GameObject.Untagged;

    /// <summary>Breakable props, and rigid bodies of the hostage's hierarchy that come loose when she falls: arrows slow down before them.</summary>
    public const string BreakAble = "BreakAble";

    /// <summary>The hostage's colliders: arrows slow down before them, and a strike kills her.</summary>
    public const string PlayerObject = "PlayerObject";

    /// <summary>Objects the player can use by looking at them.</summary>
    public const string Usable = "Usable";

    /// <summary>The camera the scene is drawn through.</summary>
    public const string MainCamera = Camera.MainCameraTag;
}

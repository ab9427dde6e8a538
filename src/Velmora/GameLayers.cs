using Velmora.Platform;

namespace Velmora;

/// <summary>
/// Every physics layer number the game gives an object, tests or switches. The numbers bind (level
/// data, the collision switches and the arrow's rules use them); the names say what each layer is
/// for in this game. The platform knows no layer by number: the game hands it masks built from these.
/// </summary>
public static class GameLayers
{
    /// <summary>Scenery and the solid props an arrow damages; the ground followers are sent to.</summary>
    public const int Default = 0;

    /// <summary>Shattering props that a solid strike damages and nothing else.</summary>
    public const int Shatterable = 1;

    /// <summary>The engine's ignore-raycast layer: default ray casts skip it, and the player walks through it.</summary>
    public const int IgnoreRaycast = 2;

    /// <summary>The player.</summary>
    public const int Player = 8;

    /// <summary>Props the player walks through.</summary>
    public const int PlayerPassableProps = 10;

    /// <summary>Objects that neither the player nor flying debris collide with.</summary>
    public const int DebrisPassable = 11;

    /// <summary>The chunks of a broken prop; they do not collide among themselves, so pieces that start out touching do not push apart.</summary>
    public const int Debris = 12;

    /// <summary>Characters: the hostage's and the NPCs' bodies. Struck, they sound and look like flesh.</summary>
    public const int Characters = 13;

    /// <summary>Layer pairs that never collide: the player against what it walks through, and debris among itself.</summary>
    public static readonly (int, int)[] NeverColliding =
    [
        (DebrisPassable, Debris), (Debris, Debris),
        (Player, IgnoreRaycast), (Player, Characters), (Player, Debris), (Player, DebrisPassable), (Player, PlayerPassableProps),
    ];

    /// <summary>What the arrow's rays test by default: everything but debris.</summary>
    public static LayerMask ArrowRays => Physics.DefaultRaycastLayers & ~(1 << Debris);

    /// <summary>What the player's use and aim rays test: they start inside the player's own body, so it is left out, and debris.</summary>
    public static LayerMask PlayerRays => Physics.DefaultRaycastLayers & ~(1 << Player) & ~(1 << Debris);

    /// <summary>Layers whose strikes sound and look like flesh.</summary>
    public static LayerMask Flesh => LayerMask.Of(Characters);
}

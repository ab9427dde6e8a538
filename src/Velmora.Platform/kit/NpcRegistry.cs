namespace Velmora.Platform;

/// <summary>The characters of a level that the player can talk to or command.</summary>
public sealed class NpcRegistry : Behaviour
{
    public readonly List<NpcBrain> npcs = new();

    public void Register(NpcBrain npc)
    {
        if (!npcs.Contains(npc)) npcs.Add(npc);
    }

    public void Unregister(NpcBrain npc) => npcs.Remove(npc);

    /// <summary>Sends every character that follows the player to a point.</summary>
    public void MoveFollowersTo(Vector3 point)
    {
        foreach (var npc in npcs)
            if (npc.following) npc.GoTo(point);
    }
}

/// <summary>A character's mind, as far as the player's use interaction needs it.</summary>
public sealed class NpcBrain : Behaviour
{
    public int factionNum = 1;
    public bool followOnUse;
    public bool following;
    public bool playerIsBehind;
    public Vector3 destination;
    public NpcRegistry? registry;

    protected override void OnEnable()
    {
        registry ??= GameObject.FindObjectOfType<NpcRegistry>();
        registry?.Register(this);
    }

    protected override void OnDisable() => registry?.Unregister(this);

    /// <summary>The use command: start or stop following the player.</summary>
    public void CommandNPC() => following = !following;

    public void GoTo(Vector3 point) => destination = point;
}

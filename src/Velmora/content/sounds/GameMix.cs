using Velmora.Platform;

namespace Velmora.Content;

/// <summary>
/// The game's mix, in one place. Every source plays on one of four buses, and a bus's level
/// multiplies the volume its sources are given by the game's rules (the clip volumes in the
/// README's sound section), so a group is turned up, down or dipped without touching them.
/// <list type="table">
/// <item><term>Effects</term><description>everything in the world and on the player: the bow, arrows,
/// impacts, breaks, the bullet-time cues, the hit marker, pain and the hostage. Untouched by the time
/// scale here: the two player sources whose pitch follows the time scale do so through the bullet-time
/// step, and a break keeps its pitch 1.</description></item>
/// <item><term>Interface</term><description>the HUD's success and error sounds, buttons. Full level at
/// any time scale: the pause and the result screens run at time scale 0 and still answer.</description></item>
/// <item><term>Music</term><description>the music loop. Dips to <see cref="MusicStopped"/> of its level
/// as the time scale falls, so slow motion and the pause sit the music back without stopping it.</description></item>
/// <item><term>Ambience</term><description>the ambience loop; dips like the music.</description></item>
/// </list>
/// The volume setting belongs to the music and ambience: it sets the volume of the two persistent
/// sources that play them (kept, as stored, between 0 and 0.3); a bus level of its own
/// (<see cref="SetLevel"/>) is for a player's mix on top, 1 unless set.
/// </summary>
public static class GameMix
{
    /// <summary>Share of the music's and ambience's level left at time scale 0.</summary>
    public const float MusicStopped = 0.6f;

    public static void Apply(Engine engine)
    {
        var audio = AudioSystem.Of(engine);
        audio.Bus(AudioBus.Music).stoppedLevel = MusicStopped;
        audio.Bus(AudioBus.Ambience).stoppedLevel = MusicStopped;
    }

    /// <summary>Sets a bus's level (0 … 1) in the running game.</summary>
    public static void SetLevel(AudioBus bus, float level) => AudioSystem.Of(Engine.Current).Bus(bus).level = level;

    /// <summary>The bus a sound of the bank plays on when the game plays it by name.</summary>
    public static AudioBus BusOf(string sound) => sound switch
    {
        SoundBank.Music => AudioBus.Music,
        SoundBank.Ambience => AudioBus.Ambience,
        SoundBank.Success or SoundBank.Error or SoundBank.UiClick or SoundBank.UiClickSoft => AudioBus.Interface,
        _ => AudioBus.Effects,
    };
}

using Velmora.Platform;

namespace Velmora.Content;

/// <summary>
/// The scenario command that plays a sound of the bank by name, flat (not positional), on the bus
/// the mix gives it: for checking levels by ear or by recording, and for putting music under a
/// scene that has none of its own. A looping sound survives scene loads.
/// </summary>
public static class SoundScriptCommands
{
    const string Synopsis = "play NAME [VOLUME] [loop]";

    public static void Register(ScriptCommandRegistry registry)
    {
        registry.Register("play", Synopsis, a =>
        {
            a.Expect(1, 3, Synopsis);
            string name = a.Word(0);
            if (!SoundBank.Names.Contains(name))
                throw new ScriptSyntaxException($"play: no sound named '{name}' (known: {string.Join(", ", SoundBank.Names)})");
            float volume = 1f;
            bool loop = false;
            for (int i = 1; i < a.Count; i++)
            {
                if (a.Word(i) == "loop") loop = true;
                else volume = a.Number(i, "the volume");
            }
            if (volume is < 0f or > 1f) throw new ScriptSyntaxException($"play: the volume is 0 to 1, not {volume}");
            return new InstantCommand(_ => Play(name, volume, loop));
        });
    }

    static void Play(string name, float volume, bool loop)
    {
        var go = new GameObject("ScriptSound " + name);
        // A loop plays on through scene loads, as the game's own music does.
        if (loop) GameObject.DontDestroyOnLoad(go);
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.bus = GameMix.BusOf(name);
        source.volume = volume;
        source.loop = loop;
        source.clip = SoundBank.Get(name);
        source.Play();
    }
}

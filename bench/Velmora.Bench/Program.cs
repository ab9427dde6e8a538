/*
 * Picks what to run from the command line and turns the outcome into an exit code. Main looks
 * names up in the Cases table and prints the text each case returns, while a process started with
 * --child goes to Child.RunPart instead and never reaches the table. Exit code 0 means the request
 * was carried out and 2 that the arguments were not understood; an exception from a case is not
 * caught here.
 */
namespace Velmora.Bench;

/// <summary>
/// The benchmark runner: one JSON object per case on stdout. Run it in Release:
/// <c>dotnet run -c Release --project bench/Velmora.Bench -- --case frame</c>.
/// </summary>
public static class Program
{
    /// <summary>
    /// The order here is the order of --list and of a full run. Run returns its output rather than
    /// printing it, and that text may span several lines: the startup case joins one JSON object
    /// per mode.
    /// </summary>
    static readonly (string Name, string About, Func<string> Run)[] Cases =
    [
        ("frame", "1,000 headless frames of 200 objects with per-frame scripts and a routine each", FrameBench.Run),
        ("prefs", "durable preference-store writes and cached reads", PrefsBench.Run),
        ("menu", "2,000 headless frames of the menu's level grid with the pointer sweeping over it", MenuBench.Run),
        ("level-idle", "5,000 headless frames of a last-chapter level standing with no input", LevelIdleBench.Run),
        ("shot", "shots at a breakable prop: release, flight in bullet time, the break into chunks, back to normal time; the strike frame apart", ShotBench.Run),
        ("stress", "20 arrows in flight, 300+ chunks falling and awake, the hostage collapsing; over the awake frames", StressBench.Run),
        ("physics", "300 chunks falling and settling, 20 arrows flying, one ragdoll collapsing", PhysicsBench.Run),
        ("sound", "synthesising the sound bank, and mixing 32 voices per 1024-frame device block", SoundBench.Run),
        ("labels", "laying out every text of every language (a label cache miss), by hand and through HarfBuzz shaping", LabelBench.Run),
        ("ui", "1,000 headless frames of the UI gallery with the mouse sweeping over it", UIBench.Run),
        ("draw", "600 window frames of 300 objects with shadows, fog and sky, vsync off", DrawBench.Run),
        ("window-level", "a late level in a 1280x720 window at High and at Low quality, 600 uncapped frames each", WindowLevelBench.Run),
        ("startup", "process start to the first menu frame, window and headless, beside a bare raylib window", StartupBench.Run),
        ("level-load", "click on a level's button to its first drawn frame, every level, first and later loads, window and headless", LevelLoadBench.Run),
        ("reload", "50 loads of a level in one window: GPU meshes, textures and memory before and after", ReloadBench.Run),
        ("play", "a player's first minute in a window: start-up, the menu, the first level won, the next level; peak memory and what it was made of", PlayBench.Run),
        ("long-play", "1,000 shots in one level, then 500 scene loads, headless: managed heap and resident memory after warm-up and at the end", LongPlayBench.Run),
    ];

    public static int Main(string[] args)
    {
        // Tested before the other forms because it accepts any number of further arguments; the
        // slice drops the flag itself.
        if (args.Length > 0 && args[0] == "--child") return Child.RunPart(args[1..]);
        if (args.Length == 1 && args[0] == "--list")
        {
            foreach (var c in Cases) Console.WriteLine($"{c.Name}\t{c.About}");
            return 0;
        }
        if (args.Length == 2 && args[0] == "--case")
        {
            // Array.Find gives a default tuple when nothing matches, so a null Run marks an
            // unknown name. The comparison is case-sensitive: "Frame" does not find "frame".
            var found = Array.Find(Cases, c => c.Name == args[1]);
            if (found.Run is null)
            {
                Console.Error.WriteLine($"unknown case '{args[1]}'; --list shows the cases");
                return 2;
            }
            Console.WriteLine(found.Run());
            return 0;
        }
        if (args.Length == 0)
        {
            // Printed as each case ends, so results already out survive a later case that throws.
            foreach (var c in Cases) Console.WriteLine(c.Run());
            return 0;
        }
        // Also reached by --case without a name. Errors go to stderr, leaving stdout to the
        // results.
        Console.Error.WriteLine("usage: Velmora.Bench [--list | --case NAME]");
        return 2;
    }
}

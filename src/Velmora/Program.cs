using Velmora.Platform;

namespace Velmora;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "prefs")
            return PrefsCommand.Main(args[1..]);
        return 0;
    }
}

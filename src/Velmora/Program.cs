using Velmora.Platform;

namespace Velmora;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "prefs")
            return PrefsCommand.Main(args[1..]);
        if (args.Length > 0 && args[0] == "export-sounds")
        {
            if (args.Length != 2)
            {
                Console.Error.WriteLine("usage: velmora export-sounds DIR");
                return 2;
            }
            return Content.SoundExport.Run(args[1], Console.Out);
        }
        return 0;
    }
}

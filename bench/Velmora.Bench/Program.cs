namespace Velmora.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "--case" && args[1] == "prefs")
        {
            Console.WriteLine(PrefsBench.Run());
            return 0;
        }
        return 0;
    }
}

namespace Velmora.Platform;

/// <summary>The scenario commands that need nothing from the game.</summary>
internal static class PlatformScriptCommands
{
    // The clocks add up in double precision, so a second of frames is a second; the slack only
    // absorbs the rounding of a limit given in decimal (1/3 s, say), far below one frame.
    internal const double ClockSlack = 1e-4;

    public static void Register(ScriptCommandRegistry registry)
    {
        registry.Register("wait", "wait S", a =>
        {
            a.Expect(1, 1, "wait SECONDS");
            return new WaitCommand(a.Seconds(0));
        });
        registry.Register("frames", "frames N", a =>
        {
            a.Expect(1, 1, "frames N");
            return new FramesCommand(a.WholeNumber(0, "frames"));
        });
        registry.Register("click", "click PATH", a =>
        {
            a.Expect(1, 1, "click PATH");
            string path = a.Word(0);
            return new InstantCommand(h => h.Ui.Click(path));
        });
        registry.Register("drag", "drag PATH VALUE", a =>
        {
            a.Expect(2, 2, "drag PATH VALUE");
            string path = a.Word(0);
            float value = a.Number(1, "VALUE");
            return new InstantCommand(h => h.Ui.Drag(path, value));
        });
        registry.Register("select", "select PATH ITEM", a =>
        {
            a.Expect(2, 2, "select PATH ITEM (quote an item with blanks)");
            string path = a.Word(0), item = a.Word(1);
            return new InstantCommand(h => h.Ui.Select(path, item));
        });
        registry.Register("log", "log TEXT", a =>
        {
            if (a.Rest.Length == 0) throw new ScriptSyntaxException("log needs some text");
            string text = a.Rest;
            return new InstantCommand(h => h.Log(text));
        });
        registry.Register("screenshot", "screenshot PATH", a =>
        {
            a.Expect(1, 1, "screenshot PATH");
            string path = a.Word(0);
            if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || Path.GetFileName(path).Length <= 4)
                throw new ScriptSyntaxException($"screenshot needs a PNG file name ending in .png, not '{path}'");
            return new InstantCommand(h => h.Screenshot(path));
        });
        registry.Register("quit", "quit", a =>
        {
            a.Expect(0, 0, "quit");
            return new QuitCommand();
        });
    }

    private sealed class WaitCommand(double seconds) : IScriptCommand
    {
        private double _startedAt;
        public void Start(IScriptHost host) => _startedAt = host.RealTime;
        public bool IsFinished(IScriptHost host) => host.RealTime - _startedAt + ClockSlack >= seconds;
    }

    private sealed class FramesCommand(int frames) : IScriptCommand
    {
        private int _startedAt;
        public void Start(IScriptHost host) => _startedAt = host.Frame;
        public bool IsFinished(IScriptHost host) => host.Frame - _startedAt >= frames;
    }
}

/// <summary>A command that does its work as it starts and is finished at once.</summary>
public sealed class InstantCommand(Action<IScriptHost> action) : IScriptCommand
{
    public void Start(IScriptHost host) => action(host);
    public bool IsFinished(IScriptHost host) => true;
}

/// <summary>Ends the run; nothing after it in the script runs.</summary>
public sealed class QuitCommand : IScriptCommand
{
    public void Start(IScriptHost host) => host.Quit();
    public bool IsFinished(IScriptHost host) => true;
}

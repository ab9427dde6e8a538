namespace Velmora.Platform;

public sealed partial class Engine
{
    /// <summary>The screen's sleep time-out; per engine, so runs side by side keep their own.</summary>
    internal int SleepTimeout { get; set; } = Platform.SleepTimeout.SystemSetting;
}

using System.Runtime.CompilerServices;

namespace Velmora.Platform;

/// <summary>
/// Where the selected language is kept between runs: the "Language" key of the preference
/// store. Until the engine has its store, the choice lives for the run only.
/// </summary>
internal static class LanguageStore
{
    private static readonly ConditionalWeakTable<Engine, StrongBox<string?>> Memory = new();

    public static string? Read(Engine engine) => Memory.TryGetValue(engine, out var box) ? box.Value : null;

    public static void Write(Engine engine, string language) => Memory.GetOrCreateValue(engine).Value = language;
}

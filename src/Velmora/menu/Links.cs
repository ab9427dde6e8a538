using System.Text.Json;
using Velmora.Platform;

namespace Velmora;

/// <summary>
/// Every link the game hands to the operating system, read from content/links.json (store
/// packages, web pages, the support address). A missing or broken file leaves every link empty, and an empty link is refused with a warning.
/// </summary>
public sealed class Links
{
    public string appPackage { get; init; } = "";
    public string otherGamePackage { get; init; } = "";
    public string developerPage { get; init; } = "";
    public string privacyPolicy { get; init; } = "";
    public string facebook { get; init; } = "";
    public string discord { get; init; } = "";
    public string twitter { get; init; } = "";
    public string supportMail { get; init; } = "";

    public string StorePage => "market://details?id=" + appPackage;
    public string OtherGameStorePage => "market://details?id=" + otherGamePackage;

    static readonly Lazy<Links> s_current = new(() => Load(Path.Combine(AppContext.BaseDirectory, "content", "links.json")));

    public static Links Current => s_current.Value;

    public static Links Load(string path)
    {
        try
        {
            return JsonSerializer.Deserialize<Links>(File.ReadAllText(path)) ?? new Links();
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Engine.CurrentOrNull?.Log.Warning($"The links were not read from {path}: {e.Message}");
            return new Links();
        }
    }

    /// <summary>Hands a link to the operating system; when nothing there can open it, the player is shown the link instead.</summary>
    public static void Open(string url) => Application.OpenURL(url);
}

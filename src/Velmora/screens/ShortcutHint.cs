using Velmora.Platform;

namespace Velmora;

/// <summary>
/// The key or pad button that stands for the control this label sits on, written on it for the
/// device the player used last; nothing after a touch. It asks the shortcut table by the
/// control's object name, so a screen's button and its shortcut cannot drift apart.
/// </summary>
public sealed class ShortcutHint : Behaviour
{
    public UILabel? label;
    /// <summary>The pill behind the text, hidden with it.</summary>
    public UIWidget? backdrop;
    InputDevice? _device;
    string? _language;
    const float MaxLineWidth = 130f, MinHeight = 30f;

    /// <summary>Key and button names a keyboard prints differently per language; letters, digits and pad buttons stay as they are.</summary>
    static readonly string[] NamedKeys = ["Space", "Enter", "Esc", "LMB", "RMB", "Wheel"];

    protected override void Awake() => label ??= GetComponentInChildren<UILabel>(true);

    protected override void Update()
    {
        var device = Input.lastDevice;
        string language = Localization.language;
        if (device == _device && language == _language) return;
        _device = device;
        _language = language;
        var row = transform.parent is { } control ? ShortcutSystem.For(Engine.Current).BindingOf(control.gameObject.name) : null;
        string text = row is null ? "" : Localize(DesktopControls.Hint(row, device));
        label!.text = text;
        // A mouse button and a key in a long language would reach over the next control: one above the other then.
        if (label.printedSize.X > MaxLineWidth && text.Contains(" / ", StringComparison.Ordinal))
            label.text = text.Replace(" / ", "\n", StringComparison.Ordinal);
        bool show = text.Length > 0;
        label.enabled = show;
        if (backdrop is null) return;
        backdrop.enabled = show;
        var printed = label.printedSize;
        backdrop.width = 18f + printed.X;
        backdrop.height = Math.Max(MinHeight, printed.Y + 6f);
    }

    /// <summary>The hint with each key name in the interface language ("LMB / Space" is "Clic G / Espace" in French).</summary>
    public static string Localize(string hint)
    {
        var words = hint.Split(' ');
        for (int i = 0; i < words.Length; i++)
            if (Array.IndexOf(NamedKeys, words[i]) >= 0) words[i] = Localization.Get("KeyName" + words[i]);
        return string.Join(' ', words);
    }
}

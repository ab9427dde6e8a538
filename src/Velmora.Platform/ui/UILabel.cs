using System.Numerics;

namespace Velmora.Platform;

public enum UILabelEffect
{
    None,
    Shadow,
    Outline,
}

public enum UILabelOverflow
{
    /// <summary>The label takes the size of its text.</summary>
    ResizeFreely,
    /// <summary>Wraps at the width; the height follows the text.</summary>
    ResizeHeight,
    /// <summary>Wraps at the width and shrinks the font until the text fits the rectangle.</summary>
    ShrinkContent,
    /// <summary>Wraps at the width; what does not fit is still drawn.</summary>
    ClampContent,
}

/// <summary>
/// A text. With a <see cref="key"/> the text comes from the localisation service and is fetched
/// again whenever the language changes. The layout is built only when text, size, weight, width
/// or language change; drawing reuses it.
/// </summary>
public class UILabel : UIWidget
{
    private string _text = "";
    private string? _key;
    private int _keyVersion;
    private string? _language;
    private TextLayout? _layout;
    private (string Text, UIFont Font, float Size, float Wrap, FontFace[] Chain, float Spacing) _layoutKey;
    private float _shrink = 1f;

    /// <summary>How often the text was laid out (it should be on change only).</summary>
    internal int LayoutBuilds;

    // Short texts (counters, scores) are laid out once per thread and shared: a layout is never
    // changed once built, and a counter going from 4 to 3 during a shot took a new one each time.
    [ThreadStatic] private static Dictionary<(string Text, UIFont Font, float Size, float Wrap, FontFace[] Chain, float Spacing), TextLayout>? t_shared;
    private const int SharedTextLength = 6, SharedLayouts = 512;

    public UIFont font = UIFont.Bold;
    public float fontSize = 28f;
    public UILabelEffect effect;
    public Color effectColor = new(0, 0, 0, 0.6f);
    public Vector2 effectDistance = new(2, 2);
    public TextAlignment alignment = TextAlignment.Center;
    public VerticalAlignment verticalAlignment = VerticalAlignment.Middle;
    public UILabelOverflow overflow = UILabelOverflow.ResizeFreely;
    public float lineSpacing = 1f;
    /// <summary>Show the key's text in this language, with its faces (a language list showing each name in its own script); null: the selected language.</summary>
    public string? language
    {
        get => _language;
        set
        {
            _language = value;
            _keyVersion = 0;
        }
    }

    /// <summary>The text shown. Setting it drops the key.</summary>
    public string text
    {
        get
        {
            RefreshKey();
            return _text;
        }
        set
        {
            _key = null;
            _text = value ?? "";
        }
    }

    /// <summary>A localisation key; the label shows its text in the selected language.</summary>
    public string? key
    {
        get => _key;
        set
        {
            _key = string.IsNullOrEmpty(value) ? null : value;
            _keyVersion = 0;
            RefreshKey();
        }
    }

    /// <summary>Whether the text wraps at the label's width.</summary>
    public bool wrap
    {
        get => overflow != UILabelOverflow.ResizeFreely;
        set => overflow = value ? (overflow == UILabelOverflow.ResizeFreely ? UILabelOverflow.ResizeHeight : overflow) : UILabelOverflow.ResizeFreely;
    }

    /// <summary>Size of the text as laid out, in reference pixels (after shrinking).</summary>
    public Vector2 printedSize
    {
        get
        {
            var l = Layout();
            return new Vector2(l.Width, l.Height) * _shrink;
        }
    }

    /// <summary>Lines of the current layout.</summary>
    public int lineCount => Layout().LineStarts.Length;

    /// <summary>Codepoints no shipped font has (they show as boxes).</summary>
    public int missingGlyphs => Layout().MissingCount;

    private void RefreshKey()
    {
        if (_key is null || !IsAttached || Engine.CurrentOrNull is null) return;
        int v = Localization.Version;
        if (v == _keyVersion) return;
        _keyVersion = v;
        _text = language is null ? Localization.Get(_key) : Localization.Get(_key, language);
    }

    private FontFace[] Chain()
    {
        if (language is not null) return UIFonts.ChainFor(language);
        return UIFonts.ChainFor(Engine.CurrentOrNull is null ? null : Localization.language);
    }

    private TextLayout Layout()
    {
        RefreshKey();
        float wrapWidth = overflow == UILabelOverflow.ResizeFreely ? 0 : Math.Max(1, width);
        var k = (_text, font, fontSize, wrapWidth, Chain(), lineSpacing);
        if (_layout is not null && string.Equals(k.Item1, _layoutKey.Text, StringComparison.Ordinal) && k.font == _layoutKey.Font && k.fontSize == _layoutKey.Size
            && k.wrapWidth == _layoutKey.Wrap && ReferenceEquals(k.Item5, _layoutKey.Chain) && k.lineSpacing == _layoutKey.Spacing)
            return _layout;
        _layoutKey = k;
        LayoutBuilds++;
        _shrink = 1f;
        if (overflow != UILabelOverflow.ShrinkContent && _text.Length <= SharedTextLength)
        {
            var shared = t_shared ??= new(64);
            if (!shared.TryGetValue(k, out var layout))
            {
                if (shared.Count >= SharedLayouts) shared.Clear();
                shared[k] = layout = TextLayout.Build(_text, font, fontSize, wrapWidth, k.Item5, lineSpacing);
            }
            return _layout = layout;
        }
        _layout = TextLayout.Build(_text, font, fontSize, wrapWidth, k.Item5, lineSpacing);
        if (overflow == UILabelOverflow.ShrinkContent)
        {
            // Shrink in steps until the wrapped text fits; each step re-wraps at the wider virtual width.
            for (int i = 0; i < 12 && (_layout.Height * _shrink > height + 0.5f || _layout.Width * _shrink > width + 0.5f); i++)
            {
                _shrink *= 0.9f;
                _layout = TextLayout.Build(_text, font, fontSize, width / _shrink, k.Item5, lineSpacing);
            }
        }
        return _layout;
    }

    internal override void PrepareLayout()
    {
        var l = Layout();
        switch (overflow)
        {
            case UILabelOverflow.ResizeFreely:
                width = l.Width;
                height = l.Height;
                break;
            case UILabelOverflow.ResizeHeight:
                height = l.Height;
                break;
        }
    }

    internal override void Draw(in UIDrawContext ctx)
    {
        var l = Layout();
        if (l.Glyphs.Length == 0) return;
        var s = size;
        float textHeight = l.Height * _shrink;
        float y = verticalAlignment switch
        {
            VerticalAlignment.Top => 0,
            VerticalAlignment.Bottom => s.Y - textHeight,
            _ => (s.Y - textHeight) * 0.5f,
        };
        var origin = new Vector2(0, y);
        if (effect == UILabelEffect.Shadow)
            TextRenderer.Draw(l, font, origin + effectDistance, s.X, alignment, _shrink, ctx.Apply(effectColor));
        else if (effect == UILabelEffect.Outline)
        {
            var c = ctx.Apply(effectColor);
            float d = effectDistance.X;
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4f;
                TextRenderer.Draw(l, font, origin + new Vector2(MathF.Cos(a), MathF.Sin(a)) * d, s.X, alignment, _shrink, c);
            }
        }
        TextRenderer.Draw(l, font, origin, s.X, alignment, _shrink, ctx.Apply(color));
    }
}

/*
 * Makes the basic menu widgets through the scene's build context and returns them for the caller
 * to place and wire up. Label, Panel and Icon each create one object with one component; Modal and
 * Button are put together from those. Sizes and offsets are in the units of the parent's layout,
 * and a null key means a widget without text.
 */
using System.Numerics;
using Velmora.Platform;

namespace Velmora.Scenes;

/// <summary>The few widget shapes the menu is made of, each with its localised text by key.</summary>
internal static class UI
{
    /// <summary>
    /// Sets no width or height, so a caller that wants wrapping or shrinking must add them. With a
    /// null key the label's key stays untouched.
    /// </summary>
    public static UILabel Label(SceneBuildContext ctx, Transform parent, string name, string? key, float size, Color color)
    {
        var label = ctx.Create(name, parent).AddComponent<UILabel>();
        if (key is not null) label.key = key;
        label.fontSize = size;
        label.color = color;
        return label;
    }

    public static UISprite Panel(SceneBuildContext ctx, Transform parent, string name, Color color, float width, float height)
    {
        var panel = ctx.Create(name, parent).AddComponent<UISprite>();
        panel.color = color;
        panel.width = width;
        panel.height = height;
        return panel;
    }

    public static UISprite Icon(SceneBuildContext ctx, Transform parent, string name, UIIcon icon, float size, Color main, Color accent)
    {
        var sprite = ctx.Create(name, parent).AddComponent<UISprite>();
        sprite.type = UISpriteType.Icon;
        sprite.icon = icon;
        sprite.width = sprite.height = size;
        sprite.color = main;
        sprite.secondaryColor = accent;
        return sprite;
    }

    /// <summary>A dimmed full-screen layer that takes every press, for a popup over the menu.</summary>
    public static GameObject Modal(SceneBuildContext ctx, Transform parent, string name, int depth)
    {
        // The size is zero because stretching both ways takes it from the parent instead.
        var dim = Panel(ctx, parent, name, MenuScene.Dim, 0f, 0f);
        dim.stretch = UIStretch.Both;
        dim.cornerRadius = 0f;
        dim.depth = depth;
        dim.raycastTarget = true;
        return dim.gameObject;
    }

    /// <summary>A button with an icon on the left and its text by key; light buttons carry dark text.</summary>
    public static UIButton Button(SceneBuildContext ctx, Transform parent, string name, string? key, UIIcon icon, Vector2 offset, Color color, float width = 240f, float height = 66f)
    {
        // Adds up the channels, leaving alpha out: (0.35, 0.4, 0.85) gives 1.6 and gets white
        // text, while white gives 3 and gets dark.
        var ink = color.r + color.g + color.b > 2f ? MenuScene.Ink : Color.White;
        var plate = Panel(ctx, parent, name, color, width, height);
        plate.offset = offset;
        plate.bevel = 0.25f;
        plate.shadow = true;
        var button = plate.gameObject.AddComponent<UIButton>();
        // Without a key the icon keeps its default place and no label is made, so a search for one
        // finds nothing.
        bool iconOnly = key is null;
        if (icon != UIIcon.None)
        {
            // Keeps 12 units free above and below on low buttons: a height of 54 gives an icon of
            // 30, while 66 reaches the cap of 34.
            var glyph = Icon(ctx, plate.transform, "Icon", icon, Math.Min(34f, height - 24f), ink, ink);
            if (!iconOnly)
            {
                glyph.anchor = glyph.pivot = new Vector2(0f, 0.5f);
                glyph.offset = new Vector2(16f, 0f);
            }
        }
        if (!iconOnly)
        {
            var label = Label(ctx, plate.transform, "Label", key, 26f, ink);
            // Leaves room for the icon. At width 240 the label is 170 wide and moved 22 right, so
            // it starts 57 units from the left edge, just after the icon's end at 16 + 34 = 50.
            // Without an icon 12 units stay free on each side.
            label.width = width - (icon != UIIcon.None ? 70f : 24f);
            label.height = height - 8f;
            label.overflow = UILabelOverflow.ShrinkContent;
            label.offset = new Vector2(icon != UIIcon.None ? 22f : 0f, 0f);
        }
        return button;
    }
}

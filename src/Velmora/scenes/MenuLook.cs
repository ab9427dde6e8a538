using System.Numerics;
using Velmora.Platform;

namespace Velmora.Scenes;

/// <summary>The menu's backdrop: an evening sky over the range, with a target board standing on the grass.</summary>
internal static class MenuLook
{
    public static void BuildBackdrop(SceneBuildContext ctx, Transform parent)
    {
        var backdrop = ctx.Create("Backdrop", parent);
        // Sky in bands, darkest at the top.
        Color top = new(0.16f, 0.3f, 0.55f), horizon = new(0.95f, 0.72f, 0.5f);
        const int bands = 12;
        for (int i = 0; i < bands; i++)
        {
            float t = i / (float)(bands - 1);
            var band = UI.Panel(ctx, backdrop.transform, "Sky" + i, Color.Lerp(top, horizon, t * t), 0f, 0f);
            band.cornerRadius = 0f;
            band.stretch = UIStretch.Horizontal;
            band.anchor = band.pivot = new Vector2(0.5f, i / (float)bands * 0.72f);
            band.height = 720f * 0.72f / bands + 2f;
            band.depth = -50;
        }
        var sun = UI.Panel(ctx, backdrop.transform, "Sun", new Color(1f, 0.93f, 0.7f, 0.55f), 260f, 260f);
        sun.type = UISpriteType.Circle;
        sun.anchor = new Vector2(0.78f, 0.62f);
        sun.depth = -49;
        // Hills, then the mown range in front.
        Hill(ctx, backdrop.transform, "FarHills", new Color(0.36f, 0.5f, 0.5f), 0.2f, 0.74f, 1900f, 520f);
        Hill(ctx, backdrop.transform, "NearHills", new Color(0.3f, 0.52f, 0.32f), 0.75f, 0.8f, 1700f, 420f);
        var grass = UI.Panel(ctx, backdrop.transform, "Range", new Color(0.33f, 0.58f, 0.3f), 0f, 0f);
        grass.cornerRadius = 0f;
        grass.stretch = UIStretch.Horizontal;
        grass.anchor = grass.pivot = new Vector2(0.5f, 1f);
        grass.height = 720f * 0.24f;
        grass.depth = -46;
        Target(ctx, backdrop.transform, new Vector2(0.1f, 0.84f), 150f);
        Target(ctx, backdrop.transform, new Vector2(0.92f, 0.86f), 120f);
        // A soft vignette toward the edges keeps the grid the brightest thing on screen.
        var shade = UI.Panel(ctx, backdrop.transform, "Shade", new Color(0.02f, 0.03f, 0.08f, 0.28f), 0f, 0f);
        shade.cornerRadius = 0f;
        shade.stretch = UIStretch.Both;
        shade.depth = -40;
    }

    static void Hill(SceneBuildContext ctx, Transform parent, string name, Color color, float x, float y, float width, float height)
    {
        var hill = UI.Panel(ctx, parent, name, color, width, height);
        hill.type = UISpriteType.Circle;
        hill.anchor = new Vector2(x, y);
        hill.pivot = new Vector2(0.5f, 0.22f);
        hill.depth = -48;
    }

    static void Target(SceneBuildContext ctx, Transform parent, Vector2 anchor, float size)
    {
        var stand = UI.Panel(ctx, parent, "TargetStand", new Color(0.42f, 0.28f, 0.16f), size * 0.08f, size * 0.9f);
        stand.cornerRadius = 3f;
        stand.anchor = anchor;
        stand.pivot = new Vector2(0.5f, 0f);
        stand.depth = -45;
        var board = UI.Icon(ctx, parent, "TargetBoard", UIIcon.Target, size, new Color(0.92f, 0.26f, 0.22f), Color.White);
        board.anchor = anchor;
        board.depth = -44;
        board.shadow = true;
    }
}

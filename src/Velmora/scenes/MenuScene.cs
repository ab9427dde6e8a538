using System.Globalization;
using System.Numerics;
using Velmora.Platform;

namespace Velmora.Scenes;

/// <summary>
/// The menu: the level grid in a scroll view with its slider, the loading overlay, the settings
/// panel with its privacy and follow-us sub-panels, the promotion popup, and the persistent
/// objects (whose copies here give way to the start-up scene's). Objects carry the names of the
/// fields that refer to them, so scripts, scenario files and the dump share one vocabulary.
/// </summary>
public static class MenuScene
{
    /// <summary>Level buttons are "B" and the build index they open.</summary>
    public const char ButtonLetter = 'B';
    /// <summary>Names hold one or two digits after the letter.</summary>
    public const int MaxButtons = 99;
    public const int Columns = 10;
    const float Cell = 112f;

    internal static readonly Color Gold = new(1f, 0.78f, 0.28f);
    internal static readonly Color Ink = new(0.16f, 0.11f, 0.05f);
    internal static readonly Color Card = new(0.1f, 0.13f, 0.21f, 0.96f);
    internal static readonly Color Soft = new(0.82f, 0.86f, 0.94f);
    internal static readonly Color Steel = new(0.27f, 0.33f, 0.46f);
    internal static readonly Color Dim = new(0.02f, 0.03f, 0.06f, 0.72f);

    public static void Build(SceneBuildContext ctx)
    {
        // The menu has no camera of its own, but its music must be heard.
        ctx.Create("Listener").AddComponent<AudioListener>();
        BuildPersistentObjects(ctx);
        var menuManager = ctx.Create("MenuManager").AddComponent<MenuManager>();
        var levels = ctx.Create("LevelsManager").AddComponent<LevelsManager>();
        var promo = ctx.Create("ArcheryPromo").AddComponent<ArcheryPromo>();

        ctx.Create("MenuBackdrop").AddComponent<MenuBackdrop>().build = MenuLook.BuildRange;
        var root = ctx.Create("MenuRoot").AddComponent<UIRoot>();
        MenuLook.BuildShade(ctx, root.transform);
        BuildTitle(ctx, root.transform);
        BuildGrid(ctx, root.transform, levels);
        MenuSettings.Build(ctx, root.transform, levels);
        BuildLoadingOverlay(ctx, root.transform, levels);
        BuildPromo(ctx, root.transform, promo);

        var waiting = ctx.Create("WaitingMenu").AddComponent<WaitingMenu>();
        waiting.scroll = levels.ScrollSlider;

        menuManager.Levels = levels.Levels;
        menuManager.LevelScrollSlider = levels.ScrollSlider;
        menuManager.LoadingObj = levels.LoadingObj;
        menuManager.LevelsContainer = levels.ScrollViewContainer;
    }

    /// <summary>
    /// The objects that live for the whole process; the first scene to hold them keeps them. The
    /// display set-up is the menu's alone: it asks for the display's size, which in a window waits
    /// for the window, and the start-up scene and most of the menu are built while it opens.
    /// </summary>
    public static void BuildPersistentObjects(SceneBuildContext ctx, bool displaySetup = true)
    {
        var holder = ctx.Create("AudioManager");
        var audio = holder.AddComponent<AudioManager>();
        audio.audio1 = Loop(ctx, holder.transform, "Music", Content.SoundBank.Music);
        audio.audio2 = Loop(ctx, holder.transform, "Ambience", Content.SoundBank.Ambience);
        if (displaySetup) ctx.Create("DisplaySetup").AddComponent<DisplaySetup>();
        ctx.Create("AnalyticsBootstrap").AddComponent<AnalyticsBootstrap>();
        BuildLinkNotice(ctx);
    }

    /// <summary>
    /// A strip along the bottom that shows a link nothing here could open; low and at the bottom,
    /// it leaves the settings panel's title and close button (and a level's top bar) in view.
    /// </summary>
    static void BuildLinkNotice(SceneBuildContext ctx)
    {
        var root = ctx.Create("LinkNotice").AddComponent<UIRoot>();
        root.depth = 200;
        var notice = root.gameObject.AddComponent<LinkNotice>();
        var strip = UI.Panel(ctx, root.transform, "NoticePanel", new Color(0.08f, 0.1f, 0.16f, 0.95f), 1000f, 72f);
        strip.anchor = strip.pivot = new Vector2(0.5f, 1f);
        strip.offset = new Vector2(0f, -8f);
        strip.borderWidth = 2f;
        strip.borderColor = Gold.WithAlpha(0.7f);
        strip.shadow = true;
        var message = UI.Label(ctx, strip.transform, "NoticeMessage", "LinkNotOpened", 20f, Gold);
        message.width = 960f;
        message.overflow = UILabelOverflow.ShrinkContent;
        message.offset = new Vector2(0f, -15f);
        var link = UI.Label(ctx, strip.transform, "NoticeLink", null, 18f, Color.White);
        link.font = UIFont.Regular;
        link.width = 960f;
        link.overflow = UILabelOverflow.ShrinkContent;
        link.offset = new Vector2(0f, 15f);
        notice.panel = strip.gameObject;
        notice.message = message;
        notice.link = link;
        strip.gameObject.SetActive(false);
    }

    static AudioSource Loop(SceneBuildContext ctx, Transform parent, string name, string clip)
    {
        var obj = ctx.Create(name, parent);
        var source = obj.AddComponent<AudioSource>();
        // The loops are long to make: they start when ready instead of holding up the first frame.
        source.playOnAwake = false;
        obj.AddComponent<PlayWhenMade>().clipName = clip;
        source.loop = true;
        source.spatialBlend = 0f;
        source.bus = Content.GameMix.BusOf(clip);
        source.volume = GamePrefs.vol.Default;
        return source;
    }

    static void BuildTitle(SceneBuildContext ctx, Transform parent)
    {
        var title = UI.Label(ctx, parent, "Title", null, 64f, Color.White);
        title.text = "Velmora";
        title.effect = UILabelEffect.Shadow;
        title.effectDistance = new Vector2(3, 4);
        title.anchor = title.pivot = new Vector2(0.5f, 0f);
        title.offset = new Vector2(0f, 26f);
        var tag = UI.Label(ctx, parent, "Tagline", "MenuTagline", 24f, Gold);
        tag.font = UIFont.Regular;
        tag.effect = UILabelEffect.Shadow;
        tag.anchor = tag.pivot = new Vector2(0.5f, 0f);
        tag.offset = new Vector2(0f, 112f);
        tag.width = 900f;
        tag.overflow = UILabelOverflow.ShrinkContent;
    }

    /// <summary>One button per level of the build list (70 when all ship), in rows of ten.</summary>
    static void BuildGrid(SceneBuildContext ctx, Transform parent, LevelsManager levels)
    {
        var view = ctx.Create("ScrollViewContainer", parent).AddComponent<UIScrollView>();
        view.width = Columns * Cell + 24f;
        view.anchor = new Vector2(0.5f, 0f);
        view.pivot = new Vector2(0.5f, 0f);
        view.offset = new Vector2(0f, 176f);
        view.height = 516f;
        view.padding = 8f;
        var frame = UI.Panel(ctx, view.transform, "Frame", Card.WithAlpha(0.55f), 0f, 0f);
        frame.stretch = UIStretch.Both;
        frame.depth = -1;

        var grid = ctx.Create("Grid", view.transform).AddComponent<UIGrid>();
        grid.columns = Columns;
        grid.cellWidth = grid.cellHeight = Cell;
        grid.width = Columns * Cell;
        grid.anchor = grid.pivot = new Vector2(0.5f, 0f);
        grid.offset = new Vector2(0f, 8f);

        int count = Math.Min(ctx.Engine.Catalog.BuildList.Count - 1, MaxButtons);
        var buttons = new GameObject[Math.Max(count, 0)];
        for (int i = 0; i < buttons.Length; i++) buttons[i] = LevelButton(ctx, grid.transform, i + 1);
        levels.Levels = buttons;
        levels.ScrollViewContainer = view.gameObject;

        var slider = ctx.Create("ScrollSlider", parent).AddComponent<UISlider>();
        slider.vertical = true;
        slider.scrollBarLook = true;
        slider.width = 18f;
        slider.thumbSize = 60f;
        slider.stretch = UIStretch.None;
        slider.height = 506f;
        slider.anchor = new Vector2(0.5f, 0f);
        slider.pivot = new Vector2(0f, 0f);
        slider.offset = new Vector2(Columns * Cell / 2f + 26f, 181f);
        slider.trackColor = Card.WithAlpha(0.7f);
        slider.fillColor = Gold.WithAlpha(0f);
        slider.thumbColor = Gold;
        view.scrollBar = slider;
        levels.ScrollSlider = slider;
    }

    static GameObject LevelButton(SceneBuildContext ctx, Transform grid, int buildIndex)
    {
        var obj = ctx.Create(ButtonLetter + buildIndex.ToString(CultureInfo.InvariantCulture), grid);
        var plate = obj.AddComponent<UISprite>();
        plate.width = plate.height = Cell - 14f;
        plate.color = Gold;
        plate.secondaryColor = new Color(0.7f, 0.45f, 0.1f);
        plate.bevel = 0.3f;
        plate.gloss = true;
        plate.shadow = true;
        plate.cornerRadius = 20f;
        var button = obj.AddComponent<UIButton>();
        button.disabledTint = new Color(0.42f, 0.45f, 0.52f, 0.9f);
        obj.AddComponent<LevelLock>();

        // The first label under the button is its number: the level select writes it.
        var number = UI.Label(ctx, obj.transform, "Number", null, 40f, Ink);
        number.text = "1";
        number.width = number.height = Cell - 14f;

        var lockIcon = UI.Icon(ctx, obj.transform, "Lock", UIIcon.Lock, 30f, new Color(0.95f, 0.96f, 1f), Steel);
        lockIcon.anchor = lockIcon.pivot = new Vector2(1f, 0f);
        lockIcon.offset = new Vector2(-6f, 6f);

        var badge = UI.Icon(ctx, obj.transform, "Badge", UIIcon.Star, 30f, new Color(1f, 0.95f, 0.55f), new Color(0.85f, 0.5f, 0.1f));
        badge.anchor = badge.pivot = new Vector2(1f, 0f);
        badge.offset = new Vector2(6f, -8f);
        badge.shadow = true;
        badge.gameObject.AddComponent<LevelLabelDummy>();
        badge.gameObject.SetActive(false);

        var ring = ctx.Create("Spinner", obj.transform);
        var spinner = ring.AddComponent<UISprite>();
        spinner.type = UISpriteType.Icon;
        spinner.icon = UIIcon.Spinner;
        spinner.width = spinner.height = Cell - 2f;
        spinner.color = Color.White;
        spinner.secondaryColor = Gold;
        var spin = ring.AddComponent<Spin>();
        spin.rotationsPerSecond = new Vector3(0f, 0f, -0.6f);
        spin.ignoreTimeScale = true;
        ring.AddComponent<SpinnerDummy>();
        ring.SetActive(false);
        return obj;
    }

    static void BuildLoadingOverlay(SceneBuildContext ctx, Transform parent, LevelsManager levels)
    {
        var overlay = UI.Panel(ctx, parent, "LoadingObj", new Color(0.03f, 0.04f, 0.08f, 0.9f), 0f, 0f);
        overlay.stretch = UIStretch.Both;
        overlay.cornerRadius = 0f;
        overlay.depth = 40;
        overlay.raycastTarget = true;
        var ring = UI.Icon(ctx, overlay.transform, "LoadingSpinner", UIIcon.Spinner, 110f, Gold, Gold);
        ring.offset = new Vector2(0f, -30f);
        var spin = ring.gameObject.AddComponent<Spin>();
        spin.rotationsPerSecond = new Vector3(0f, 0f, -0.8f);
        spin.ignoreTimeScale = true;
        var text = UI.Label(ctx, overlay.transform, "LoadingLabel", "Loading", 34f, Color.White);
        text.offset = new Vector2(0f, 70f);
        text.width = 800f;
        overlay.gameObject.SetActive(false);
        levels.LoadingObj = overlay.gameObject;
    }

    static void BuildPromo(SceneBuildContext ctx, Transform parent, ArcheryPromo promo)
    {
        var popup = UI.Modal(ctx, parent, "archeryPromoObj", 60);
        var card = UI.Panel(ctx, popup.transform, "Card", Card, 620f, 400f);
        card.shadow = true;
        card.borderWidth = 2f;
        card.borderColor = Gold.WithAlpha(0.6f);
        var target = UI.Icon(ctx, card.transform, "Target", UIIcon.Target, 84f, new Color(0.92f, 0.26f, 0.22f), Color.White);
        target.offset = new Vector2(0f, -120f);
        var title = UI.Label(ctx, card.transform, "Title", "PromoTitle", 38f, Gold);
        title.offset = new Vector2(0f, -40f);
        title.width = 560f;
        title.overflow = UILabelOverflow.ShrinkContent;
        var body = UI.Label(ctx, card.transform, "Body", "PromoText", 22f, Soft);
        body.font = UIFont.Regular;
        body.width = 540f;
        body.height = 80f;
        body.wrap = true;
        body.overflow = UILabelOverflow.ShrinkContent;
        body.offset = new Vector2(0f, 30f);
        promo.closeButton = UI.Button(ctx, card.transform, "closeButton", "Close", UIIcon.Close, new Vector2(-135f, 140f), Steel);
        promo.continueButton = UI.Button(ctx, card.transform, "continueButton", "PromoContinue", UIIcon.Play, new Vector2(135f, 140f), Gold);
        popup.SetActive(false);
        promo.archeryPromoObj = popup;
    }
}

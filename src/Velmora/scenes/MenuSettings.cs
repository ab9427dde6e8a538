/*
 * Builds the menu's settings panel as a tree of widgets and hands the controls to two owners: most
 * go into fields of the LevelsManager, the desktop ones into a DesktopSettings component made on
 * the way. Build runs once for the scene: it lays out a card in two columns with a foot of links,
 * then calls one builder for each sub-panel. Those share SubPanel for their common frame and
 * return the panel object for the owner's field. Few click handlers are attached here, only those
 * of the language and key map panels; the other buttons are just stored. The panels are all left
 * inactive, waiting to be shown.
 */
using System.Numerics;
using Velmora.Platform;

namespace Velmora.Scenes;

/// <summary>
/// The settings panel and its sub-panels: sound, graphics quality, language, the desktop
/// settings, the links and the privacy and follow-us panels. Every control is its own object,
/// named after the field that holds it.
/// </summary>
internal static class MenuSettings
{
    /// <summary>
    /// Centre and width of the right column, measured from the middle of the card; the left column
    /// uses -ColumnX. A column spans 225 - 190 = 35 to 225 + 190 = 415, so the two stand 70 apart
    /// and end 65 short of the edge of the 960 wide card.
    /// </summary>
    const float ColumnX = 225f, Column = 380f;

    /// <summary>
    /// The order matters near the end: the language button and the DesktopSettings component must
    /// exist before the sub-panel builders that take them as arguments.
    /// </summary>
    public static void Build(SceneBuildContext ctx, Transform parent, LevelsManager levels)
    {
        // Anchors run from (0, 0) at the top left to (1, 1) at the bottom right, and y grows
        // downwards, so this offset moves the button left and down from the top right corner.
        levels.SettingButton = RoundButton(ctx, parent, "SettingButton", UIIcon.Settings, new Vector2(1f, 0f), new Vector2(-60f, 56f));

        // Depth 20 leaves room for the sub-panels, which are made with depth 30 to lie over this
        // one.
        var panel = UI.Modal(ctx, parent, "SettingPanel", 20);
        levels.SettingPanel = panel;
        var card = UI.Panel(ctx, panel.transform, "Card", MenuScene.Card, 960f, 620f);
        card.shadow = true;
        card.borderWidth = 2f;
        card.borderColor = MenuScene.Gold.WithAlpha(0.5f);
        var title = UI.Label(ctx, card.transform, "Title", "Settings", 40f, MenuScene.Gold);
        // With anchor and pivot both at the top middle, the offset below is simply the gap between
        // the card's top edge and the title's.
        title.anchor = title.pivot = new Vector2(0.5f, 0f);
        title.offset = new Vector2(0f, 18f);
        levels.SettingCloseButton = RoundButton(ctx, card.transform, "SettingCloseButton", UIIcon.Close, new Vector2(1f, 0f), new Vector2(-40f, 40f));
        levels.SettingCloseButton.shortcut = KeyCode.Escape;

        // Left: what every player sets.
        Caption(ctx, card.transform, "VolumeCaption", "Volume", -ColumnX, -200f);
        var volume = ctx.Create("soundVolSlider", card.transform).AddComponent<UISlider>();
        volume.width = Column;
        volume.height = 40f;
        volume.offset = new Vector2(-ColumnX, -160f);
        levels.soundVolSlider = volume;

        Caption(ctx, card.transform, "GraphicsCaption", "Graphics", -ColumnX, -105f);
        var quality = ctx.Create("graphicsQualityPopup", card.transform).AddComponent<UIPopupList>();
        // The items are text keys, not finished text, which is why localizeItems is switched on;
        // AddRange copies them into the popup's own list.
        quality.items.AddRange(LevelsManager.QualityItems);
        quality.localizeItems = true;
        // Selects a first value without notifying, so building the scene does not count as the
        // player changing the quality.
        quality.Set("High", notify: false);
        quality.width = Column;
        quality.height = 54f;
        quality.offset = new Vector2(-ColumnX, -62f);
        levels.graphicsQualityPopup = quality;

        Caption(ctx, card.transform, "LanguageCaption", "Language", -ColumnX, -5f);
        // Kept in a local only, since no owner needs it: BuildLanguagePanel attaches its click.
        // The key holds each language's own name, so the button shows the language in use.
        var language = UI.Button(ctx, card.transform, "languageButton", "LanguageName", UIIcon.ChevronDown, new Vector2(-ColumnX, 38f), MenuScene.Steel, Column, 54f);

        // Right: the desktop's own settings.
        // On its own object, not under the panel, so it is set up before the panel first opens.
        var desktop = ctx.Create("DesktopSettings").AddComponent<DesktopSettings>();
        // The caption gives up 120 units of the column so that the toggle fits on the same row: it
        // ends at x = 295 and the toggle is centred at 367.
        Caption(ctx, card.transform, "FullScreenCaption", "FullScreen", ColumnX, -200f, Column - 120f);
        desktop.fullScreenToggle = Toggle(ctx, card.transform, "fullScreenToggle", -200f);
        Caption(ctx, card.transform, "MouseSensitivityCaption", "MouseSensitivity", ColumnX, -140f);
        var sensitivity = ctx.Create("mouseSensitivitySlider", card.transform).AddComponent<UISlider>();
        // The limits come from DesktopSettings, so a change of range is made there and the slider
        // follows.
        sensitivity.minValue = DesktopSettings.MinSensitivity;
        sensitivity.maxValue = DesktopSettings.MaxSensitivity;
        sensitivity.width = Column;
        sensitivity.height = 40f;
        sensitivity.offset = new Vector2(ColumnX, -100f);
        desktop.mouseSensitivitySlider = sensitivity;
        Caption(ctx, card.transform, "InvertTiltCaption", "InvertTilt", ColumnX, -40f, Column - 120f);
        desktop.invertTiltToggle = Toggle(ctx, card.transform, "invertTiltToggle", -40f);
        desktop.keyMapButton = UI.Button(ctx, card.transform, "keyMapButton", "Controls", UIIcon.Hand, new Vector2(ColumnX, 38f), MenuScene.Steel, Column, 54f);

        // Along the foot: where the game sends the player out.
        float y = 150f;
        // Four buttons 200 wide, centred at -340, -115, 115 and 340, cover -440 to 440 with gaps
        // of 25, 30 and 25. A wider button or a fifth one means moving them all.
        levels.rateUsButton = UI.Button(ctx, card.transform, "rateUsButton", "RateUs", UIIcon.Star, new Vector2(-340f, y), MenuScene.Gold, 200f, 62f);
        levels.moreGamesButton = UI.Button(ctx, card.transform, "moreGamesButton", "MoreGames", UIIcon.Play, new Vector2(-115f, y), MenuScene.Steel, 200f, 62f);
        levels.contactUsButton = UI.Button(ctx, card.transform, "contactUsButton", "ContactUs", UIIcon.Mail, new Vector2(115f, y), MenuScene.Steel, 200f, 62f);
        levels.followUsButton = UI.Button(ctx, card.transform, "followUsButton", "FollowUs", UIIcon.Heart, new Vector2(340f, y), MenuScene.Steel, 200f, 62f);
        levels.privacyPolicyButton = UI.Button(ctx, card.transform, "privacyPolicyButton", "Privacy", UIIcon.Lock, new Vector2(0f, 240f), MenuScene.Steel.WithAlpha(0.8f), 300f, 54f);

        // The sub-panels hang under the settings panel, not its card, so that their dimmed layers
        // cover the whole card. Being children, they also disappear with the settings panel.
        levels.privacyPanel = BuildPrivacyPanel(ctx, panel.transform, levels);
        levels.followUsPanel = BuildFollowUsPanel(ctx, panel.transform, levels);
        desktop.languagePanel = BuildLanguagePanel(ctx, panel.transform, language, desktop);
        desktop.keyMapPanel = BuildKeyMapPanel(ctx, panel.transform, desktop);
        // Hides the finished panel. The sub-panels have been switched off separately, so showing
        // this one again does not bring them up with it.
        panel.SetActive(false);
    }

    /// <summary>
    /// Puts the sprite and the button on one object, with the icon as a child. The corner is the
    /// anchor and the offset leads to the disc's centre: (-60, 56) with a radius of 36 leaves 24
    /// units to the side and 20 above.
    /// </summary>
    static UIButton RoundButton(SceneBuildContext ctx, Transform parent, string name, UIIcon icon, Vector2 corner, Vector2 offset)
    {
        var disc = ctx.Create(name, parent).AddComponent<UISprite>();
        disc.type = UISpriteType.Circle;
        disc.color = MenuScene.Steel;
        disc.bevel = 4f;
        disc.gloss = true;
        disc.shadow = true;
        disc.width = disc.height = 72f;
        disc.anchor = corner;
        disc.offset = offset;
        var button = disc.gameObject.AddComponent<UIButton>();
        // The accent repeats the disc's colour, so the icon's second colour blends with what lies
        // behind it; change both together.
        UI.Icon(ctx, disc.transform, "Icon", icon, 38f, Color.White, MenuScene.Steel);
        return button;
    }

    /// <summary>
    /// A left-aligned caption for a row of the column centred at x. A width below Column shortens
    /// it on the right only.
    /// </summary>
    static void Caption(SceneBuildContext ctx, Transform parent, string name, string key, float x, float y, float width = Column)
    {
        var label = UI.Label(ctx, parent, name, key, 24f, MenuScene.Soft);
        label.alignment = TextAlignment.Left;
        label.width = width;
        // The label is placed by its centre, so a narrower one moves left by half the difference
        // to keep its left edge. For x = 225 and width 260 the centre is 225 - 60 = 165, and the
        // left edge stays at 165 - 130 = 35.
        label.offset = new Vector2(x - (Column - width) / 2f, y);
        label.height = 34f;
        // Shrinks a long translation to the width and height set above instead of letting it run
        // into the toggle.
        label.overflow = UILabelOverflow.ShrinkContent;
    }

    /// <summary>
    /// Lines the toggle up with the right column's edge: its centre is at 225 + 190 - 48 = 367.
    /// Pass the y of the caption it belongs to.
    /// </summary>
    static UIToggle Toggle(SceneBuildContext ctx, Transform parent, string name, float y)
    {
        var toggle = ctx.Create(name, parent).AddComponent<UIToggle>();
        toggle.offset = new Vector2(ColumnX + Column / 2f - 48f, y);
        return toggle;
    }

    /// <summary>A sub-panel over the settings card: title, a text, its own controls, and a continue button.</summary>
    static (GameObject Panel, Transform Card) SubPanel(SceneBuildContext ctx, Transform parent, string name, string titleKey, string? textKey, float height)
    {
        var panel = UI.Modal(ctx, parent, name, 30);
        var card = UI.Panel(ctx, panel.transform, "Card", MenuScene.Card, 760f, height);
        card.shadow = true;
        card.borderWidth = 2f;
        card.borderColor = MenuScene.Gold.WithAlpha(0.5f);
        var title = UI.Label(ctx, card.transform, "Title", titleKey, 36f, MenuScene.Gold);
        title.anchor = title.pivot = new Vector2(0.5f, 0f);
        title.offset = new Vector2(0f, 20f);
        title.width = 700f;
        title.overflow = UILabelOverflow.ShrinkContent;
        // Null leaves the text out, for panels whose own content starts in that space: the text
        // covers 76 to 186 below the card's top, while the language grid begins at 84.
        if (textKey is not null)
        {
            var text = UI.Label(ctx, card.transform, "Text", textKey, 22f, MenuScene.Soft);
            text.font = UIFont.Regular;
            text.wrap = true;
            text.width = 680f;
            text.height = 110f;
            text.overflow = UILabelOverflow.ShrinkContent;
            text.anchor = text.pivot = new Vector2(0.5f, 0f);
            text.offset = new Vector2(0f, 76f);
        }
        panel.SetActive(false);
        // The panel is what gets shown and hidden, the card is where the caller places its
        // controls. No button is made here, so the caller adds its own.
        return (panel, card.transform);
    }

    /// <summary>
    /// Stores the toggle and both buttons in the LevelsManager without attaching handlers; only the
    /// panel object is returned, for Build to store.
    /// </summary>
    static GameObject BuildPrivacyPanel(SceneBuildContext ctx, Transform parent, LevelsManager levels)
    {
        var (panel, card) = SubPanel(ctx, parent, "privacyPanel", "Privacy", "PrivacyText", 440f);
        var consent = UI.Label(ctx, card, "ConsentCaption", "Consent", 24f, Color.White);
        consent.alignment = TextAlignment.Left;
        consent.width = 520f;
        consent.overflow = UILabelOverflow.ShrinkContent;
        consent.offset = new Vector2(-90f, 20f);
        var toggle = ctx.Create("consentToggle", card).AddComponent<UIToggle>();
        // Set without notifying, so that no change handler takes the starting value for a choice
        // by the player.
        toggle.Set(true, notify: false);
        toggle.offset = new Vector2(260f, 20f);
        levels.consentToggle = toggle;
        levels.privacyPolicyURLButton = UI.Button(ctx, card, "privacyPolicyURLButton", "PrivacyPolicy", UIIcon.Link, new Vector2(-170f, 140f), MenuScene.Steel, 300f, 62f);
        levels.privacyPolicyContinueButton = UI.Button(ctx, card, "privacyPolicyContinueButton", "Continue", UIIcon.Check, new Vector2(170f, 140f), MenuScene.Gold, 300f, 62f);
        return panel;
    }

    static GameObject BuildFollowUsPanel(SceneBuildContext ctx, Transform parent, LevelsManager levels)
    {
        var (panel, card) = SubPanel(ctx, parent, "followUsPanel", "FollowUs", "FollowUsText", 420f);
        // Brand names are the same in every language.
        levels.followUsFBButton = UI.Button(ctx, card, "followUsFBButton", "Facebook", UIIcon.Link, new Vector2(-240f, 40f), new Color(0.23f, 0.35f, 0.6f), 210f, 62f);
        // The three buttons stand 240 apart and are 210 wide, which leaves 30 between them and
        // keeps them within -345 to 345 on the 760 wide card.
        levels.followUsDiscordButton = UI.Button(ctx, card, "followUsDiscordButton", "Discord", UIIcon.Link, new Vector2(0f, 40f), new Color(0.35f, 0.4f, 0.85f), 210f, 62f);
        levels.followUsTwitterButton = UI.Button(ctx, card, "followUsTwitterButton", "Twitter", UIIcon.Link, new Vector2(240f, 40f), new Color(0.12f, 0.55f, 0.85f), 210f, 62f);
        levels.followUsContinueButton = UI.Button(ctx, card, "followUsContinueButton", "Continue", UIIcon.Check, new Vector2(0f, 140f), MenuScene.Gold, 300f, 62f);
        return panel;
    }

    /// <summary>Every language of the table as a chip in its own script; the chosen one is stored and restored.</summary>
    static GameObject BuildLanguagePanel(SceneBuildContext ctx, Transform parent, UIButton opener, DesktopSettings desktop)
    {
        var (panel, card) = SubPanel(ctx, parent, "languagePanel", "Language", null, 560f);
        var grid = ctx.Create("Languages", card).AddComponent<UIGrid>();
        // Four cells of 180 fill the grid's 720 exactly, and a chip of 168 by 60 leaves gaps of 12
        // and 14. Twenty languages would take five rows, 370 units, ending 454 below the top of
        // the 560 high card.
        grid.columns = 4;
        grid.cellWidth = 180f;
        grid.cellHeight = 74f;
        grid.width = 720f;
        grid.anchor = grid.pivot = new Vector2(0.5f, 0f);
        grid.offset = new Vector2(0f, 84f);
        foreach (string language in Localization.knownLanguages)
        {
            var chip = UI.Button(ctx, grid.transform, "Language" + language, "LanguageName", UIIcon.None, Vector2.Zero, MenuScene.Steel, 168f, 60f);
            // SubPanel has already switched the panel off, so the search must include inactive
            // objects. The label is sure to exist because the chip was given a key.
            var label = chip.GetComponentInChildren<UILabel>(includeInactive: true)!;
            // Ties the label to its own language; otherwise the shared key would show the current
            // language's name on every chip.
            label.language = language;
            // The loop variable is new on each pass, so each chip's handler keeps its own
            // language.
            chip.onClick.Add(() => desktop.SelectLanguage(language), "SelectLanguage");
        }
        opener.onClick.Add(() => panel.SetActive(true), "ShowLanguagePanel");
        return panel;
    }

    static GameObject BuildKeyMapPanel(SceneBuildContext ctx, Transform parent, DesktopSettings desktop)
    {
        var (panel, card) = SubPanel(ctx, parent, "keyMapPanel", "Controls", null, 600f);
        var rows = ctx.Create("KeyMap", card);
        int i = 0;
        foreach (var (action, keys) in DesktopSettings.KeyMap)
        {
            // Rows are 40 apart, counted from the card's middle. Ten fit: the tenth sits at -190 +
            // 9 * 40 = 170 and ends at 187, above the button, whose top is at 240 - 31 = 209. A
            // longer key map needs a taller card.
            float y = -190f + i * 40f;
            var name = UI.Label(ctx, rows.transform, "Action" + i, action, 22f, MenuScene.Soft);
            name.alignment = TextAlignment.Left;
            name.width = 340f;
            name.height = 34f;
            name.overflow = UILabelOverflow.ShrinkContent;
            // The two labels of a row meet at the card's middle, -340 to 0 and 0 to 340, and are
            // aligned to the outer edges, so action and keys stay apart.
            name.offset = new Vector2(-170f, y);
            var key = UI.Label(ctx, rows.transform, "Keys" + i, keys, 22f, Color.White);
            key.font = UIFont.Regular;
            key.alignment = TextAlignment.Right;
            key.width = 340f;
            key.height = 34f;
            key.overflow = UILabelOverflow.ShrinkContent;
            key.offset = new Vector2(170f, y);
            i++;
        }
        var back = UI.Button(ctx, card, "keyMapCloseButton", "Continue", UIIcon.Check, new Vector2(0f, 240f), MenuScene.Gold, 300f, 62f);
        back.onClick.Add(() => panel.SetActive(false), "HideKeyMapPanel");
        return panel;
    }
}

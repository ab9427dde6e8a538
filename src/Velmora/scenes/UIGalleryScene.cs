/*
 * Builds a demonstration screen: Build makes a UIRoot, then the backdrop, title bar, three cards,
 * language chips and touch rig beneath it. The small builders at the end each create one object
 * with its widget, and the larger methods place and style what they return. Three small behaviours
 * keep the screen current by polling every frame: two compare their language with
 * Localization.language, the third adds up the rig's look movement. Rows and chips only set that
 * shared language, so neither has to know about the other.
 */
using System.Numerics;
using Velmora.Platform;

namespace Velmora.Scenes;

/// <summary>
/// Every widget of the UI toolkit on one screen, for looking at the toolkit in a window at any
/// size (<c>velmora --scene UIGallery</c>): buttons (one disabled), icons, slider, popup list,
/// toggles, the tweens and a spinner, a scroll view of the twenty languages (tap one to switch),
/// and the touch rig along the bottom.
/// </summary>
public static class UIGalleryScene
{
    public const string Name = "UIGallery";

    private static readonly Color Navy = new(0.06f, 0.08f, 0.14f);
    /// <summary>
    /// The fourth number is alpha: at 0.94 a little of the backdrop's glow shows through the cards.
    /// </summary>
    private static readonly Color Card = new(0.11f, 0.14f, 0.23f, 0.94f);
    private static readonly Color Gold = new(1f, 0.78f, 0.28f);
    private static readonly Color Green = new(0.27f, 0.74f, 0.36f);
    private static readonly Color Blue = new(0.22f, 0.52f, 0.92f);
    private static readonly Color Soft = new(0.78f, 0.82f, 0.92f);

    /// <summary>
    /// Layers are fixed by depth: backdrop -20, glows -19, title bar -15, look area -10, then the
    /// cards at the default, with chips and readout at 1. Keep new widgets within that order, or
    /// they may cover the look area or be covered by a card.
    /// </summary>
    public static void Build(SceneBuildContext ctx)
    {
        var rootGo = ctx.Create("GalleryUI");
        var root = rootGo.AddComponent<UIRoot>();

        var bg = Sprite(root.transform, "Background", Navy, 0);
        bg.depth = -20;
        bg.stretch = UIStretch.Both;
        bg.cornerRadius = 0;
        var glowA = Sprite(root.transform, "GlowA", new Color(0.2f, 0.35f, 0.75f, 0.10f), 0);
        glowA.type = UISpriteType.Circle;
        glowA.depth = -19;
        glowA.width = glowA.height = 900;
        // The circle is centred on the screen's top left corner, so only a quarter of it shows,
        // reaching 450 units in. GlowB does the same at the bottom right.
        glowA.anchor = new Vector2(0, 0);
        var glowB = Sprite(root.transform, "GlowB", new Color(0.85f, 0.4f, 0.2f, 0.08f), 0);
        glowB.type = UISpriteType.Circle;
        glowB.depth = -19;
        glowB.width = glowB.height = 800;
        glowB.anchor = new Vector2(1, 1);

        BuildTitle(root.transform);
        // The cards are 396 wide and centred 420 apart, which leaves 24 between them. The third
        // gets no heading key because its builder adds a heading of its own.
        BuildControlsCard(Card_(root.transform, "ControlsCard", -420, "Play"));
        BuildSettingsCard(Card_(root.transform, "SettingsCard", 0, "Settings"));
        BuildLanguagesCard(Card_(root.transform, "LanguagesCard", 420, null));
        BuildLanguageChips(root.transform);

        var rig = TouchInputRig.Build(root.transform);
        rig.GetComponent<TouchLookArea>()!.depth = -10; // over the backdrop, under the cards
        // Anchored to a corner, so the buttons stay there at any window size. Offsets lead to the
        // centre: a 140 wide button at (-120, -100) ends 50 from the right edge and 30 from the
        // bottom.
        Place(rig.fire!, new Vector2(1, 1), new Vector2(-120, -100), 140);
        Place(rig.bulletTime!, new Vector2(1, 1), new Vector2(-265, -80), 96);
        Place(rig.zoom!, new Vector2(1, 1), new Vector2(-385, -80), 96);
        Place(rig.use!, new Vector2(0, 1), new Vector2(100, -85), 110);
        Place(rig.pause!, new Vector2(1, 0), new Vector2(-56, 50), 74);
        rig.bulletTime!.enabled = false; // shows the disabled look
        // Starts empty; LookReadout writes the text in its first update.
        var look = Label(root.transform, "LookReadout", "", 18, Soft.WithAlpha(0.75f));
        look.font = UIFont.Regular;
        look.anchor = new Vector2(0.5f, 0);
        look.offset = new Vector2(0, 42);
        look.depth = 1;
        // Must sit on the rig's own object, because LookReadout looks for the TouchInputRig beside
        // itself.
        rig.gameObject.AddComponent<LookReadout>().label = look;
    }

    /// <summary>
    /// Resizes a rig button and sets its icon to half the size, 70 for a button of 140. The button
    /// needs a child called "Icon" that carries a UISprite, or the lookup fails.
    /// </summary>
    private static void Place(TouchButton b, Vector2 anchor, Vector2 offset, float size)
    {
        b.widget.anchor = anchor;
        b.widget.offset = offset;
        b.widget.width = b.widget.height = size;
        var icon = b.transform.Find("Icon")!.GetComponent<UISprite>()!;
        icon.width = icon.height = size * 0.5f;
    }

    private static void BuildTitle(Transform root)
    {
        // Anchor and pivot at the top middle hang the bar from the screen's upper edge; the
        // stretch gives it its width, so only the height is set.
        var bar = Sprite(root, "TitleBar", new Color(0.09f, 0.11f, 0.19f, 0.96f), 0);
        bar.anchor = new Vector2(0.5f, 0);
        bar.pivot = new Vector2(0.5f, 0);
        bar.stretch = UIStretch.Horizontal;
        bar.height = 84;
        bar.shadow = true;
        bar.depth = -15; // under the rig's pause button
        var title = Label(bar.transform, "Title", "", 40, Color.White);
        // The key supplies the text, which is why the label is created with an empty one, and it
        // lets the title follow a change of language.
        title.key = "Gallery";
        title.effect = UILabelEffect.Shadow;
        title.effectDistance = new Vector2(0, 3);
        title.anchor = new Vector2(0, 0.5f);
        title.pivot = new Vector2(0, 0.5f);
        title.offset = new Vector2(88, 0);
        var logo = Icon(bar.transform, "Logo", UIIcon.Target, 52, new Color(0.92f, 0.28f, 0.24f), Color.White);
        logo.anchor = new Vector2(0, 0.5f);
        logo.offset = new Vector2(50, 0);
        var lang = Label(bar.transform, "LanguageName", "", 26, Gold);
        lang.key = "LanguageName";
        lang.anchor = new Vector2(1, 0.5f);
        lang.pivot = new Vector2(1, 0.5f);
        // Keeps the name clear of the pause button, which lies over the bar from 19 to 93 units
        // off the right edge.
        lang.offset = new Vector2(-130, 0);
    }

    /// <summary>
    /// The empty frame of a card; x is the distance of its centre from the screen's middle. The
    /// shift of -36 makes it span -256 to 184 vertically, leaving more room at the bottom for the
    /// chips and touch buttons. A null titleKey makes no heading.
    /// </summary>
    private static UISprite Card_(Transform root, string name, float x, string? titleKey)
    {
        var card = Sprite(root, name, Card, 24);
        card.width = 396;
        card.height = 440;
        card.offset = new Vector2(x, -36);
        card.shadow = true;
        card.shadowOffset = new Vector2(0, 8);
        card.borderWidth = 2;
        card.borderColor = new Color(1, 1, 1, 0.07f);
        if (titleKey is not null)
        {
            var title = Label(card.transform, "Heading", "", 28, Gold);
            title.key = titleKey;
            title.anchor = new Vector2(0, 0);
            title.pivot = new Vector2(0, 0);
            title.offset = new Vector2(26, 18);
        }
        return card;
    }

    private static void BuildControlsCard(UISprite card)
    {
        var play = CandyButton(card.transform, "PlayButton", "Play", Green, new Vector2(0, -110), 300, 76, UIIcon.Play);
        play.shortcut = KeyCode.Enter;
        var pulse = play.gameObject.AddComponent<TweenScale>();
        pulse.to = new Vector3(1.08f);
        pulse.duration = 0.25f;
        pulse.curve = TweenCurve.Pulse;
        // Switched off so that the pulse does not play when the scene opens; the click below
        // starts it.
        pulse.enabled = false;
        // Goes back to the beginning first, so a second click during a pulse starts it afresh
        // instead of carrying on from the middle.
        play.onClick.Add(() => { pulse.ResetToBeginning(); pulse.PlayForward(); });

        var locked = CandyButton(card.transform, "LockedButton", "Locked", Blue, new Vector2(0, -20), 300, 76, UIIcon.Lock);
        // Switched off to show how a disabled button looks.
        locked.isEnabled = false;

        // A row of round icon buttons.
        var icons = new[] { UIIcon.Settings, UIIcon.Sound, UIIcon.Link, UIIcon.Home, UIIcon.Retry };
        for (int i = 0; i < icons.Length; i++)
        {
            // Joining the enum value to the text names the object after its icon, for example
            // "SettingsButton".
            var go = new GameObject(icons[i] + "Button", card.transform);
            var disc = go.AddComponent<UISprite>();
            disc.type = UISpriteType.Circle;
            disc.color = new Color(0.2f, 0.25f, 0.38f);
            disc.bevel = 4;
            disc.gloss = true;
            disc.width = disc.height = 62;
            // The 2 is the index of the middle icon of five, so the row runs from -144 to 144
            // around the card's centre. Change it if the number of icons changes. Discs of 62 on a
            // step of 72 leave gaps of 10.
            disc.offset = new Vector2((i - 2) * 72, 70);
            go.AddComponent<UIButton>();
            Icon(go.transform, "Icon", icons[i], 32, Color.White, new Color(0.2f, 0.25f, 0.38f));
        }

        // Gems, arrows and the target with counters, as the HUD shows them.
        var row = new GameObject("Counters", card.transform);
        var counters = new (UIIcon Icon, Color Main, Color Accent, string Text)[]
        {
            (UIIcon.Gem, new Color(0.25f, 0.6f, 1f), new Color(0.1f, 0.25f, 0.6f), "2"),
            (UIIcon.Gem, new Color(0.7f, 0.35f, 0.95f), new Color(0.3f, 0.1f, 0.5f), "1"),
            (UIIcon.Arrow, Gold, new Color(0.9f, 0.3f, 0.25f), "12"),
            (UIIcon.Target, new Color(0.92f, 0.26f, 0.22f), Color.White, "3"),
        };
        for (int i = 0; i < counters.Length; i++)
        {
            var c = counters[i];
            var icon = Icon(row.transform, $"Counter{i}", c.Icon, 40, c.Main, c.Accent);
            // Four counters 88 apart, at -132, -44, 44 and 132, are centred on the card; another
            // entry in the array needs a new starting value.
            icon.offset = new Vector2(-132 + i * 88, 160);
            icon.shadow = true;
            var n = Label(icon.transform, "Count", c.Text, 24, Color.White);
            n.effect = UILabelEffect.Outline;
            n.effectDistance = new Vector2(2, 2);
            // The count is a child of its icon, hung on the bottom right corner, so it moves along
            // with the icon.
            n.anchor = new Vector2(1, 1);
            n.offset = new Vector2(6, -2);
            // Picks the arrow counter by its place in the array above, so reordering the entries
            // gives the beat to another one.
            if (i == 2)
            {
                var beat = n.gameObject.AddComponent<TweenScale>();
                beat.to = new Vector3(1.35f);
                beat.duration = 0.6f;
                beat.curve = TweenCurve.EaseInOut;
                beat.style = TweenStyle.PingPong;
            }
        }
    }

    /// <summary>
    /// Each setting is a caption from RowLabel with its control: the toggles share the caption's y,
    /// while the slider and popup sit about 40 units below theirs.
    /// </summary>
    private static void BuildSettingsCard(UISprite card)
    {
        var volume = RowLabel(card.transform, "VolumeLabel", "Volume", -110);
        var value = Label(card.transform, "VolumeValue", "80%", 22, Soft);
        value.anchor = new Vector2(1, 0.5f);
        value.pivot = new Vector2(1, 0.5f);
        value.offset = new Vector2(-28, -110);
        var slider = Add<UISlider>(card.transform, "soundVolSlider");
        slider.width = 340;
        slider.offset = new Vector2(0, -70);
        // Set without notifying and before the handler is added, so the label's starting "80%" has
        // to be kept in step with this value by hand.
        slider.Set(0.8f, notify: false);
        // Turns the slider's fraction into a whole percentage: 0.456 becomes 45.6 and shows as
        // 46%.
        slider.onChange.Add(v => value.text = $"{MathF.Round(v * 100)}%");

        RowLabel(card.transform, "GraphicsLabel", "Graphics", -10);
        var popup = Add<UIPopupList>(card.transform, "graphicsQualityPopup");
        popup.items.AddRange(new[] { "Low", "Medium", "High" });
        popup.localizeItems = true;
        // Must be one of the items added above, which are text keys translated for display.
        popup.Set("High", notify: false);
        popup.width = 340;
        popup.offset = new Vector2(0, 34);

        RowLabel(card.transform, "MusicLabel", "Music", 104);
        var music = Add<UIToggle>(card.transform, "MusicToggle");
        music.anchor = new Vector2(1, 0.5f);
        music.pivot = new Vector2(1, 0.5f);
        music.offset = new Vector2(-28, 104);
        music.Set(true, notify: false);

        RowLabel(card.transform, "SoundLabel", "Sound", 164);
        var sound = Add<UIToggle>(card.transform, "SoundToggle");
        sound.anchor = new Vector2(1, 0.5f);
        sound.pivot = new Vector2(1, 0.5f);
        sound.offset = new Vector2(-28, 164);

        // The tweens and the spinner, on the card's foot.
        var spinner = Icon(card.transform, "Spinner", UIIcon.Spinner, 40, Gold, Gold);
        spinner.anchor = new Vector2(0, 0.5f);
        spinner.offset = new Vector2(48, volume.offset.Y - 0);
        // Measured from the middle of the card's left edge. The card is 440 high, so 168 up is 52
        // below its top, beside the heading; the star uses the same height, 60 units further left.
        spinner.offset = new Vector2(330, -168);
        var spin = spinner.gameObject.AddComponent<Spin>();
        spin.rotationsPerSecond = new Vector3(0, 0, -1f);
        // Lets the spinner go on turning when game time is slowed or stopped.
        spin.ignoreTimeScale = true;
        var star = Icon(card.transform, "FadingStar", UIIcon.Star, 34, Gold, Gold);
        star.anchor = new Vector2(0, 0.5f);
        star.offset = new Vector2(270, -168);
        var fade = star.gameObject.AddComponent<TweenAlpha>();
        fade.from = 0.15f;
        fade.to = 1f;
        fade.duration = 0.9f;
        fade.curve = TweenCurve.EaseInOut;
        fade.style = TweenStyle.PingPong;
    }

    /// <summary>
    /// Fills a scroll view with one row per known language and links it to a separate scroll bar. A
    /// row is a button that sets Localization.language; its tick is handled by a LanguageRow
    /// component.
    /// </summary>
    private static void BuildLanguagesCard(UISprite card)
    {
        var heading = Label(card.transform, "Heading", "", 28, Gold);
        // This key holds the language's own name, so the heading shows the language in use and
        // changes when a row or chip is pressed.
        heading.key = "LanguageName";
        heading.anchor = Vector2.Zero;
        heading.pivot = Vector2.Zero;
        heading.offset = new Vector2(26, 18);

        var view = Add<UIScrollView>(card.transform, "LanguageList");
        view.width = 340;
        view.height = 356;
        view.anchor = new Vector2(0, 0);
        view.pivot = new Vector2(0, 0);
        view.offset = new Vector2(16, 68);
        view.padding = 6;
        var languages = Localization.knownLanguages;
        for (int i = 0; i < languages.Length; i++)
        {
            // A local of the loop body, so each click handler below keeps its own language; a
            // handler using i would see the final value of the counter.
            var lang = languages[i];
            var go = new GameObject("Lang" + lang, view.transform);
            var rowBg = go.AddComponent<UISprite>();
            // Even rows are a little brighter than odd ones, which makes stripes that are easy to
            // follow.
            rowBg.color = new Color(1, 1, 1, i % 2 == 0 ? 0.05f : 0.02f);
            rowBg.cornerRadius = 12;
            rowBg.width = 334;
            rowBg.height = 70;
            rowBg.anchor = new Vector2(0, 0);
            rowBg.pivot = new Vector2(0, 0);
            // Rows of 70 on a step of 74 leave gaps of 4. Twenty rows would be 19 * 74 + 70 = 1476
            // high, far more than the view's 356, hence the scrolling.
            rowBg.offset = new Vector2(0, i * 74);
            var button = go.AddComponent<UIButton>();
            button.hoverTint = new Color(1.3f, 1.3f, 1.4f);
            button.onClick.Add(() => Localization.language = lang);
            // Looks the text up once for this row's language instead of giving the label a key, so
            // the name stays as it is when the current language changes.
            var name = Label(go.transform, "Name", Localization.Get("LanguageName", lang), 24, Color.White);
            name.language = lang;
            name.anchor = new Vector2(0, 0);
            name.pivot = new Vector2(0, 0);
            name.offset = new Vector2(14, 6);
            var sample = Label(go.transform, "Sample", Localization.Get("Sample", lang), 17, Soft);
            sample.language = lang;
            sample.font = UIFont.Regular;
            // Shrinks a long sample to the 306 by 26 box set below, so it stays within its row.
            sample.overflow = UILabelOverflow.ShrinkContent;
            sample.width = 306;
            sample.height = 26;
            sample.alignment = TextAlignment.Left;
            sample.anchor = new Vector2(0, 0);
            sample.pivot = new Vector2(0, 0);
            sample.offset = new Vector2(14, 38);
            var mark = Icon(go.transform, "Selected", UIIcon.Check, 22, Gold, Gold);
            mark.anchor = new Vector2(1, 0);
            mark.offset = new Vector2(-20, 20);
            // Init hands over the tick so that the component can show or hide it; before that its
            // update does nothing.
            go.AddComponent<LanguageRow>().Init(lang, mark.gameObject);
        }
        var bar = Add<UISlider>(card.transform, "LanguageScrollBar");
        bar.vertical = true;
        bar.scrollBarLook = true;
        bar.width = 8;
        // The bar is 8 units shorter than the view at each end: it starts at 76 against the view's
        // 68 and is 340 high against 356.
        bar.height = 340;
        bar.thumbSize = 40;
        bar.trackColor = new Color(1, 1, 1, 0.06f);
        bar.thumbColor = new Color(1, 1, 1, 0.35f);
        bar.anchor = new Vector2(1, 0);
        bar.pivot = new Vector2(1, 0);
        bar.offset = new Vector2(-10, 76);
        // Joins the two; without it the bar would be a plain slider with no tie to the list.
        view.scrollBar = bar;
    }

    /// <summary>Every language's name in its own script at once, each a button that selects it.</summary>
    private static void BuildLanguageChips(Transform root)
    {
        // Hung from the bottom middle of the screen, moved 60 to the left. Four columns of 118
        // make up the width of 472, and chips of 112 by 26 leave gaps of 6 and 4.
        var grid = Add<UIGrid>(root, "LanguageChips");
        grid.anchor = new Vector2(0.5f, 1);
        grid.pivot = new Vector2(0.5f, 1);
        grid.offset = new Vector2(-60, -6);
        grid.columns = 4;
        grid.cellWidth = 118;
        grid.cellHeight = 30;
        grid.width = 472;
        grid.depth = 1;
        foreach (var lang in Localization.knownLanguages)
        {
            var chip = Sprite(grid.transform, "Chip" + lang, new Color(1, 1, 1, 0.07f), 12);
            chip.width = 112;
            chip.height = 26;
            // Only the colour is set here; LanguageChip makes the outline appear by changing its
            // width.
            chip.borderColor = Gold;
            var button = chip.gameObject.AddComponent<UIButton>();
            button.onClick.Add(() => Localization.language = lang);
            var name = Label(chip.transform, "Name", Localization.Get("LanguageName", lang), 16, Color.White);
            name.language = lang;
            name.overflow = UILabelOverflow.ShrinkContent;
            name.width = 104;
            name.height = 24;
            // Without this component the chip would still select its language but would never be
            // outlined.
            chip.gameObject.AddComponent<LanguageChip>().Init(lang, chip);
        }
    }

    // Builders --------------------------------------------------------------------------------

    private static T Add<T>(Transform parent, string name) where T : Component, new() => new GameObject(name, parent).AddComponent<T>();

    /// <summary>
    /// Sets no size, so the caller must give a width and height or a stretch.
    /// </summary>
    private static UISprite Sprite(Transform parent, string name, Color color, float radius)
    {
        var s = Add<UISprite>(parent, name);
        s.color = color;
        s.cornerRadius = radius;
        return s;
    }

    /// <summary>
    /// Icons are square: one size serves for width and height. The accent fills the icon's second
    /// colour, and callers pass the main colour twice for a plain one.
    /// </summary>
    private static UISprite Icon(Transform parent, string name, UIIcon icon, float size, Color main, Color accent)
    {
        var s = Add<UISprite>(parent, name);
        s.type = UISpriteType.Icon;
        s.icon = icon;
        s.color = main;
        s.secondaryColor = accent;
        s.width = s.height = size;
        return s;
    }

    /// <summary>
    /// Takes finished text, not a key. For translated text callers pass an empty string and set the
    /// key on the returned label.
    /// </summary>
    private static UILabel Label(Transform parent, string name, string text, float size, Color color)
    {
        var l = Add<UILabel>(parent, name);
        l.text = text;
        l.fontSize = size;
        l.color = color;
        return l;
    }

    /// <summary>
    /// Anchored to the middle of the parent's left edge, so y counts from the card's middle and the
    /// text begins 28 units in, matching the 28 that the toggles keep on the right.
    /// </summary>
    private static UILabel RowLabel(Transform parent, string name, string key, float y)
    {
        var l = Label(parent, name, "", 24, Color.White);
        l.key = key;
        l.anchor = new Vector2(0, 0.5f);
        l.pivot = new Vector2(0, 0.5f);
        l.offset = new Vector2(28, y);
        return l;
    }

    /// <summary>
    /// Builds the plate, icon and label, and leaves the click handler to the caller. The -3 in both
    /// offsets lifts icon and label slightly above the middle of the plate, and the 14 moves the
    /// label right, away from the icon. The label has no width limit, so a long text needs a wider
    /// button.
    /// </summary>
    private static UIButton CandyButton(Transform parent, string name, string key, Color color, Vector2 offset, float w, float h, UIIcon icon)
    {
        var bg = Sprite(parent, name, color, 20);
        bg.width = w;
        bg.height = h;
        bg.offset = offset;
        bg.bevel = 7;
        bg.gloss = true;
        bg.shadow = true;
        var button = bg.gameObject.AddComponent<UIButton>();
        var ic = Icon(bg.transform, "Icon", icon, 30, Color.White, color);
        ic.anchor = new Vector2(0, 0.5f);
        ic.offset = new Vector2(44, -3);
        var label = Label(bg.transform, "Label", "", 30, Color.White);
        label.key = key;
        label.effect = UILabelEffect.Shadow;
        label.effectColor = new Color(0, 0, 0, 0.35f);
        label.effectDistance = new Vector2(0, 2);
        label.offset = new Vector2(14, -3);
        return button;
    }

    /// <summary>Marks the selected language's row.</summary>
    private sealed class LanguageRow : Behaviour
    {
        private string _language = "";
        private GameObject? _mark;

        public void Init(string language, GameObject mark)
        {
            _language = language;
            _mark = mark;
        }

        /// <summary>
        /// Polls instead of listening for a change, so the tick is right whether the language was
        /// set by a row, a chip or other code.
        /// </summary>
        protected override void Update()
        {
            bool on = Localization.language == _language;
            // SetActive is called only when the state differs, so a frame without a change costs
            // just the comparison.
            if (_mark is not null && _mark.activeSelf != on) _mark.SetActive(on);
        }
    }

    /// <summary>Outlines the chip of the selected language.</summary>
    private sealed class LanguageChip : Behaviour
    {
        private string _language = "";
        private UISprite? _chip;

        public void Init(string language, UISprite chip)
        {
            _language = language;
            _chip = chip;
        }

        /// <summary>
        /// Writes the width on every frame, 2 for the selected language and 0 for the rest, so a
        /// width set elsewhere on these chips does not last.
        /// </summary>
        protected override void Update()
        {
            if (_chip is not null) _chip.borderWidth = Localization.language == _language ? 2f : 0f;
        }
    }

    /// <summary>Shows the look drag, so the look area can be seen working.</summary>
    private sealed class LookReadout : Behaviour
    {
        /// <summary>
        /// Given by Build after the component is added; while it is null the update returns early
        /// and adds up nothing.
        /// </summary>
        public UILabel? label;
        /// <summary>
        /// Sum of the look movement since the scene began; it is not reset between drags.
        /// </summary>
        private Vector2 _total;
        /// <summary>
        /// NaN equals no number, so the first comparison fails and the text is written even when
        /// the total is still 0, 0.
        /// </summary>
        private (double X, double Y) _shown = (double.NaN, double.NaN);

        protected override void Update()
        {
            var rig = GetComponent<TouchInputRig>();
            if (rig is null || label is null) return;
            _total += rig.lookDelta;
            // Formatted only when the shown numbers change, not every frame.
            var shown = (Math.Round(_total.X, MidpointRounding.AwayFromZero), Math.Round(_total.Y, MidpointRounding.AwayFromZero));
            // Compares the rounded pair: going from 10.1 to 10.4 still gives 10 and leaves the
            // label alone, while 10.5 rounds to 11 and updates it. Halves go away from zero, so
            // left and right behave alike.
            if (shown == _shown) return;
            _shown = shown;
            label.text = $"drag anywhere to look: {shown.Item1:0}, {shown.Item2:0}";
        }
    }
}

using Velmora.Content;
using Velmora.Platform;

namespace Velmora.Scenes;

/// <summary>
/// The objects every level shares, built in code rather than copied into 70 files. Objects that a
/// script field refers to carry that field's name, so scripts, scenario files and the dump all
/// use one vocabulary ("HUD/ArrowsLabel", "BlueGemButton", "TouchInputRig").
/// </summary>
internal static class LevelFurniture
{
    /// <summary>Eye height of the archer above the player object's feet.</summary>
    const float EyeHeight = 1.6f;

    // Screen layering: result screens over the touch rig, the HUD over the out-of-arrows screen
    // (its gems stay reachable there), the pause screen over everything.
    const int TouchDepth = 5, ScreenDepth = 10, HudDepth = 20, PauseDepth = 30;

    static readonly Color Panel = new(0.06f, 0.08f, 0.12f, 0.82f);
    static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    static readonly Color Gold = new(1f, 0.82f, 0.3f);
    static readonly Color BlueGem = new(0.25f, 0.55f, 1f);
    static readonly Color PurpleGem = new(0.7f, 0.35f, 1f);

    public static readonly Prefab LevelLoadFadePrefab = new("LevelLoadFade", root => root.AddComponent<LevelLoadFade>());

    public static void BuildShared(SceneBuildContext ctx)
    {
        var player = BuildPlayer(ctx);
        ctx.Create("NPC Manager").AddComponent<NpcRegistry>();
        BuildUi(ctx, player);
        ShotFurniture.Build(ctx, player);
        // The bow in the archer's hands casts no shadow: seen from the eye it is a stray smudge at
        // the archer's feet, a draw call per part every frame, and it stretches the moving casters'
        // shadow map from the archer all the way to the targets.
        foreach (var r in player.GetComponent<CinemaCameraMover>()!.weaponsObj!.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            r.castShadows = false;
    }

    // The player, its cameras and the bow -------------------------------------------------------

    static FPSPlayer BuildPlayer(SceneBuildContext ctx)
    {
        // The player comes as one prefab root that the player controller dissolves at its start.
        var prefabRoot = ctx.Create("PlayerPrefab");
        var playerObj = ctx.Create("Player", prefabRoot.transform);
        var fx = playerObj.AddComponent<AudioSource>();
        fx.playOnAwake = false;
        var hitmark = playerObj.AddComponent<AudioSource>();
        hitmark.playOnAwake = false;
        var capsule = playerObj.AddComponent<CapsuleCollider>();
        capsule.height = 1.8f;
        capsule.radius = 0.3f;
        capsule.center = new Vector3(0f, 0.9f, 0f);
        playerObj.AddComponent<InputMapper>();
        playerObj.AddComponent<ControlSettings>();
        playerObj.AddComponent<PlayerWalker>().capsule = capsule;
        playerObj.AddComponent<Sights>();
        playerObj.AddComponent<WorldRecenter>();
        var mover = playerObj.AddComponent<CinemaCameraMover>();
        var fps = playerObj.AddComponent<FPSPlayer>();
        fps.levelLoadFadeObj = LevelLoadFadePrefab;
        playerObj.layer = GameLayers.Player;
        fps.rayMask = GameLayers.PlayerRays;
        // The player's clips come with the shooting furniture.

        var rig = ctx.Create("CameraRig", prefabRoot.transform);
        rig.transform.localPosition = new Vector3(0f, EyeHeight, 0f);
        rig.AddComponent<MouseLook>();

        var camObj = ctx.Create("MainCamera", rig.transform);
        camObj.tag = GameTags.MainCamera;
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 65f;
        camObj.AddComponent<AudioListener>();
        var controller = camObj.AddComponent<CameraController>();
        controller.playerController = fps;

        var weapons = ctx.Create("Weapons", camObj.transform);
        weapons.AddComponent<ImpactEffects>();
        controller.weaponObj = weapons;
        // Placed in the hands with its look, by the shooting furniture.
        var bowObj = ctx.Create("Bow", weapons.transform);
        var bow = bowObj.AddComponent<BowWeapon>();
        var origin = ctx.Create("ShotOrigin", bowObj.transform);
        origin.transform.localPosition = new Vector3(0f, 0f, 0.3f);
        bow.shotOrigin = origin.transform;
        weapons.AddComponent<WeaponSwitcher>().weapons = [bow];

        // The action camera: off until a shot; its camera takes over the view while on, and its
        // ears take over the hearing: the switch turns the main camera's listener off, and the
        // break and the impact at the end of the flight must be heard from where the player sees.
        var cinema = ctx.Create("CinemaCamera", prefabRoot.transform);
        var cinemaCam = cinema.AddComponent<Camera>();
        cinemaCam.fieldOfView = 90f;
        cinema.AddComponent<AudioListener>();
        fps.autoFollowCameraRig = cinema.AddComponent<AutoFollowCameraRig>();
        cinema.SetActive(false);

        mover.cinemaCamObj = cinema;
        mover.weaponsObj = weapons;
        mover.fpCameraObj = camObj;
        mover.playerObj = playerObj;
        mover.mainCameraObj = camObj;
        return fps;
    }

    // HUD, touch rig and screens ---------------------------------------------------------------

    static void BuildUi(SceneBuildContext ctx, FPSPlayer player)
    {
        var root = ctx.Create("UI Root").AddComponent<UIRoot>();

        var hud = BuildHud(ctx, root.transform, player, out var crosshair);
        var touch = BuildTouchRig(ctx, root.transform, player);

        var complete = Screen<LevelCompletionGUIManager>(ctx, root.transform, ScreenDepth, "LevelComplete", Gold);
        complete.ObjectsToHide.Add(hud.gameObject);
        complete.ObjectsToHide.Add(crosshair);
        Subtitle(ctx, complete.transform, "LevelCompleteText");
        Button(ctx, complete.transform, "NextLevelButton", "Next", UIIcon.ChevronRight, new Vector2(130, 110), complete, nameof(LevelCompletionGUIManager.NextLevelButtonAction), Gold);
        Button(ctx, complete.transform, "ReturnToLobbyButton", "Menu", UIIcon.Home, new Vector2(-130, 110), complete, nameof(LevelCompletionGUIManager.ReturnToLobbyButtonAction));
        complete.LightingParticleObj = BuildCelebration(ctx, complete.transform);

        var over = Screen<GameOverGUIManager>(ctx, root.transform, ScreenDepth, "GameOver", new Color(1f, 0.35f, 0.3f));
        over.ObjectsToHide.Add(hud.gameObject);
        over.ObjectsToHide.Add(crosshair);
        Subtitle(ctx, over.transform, "GameOverText");
        Button(ctx, over.transform, "RetryButton", "Retry", UIIcon.Retry, new Vector2(130, 110), over, nameof(GameOverGUIManager.RetryButtonAction), Gold);
        Button(ctx, over.transform, "ReturnToLobbyButton", "Menu", UIIcon.Home, new Vector2(-130, 110), over, nameof(GameOverGUIManager.ReturnToLobbyButtonAction));

        var arrows = Screen<ArrowsOverGUIManager>(ctx, root.transform, ScreenDepth, "OutOfArrows", Gold);
        arrows.ObjectsToHide.Add(crosshair);
        Subtitle(ctx, arrows.transform, "OutOfArrowsText");
        Button(ctx, arrows.transform, "RetryButton", "Retry", UIIcon.Retry, new Vector2(130, 110), arrows, nameof(ArrowsOverGUIManager.RetryButtonAction), Gold);
        Button(ctx, arrows.transform, "ReturnToLobbyButton", "Menu", UIIcon.Home, new Vector2(-130, 110), arrows, nameof(ArrowsOverGUIManager.ReturnToLobbyButtonAction));

        // The pause screen does not fade: it sets its widget's alpha itself.
        var pause = Screen<GamePauseGUIManager>(ctx, root.transform, PauseDepth, "Paused", Color.White, fades: false);
        pause.ObjectsToHide.Add(hud.gameObject);
        pause.ObjectsToHide.Add(crosshair);
        pause.ObjectsToHide.Add(touch);
        Subtitle(ctx, pause.transform, "PausedText");
        Button(ctx, pause.transform, "ResumeButton", "Resume", UIIcon.Play, new Vector2(0, 40), pause, nameof(GamePauseGUIManager.ResumeGame), Gold);
        Button(ctx, pause.transform, "RetryButton", "Retry", UIIcon.Retry, new Vector2(130, 130), pause, nameof(GamePauseGUIManager.RetryButtonAction));
        Button(ctx, pause.transform, "ReturnToLobbyButton", "Menu", UIIcon.Home, new Vector2(-130, 130), pause, nameof(GamePauseGUIManager.ReturnToLobbyButtonAction));

        BuildRatePrompt(ctx, root.transform);
    }

    /// <summary>The rate prompt: hidden as the scene makes it; its script shows it in a few levels.</summary>
    static void BuildRatePrompt(SceneBuildContext ctx, Transform parent)
    {
        var rate = ctx.Create("RateInside", parent).AddComponent<RateInside>();
        // A rectangle of its own, so the prompt draws (and takes the pointer) over the HUD, the
        // touch controls and the crosshair, and under the pause screen.
        var layer = rate.gameObject.AddComponent<UIWidget>();
        layer.stretch = UIStretch.Both;
        layer.depth = PauseDepth - 1;
        var dialog = ctx.Create("RateDialog", rate.transform);
        Backdrop(dialog, PauseDepth + 10);
        Card(ctx, dialog.transform, 600f, 340f, Gold);
        var stars = ctx.Create("Stars", dialog.transform);
        // Over the card, not under it.
        stars.AddComponent<UIWidget>().stretch = UIStretch.Both;
        for (int i = 0; i < 5; i++)
        {
            var star = ctx.Create("Star" + i, stars.transform).AddComponent<UISprite>();
            star.type = UISpriteType.Icon;
            star.icon = UIIcon.Star;
            star.width = star.height = 40f;
            star.color = Gold;
            star.secondaryColor = new Color(0.85f, 0.5f, 0.1f);
            star.offset = new Vector2((i - 2) * 48f, -120f);
        }
        var title = ctx.Create("Title", dialog.transform).AddComponent<UILabel>();
        title.key = "RateTitle";
        title.fontSize = 38f;
        title.color = Gold;
        title.width = 560f;
        title.overflow = UILabelOverflow.ShrinkContent;
        title.offset = new Vector2(0f, -56f);
        var text = ctx.Create("Text", dialog.transform).AddComponent<UILabel>();
        text.key = "RateText";
        text.font = UIFont.Regular;
        text.fontSize = 22f;
        text.color = new Color(0.85f, 0.88f, 0.95f);
        text.wrap = true;
        text.width = 540f;
        text.height = 70f;
        text.overflow = UILabelOverflow.ShrinkContent;
        text.offset = new Vector2(0f, 10f);
        Button(ctx, dialog.transform, "RateLaterButton", "Later", UIIcon.Close, new Vector2(-130, 110), rate, nameof(RateInside.RateLater));
        Button(ctx, dialog.transform, "RateUsButton", "Rate", UIIcon.Star, new Vector2(130, 110), rate, nameof(RateInside.RateUs), Gold);
        rate.RateDialog = dialog;
        dialog.SetActive(false);
    }

    static HUD BuildHud(SceneBuildContext ctx, Transform parent, FPSPlayer player, out GameObject crosshair)
    {
        var hudObj = ctx.Create("HUD", parent);
        var area = hudObj.AddComponent<UIWidget>();
        area.stretch = UIStretch.Both;
        area.depth = HudDepth;
        var hud = hudObj.AddComponent<HUD>();
        var source = hudObj.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.spatialBlend = 0f;
        source.bus = AudioBus.Interface;
        hud.audioSource = source;
        hud.sucessClip = SoundBank.Get(SoundBank.Success);
        hud.errorClip = SoundBank.Get(SoundBank.Error);

        hud.ArrowsLabel = Counter(ctx, hudObj.transform, "Arrows", UIIcon.Arrow, new Vector2(0, 0), new Vector2(24, 24));
        var pulse = hud.ArrowsLabel.gameObject.AddComponent<TweenScale>();
        pulse.from = Vector3.One;
        pulse.to = new Vector3(1.4f, 1.4f, 1f);
        pulse.style = TweenStyle.Once;
        pulse.curve = TweenCurve.Pulse;
        pulse.duration = 0.45f;
        pulse.enabled = false;
        // Top left: the touch rig holds the other corners.
        hud.TargetLabel = Counter(ctx, hudObj.transform, "Target", UIIcon.Target, new Vector2(0, 0), new Vector2(220, 24));

        hud.BlueGemsLabel = GemButton(ctx, hudObj.transform, "BlueGemButton", "+3", BlueGem, new Vector2(24, 104), hud, nameof(HUD.UseBlueGem));
        hud.PurpleGemsLabel = GemButton(ctx, hudObj.transform, "PurpleGemButton", "+5", PurpleGem, new Vector2(140, 104), hud, nameof(HUD.UsePurpleGem));

        // The aiming dot lives beside the HUD so the screens can hide it on their own.
        crosshair = ctx.Create("Crosshair", parent);
        var dot = crosshair.AddComponent<UISprite>();
        crosshair.AddComponent<CrosshairView>();
        dot.type = UISpriteType.Circle;
        dot.width = dot.height = 8f;
        dot.color = new Color(1f, 1f, 1f, 0.9f);
        dot.borderWidth = 1.5f;
        dot.borderColor = new Color(0f, 0f, 0f, 0.6f);
        dot.depth = HudDepth - 1;
        // A thin ring around it, dark-edged, so the aim point reads on sky and grass alike.
        var ring = ctx.Create("Ring", crosshair.transform).AddComponent<UISprite>();
        ring.type = UISpriteType.Circle;
        ring.width = ring.height = 34f;
        ring.color = Color.Clear;
        ring.borderWidth = 2f;
        ring.borderColor = new Color(1f, 1f, 1f, 0.7f);
        ring.depth = HudDepth - 1;

        var reticle = ctx.Create("UseReticle", parent);
        var hand = reticle.AddComponent<UISprite>();
        hand.type = UISpriteType.Icon;
        hand.icon = UIIcon.Hand;
        hand.width = hand.height = 48f;
        hand.offset = new Vector2(0, 48);
        hand.depth = HudDepth - 1;
        reticle.SetActive(false);
        player._crossHairObj = reticle;
        return hud;
    }

    static UILabel Counter(SceneBuildContext ctx, Transform parent, string name, UIIcon icon, Vector2 corner, Vector2 offset)
    {
        var panelObj = ctx.Create(name + "Counter", parent);
        var panel = panelObj.AddComponent<UISprite>();
        panel.color = Panel;
        panel.width = 180f;
        panel.height = 64f;
        panel.anchor = corner;
        panel.pivot = corner;
        panel.offset = offset;
        panel.shadow = true;

        var iconObj = ctx.Create(name + "Icon", panelObj.transform);
        var sprite = iconObj.AddComponent<UISprite>();
        sprite.type = UISpriteType.Icon;
        sprite.icon = icon;
        sprite.color = Gold;
        sprite.width = sprite.height = 44f;
        sprite.anchor = new Vector2(0f, 0.5f);
        sprite.pivot = new Vector2(0f, 0.5f);
        sprite.offset = new Vector2(12f, 0f);

        var labelObj = ctx.Create(name + "Label", panelObj.transform);
        var label = labelObj.AddComponent<UILabel>();
        label.text = "0";
        label.fontSize = 36f;
        label.color = Color.White;
        label.anchor = new Vector2(1f, 0.5f);
        label.pivot = new Vector2(1f, 0.5f);
        label.offset = new Vector2(-18f, 0f);
        label.alignment = TextAlignment.Right;
        return label;
    }

    /// <summary>A gem button with what it gives under the gem and, in a corner badge, how many the player owns.</summary>
    static UILabel GemButton(SceneBuildContext ctx, Transform parent, string name, string text, Color color, Vector2 offset, Behaviour target, string operation)
    {
        var obj = ctx.Create(name, parent);
        var sprite = obj.AddComponent<UISprite>();
        sprite.color = Panel;
        sprite.width = 100f;
        sprite.height = 100f;
        sprite.anchor = Vector2.Zero;
        sprite.pivot = Vector2.Zero;
        sprite.offset = offset;
        sprite.shadow = true;
        obj.AddComponent<UIButton>().onClick.Add(target, operation);

        var gem = ctx.Create("Gem", obj.transform).AddComponent<UISprite>();
        gem.type = UISpriteType.Icon;
        gem.icon = UIIcon.Gem;
        gem.color = color;
        gem.width = gem.height = 56f;
        gem.offset = new Vector2(0f, -10f);

        var label = ctx.Create("Label", obj.transform).AddComponent<UILabel>();
        label.text = text;
        label.fontSize = 24f;
        label.anchor = new Vector2(0.5f, 1f);
        label.pivot = new Vector2(0.5f, 1f);
        label.offset = new Vector2(0f, -6f);

        var badge = ctx.Create("CountBadge", obj.transform).AddComponent<UISprite>();
        badge.type = UISpriteType.Circle;
        badge.color = color;
        badge.width = badge.height = 34f;
        badge.anchor = new Vector2(1f, 0f);
        badge.offset = new Vector2(-4f, 4f);
        badge.shadow = true;
        var count = ctx.Create("Count", badge.transform).AddComponent<UILabel>();
        count.text = "0";
        count.fontSize = 20f;
        count.effect = UILabelEffect.Outline;
        KeyHint(ctx, obj.transform, new Vector2(0f, 0f), new Vector2(10f, 4f));
        return count;
    }

    /// <summary>The weakest zoom of the scope, and the one every zoom-in starts from.</summary>
    const float ScopeWidestFov = 55f;

    static GameObject BuildTouchRig(SceneBuildContext ctx, Transform parent, FPSPlayer player)
    {
        var rig = TouchInputRig.Build(parent);
        rig.GetComponent<UIWidget>()!.depth = TouchDepth;
        BuildScope(ctx, rig, player);
        // Under each button; above the scope's, which sits on the screen's bottom edge.
        foreach (var button in rig.GetComponentsInChildren<TouchButton>(true))
            KeyHint(ctx, button.transform, new Vector2(0.5f, button == rig.scopeFire ? 0f : 1f), new Vector2(0f, button == rig.scopeFire ? -4f : 4f));
        KeyHint(ctx, rig.GetComponentInChildren<ZoomManager>(true)!.transform, new Vector2(0f, 0.5f), new Vector2(-34f, 0f));
        return rig.gameObject;
    }

    /// <summary>
    /// The scope slider, left of the bullet-time button, and its own fire button: the rig's fire
    /// button makes way for the slider while zoomed, and the scope is for aiming, so a shot must
    /// still be possible there.
    /// </summary>
    static void BuildScope(SceneBuildContext ctx, TouchInputRig rig, FPSPlayer player)
    {
        var obj = ctx.Create("ZoomSlider", rig.transform);
        var slider = obj.AddComponent<UISlider>();
        slider.anchor = new Vector2(0.5f, 1f);
        slider.offset = new Vector2(-140f, -64f);
        slider.width = 420f;
        slider.height = 40f;
        // The strongest zoom at the left end: the wheel turned up moves the thumb that way.
        slider.minValue = 40f;
        slider.maxValue = ScopeWidestFov;
        slider.Set(ScopeWidestFov, notify: false);
        slider.fillColor = new Color(0.2f, 0.56f, 0.9f);
        var zoom = obj.AddComponent<ZoomManager>();
        zoom.FireButton = rig.fire!.gameObject;
        var bow = player.GetComponent<CinemaCameraMover>()!.weaponsObj!.GetComponentInChildren<BowWeapon>(true)!;
        bow.zoomFov = ScopeWidestFov;

        var loose = TouchInputRig.MakeButton(obj.transform, "ScopeFireButton", "Fire", UIIcon.Fire, new Vector2(1f, 0.5f), new Vector2(100f, 0f), 112, new Color(0.93f, 0.33f, 0.26f, 0.9f));
        rig.scopeFire = loose;
    }

    /// <summary>The dimmed full-screen backdrop under a dialog; it takes the pointer so nothing under it is pressed.</summary>
    static void Backdrop(GameObject obj, int depth)
    {
        var backdrop = obj.AddComponent<UISprite>();
        backdrop.stretch = UIStretch.Both;
        backdrop.cornerRadius = 0f;
        backdrop.color = Dim;
        backdrop.depth = depth;
        backdrop.raycastTarget = true;
    }

    /// <summary>The raised panel a dialog's contents sit on, its border tinted like its title.</summary>
    static void Card(SceneBuildContext ctx, Transform parent, float width, float height, Color border)
    {
        var card = ctx.Create("Card", parent).AddComponent<UISprite>();
        card.color = Panel;
        card.width = width;
        card.height = height;
        card.shadow = true;
        card.borderWidth = 2f;
        card.borderColor = border.WithAlpha(0.6f);
    }

    /// <summary>A full-screen result screen: dimmed backdrop, a card with the title, an alpha tween on real time.</summary>
    static T Screen<T>(SceneBuildContext ctx, Transform parent, int depth, string title, Color titleColor, bool fades = true) where T : Behaviour, new()
    {
        var obj = ctx.Create(typeof(T).Name, parent);
        Backdrop(obj, depth);
        if (fades)
        {
            var tween = obj.AddComponent<TweenAlpha>();
            tween.from = 0f;
            tween.to = 1f;
            tween.duration = 0.5f;
            // The screens open at time scale 0.
            tween.ignoreTimeScale = true;
            tween.enabled = false;
        }

        Card(ctx, obj.transform, 560f, 360f, titleColor);

        var label = ctx.Create("Title", obj.transform).AddComponent<UILabel>();
        label.key = title;
        label.fontSize = 54f;
        label.width = 520f;
        label.height = 80f;
        label.overflow = UILabelOverflow.ShrinkContent;
        label.color = titleColor;
        label.offset = new Vector2(0f, -110f);
        return obj.AddComponent<T>();
    }

    static void Subtitle(SceneBuildContext ctx, Transform parent, string key)
    {
        var label = ctx.Create("Subtitle", parent).AddComponent<UILabel>();
        label.key = key;
        label.fontSize = 24f;
        label.width = 520f;
        label.height = 64f;
        label.wrap = true;
        label.overflow = UILabelOverflow.ShrinkContent;
        label.color = new Color(0.85f, 0.88f, 0.95f);
        label.offset = new Vector2(0f, -40f);
    }

    static void Button(SceneBuildContext ctx, Transform parent, string name, string key, UIIcon icon, Vector2 offset, Behaviour? target, string? operation, Color? color = null)
    {
        // Light buttons carry dark text.
        var ink = color is { } c && c.r + c.g + c.b > 2f ? new Color(0.12f, 0.1f, 0.06f) : Color.White;
        var obj = ctx.Create(name, parent);
        var sprite = obj.AddComponent<UISprite>();
        sprite.color = color ?? new Color(0.3f, 0.36f, 0.48f);
        sprite.width = 220f;
        sprite.height = 72f;
        sprite.offset = offset;
        sprite.bevel = 0.25f;
        sprite.shadow = true;
        var button = obj.AddComponent<UIButton>();
        if (target is not null && operation is not null) button.onClick.Add(target, operation);

        var glyph = ctx.Create("Icon", obj.transform).AddComponent<UISprite>();
        glyph.type = UISpriteType.Icon;
        glyph.icon = icon;
        glyph.width = glyph.height = 36f;
        glyph.anchor = glyph.pivot = new Vector2(0f, 0.5f);
        glyph.offset = new Vector2(18f, 0f);
        glyph.color = ink;
        glyph.secondaryColor = ink;

        var label = ctx.Create("Label", obj.transform).AddComponent<UILabel>();
        label.key = key;
        label.fontSize = 30f;
        label.color = ink;
        label.width = 150f;
        label.height = 60f;
        label.overflow = UILabelOverflow.ShrinkContent;
        label.offset = new Vector2(18f, 0f);
        KeyHint(ctx, obj.transform, new Vector2(1f, 0f), new Vector2(-14f, 0f));
    }

    /// <summary>The key or pad button of a control, on a small pill at the given corner of it.</summary>
    internal static void KeyHint(SceneBuildContext ctx, Transform control, Vector2 anchor, Vector2 offset)
    {
        var obj = ctx.Create("KeyHint", control);
        var pill = obj.AddComponent<UISprite>();
        pill.color = new Color(0.04f, 0.05f, 0.08f, 0.88f);
        pill.borderWidth = 1.5f;
        pill.borderColor = new Color(1f, 1f, 1f, 0.45f);
        pill.width = 40f;
        pill.height = 30f;
        pill.cornerRadius = 8f;
        pill.anchor = anchor;
        pill.offset = offset;
        var text = ctx.Create("Label", obj.transform).AddComponent<UILabel>();
        text.fontSize = 18f;
        text.color = Color.White;
        var hint = obj.AddComponent<ShortcutHint>();
        hint.label = text;
        hint.backdrop = pill;
    }

    /// <summary>Sparks over the level-complete card; shown with the screen, off until then.</summary>
    static GameObject BuildCelebration(SceneBuildContext ctx, Transform parent)
    {
        var obj = ctx.Create("LightingParticleObj", parent);
        var area = obj.AddComponent<UIWidget>();
        area.width = 640f;
        area.height = 420f;
        obj.AddComponent<UISparkles>().color = Gold;
        obj.SetActive(false);
        return obj;
    }

    // Scenery and placed objects -----------------------------------------------------------------

    /// <summary>
    /// The range every level shares, then the file's pieces, all under one root that is merged into
    /// a few batches once built. Pieces keep their objects and colliders; only their drawing moves.
    /// </summary>
    public static void BuildScenery(SceneBuildContext ctx, List<SceneryShape> shapes, LevelLook look)
    {
        SceneBuildContext.RunSteps(BuildScenerySteps(ctx, shapes, look));
    }

    /// <summary><see cref="BuildScenery"/> in slices, for a level built over frames.</summary>
    public static IEnumerable<object?> BuildScenerySteps(SceneBuildContext ctx, List<SceneryShape> shapes, LevelLook look)
    {
        // The horizon's merging is the longest piece: on a worker thread while the shapes are placed.
        var horizon = LevelScenery.PrepareHorizon(look);
        var root = ctx.Create("Scenery");
        var looks = new LevelScenery.Looks();

        GameObject? moving = null;
        int placed = 0;
        foreach (var s in shapes)
        {
            // A scrolling surface keeps its own renderer: a batch would bake its texture in place.
            var parent = root;
            if (s.Pan is not null) parent = moving ??= ctx.Create("Animated Scenery");
            var go = new GameObject(s.Name, parent.transform);
            go.transform.localPosition = s.Position;
            go.transform.localEulerAngles = s.Rotation;
            if (s.Kind.Length > 0) LevelScenery.Build(go, s.Kind, s.Scale, s.Color, looks);
            else
            {
                go.transform.localScale = s.Scale;
                SceneryLook.Add(go, s.Shape, s.Color ?? SceneryLook.Grey, looks.ByName(s.Material));
                AddSolid(go, s.Shape, s.Scale);
                if (s.Pan is { } pan) LevelScene.Attach(go, pan);
            }
            if (++placed % 8 == 0) yield return null;
        }
        if (horizon is { IsCompleted: false }) yield return horizon;
        LevelScenery.BuildRange(ctx, root, looks, look);
        yield return null;
        foreach (var step in StaticBatch.CombineSteps(root)) yield return step;
    }

    /// <summary>Scenery is solid, so arrows strike and stick in it.</summary>
    static void AddSolid(GameObject go, string shape, Vector3 fileScale)
    {
        if (LevelScenery.BuildingBackdrop) return;
        switch (shape)
        {
            case "sphere":
                go.AddComponent<SphereCollider>();
                break;
            default:
                // Planes and boxes are built at their real size, whether the look kept the file's scale on the transform or in the mesh.
                var solid = go.AddComponent<BoxCollider>();
                var scale = go.transform.localScale;
                if (shape == "plane")
                {
                    solid.size = new Vector3(fileScale.X / scale.X, 0.02f, fileScale.Z / scale.Z);
                    solid.center = new Vector3(0f, -0.01f, 0f);
                }
                else solid.size = fileScale / scale;
                break;
        }
    }
}

/// <summary>The looks of the simple shapes levels are built from.</summary>
internal static class SceneryLook
{
    public static readonly Color Grey = new(0.6f, 0.6f, 0.6f);

    /// <summary>A shape in a flat colour, or on a textured surface tinted by the colour.</summary>
    public static void Add(GameObject go, string shape, Color color, Material? surface = null)
    {
        var material = surface is null ? new Material(go.name) { color = color }
            : new Material(surface) { color = color == Grey ? surface.color : surface.color * color };
        Mesh mesh;
        var size = go.transform.localScale;
        switch (shape)
        {
            case "plane":
                // Built at its real size: the renderer lights and fogs large floors per cell.
                go.transform.localScale = Vector3.One;
                mesh = ProceduralMesh.Plane(size.X, size.Z);
                break;
            case "box":
                // At its real size too, so a texture tiles per metre instead of stretching.
                go.transform.localScale = Vector3.One;
                mesh = ProceduralMesh.Box(size, worldUv: true);
                break;
            case "sphere": mesh = ProceduralMesh.Sphere(); break;
            case "cylinder": mesh = ProceduralMesh.Cylinder(); break;
            default: mesh = ProceduralMesh.Box(); break;
        }
        MeshRenderer.Add(go, mesh, material);
    }
}

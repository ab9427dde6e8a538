using Velmora.Content;
using Velmora.Platform;

namespace Velmora.Scenes;

/// <summary>
/// Every scene the game can load, and the build list: index 0 the start-up scene, then the
/// levels in play order. "Menu" is loaded by name and sits outside the level indices.
/// </summary>
public static class GameScenes
{
    public const string Startup = "Startup";
    public const string Menu = "Menu";

    /// <summary>Registers the game's scenes with the engine's catalog.</summary>
    public static void Register(Engine engine)
    {
        GameMix.Apply(engine);
        var catalog = engine.Catalog;
        catalog.Register(Startup, BuildStartup);
        catalog.Register(Menu, BuildMenu);
        catalog.Register(TestScene.Name, TestScene.Build);
        if (catalog.BuildList.Count == 0) catalog.BuildList.Add(Startup);
        RegisterMore(engine);
    }

    // Each scene family registers itself here as it is built (levels, galleries).
    static void RegisterMore(Engine engine)
    {
        engine.Catalog.Register(UIGalleryScene.Name, UIGalleryScene.Build);
        engine.Catalog.Register(DrawGalleryScene.Name, DrawGalleryScene.Build);
        LevelScene.Register(engine);
        TargetGalleryScenes.Register(engine);
    }

    static void BuildStartup(SceneBuildContext ctx)
    {
        ctx.Create("Init").AddComponent<LoadMenuOnStart>();
    }

    /// <summary>How long a load failure stays readable in the menu before it fades, in real seconds.</summary>
    public const float LoadErrorShowTime = 4f, LoadErrorFadeTime = 1f;

    static void BuildMenu(SceneBuildContext ctx)
    {
        var root = ctx.Create("MenuRoot").AddComponent<UIRoot>();
        BuildLevelButtons(ctx, root);
        ShowLoadError(ctx);
    }

    /// <summary>
    /// Until the level select arrives: a title and one button per level of the build list, so a
    /// window run can be played from the menu. Buttons are named Level1, Level2, ... after the
    /// build index they open.
    /// </summary>
    static void BuildLevelButtons(SceneBuildContext ctx, UIRoot root)
    {
        var title = ctx.Create("Title", root.transform).AddComponent<UILabel>();
        title.text = "Velmora";
        title.font = UIFont.Bold;
        title.fontSize = 72f;
        title.effect = UILabelEffect.Shadow;
        title.width = 800f;
        title.height = 100f;
        title.anchor = title.pivot = new Vector2(0.5f, 0f);
        title.offset = new Vector2(0f, 90f);

        var grid = ctx.Create("Levels", root.transform).AddComponent<UIGrid>();
        int levels = ctx.Engine.Catalog.BuildList.Count - 1;
        grid.columns = Math.Min(Math.Max(levels, 1), 7);
        grid.cellWidth = 130f;
        grid.cellHeight = 130f;
        grid.width = grid.columns * grid.cellWidth;
        grid.height = (levels + grid.columns - 1) / grid.columns * grid.cellHeight;
        grid.anchor = grid.pivot = new Vector2(0.5f, 0f);
        grid.offset = new Vector2(0f, 260f);
        for (int index = 1; index <= levels; index++)
        {
            var button = ctx.Create($"Level{index}", grid.transform);
            var panel = button.AddComponent<UISprite>();
            panel.type = UISpriteType.Panel;
            panel.width = panel.height = 110f;
            panel.color = new Color(0.95f, 0.72f, 0.2f);
            int buildIndex = index;
            button.AddComponent<UIButton>().onClick.Add(() => SceneManager.LoadScene(buildIndex));
            var number = ctx.Create("Number", button.transform).AddComponent<UILabel>();
            number.text = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
            number.font = UIFont.Bold;
            number.fontSize = 44f;
            number.color = new Color(0.2f, 0.13f, 0.05f);
            number.width = number.height = 110f;
        }
    }

    /// <summary>A level that could not be loaded says why, once, over the menu, then fades.</summary>
    static void ShowLoadError(SceneBuildContext ctx)
    {
        if (LevelScene.LastLoadError is not { } message) return;
        LevelScene.LastLoadError = null;
        var root = ctx.Create("LoadErrorRoot").AddComponent<UIRoot>();
        root.depth = 100;
        var obj = ctx.Create("LoadErrorLabel", root.transform);
        var label = obj.AddComponent<UILabel>();
        label.text = message;
        label.fontSize = 22f;
        label.color = new Color(1f, 0.55f, 0.45f);
        label.effect = UILabelEffect.Shadow;
        label.overflow = UILabelOverflow.ShrinkContent;
        label.width = 1160f;
        label.height = 60f;
        // Along the top edge, clear of the level grid.
        label.anchor = label.pivot = new Vector2(0.5f, 0f);
        label.offset = new Vector2(0f, 24f);
        var fade = obj.AddComponent<TweenAlpha>();
        fade.from = 1f;
        fade.to = 0f;
        fade.delay = LoadErrorShowTime;
        fade.duration = LoadErrorFadeTime;
        fade.ignoreTimeScale = true;
        fade.PlayForward();
    }

    /// <summary>Until the start-up script exists: hand over to the menu at once.</summary>
    sealed class LoadMenuOnStart : Behaviour
    {
        protected override void Start() => SceneManager.LoadScene(Menu);
    }
}

/// <summary>A small scene with some moving parts, for runner smoke runs and benchmarks.</summary>
public static class TestScene
{
    public const string Name = "TestScene";

    public static void Build(SceneBuildContext ctx) => Build(ctx, 20);

    public static void Build(SceneBuildContext ctx, int objects)
    {
        var root = ctx.Create("Spinners");
        for (int i = 0; i < objects; i++)
        {
            var go = ctx.Create($"Spinner{i}", root.transform);
            go.transform.localPosition = new Vector3(i % 10, 0, i / 10);
            go.AddComponent<Spinner>().Speed = 30 + i;
        }
    }

    /// <summary>Turns every frame and pulses through a routine: the per-frame work of a busy scene.</summary>
    public sealed class Spinner : Behaviour
    {
        public float Speed = 45f;
        public int Pulses;

        protected override void Start() => StartRoutine(Pulse());

        protected override void Update() => transform.Rotate(new Vector3(0, Speed * Time.deltaTime, 0));

        IEnumerator<Wait> Pulse()
        {
            while (true)
            {
                Pulses++;
                yield return Wait.Seconds(0.25f);
            }
        }
    }
}

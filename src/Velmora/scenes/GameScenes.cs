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
        ShortcutSystem.For(engine).Table = DesktopControls.Table;
        // F11 and Alt+Enter switch full screen in the window; the choice is kept for the next launch.
        engine.FullScreenToggled += on => GamePrefs.FullScreen.Set(on ? 1 : 0);
        // One engine is one run of the game: its process-wide values start afresh.
        PersistentObjects.ResetForNewEngine();
        var catalog = engine.Catalog;
        catalog.Register(Startup, BuildStartup);
        catalog.Register(Menu, BuildMenu);
        catalog.Register(TestScene.Name, TestScene.Build);
        if (catalog.BuildList.Count == 0) catalog.BuildList.Add(Startup);
        RegisterMore(engine);
        Content.SoundBank.WarmUpAfterFirstFrame(engine);
        LevelRehearsal.Install(engine);
    }

    // Each scene family registers itself here as it is built (levels, galleries).
    static void RegisterMore(Engine engine)
    {
        engine.Catalog.Register(UIGalleryScene.Name, UIGalleryScene.Build);
        engine.Catalog.Register(DrawGalleryScene.Name, DrawGalleryScene.Build);
        LevelScene.Register(engine);
        TargetGalleryScenes.Register(engine);
    }

    /// <summary>The start-up scene: the persistent objects and the script that hands over to the menu.</summary>
    static void BuildStartup(SceneBuildContext ctx)
    {
        // The music starts here, on its way to the menu: someone must be listening before it does.
        ctx.Create("Listener").AddComponent<AudioListener>();
        MenuScene.BuildPersistentObjects(ctx, displaySetup: false);
        ctx.Create("Init").AddComponent<Init>();
    }

    /// <summary>How long a load failure stays readable in the menu before it fades, in real seconds.</summary>
    public const float LoadErrorShowTime = 4f, LoadErrorFadeTime = 1f;

    static void BuildMenu(SceneBuildContext ctx)
    {
        MenuScene.Build(ctx);
        ShowLoadError(ctx);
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

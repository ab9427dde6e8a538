using System.Collections.Concurrent;
using System.Reflection;
using Velmora.Platform;

namespace Velmora.Scenes;

/// <summary>
/// Builds a level scene: the furniture every level shares (player, cameras, bow, HUD, the result
/// and pause screens, the touch rig, the NPC manager, the level-load fade) in code, and the
/// level's own objects from its file. Every field is set here, before any creation callback runs,
/// so a script that adds to a field at creation (the level's +5 arrows) adds to the file's value.
/// </summary>
public static class LevelScene
{
    public const string HostageKind = "hostage";

    /// <summary>A kind of placed object: how its object is built and the script whose fields the file may set.</summary>
    public sealed record PropKind(Action<GameObject> Build, Type Script);

    /// <summary>
    /// The kinds a level file may place: the breakable props of the prop factory (bottles, pots,
    /// fruit, boards, panes...), each a whole target with its chunks, sound and script, and the
    /// hostage. Tests may add kinds of their own.
    /// </summary>
    public static readonly ConcurrentDictionary<string, PropKind> PropKinds = Kinds();

    static ConcurrentDictionary<string, PropKind> Kinds()
    {
        var kinds = new ConcurrentDictionary<string, PropKind>(StringComparer.Ordinal)
        {
            [HostageKind] = new(go => Content.Hostage.HostageFactory.Build(go), typeof(PlayerObject)),
        };
        foreach (string kind in Content.Props.PropFactory.Kinds)
            kinds[kind] = new(go => Content.Props.PropFactory.Build(kind, go), typeof(BreakableDesctruction));
        return kinds;
    }

    /// <summary>The script type of a kind, or null for an unknown kind.</summary>
    public static Type? ScriptOf(string kind) => PropKinds.TryGetValue(kind, out var k) ? k.Script : null;

    /// <summary>The folder of the level files: the one given with --levels, else the one shipped with the game.</summary>
    public static string LevelsDirectory(Engine engine)
        => engine.Options.LevelsDirectory ?? Path.Combine(AppContext.BaseDirectory, "levels");

    public static string FilePath(Engine engine, string name) => Path.Combine(LevelsDirectory(engine), name + ".json");

    /// <summary>The last level that failed to load and why, for the menu to show (per thread, like the engine).</summary>
    public static string? LastLoadError { get => t_lastLoadError; set => t_lastLoadError = value; }
    [ThreadStatic] static string? t_lastLoadError;

    /// <summary>Registers the level resolver and the build list from build.json.</summary>
    public static void Register(Engine engine)
    {
        var catalog = engine.Catalog;
        // A listed level whose file is missing still resolves, so that it fails like a bad file.
        catalog.Resolver = name => LevelFile.IsLevelName(name) && (catalog.BuildList.Contains(name) || File.Exists(FilePath(engine, name)))
            ? ctx => Build(ctx, name)
            : null;
        // A load from the menu builds a level over frames behind the loading overlay.
        catalog.StepResolver = name => catalog.Resolver(name) is null ? null : ctx => BuildSteps(ctx, name);
        catalog.ResolverPath = name => $"levels/{name}.json";
        engine.SceneLoadFailed ??= (name, ex) =>
        {
            if (name == GameScenes.Menu) return null;
            LastLoadError = ex is LevelFileException lf ? lf.Message : $"{name}: {ex.Message}";
            Log.Warning($"Level '{name}' could not be loaded, back to the menu: {LastLoadError}");
            return GameScenes.Menu;
        };

        if (catalog.BuildList.Count != 1) return;
        var buildFile = Path.Combine(LevelsDirectory(engine), "build.json");
        // Levels asked for on the command line with no usable build list are a bad command line.
        string? given = engine.Options.LevelsDirectory;
        if (!File.Exists(buildFile))
        {
            if (given != null) throw new UsageException($"--levels {given}: there is no build.json (a JSON array of the level names for build indices 1, 2, ...)");
            return;
        }
        string shown = LevelFile.BuildListName(given);
        try
        {
            var names = LevelFile.LoadBuildList(buildFile, shown);
            for (int i = 0; i < names.Count; i++)
                if (catalog.IsRegistered(names[i]))
                    throw new LevelFileException(shown, $"[{i}]", $"'{names[i]}' is one of the game's own scenes, not a level");
            catalog.BuildList.AddRange(names);
        }
        catch (LevelFileException ex)
        {
            // A bad file, not a bad command line: its message without the usage.
            if (given != null) throw new BadInputFileException(ex.Message);
            engine.Log.Error($"The build list was not loaded: {ex.Message}", "LevelScene.Register");
        }
    }

    static void Build(SceneBuildContext ctx, string name)
    {
        SceneBuildContext.RunSteps(BuildSteps(ctx, name));
    }

    static IEnumerable<object?> BuildSteps(SceneBuildContext ctx, string name)
    {
        LevelRehearsal.WaitForIt();
        var level = LevelFile.Load(FilePath(ctx.Engine, name), $"levels/{name}.json");
        yield return null;
        foreach (var step in BuildSteps(ctx, level)) yield return step;
    }

    /// <summary>Builds the level's scene from a parsed file.</summary>
    public static void Build(SceneBuildContext ctx, LevelFile level)
    {
        SceneBuildContext.RunSteps(BuildSteps(ctx, level));
    }

    /// <summary><see cref="Build(SceneBuildContext, LevelFile)"/> in slices: each yield is a point where a load spread over frames may end its frame.</summary>
    public static IEnumerable<object?> BuildSteps(SceneBuildContext ctx, LevelFile level)
    {
        foreach (var step in LevelFurniture.BuildScenerySteps(ctx, level.Scenery, level.Look)) yield return step;

        var prefs = ctx.Create("LevelPrefsManager").AddComponent<LevelPrefsManager>();
        foreach (var (field, value) in level.Parameters) field.SetValue(prefs, value);

        LevelFurniture.BuildShared(ctx);
        yield return null;

        foreach (var prop in level.Props)
        {
            Place(ctx, prop);
            yield return null;
        }
        if (level.Hostage is { } hostage) Place(ctx, hostage);
        PlaceVolumes(ctx, level.Volumes);
    }

    /// <summary>Adds a script the file names to an object, with its field values.</summary>
    public static Component Attach(GameObject go, AttachedScript attached)
    {
        var component = go.GetComponent(attached.Script) ?? go.AddComponent(attached.Script);
        foreach (var (fieldName, value) in attached.Fields)
            attached.Script.GetField(fieldName, BindingFlags.Instance | BindingFlags.Public)!.SetValue(component, value);
        return component;
    }

    /// <summary>Trigger boxes with their scripts; an edge-climb volume gets the collider of the volume it names.</summary>
    static void PlaceVolumes(SceneBuildContext ctx, List<LevelVolume> volumes)
    {
        if (volumes.Count == 0) return;
        var root = ctx.Create("Volumes");
        var boxes = new Dictionary<string, BoxCollider>(StringComparer.Ordinal);
        var made = new List<(LevelVolume Volume, Component Script)>();
        foreach (var v in volumes)
        {
            var go = ctx.Create(v.Name, root.transform);
            go.transform.localPosition = v.Position;
            go.transform.localEulerAngles = v.Rotation;
            var box = go.AddComponent<BoxCollider>();
            box.size = v.Size;
            box.isTrigger = true;
            box.enabled = v.Enabled;
            boxes[v.Name] = box;
            made.Add((v, go.AddComponent(LevelFile.VolumeKinds[v.Kind])));
        }
        foreach (var (v, script) in made)
            if (script is EdgeClimbTriggerActivate climb) climb.triggerToActivate = boxes[v.TriggerToActivate!];
    }

    static void Place(SceneBuildContext ctx, PlacedObject placed)
    {
        var go = ctx.Create(placed.Name);
        go.transform.localPosition = placed.Position;
        go.transform.localEulerAngles = placed.Rotation;
        go.transform.localScale = placed.Scale;
        var kind = PropKinds[placed.Kind];
        kind.Build(go);
        var script = kind.Script;
        Attach(go, new AttachedScript(script, placed.Fields));
        foreach (var extra in placed.Scripts) Attach(go, extra);
        if (placed.Pose is { } pose)
        {
            var chosen = go.AddComponent<HostagePose>();
            chosen.trigger = pose;
            if (placed.PoseSpeed is { } speed) chosen.speed = speed;
        }
    }

    static Component? GetComponent(this GameObject go, Type type)
    {
        foreach (var c in go.GetComponents<Component>())
            if (type.IsInstanceOfType(c)) return c;
        return null;
    }
}

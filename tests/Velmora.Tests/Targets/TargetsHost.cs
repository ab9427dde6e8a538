using System.Globalization;
using System.Numerics;
using Velmora.Platform;
using Velmora.Scenes;
using Velmora.Tests.Level;

namespace Velmora.Tests.Targets;

/// <summary>
/// A level built by the real builder with breakable props and, when asked, the hostage; arrows
/// from the real pool are put into props by hand so a test decides exactly when a break happens.
/// </summary>
sealed class TargetsHost : IDisposable
{
    public const int Fps = LevelHost.Fps;
    public readonly LevelHost Level;

    /// <summary>A level of <paramref name="props"/> (JSON objects of the "props" list) and an optional hostage entry.</summary>
    public TargetsHost(string props, string? hostage = null, string name = "T1", int targets = 2, Action<SceneBuildContext>? extra = null)
    {
        string json = string.Create(CultureInfo.InvariantCulture, $$"""
        {
          "ThisMaxArrow": 10, "ThisMaxTargets": {{targets}},
          "props": [ {{props}} ],
          {{(hostage is null ? "" : $"\"hostage\": {hostage},")}}
          "scenery": [ { "shape": "plane", "name": "Ground", "position": [0, 0, 10], "scale": [60, 1, 60] } ]
        }
        """);
        Level = new LevelHost((name, json));
        if (extra is not null)
        {
            // The same level, built by the real builder, with a few more objects added by the test.
            Level.Engine.Catalog.Register(name, ctx =>
            {
                LevelScene.Build(ctx, LevelFile.Parse(json, name));
                extra(ctx);
            });
        }
        Level.Start(name);
    }

    public static string Prop(string name, string kind, float x, float y = 1f, float z = 8f, string fields = "{}")
        => string.Create(CultureInfo.InvariantCulture, $$"""{ "kind": "{{kind}}", "name": "{{name}}", "position": [{{x}}, {{y}}, {{z}}], "fields": {{fields}} }""");

    public FPSPlayer Player => Level.Player;
    public void Frames(int n) => Level.Frames(n);
    public void Seconds(double s) => Level.Seconds(s);
    public static GameObject Obj(string name) => LevelHost.Obj(name);
    public static BreakableDesctruction Breakable(string name) => Obj(name).GetComponent<BreakableDesctruction>()!;
    public string TargetLabel => HUD.Instance!.TargetLabel!.text;

    /// <summary>
    /// An arrow from the pool just in front of the prop's trigger, flying slowly into it: its
    /// launch ray sees the prop, as a real shot's does, and the trigger entry follows a few
    /// physics steps later.
    /// </summary>
    public ArrowObject ArrowInto(string prop)
    {
        var target = Obj(prop);
        var trigger = target.GetComponent<BoxCollider>()!;
        var at = target.transform.TransformPoint(trigger.center) - new Vector3(0, 0, trigger.size.Z / 2 + 0.05f);
        var go = ObjectPool.Instance!.Spawn(0, at, Quaternion.Identity);
        var arrow = go.GetComponent<ArrowObject>()!;
        arrow.InitializeProjectile();
        arrow.myRigidbody!.useGravity = false;
        arrow.myRigidbody.velocity = new Vector3(0, 0, 3f);
        return arrow;
    }

    /// <summary>Runs frames until the condition holds; returns the frames it took.</summary>
    public int RunUntil(Func<bool> condition, int max = 30 * Fps) => Level.RunUntil(condition, max);

    public void Dispose() => Level.Dispose();
}

/*
 * Times the drawing of a fixed scene in a real window and reports the result as JSON, or a
 * "skipped" entry with the reason when no display can be used. Run registers Build under the
 * scene's name, starts the engine on it, lifts the frame limits and hands engine.Step to
 * Measure.Frames. Build lays out the still scenery and the moving props, while Sweep and Bob move
 * the camera and those props from Time.time alone.
 */
using System.Numerics;
using Velmora.Content;
using Velmora.Platform;

namespace Velmora.Bench;

/// <summary>
/// 300 objects in a 1280×720 window with sun shadows, fog and sky, vertical sync off: 240 pieces of
/// scenery batched at build, 60 props that spin and bob (drawn instanced, casting moving shadows), and
/// a camera that sweeps its view like a player looking around.
/// </summary>
public static class DrawBench
{
    const string Scene = "DrawBench";

    public static string Run()
    {
        if (RaylibBackend.DisplayProblem() is { } problem)
            return Measure.Json(w => { w.WriteString("case", "draw"); w.WriteString("skipped", problem); });
        var backend = new RaylibBackend();
        using var engine = new Engine(new EngineOptions { Seed = 1, LogOutput = null, WindowWidth = 1280, WindowHeight = 720 }, backend);
        engine.Catalog.Register(Scene, Build);
        engine.Catalog.BuildList.Add(Scene);
        engine.Start();
        // With either limit on, a step could wait for the display or the cap, and the times would
        // show that wait instead of the work.
        Time.vSyncCount = 0;
        Time.targetFrameRate = -1;
        var render = RenderSystem.For(engine);
        return Measure.Frames("draw", 600, engine.Step, warmup: 120, extra: w =>
        {
            // Written by hand: 240 scenery pieces plus 60 moving props, leaving out ground, sun
            // and camera. Change it together with the loops in Build.
            w.WriteNumber("objects", 300);
            w.WriteNumber("drawCalls", render.DrawCalls);
            w.WriteNumber("triangles", render.Triangles);
            w.WriteNumber("width", backend.ScreenWidth);
            w.WriteNumber("height", backend.ScreenHeight);
        });
    }

    static void Build(SceneBuildContext ctx)
    {
        var sun = ctx.Create("Sun");
        sun.transform.rotation = Quat.Euler(40f, -30f, 0f);
        sun.AddComponent<Light>();

        var cam = ctx.Create("Main Camera");
        cam.tag = Camera.MainCameraTag;
        cam.transform.position = new Vector3(0, 1.7f, -4f);
        cam.AddComponent<Camera>().fieldOfView = 60f;
        cam.AddComponent<Sweep>();

        var scenery = ctx.Create("Scenery");
        var grass = new Material("Grass") { mainTexture = ProceduralTexture.Grass(), mainTextureScale = new Vector2(0.25f), smoothness = 0 };
        var ground = new GameObject("Ground", scenery.transform);
        MeshRenderer.Add(ground, ProceduralMesh.Plane(200, 200, 1f, 10f), grass).castShadows = false;
        var wood = new Material("Wood") { mainTexture = ProceduralTexture.Wood() };
        var stone = new Material("Stone") { mainTexture = ProceduralTexture.Stone() };
        var leaves = new Material("Leaves") { mainTexture = ProceduralTexture.Noise(), color = new Color(0.25f, 0.45f, 0.22f), smoothness = 0 };
        var clay = new Material("Clay") { color = new Color(0.72f, 0.38f, 0.22f), smoothness = 0.3f };
        var glass = new Material("Glass") { color = new Color(0.16f, 0.5f, 0.26f), smoothness = 0.9f };
        (Mesh, Material)[] kinds = [(PropMeshes.Crate, wood), (PropMeshes.Barrel, wood), (PropMeshes.Rock, stone), (PropMeshes.TreeTop, leaves), (PropMeshes.Pot, clay), (PropMeshes.Bottle, glass)];

        // The fixed seed gives the same layout on each run, so results compare. Each piece draws
        // x, z and yaw in that order; another draw in between would shift all later pieces.
        var rng = new System.Random(7);
        for (int i = 0; i < 240; i++)
        {
            var (mesh, mat) = kinds[i % kinds.Length];
            var go = new GameObject($"Prop{i}", scenery.transform);
            // x falls in -25 to 25 and z in 2 to 47, ahead of the camera at z = -4.
            go.transform.position = new Vector3((float)rng.NextDouble() * 50 - 25, 0, (float)rng.NextDouble() * 45 + 2);
            go.transform.rotation = Quat.Euler(0, (float)rng.NextDouble() * 360, 0);
            MeshRenderer.Add(go, mesh, mat);
        }
        // Runs once the pieces are parented and placed; the moving props stay outside this parent
        // because their transforms change every frame.
        StaticBatch.Combine(scenery);

        for (int i = 0; i < 60; i++)
        {
            // Even numbers take the pot, odd ones the bottle.
            var (mesh, mat) = kinds[i % 2 == 0 ? 4 : 5];
            var go = ctx.Create($"Target{i}");
            // Twelve to a row, five rows: prop 59 is column 11, row 4, so x = 12.2 and z = 16.
            go.transform.position = new Vector3(-12 + (i % 12) * 2.2f, 0.6f, 4 + (i / 12) * 3f);
            MeshRenderer.Add(go, mesh, mat);
            go.AddComponent<Bob>().phase = i * 0.7f;
        }
    }

    sealed class Sweep : Behaviour
    {
        /// <summary>
        /// Yaw swings 25 degrees either way, one full swing in about 12.6 seconds.
        /// </summary>
        protected override void Update() => transform.rotation = Quat.Euler(8f, 25f * MathF.Sin(Time.time * 0.5f), 0f);
    }

    sealed class Bob : Behaviour
    {
        public float phase;
        Vector3 _home;
        /// <summary>
        /// Needs the position Build has set; Update offsets from it afresh, so the bobbing can't
        /// drift.
        /// </summary>
        protected override void Start() => _home = transform.position;
        protected override void Update()
        {
            float t = Time.time + phase;
            transform.position = _home + new Vector3(0, 0.25f * MathF.Sin(t * 2f), 0);
            transform.rotation = Quat.Euler(0, t * 60f, 0);
        }
    }
}

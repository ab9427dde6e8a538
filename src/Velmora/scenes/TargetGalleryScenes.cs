using Velmora.Content.Hostage;
using Velmora.Content.Props;
using Velmora.Platform;

namespace Velmora.Scenes;

/// <summary>
/// Two scenes for looking at the targets in a window. "PropGallery" is a level built by the real
/// builder with one prop of every kind on a stand near the archer and a second row far off; each
/// breaks by its own timer, one after another, so the intact and the broken props can both be
/// seen. "PoseGallery" lines up a figure in every pose and dance, all of which go limp together a
/// the camera has visited each one, as the hostage does when she is hit.
/// </summary>
public static class TargetGalleryScenes
{
    public const string PropGallery = "PropGallery";
    public const string PoseGallery = "PoseGallery";

    public static void Register(Engine engine)
    {
        engine.Catalog.Register(PropGallery, BuildPropGallery);
        engine.Catalog.Register(PoseGallery, BuildPoseGallery);
    }

    /// <summary>JSON numbers are written with a point, whatever the machine's culture.</summary>
    static string Json(FormattableString text) => FormattableString.Invariant(text);

    static void BuildPropGallery(SceneBuildContext ctx)
    {
        var kinds = PropFactory.Kinds.ToArray();
        var props = new List<string>();
        var scenery = new List<string>
        {
            """{ "shape": "plane", "name": "Ground", "position": [0, 0, 20], "scale": [80, 1, 80], "color": [0.34, 0.46, 0.27] }""",
            """{ "shape": "box", "name": "BackWall", "position": [0, 2.5, 34], "scale": [30, 5, 1], "color": [0.55, 0.5, 0.45] }""",
        };
        for (int i = 0; i < kinds.Length; i++)
        {
            float x = -2.8f + i * 0.8f;
            props.Add(Json($$"""{ "kind": "{{kinds[i]}}", "name": "Near{{i + 1}}", "position": [{{x}}, 1.0, 4.5], "fields": { "AutoDestroy": true, "AutoDestTime": {{4 + i * 0.7f}}, "DestroyAftertime": false } }"""));
            scenery.Add(Json($$"""{ "shape": "box", "name": "NearStand{{i + 1}}", "position": [{{x}}, 0.5, 4.5], "scale": [0.36, 1.0, 0.36], "color": [0.45, 0.33, 0.22] }"""));
            float fx = -10.5f + i * 3f;
            props.Add(Json($$"""{ "kind": "{{kinds[i]}}", "name": "Far{{i + 1}}", "position": [{{fx}}, 1.2, 24], "fields": { "AutoDestroy": true, "AutoDestTime": {{11 + i * 0.7f}}, "DestroyAftertime": false } }"""));
            scenery.Add(Json($$"""{ "shape": "box", "name": "FarStand{{i + 1}}", "position": [{{fx}}, 0.6, 24], "scale": [0.36, 1.2, 0.36], "color": [0.45, 0.33, 0.22] }"""));
        }
        string json = Json($$"""
        {
          "ThisMaxArrow": 20, "ThisMaxTargets": {{2 * kinds.Length}},
          "ThisMinX": -80, "ThisMaxX": 80, "ThisMinY": -60, "ThisMaxY": 60,
          "props": [ {{string.Join(",\n", props)}} ],
          "scenery": [ {{string.Join(",\n", scenery)}} ]
        }
        """);
        LevelScene.Build(ctx, LevelFile.Parse(json, PropGallery));
    }

    static void BuildPoseGallery(SceneBuildContext ctx)
    {
        RenderSettings.ambientSkyColor = new Color(0.55f, 0.6f, 0.7f);
        RenderSettings.ambientGroundColor = new Color(0.3f, 0.28f, 0.22f);
        var sun = ctx.Create("Sun");
        sun.transform.rotation = Quat.Euler(45f, -30f, 0f);
        sun.AddComponent<Light>().intensity = 1.05f;

        var cam = ctx.Create("Main Camera");
        cam.tag = GameTags.MainCamera;
        cam.transform.position = new Vector3(0f, 4.2f, -7.8f);
        cam.transform.rotation = Quat.Euler(22f, 0f, 0f);
        cam.AddComponent<Camera>().fieldOfView = 60f;
        cam.AddComponent<AudioListener>();

        var ground = ctx.Create("Ground");
        MeshRenderer.Add(ground, ProceduralMesh.Plane(160f, 60f, 1f, 6f), new Material("Ground") { color = new Color(0.36f, 0.47f, 0.3f), smoothness = 0f }).castShadows = false;
        ground.transform.position = new Vector3(30, 0, 5);
        var floor = ctx.Create("Floor");
        floor.transform.position = new Vector3(30, -0.5f, 5);
        floor.AddComponent<BoxCollider>().size = new Vector3(160, 1, 60);

        var states = new List<string> { HostageClips.DefaultState };
        states.AddRange(HostageClips.Triggers);
        var director = ctx.Create("PoseDirector").AddComponent<PoseDirector>();
        director.cameraTransform = cam.transform;
        for (int i = 0; i < states.Count; i++)
        {
            var go = ctx.Create(states[i]);
            go.transform.position = new Vector3(i * Spacing, 0, 0);
            go.transform.rotation = Quat.Euler(0, 180, 0);
            var parts = HostageBody.Build(go);
            HostageLook.Dress(parts);
            go.AddComponent<Animator>().controller = HostageClips.Controller();
            director.Figures.Add((go, states[i]));
        }
    }

    const float Spacing = 3f;

    /// <summary>Puts every figure of the pose gallery into its state, and lets them all fall later.</summary>
    public sealed class PoseDirector : Behaviour
    {
        public readonly List<(GameObject Figure, string State)> Figures = new();
        public Transform? cameraTransform;
        /// <summary>Real seconds the camera stays on each figure; a "fire" press moves on at once.</summary>
        public float dwell = 2f;
        int _shown = -1;
        float _since;

        protected override void Start()
        {
            foreach (var (figure, state) in Figures)
                if (state != HostageClips.DefaultState) figure.GetComponent<Animator>()!.SetTrigger(state);
            Next();
        }

        protected override void Update()
        {
            _since += Time.unscaledDeltaTime;
            if (_shown <= Figures.Count && (_since >= dwell || Input.GetVirtualButtonDown(InputMapper.Fire))) Next();
        }

        void Next()
        {
            _shown++;
            _since = 0f;
            var cam = cameraTransform!;
            if (_shown < Figures.Count)
            {
                var at = Figures[_shown].Figure.transform.position;
                cam.position = at + new Vector3(0.5f, 1.2f, -2.6f);
                cam.rotation = Quat.LookRotation(at + new Vector3(0, 0.8f, 0) - cam.position);
            }
            else if (_shown == Figures.Count)
            {
                // The collapse, seen over the first few figures.
                cam.position = new Vector3(1.5f * Spacing, 2.6f, -6.5f);
                cam.rotation = Quat.LookRotation(new Vector3(1.5f * Spacing, 0.4f, 0) - cam.position);
            }
            else
            {
                foreach (var (figure, _) in Figures)
                {
                    figure.GetComponent<Animator>()!.enabled = false;
                    foreach (var body in figure.GetComponentsInChildren<Rigidbody>()) body.isKinematic = false;
                }
            }
        }
    }
}

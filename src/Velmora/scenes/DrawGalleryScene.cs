/*
 * Builds a display scene wholly in code, with no level file behind it: GameScenes registers Build
 * in the engine's catalog under Name. Build sets the light and camera, then hangs the still props
 * under one "Scenery" object through the Add helper and hands that object to StaticBatch.Combine.
 * What moves is created after that step and outside that parent. From then on two small behaviours
 * do the per-frame work from Time.time: GalleryBurst triggers the particle system on its own
 * object, and GalleryOrbit places the trail's object.
 */
using System.Numerics;
using Velmora.Content;
using Velmora.Content.Hostage;
using Velmora.Platform;

namespace Velmora.Scenes;

/// <summary>
/// A showcase of the drawing: a meadow under a cloudy sky with a stone wall, crates, barrels, pots,
/// bottles, fruit, rocks and trees, all lit by a low sun with soft shadows and fog toward the horizon;
/// a spark burst that fires every couple of seconds, a ribbon trail circling the scene, a pot
/// broken into its pieces, and the hostage dancing behind the props.
/// </summary>
public static class DrawGalleryScene
{
    public const string Name = "DrawGallery";

    /// <summary>The clip the gallery's figure dances, over and over.</summary>
    public const string DanceClip = "JazzDance";

    public static void Build(SceneBuildContext ctx)
    {
        // These are static settings, not components of an object in this scene, so they are
        // assigned directly instead of through ctx.
        RenderSettings.ambientSkyColor = new Color(0.5f, 0.56f, 0.66f);
        RenderSettings.ambientGroundColor = new Color(0.3f, 0.27f, 0.2f);
        RenderSettings.fogDensity = 0.018f;
        RenderSettings.cloudCoverage = 0.5f;

        var sun = ctx.Create("Sun");
        sun.transform.rotation = Quat.Euler(38f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.color = new Color(1f, 0.93f, 0.8f);
        light.intensity = 1.05f;

        var cam = ctx.Create("Main Camera");
        cam.tag = GameTags.MainCamera;
        cam.transform.position = new Vector3(-0.2f, 1.6f, -1.8f);
        cam.transform.rotation = Quat.Euler(10f, 3f, 0f);
        cam.AddComponent<Camera>().fieldOfView = 55f;
        cam.AddComponent<AudioListener>();

        var scenery = ctx.Create("Scenery");
        var grass = new Material("Grass") { mainTexture = ProceduralTexture.Grass(), mainTextureScale = new Vector2(0.25f), smoothness = 0f };
        Add(scenery, "Ground", ProceduralMesh.Plane(240f, 240f, 1f, 12f), grass, Vector3.Zero).castShadows = false;

        var stone = new Material("Stone") { mainTexture = ProceduralTexture.Stone(), smoothness = 0.05f };
        var wood = new Material("Wood") { mainTexture = ProceduralTexture.Wood(), smoothness = 0.1f };
        var bark = new Material("Bark") { mainTexture = ProceduralTexture.Wood(), color = new Color(0.55f, 0.42f, 0.32f), smoothness = 0f };
        var leaves = new Material("Leaves") { mainTexture = ProceduralTexture.Noise(), color = new Color(0.22f, 0.42f, 0.2f), smoothness = 0f };
        var rockMat = new Material("Rock") { mainTexture = ProceduralTexture.Noise(), color = new Color(0.62f, 0.6f, 0.56f), smoothness = 0.05f };

        Add(scenery, "Wall", ProceduralMesh.Box(new Vector3(7f, 1.6f, 0.6f), worldUv: true), stone, new Vector3(-1.5f, 0.8f, 9f), Quat.Euler(0, 8, 0));
        Add(scenery, "WallEnd", ProceduralMesh.Box(new Vector3(0.6f, 1.2f, 3f), worldUv: true), stone, new Vector3(2.2f, 0.6f, 7.8f), Quat.Euler(0, 8, 0));
        // Nine posts stand at x from -7 to 5.8. The sine moves each one up to 0.3 in depth, so the
        // row is slightly uneven yet identical on every build. The rail below is 13 long and
        // centred at -0.6, reaching from -7.1 to 5.9, just past both end posts.
        for (int i = 0; i < 9; i++)
        {
            float x = -7f + i * 1.6f;
            Add(scenery, $"Post{i}", ProceduralMesh.Box(new Vector3(0.14f, 1.1f, 0.14f), worldUv: true), wood, new Vector3(x, 0.55f, 14f + 0.3f * MathF.Sin(i)));
        }
        Add(scenery, "Rail", ProceduralMesh.Box(new Vector3(13f, 0.1f, 0.06f), worldUv: true), wood, new Vector3(-0.6f, 0.85f, 14.05f));

        // The fixed seed gives the same layout on every build. Trees and rocks draw from this one
        // sequence, two numbers per tree and three per rock, so adding, removing or reordering a
        // draw shifts everything placed after it.
        var rng = new System.Random(4);
        for (int i = 0; i < 22; i++)
        {
            // A ring of trees behind and beside the props, none between them and the camera.
            float a = MathF.PI * (-0.15f + 1.3f * i / 21f), r = 14f + (float)rng.NextDouble() * 26f;
            // The angle runs from -27 to 207 degrees, so the middle trees stand straight behind
            // the props and the end ones off to the sides. The radius lies between 14 and 40,
            // around a centre at z = 6.
            var p = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r + 6f);
            float s = 0.8f + (float)rng.NextDouble() * 0.9f;
            var tree = ctx.Create($"Tree{i}", scenery.transform);
            tree.transform.position = p;
            tree.transform.localScale = new Vector3(s);
            // The offsets are local, so they grow with the tree: at scale 1.5 the trunk's 0.6
            // becomes a height of 0.9, and trunk and crown stay joined at any size.
            Add(tree, "Trunk", PropMeshes.Trunk, bark, new Vector3(0, 0.6f, 0), local: true);
            Add(tree, "Crown", PropMeshes.TreeTop, leaves, new Vector3(0, 0.9f, 0), local: true);
        }
        for (int i = 0; i < 10; i++)
        {
            var p = new Vector3(-9f + i * 2.1f + (float)rng.NextDouble(), 0.15f, 4f + (float)rng.NextDouble() * 9f);
            var rock = Add(scenery, $"Rock{i}", PropMeshes.Rock, rockMat, p, Quat.Euler(0, i * 47f, 0));
            rock.transform.localScale = new Vector3(0.4f + (float)rng.NextDouble() * 0.6f);
        }

        // Props on show, left to right.
        Add(scenery, "Crate", PropMeshes.Crate, wood, new Vector3(-3.2f, 0.5f, 3.5f), Quat.Euler(0, 20, 0));
        // Add sets only position and rotation, so the scale goes on the returned renderer's
        // transform. The heights stack: the lower crate is centred at 0.5, and this one, 0.6 as
        // large, at 1.3.
        Add(scenery, "Crate2", PropMeshes.Crate, wood, new Vector3(-3.0f, 1.3f, 3.6f), Quat.Euler(0, 35, 0)).transform.localScale = new Vector3(0.6f);
        var barrelMat = new Material("Barrel") { mainTexture = ProceduralTexture.Wood(), color = new Color(0.8f, 0.6f, 0.45f), smoothness = 0.15f };
        Add(scenery, "Barrel", PropMeshes.Barrel, barrelMat, new Vector3(-1.6f, 0f, 4.2f));
        var clay = new Material("Clay") { color = new Color(0.72f, 0.38f, 0.22f), smoothness = 0.25f };
        Add(scenery, "Pot", PropMeshes.Pot, clay, new Vector3(-0.5f, 0f, 3f));

        var glass = new Material("GreenGlass") { color = new Color(0.16f, 0.5f, 0.26f), smoothness = 0.9f };
        var amber = new Material("AmberGlass") { color = new Color(0.62f, 0.36f, 0.08f), smoothness = 0.9f };
        // x runs from -1.75 to -1.39, around the barrel's -1.6. The parity of i picks both glass
        // and row: even bottles are green at z 4.15, odd ones amber at 4.25.
        for (int i = 0; i < 4; i++)
        {
            // The bottles stand on the barrel and the crate: the kind of target a level lines up.
            Add(scenery, $"Bottle{i}", PropMeshes.Bottle, i % 2 == 0 ? glass : amber, new Vector3(-1.75f + i * 0.12f, 1.0f, 4.15f + (i % 2) * 0.1f));
        }
        var apple = new Material("Apple") { color = new Color(0.75f, 0.12f, 0.08f), smoothness = 0.6f };
        for (int i = 0; i < 3; i++)
            Add(scenery, $"Apple{i}", PropMeshes.Fruit, apple, new Vector3(-3.35f + i * 0.26f, 1.72f, 3.55f));

        var checker = new Material("Checker") { mainTexture = ProceduralTexture.Checker(), smoothness = 0.4f };
        // The right-hand rotation applies first: the ring is tilted 75 degrees about x, then the
        // tilted ring is turned 30 degrees about y. Swapping the factors gives a different pose.
        Add(scenery, "Torus", ProceduralMesh.Torus(0.45f, 0.14f), checker, new Vector3(1.4f, 0.75f, 3.2f), Quat.Euler(0, 30, 0) * Quat.Euler(75, 0, 0));
        var blue = new Material("Blue") { color = new Color(0.2f, 0.35f, 0.75f), smoothness = 0.5f };
        Add(scenery, "Capsule", ProceduralMesh.Capsule(0.25f, 1.2f), blue, new Vector3(2.6f, 0.6f, 3.8f));
        var gold = new Material("Gold") { color = new Color(0.85f, 0.65f, 0.2f), smoothness = 0.8f };
        Add(scenery, "Cone", ProceduralMesh.Cone(0.35f, 0.9f), gold, new Vector3(3.6f, 0f, 4.6f));

        // A pot broken into its pieces, lying where it fell.
        var broken = ctx.Create("BrokenPot", scenery.transform);
        broken.transform.position = new Vector3(0.6f, 0f, 5.2f);
        var chunks = Fracture.Split(ProceduralMesh.Cylinder(0.22f, 0.45f, 10), 7, 3, new Color(0.95f, 0.8f, 0.65f));
        for (int i = 0; i < chunks.Length; i++)
        {
            var c = chunks[i];
            // Pieces move outward from the pot's axis to 2.2 times their distance, so one centred
            // 0.1 away lands at 0.22. The centre's height is dropped, and each piece is put at 0.1
            // above the ground.
            Vector3 spread = new Vector3(c.center.X, 0, c.center.Z) * 2.2f;
            var piece = Add(broken, $"Chunk{i}", c.mesh, clay, new Vector3(spread.X, 0.1f, spread.Z), Quat.Euler(i * 25f, i * 61f, i * 13f), local: true);
            _ = piece;
        }

        // This has to follow the last still prop, since it can only combine what already hangs
        // under the scenery object.
        StaticBatch.Combine(scenery);

        // Effects that move, so not part of the batch.
        var sparks = ctx.Create("SparkBurst");
        sparks.transform.position = new Vector3(1.4f, 1.6f, 6f);
        sparks.transform.rotation = Quat.Euler(-90f, 0, 0);
        var ps = sparks.AddComponent<ParticleSystem>();
        // With no steady emission, the sparks come only from the Emit calls of GalleryBurst, added
        // below.
        ps.emissionRate = 0;
        ps.startSpeed = 5f;
        ps.shapeAngle = 70f;
        ps.startLifetime = 1.4f;
        ps.startSize = 0.5f;
        ps.endSize = 0.08f;
        ps.gravityModifier = 0.7f;
        ps.startColor = new Color(1f, 0.8f, 0.35f);
        // Alpha ends at 0, so with alpha blending the sparks fade out instead of vanishing at
        // their end size.
        ps.endColor = new Color(0.95f, 0.3f, 0.05f, 0f);
        ps.blend = BlendMode.Alpha;
        sparks.AddComponent<GalleryBurst>();

        // The hostage's jointed body (kinematic until hit) dancing on the spot, turned a little
        // toward the camera, between the props and the wall.
        var dancer = ctx.Create("Dancer");
        dancer.transform.position = new Vector3(0.45f, 0f, 6.3f);
        dancer.transform.rotation = Quat.Euler(0, 195f, 0);
        dancer.tag = HostageBody.Tag;
        HostageLook.Dress(HostageBody.Build(dancer));
        var animator = dancer.AddComponent<Animator>();
        animator.controller = HostageClips.Controller();
        // The trigger is set once the controller is in place, and DanceClip has to match a trigger
        // name that controller knows.
        animator.SetTrigger(DanceClip);

        var flyer = ctx.Create("TrailFlyer");
        var flyerMat = new Material("Flyer") { color = new Color(1f, 0.95f, 0.85f), emission = new Color(0.4f, 0.35f, 0.2f) };
        MeshRenderer.Add(flyer, ProceduralMesh.Sphere(0.08f, 8, 6), flyerMat);
        var trail = flyer.AddComponent<TrailRenderer>();
        // A lap of GalleryOrbit takes about 4.8 seconds at its default speed, so the ribbon covers
        // roughly a quarter of the figure.
        trail.time = 1.2f;
        trail.startWidth = 0.18f;
        trail.endWidth = 0f;
        trail.startColor = new Color(0.6f, 0.85f, 1f, 0.9f);
        trail.endColor = new Color(0.3f, 0.5f, 1f, 0f);
        flyer.AddComponent<GalleryOrbit>();
    }

    /// <summary>
    /// Creates a child object with a mesh and returns its renderer for further changes. Position
    /// and rotation are in world space unless local is true, which parts of a moved or scaled
    /// parent need. A missing rotation becomes the identity, because a default Quaternion is all
    /// zeros and not a valid rotation.
    /// </summary>
    static MeshRenderer Add(GameObject parent, string name, Mesh mesh, Material mat, Vector3 position, Quaternion? rotation = null, bool local = false)
    {
        var go = new GameObject(name, parent.transform);
        if (local) { go.transform.localPosition = position; go.transform.localRotation = rotation ?? Quaternion.Identity; }
        else { go.transform.position = position; go.transform.rotation = rotation ?? Quaternion.Identity; }
        return MeshRenderer.Add(go, mesh, mat);
    }
}

/// <summary>Fires the gallery's spark burst every couple of seconds.</summary>
public sealed class GalleryBurst : Behaviour
{
    /// <summary>
    /// In seconds. The sparks built above live 1.4 seconds, so consecutive bursts overlap for about
    /// 0.2.
    /// </summary>
    public float interval = 1.2f;
    public int count = 80;
    float _next;

    protected override void Update()
    {
        // _next starts at 0, so the first update fires at once. The next time counts from the
        // current frame, so a long stall gives one burst and no catching up: firing at 1.25 sets
        // 2.45.
        if (Time.time < _next) return;
        _next = Time.time + interval;
        GetComponent<ParticleSystem>()?.Emit(count);
    }
}

/// <summary>Flies the gallery's trail object round a figure of eight above the props.</summary>
public sealed class GalleryOrbit : Behaviour
{
    public Vector3 centre = new(0.2f, 1.5f, 5f);
    public float radius = 2.6f;
    public float speed = 1.3f;

    protected override void Update()
    {
        // Position comes from the clock and not from the previous frame, so it cannot drift. Depth
        // and height swing twice per sideways swing, which makes the eight, crossing at centre.
        // With the defaults it reaches 2.6 sideways, 0.5 up and down and 1.17 in depth.
        float t = Time.time * speed;
        transform.position = centre + new Vector3(MathF.Sin(t) * radius, 0.5f * MathF.Sin(2 * t), MathF.Sin(2 * t) * radius * 0.45f);
    }
}

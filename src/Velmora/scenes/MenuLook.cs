using System.Numerics;
using Velmora.Platform;

namespace Velmora.Scenes;

/// <summary>The menu's backdrop: an evening sky over the range, with a target board standing on the grass.</summary>
internal static class MenuLook
{
    /// <summary>
    /// The range at the end of a warm afternoon, drawn like a level (sky, sun, treeline, hay
    /// bales with target boards down the lane), seen from where the archer stands, with the view
    /// drifting slowly from side to side behind the menu.
    /// </summary>
    public static void BuildRange(SceneBuildContext ctx)
    {
        var look = new LevelLook
        {
            sunRotation = new Vector3(22f, -35f, 0f),
            sunColor = new Color(1f, 0.86f, 0.66f),
            sunIntensity = 1.1f,
            skyZenith = new Color(0.22f, 0.38f, 0.7f),
            skyHorizon = new Color(0.93f, 0.78f, 0.6f),
            ambientSky = new Color(0.55f, 0.55f, 0.62f),
            fogDensity = 0.012f,
            clouds = 0.45f,
            cloudSpeed = 0.6f,
        };
        var shapes = new List<SceneryShape>();
        void Piece(string kind, float x, float z, float turn = 0f, Color? tint = null)
            => shapes.Add(new SceneryShape { Kind = kind, Name = kind + shapes.Count, Position = new Vector3(x, 0f, z), Rotation = new Vector3(0f, turn, 0f), Color = tint });
        void Shape(string shape, string name, Vector3 at, Vector3 turn, Vector3 scale, Color color)
            => shapes.Add(new SceneryShape { Shape = shape, Name = name, Position = at, Rotation = turn, Scale = scale, Color = color });

        // Three lanes of bales, each with its board, at 12, 18 and 26 m.
        (float X, float Z)[] lanes = [(-4.5f, 12f), (0.5f, 18f), (5.5f, 26f)];
        Color red = new(0.86f, 0.2f, 0.16f), white = new(0.95f, 0.93f, 0.88f), gold = new(0.98f, 0.78f, 0.22f), blue = new(0.2f, 0.42f, 0.78f);
        foreach (var (x, z) in lanes)
        {
            Piece("haybale", x, z);
            Piece("haybale", x, z + 0.05f, 0f, new Color(0.92f, 0.86f, 0.6f));
            shapes[^1].Position += new Vector3(0f, 0.6f, 0f);
            (float Radius, Color Color)[] rings = [(0.62f, white), (0.5f, blue), (0.36f, red), (0.2f, gold)];
            for (int r = 0; r < rings.Length; r++)
                Shape("cylinder", $"Board{z}Ring{r}", new Vector3(x, 1.55f, z - 0.35f - r * 0.012f), new Vector3(90f, 0f, 0f),
                    new Vector3(rings[r].Radius * 2f, 0.02f, rings[r].Radius * 2f), rings[r].Color);
        }
        Piece("banner", -7.5f, 16f, 0f, new Color(0.75f, 0.16f, 0.14f));
        Piece("banner", 8.5f, 21f, 0f, new Color(0.2f, 0.36f, 0.7f));
        Piece("stand", -1.8f, 4f);
        Piece("fence", -9f, 8f, 90f);
        Piece("fence", 10f, 10f, 90f);
        Piece("oak", -13f, 22f);
        Piece("oak", 14f, 30f);
        Piece("pine", -9f, 34f);
        Piece("bush", 9f, 14f);
        Piece("path", 0f, 10f);
        LevelScenery.BuildBackdrop(() => LevelFurniture.BuildScenery(ctx, shapes, look));

        var eye = ctx.Create("MenuCamera");
        eye.tag = Camera.MainCameraTag;
        eye.transform.localPosition = new Vector3(0f, 1.7f, -1f);
        var camera = eye.AddComponent<Camera>();
        camera.fieldOfView = 55f;
        camera.farClipPlane = 400f;
        eye.AddComponent<AudioListener>();
        eye.AddComponent<MenuDrift>();
    }

    /// <summary>A soft shade over the range so the grid stays the brightest thing on screen.</summary>
    public static void BuildShade(SceneBuildContext ctx, Transform parent)
    {
        var shade = UI.Panel(ctx, parent, "Shade", new Color(0.02f, 0.03f, 0.08f, 0.3f), 0f, 0f);
        shade.cornerRadius = 0f;
        shade.stretch = UIStretch.Both;
        shade.depth = -40;
    }
}

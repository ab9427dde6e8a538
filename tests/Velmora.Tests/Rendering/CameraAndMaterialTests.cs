/*
 * Checks which camera counts as main, the mapping between world and screen points, when a renderer
 * gets its own material copy, and the reset of render settings between scenes. Each test builds a
 * small scene in a TestHost, keeps the objects in locals that the scene callback fills, and
 * changes them after Start. The locals are null until the callback has run, so nothing may use
 * them earlier. Camera.main and RenderSettings are static, so they are read while the test's host
 * is alive.
 */
using System.Numerics;
using Velmora.Platform;

namespace Velmora.Tests.Rendering;

public class CameraAndMaterialTests
{
    [Fact]
    public void MainCameraIsTheEnabledTaggedCameraWithTheLowestDepth()
    {
        Camera fps = null!, action = null!, untagged = null!;
        using var host = new TestHost().Scene("Cams", ctx =>
        {
            fps = Make(ctx, "FPSCamera", depth: 0, tagged: true);
            action = Make(ctx, "ActionCamera", depth: 1, tagged: true);
            // Has the lowest depth of the three but no tag, so choosing the main camera by depth
            // alone would fail the test.
            untagged = Make(ctx, "Minimap", depth: -5, tagged: false);
        }).Start();
        host.Frames(1);
        Assert.Same(fps, Camera.main);

        // The action camera takes over while the first-person camera is switched off, and gives back.
        fps.enabled = false;
        // No frame runs between the switch and this read, so the main camera has to change at
        // once.
        Assert.Same(action, Camera.main);
        fps.enabled = true;
        Assert.Same(fps, Camera.main);
        fps.gameObject.SetActive(false);
        Assert.Same(action, Camera.main);
        // The depth changes while the other camera is off. When that one returns with depth 0, the
        // action camera at -1 stays in front.
        action.depth = -1;
        fps.gameObject.SetActive(true);
        Assert.Same(action, Camera.main);

        // The list is ordered by depth, here -5, -1, 0, and includes untagged cameras.
        Assert.Equal([untagged, action, fps], Camera.allCameras);
        action.gameObject.SetActive(false);
        fps.gameObject.SetActive(false);
        Assert.Null(Camera.main);
        Assert.Equal([untagged], Camera.allCameras);
    }

    static Camera Make(SceneBuildContext ctx, string name, float depth, bool tagged)
    {
        var go = ctx.Create(name);
        if (tagged) go.tag = Camera.MainCameraTag;
        var c = go.AddComponent<Camera>();
        c.depth = depth;
        return c;
    }

    [Fact]
    public void ScreenPointsRoundTripThroughTheView()
    {
        Camera cam = null!;
        using var host = new TestHost().Scene("Cam", ctx =>
        {
            var go = ctx.Create("Cam");
            // The camera is off the origin and turned about two axes, so an ignored position or
            // rotation would show in the results.
            go.transform.position = new Vector3(1, 2, 3);
            go.transform.rotation = Quat.Euler(10, 30, 0);
            cam = go.AddComponent<Camera>();
            cam.fieldOfView = 50;
        }).Start();
        var ahead = cam.transform.position + cam.transform.forward * 10;
        var centre = cam.WorldToScreenPoint(ahead);
        Assert.Equal(cam.pixelWidth / 2f, centre.X, 2);
        Assert.Equal(cam.pixelHeight / 2f, centre.Y, 2);
        // Z is the distance ahead of the camera in world units, not a depth scaled to 0..1.
        // ScreenToWorldPoint below needs it to find the point again.
        Assert.Equal(10f, centre.Z, 3);
        // Screen y grows downward, as the mouse position does: a point above the view's centre has a smaller y.
        Assert.True(cam.WorldToScreenPoint(ahead + cam.transform.up).Y < centre.Y);
        var p = new Vector3(2.5f, 1.2f, 9f);
        var s = cam.WorldToScreenPoint(p);
        var back = cam.ScreenToWorldPoint(s);
        Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{p} came back as {back}");
    }

    [Fact]
    public void WritingTheTextureOffsetThroughMaterialCopiesItForThatRendererOnly()
    {
        var shared = new Material("Belt") { mainTexture = ProceduralTexture.Checker() };
        MeshRenderer a = null!, b = null!;
        using var host = new TestHost().Scene("Belts", ctx =>
        {
            a = MeshRenderer.Add(ctx.Create("A"), ProceduralMesh.Box(), shared);
            b = MeshRenderer.Add(ctx.Create("B"), ProceduralMesh.Box(), shared);
        }).Start();

        // Going through material gives this renderer its own copy before the write. sharedMaterial
        // then returns that copy, while B still holds the first one.
        a.material.SetTextureOffset(Material.MainTex, new Vector2(0, 0.75f));

        Assert.NotSame(shared, a.sharedMaterial);
        Assert.Same(a.material, a.sharedMaterial); // one copy, kept
        Assert.Equal(new Vector2(0, 0.75f), a.material.GetTextureOffset("_MainTex"));
        Assert.Equal(new Vector2(0, 0.75f), a.material.mainTextureOffset);
        Assert.Same(shared, b.sharedMaterial);
        Assert.Equal(Vector2.Zero, shared.GetTextureOffset("_MainTex"));
        Assert.Same(shared.mainTexture, a.material.mainTexture); // the texture itself stays shared

        // Writing the shared material moves everyone that still shares it.
        b.sharedMaterial!.SetTextureOffset("_MainTex", new Vector2(0.5f, 0));
        Assert.Equal(new Vector2(0.5f, 0), shared.mainTextureOffset);
        // A already has its copy, so a later write to the shared material no longer reaches it.
        Assert.Equal(new Vector2(0, 0.75f), a.material.mainTextureOffset);

        // Other property names are not the main texture.
        a.material.SetTextureOffset("_BumpMap", new Vector2(9, 9));
        Assert.Equal(new Vector2(0, 0.75f), a.material.mainTextureOffset);
        // An offset written under another name is not kept: it reads back as zero.
        Assert.Equal(Vector2.Zero, a.material.GetTextureOffset("_BumpMap"));
    }

    [Fact]
    public void SettingsResetWhenTheSceneUnloads()
    {
        using var host = new TestHost()
            .Scene("Foggy", _ => RenderSettings.fogDensity = 0.2f)
            .Scene("Plain", _ => { })
            .Start("Foggy");
        Assert.Equal(0.2f, RenderSettings.fogDensity);
        SceneManager.LoadScene("Plain");
        // The scene change is given one frame to take effect before the settings are read.
        host.Frames(1);
        // "Plain" sets nothing, so this value can only come from the reset. Comparing with a fresh
        // RenderSettingsData keeps the test valid if the default changes.
        Assert.Equal(new RenderSettingsData().fogDensity, RenderSettings.fogDensity);
    }
}

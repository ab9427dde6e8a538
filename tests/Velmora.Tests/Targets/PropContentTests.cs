/*
 * Checks breakable props from the factory's models up to whole gallery scenes. The first tests
 * build single kinds and look at their components, chunks and mesh volumes; the later ones load
 * the prop and pose galleries and a small level, then step the engine and read what broke or fell.
 * CommaDecimals switches the culture around the code that parses level text, to show that numbers
 * do not depend on the machine's settings.
 */
using System.Numerics;
using Velmora.Content.Props;
using Velmora.Platform;
using Velmora.Scenes;

namespace Velmora.Tests.Targets;

public class PropContentTests
{
    /// <summary>
    /// The cases come from the factory's own list, so a newly added kind is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> Kinds => new(PropFactory.Kinds);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_is_a_whole_prop_with_prepared_chunks_a_sound_and_a_trigger(string kind)
    {
        // The empty scene only gets an engine running; the prop is then made directly with new
        // GameObject.
        using var host = new TestHost(trace: false).Scene("P", ctx => { }).Start();
        var go = new GameObject(kind);
        var prop = PropFactory.Build(kind, go);

        Assert.True(go.CompareTag("BreakAble"));
        Assert.True(go.GetComponent<Collider>()!.isTrigger);
        Assert.True(go.GetComponent<Rigidbody>()!.isKinematic);
        Assert.NotNull(go.GetComponent<AudioSource>()!.clip);
        Assert.False(go.GetComponent<AudioSource>()!.playOnAwake);
        Assert.False(prop.AutoDestroy);
        Assert.True(prop.Chunks.Length >= 3, $"{kind} breaks into {prop.Chunks.Length} pieces");
        Assert.All(prop.Chunks, c =>
        {
            // Chunks wait switched off as children of the intact prop, each with a body and the
            // debris layer already in place.
            Assert.False(c.activeSelf);
            Assert.Same(go.transform, c.transform.parent);
            Assert.NotNull(c.GetComponent<Rigidbody>());
            Assert.Equal(GameLayers.Debris, c.layer);
        });

        // The pieces sit where the prop is: their centres lie inside the intact model's bounds.
        var model = PropFactory.Model(kind);
        // The bounds grow by 0.02 on each side, so a centre lying right on the surface still
        // passes.
        var min = model.Mesh.boundsMin - new Vector3(0.02f);
        var max = model.Mesh.boundsMax + new Vector3(0.02f);
        foreach (var c in prop.Chunks)
        {
            var p = c.transform.localPosition;
            Assert.True(p.X >= min.X && p.Y >= min.Y && p.Z >= min.Z && p.X <= max.X && p.Y <= max.Y && p.Z <= max.Z,
                $"{kind} {c.name} at {p} lies outside the prop");
        }
    }

    [Fact]
    public void Broken_glass_fills_the_pane_it_came_from()
    {
        // Voronoi pieces of a closed shape add up to it: nothing missing, nothing doubled.
        var model = PropFactory.Model("glasspane");
        float whole = MathF.Abs(model.Mesh.Volume());
        float pieces = model.Chunks.Sum(c => MathF.Abs(c.Mesh.Volume()));
        // Volumes are compared without their sign, and the sum may differ from the whole by 2% of
        // it.
        Assert.Equal(whole, pieces, whole * 0.02f);
    }

    [Fact]
    public void The_galleries_run_without_errors_and_the_pose_gallery_ends_in_a_collapse()
    {
        using var host = new TestHost();
        GameScenes.Register(host.Engine);
        // Built on a machine that writes decimals with a comma, the gallery's level text still reads.
        using (CommaDecimals())
            host.Start(TargetGalleryScenes.PropGallery);
        Assert.Equal(TargetGalleryScenes.PropGallery, host.Engine.ActiveScene.name);
        // Seventeen seconds must be enough for the gallery to break each of its props; a slower
        // gallery needs a longer run here.
        host.Seconds(17);
        Assert.All(GameObject.FindGameObjectsWithTag("BreakAble"), p => Assert.True(p.GetComponent<BreakableDesctruction>()!.broken, p.name));

        SceneManager.LoadScene(TargetGalleryScenes.PoseGallery);
        host.Frames(2);
        var director = GameObject.Find("PoseDirector")!.GetComponent<TargetGalleryScenes.PoseDirector>()!;
        Assert.Equal(22, director.Figures.Count);
        director.dwell = 0.05f;
        // The shortened dwell leaves time for 23 turns, one more than there are figures, plus half
        // a second: 0.05 × 23 + 0.5 = 1.65 s.
        host.Seconds(director.dwell * 23 + 0.5);
        // A disabled Animator marks a figure that has let go of its pose. Only then do three more
        // seconds give the bodies time to fall until the hips are below 0.4.
        Assert.All(director.Figures, f => Assert.False(f.Figure.GetComponent<Animator>()!.enabled));
        host.Seconds(3);
        Assert.All(director.Figures, f => Assert.True(f.Figure.transform.Find("Hips")!.position.Y < 0.4f, f.State));
        // The trace covers both galleries, so an error logged in the first one also fails here.
        Assert.Empty(host.Events("error"));
    }

    [Fact]
    public void The_test_levels_of_props_read_the_same_under_a_comma_culture()
    {
        using (CommaDecimals())
        {
            // TargetsHost writes its JSON with the invariant culture, so only the reading side is
            // exposed to the comma.
            using var host = new TargetsHost(TargetsHost.Prop("Target1", "melon", -1.5f, 1.25f, 8.5f), targets: 1);
            Assert.Equal(new Vector3(-1.5f, 1.25f, 8.5f), TargetsHost.Obj("Target1").transform.position);
        }
    }

    /// <summary>The current culture writes decimals as "1,5" until disposed.</summary>
    internal static IDisposable CommaDecimals()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        // InvariantCulture itself is read-only; the clone can be changed.
        var comma = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        // With the point as group separator, a parse that used the current culture would read
        // "1.25" as 125 instead of failing, and the position check would catch it.
        comma.NumberFormat.NumberGroupSeparator = ".";
        System.Globalization.CultureInfo.CurrentCulture = comma;
        // The old culture is captured before the switch and put back on Dispose, so the caller
        // needs a using block to keep the change from leaking into later code.
        return new Restore(() => System.Globalization.CultureInfo.CurrentCulture = before);
    }

    sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}

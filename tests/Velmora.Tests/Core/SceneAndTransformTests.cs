/*
 * Checks scene switching, transform maths, upward messages, stored preferences and the build list
 * against a running engine. Most tests start a TestHost with small scenes, act through static
 * entry points such as SceneManager and PlayerPrefs, then read back objects or the host's recorded
 * events. Scene changes only show after the host is stepped, so the calls to Frames are part of
 * what is tested. The build-list test makes its own Engine instead and must make it current before
 * asking SceneManager for paths.
 */
using Velmora.Platform;

namespace Velmora.Tests.Core;

public class SceneAndTransformTests
{
    sealed class Survivor : Behaviour
    {
        /// <summary>
        /// Static, so it outlives a host: a test must clear it before starting, or Awake would take
        /// the new object for a duplicate and destroy it.
        /// </summary>
        public static Survivor? Instance;
        protected override void Awake()
        {
            if (Instance is null) { Instance = this; GameObject.DontDestroyOnLoad(gameObject); }
            else if (Instance != this) GameObject.Destroy(gameObject);
        }
    }

    sealed class Listener : Behaviour
    {
        /// <summary>
        /// Appended to rather than overwritten, so a message delivered twice would show up in the
        /// comparison.
        /// </summary>
        public string Got = "";
        public void Hello(object? arg) => Got += $"hello:{arg};";
    }

    [Fact]
    public void Scene_loads_replace_objects_and_keep_persistent_ones()
    {
        Survivor.Instance = null;
        using var host = new TestHost()
            .Scene("Boot", ctx => { ctx.Create("Audio").AddComponent<Survivor>(); ctx.Create("BootOnly"); })
            .Scene("Menu", ctx => ctx.Create("MenuOnly"))
            .Start();
        Assert.Equal("Boot", SceneManager.GetActiveScene().name);
        SceneManager.LoadScene("Menu");
        // LoadScene does not swap at once: the old scene's objects can still be found until a
        // frame has run.
        Assert.NotNull(GameObject.Find("BootOnly"));
        host.Frames(1);
        Assert.Null(GameObject.Find("BootOnly"));
        Assert.NotNull(GameObject.Find("MenuOnly"));
        Assert.NotNull(GameObject.Find("Audio"));
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);

        // Loading the scene that holds the survivor again makes no second copy.
        var op = SceneManager.LoadSceneAsync(0);
        Assert.False(op.isDone);
        host.Frames(1);
        Assert.True(op.isDone);
        // Reloading Boot creates a second Audio, whose Awake finds Instance taken and destroys its
        // own object. The count is made one frame after the load is done.
        host.Frames(1);
        Assert.Single(host.Engine.AllObjects(), o => o.name == "Audio");
        Assert.Equal(["Boot", "Menu", "Boot"], host.Events("scene").Select(e => e.GetProperty("name").GetString()));
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_or_the_local_values()
    {
        using var host = new TestHost().Scene("S", _ => { }).Start();
        var parent = new GameObject("P");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.rotation = Quat.Euler(0, 90, 0);
        var child = new GameObject("C");
        child.transform.position = new Vector3(10, 0, 5);

        child.transform.SetParent(parent.transform, true);
        AssertNear(new Vector3(10, 0, 5), child.transform.position);
        // The child is (0, 0, 5) from the parent in world space; undoing the parent's yaw of 90
        // turns that +Z offset to -X, giving (-5, 0, 0).
        AssertNear(new Vector3(-5, 0, 0), child.transform.localPosition);

        var other = new GameObject("O");
        other.transform.localPosition = new Vector3(0, 0, 1);
        // With false the local (0, 0, 1) is kept, so the world position moves: the yaw makes it
        // (1, 0, 0), and the parent's x of 10 is added.
        other.transform.SetParent(parent.transform, false);
        // Yaw +90 turns forward (+Z) to +X.
        AssertNear(new Vector3(11, 0, 0), other.transform.position);
        AssertNear(new Vector3(1, 0, 0), other.transform.forward);

        parent.transform.DetachChildren();
        Assert.Equal(0, parent.transform.childCount);
        AssertNear(new Vector3(11, 0, 0), other.transform.position);
        Assert.Equal("O", other.transform.Path);
    }

    [Theory]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(10, 200, 30)]
    [InlineData(350, 10, 5)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Quat.Euler(x, y, z);
        var e = Quat.ToEuler(q);
        // Compares rotations, not the three numbers, because different Euler angles can describe
        // the same rotation.
        Assert.True(Quat.Angle(q, Quat.Euler(e)) < 0.01f, $"{e}");
    }

    [Fact]
    public void Look_rotation_and_own_axes_agree()
    {
        using var host = new TestHost().Scene("S", _ => { }).Start();
        var go = new GameObject("G");
        go.transform.LookAt(new Vector3(0, -1, 1));
        // Looking down is a positive pitch.
        Assert.Equal(45f, go.transform.eulerAngles.X, 2);
        // The target lies √2 from the origin, so a step of that length along the object's own
        // forward lands exactly on it.
        go.transform.Translate(new Vector3(0, 0, MathF.Sqrt(2)), Space.Self);
        AssertNear(new Vector3(0, -1, 1), go.transform.position);
    }

    [Fact]
    public void Messages_go_up_the_parent_chain_with_no_receiver_required()
    {
        using var host = new TestHost().Scene("S", _ => { }).Start();
        var top = new GameObject("Top");
        var l = top.AddComponent<Listener>();
        var leaf = new GameObject("Leaf", top.transform);
        leaf.SendMessageUpwards("Hello", 7);
        // With no receiver up the chain this must neither throw nor add to Got.
        leaf.SendMessageUpwards("NobodyListens", null);
        Assert.Equal("hello:7;", l.Got);
    }

    static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

public class PlayerPrefsTraceTests
{
    [Fact]
    public void Every_store_write_reaches_the_trace_with_its_type()
    {
        using var host = new TestHost().Scene("S", _ => { }).Start();
        PlayerPrefs.SetInt("L12", 1);
        PlayerPrefs.SetFloat("vol", 0.3f);
        PlayerPrefs.SetString("Language", "French");
        // The value is read with ToString because GetString throws on a JSON number.
        var prefs = host.Events("pref").Select(e => (e.GetProperty("key").GetString(), e.GetProperty("type").GetString(), e.GetProperty("value").ToString())).ToArray();
        Assert.Equal([("L12", "int", "1"), ("vol", "float", "0.3"), ("Language", "string", "French")], prefs);
        Assert.Equal(1, PlayerPrefs.GetInt("L12"));
        // The key holds an int, so reading it as a float yields the supplied default, not 1.
        Assert.Equal(0.3f, PlayerPrefs.GetFloat("L12", 0.3f));
    }

    [Fact]
    public void A_build_index_gives_its_level_path_and_the_next_level_button_its_name()
    {
        using var engine = new Engine(new EngineOptions { LogOutput = null }, new HeadlessBackend(), Trace.Off());
        engine.MakeCurrent();
        Velmora.Scenes.GameScenes.Register(engine);
        Assert.Equal(["Startup", "L1", "L1-2", "L1-3"], engine.Catalog.BuildList.Take(4));
        Assert.Equal(71, engine.Catalog.BuildList.Count);
        Assert.Equal("levels/L1.json", SceneManager.GetScenePathByBuildIndex(1));
        Assert.Equal("levels/L1-3.json", SceneManager.GetScenePathByBuildIndex(3));
        Assert.Equal("levels/Shots.json", SceneManager.GetScenePathByBuildIndex(60));
        Assert.Equal("levels/L9-8.json", SceneManager.GetScenePathByBuildIndex(70));
        // Valid indices run from 0 to 70; 71 and -1 are the nearest misses on either side.
        Assert.Equal("", SceneManager.GetScenePathByBuildIndex(71));
        Assert.Equal("", SceneManager.GetScenePathByBuildIndex(-1));
        Assert.Equal("L1-2", SceneManager.NameFromPath(SceneManager.GetScenePathByBuildIndex(2)));
        // The level completion screen's next level: the one after, and the menu past the last.
        Assert.Equal("L1-2", Velmora.LevelCompletionGUIManager.NextSceneName(SceneManager.GetScenePathByBuildIndex(1 + 1)));
        Assert.Equal("L8-6", Velmora.LevelCompletionGUIManager.NextSceneName(SceneManager.GetScenePathByBuildIndex(60 + 1)));
        Assert.Equal("Menu", Velmora.LevelCompletionGUIManager.NextSceneName(SceneManager.GetScenePathByBuildIndex(70 + 1)));
    }
}

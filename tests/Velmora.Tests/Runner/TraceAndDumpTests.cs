/*
 * Fixes the format of the two JSON outputs, the trace of events and the dump of the final state.
 * Sample behaviours cause events or hold values of different kinds, RunnerFixture runs them
 * through the command line, and the tests compare names, order and values with the files written.
 * Two smaller classes use TestHost directly: one dumps the platform's own components, the other
 * breaks an event half-way to see that the trace recovers.
 */
using System.Numerics;
using System.Text.Json;
using Velmora.Platform;

namespace Velmora.Tests.Runner;

/// <summary>
/// Checks both files as a reader would get them, written by a complete run and parsed back from
/// disk.
/// </summary>
public class TraceAndDumpTests
{
    /// <summary>Does one of each traced thing as the scene starts, and throws on its third update.</summary>
    private sealed class Busy : Behaviour
    {
        /// <summary>
        /// Set by the scene builder after AddComponent, so it may be used in Start but would still
        /// be null in Awake.
        /// </summary>
        public GameObject? child;
        private int _updates;

        protected override void Start()
        {
            Time.timeScale = 0.5f;
            // The child starts out active, so this is a real change and is traced.
            child!.SetActive(false);
            Application.OpenURL("https://example.com/rate?id=1&x=a b");
            // The file scheme is refused: it leads to a warning in the log and no second "url"
            // event.
            Application.OpenURL("file:///etc/passwd");
            Screen.SetResolution(800, 600, true, 60);
            Log.Info("hello");
            PlayerPrefs.SetInt("L3", 1);
            PlayerPrefs.SetFloat("Volume", 0.75f);
            PlayerPrefs.SetString("Language", "French");
            // NaN has no JSON number form, so this preference shows how the writer copes with it.
            PlayerPrefs.SetFloat("Broken", float.NaN);
            var source = gameObject.AddComponent<AudioSource>();
            // With play-on-awake off, the explicit Play is the one cause of the "sound" event.
            source.playOnAwake = false;
            source.volume = 0.5f;
            // 441 samples at 44100 a second make a clip of 10 ms.
            source.clip = new AudioClip("beep", new float[441], 44100);
            source.Play();
        }

        protected override void Update()
        {
            // Throws once only: the counter goes on to 4, and later updates do nothing. The run
            // must outlive the exception.
            if (++_updates == 3) throw new InvalidOperationException("third update");
        }
    }

    public enum Mood { Calm, Angry }

    /// <summary>A component with one of each kind of value the dump writes.</summary>
    public sealed class Probe : Behaviour
    {
        /// <summary>
        /// Statics are listed in the dump under the type's name, as "Probe.score", apart from the
        /// component's own values.
        /// </summary>
        public static int score = 42;
        public static Probe? Instance;
        public int count = 3;
        public float speed = 0.25f;
        public string title = "Level 1";
        public Mood mood = Mood.Angry;
        public Vector3 offset = new(1, 2, 3);
        public GameObject? target;
        public Transform? anchor;
        /// <summary>
        /// Points to an object destroyed while the scene is built, and must be dumped as null and
        /// not as a path.
        /// </summary>
        public GameObject? gone;
        public GameObject[] targets = [];
        /// <summary>
        /// A delegate has no form in the dump: "callback" is missing from the expected values.
        /// </summary>
        public Action? callback;
        /// <summary>
        /// A read-only property is dumped too, after the fields.
        /// </summary>
        public string text => $"Arrows: {count}";

        protected override void Awake() => Instance = this;
    }

    /// <summary>
    /// These fields stand in each trace event, whatever its kind.
    /// </summary>
    private static readonly string[] Stamp = ["frame", "real", "game", "scale", "event"];

    [Fact]
    [ExpectsError("InvalidOperationException in Busy.Update")]
    public void EveryEventHasItsStampAndItsFields()
    {
        // The builder gives Busy its child before the first frame, when Start uses it.
        using var f = new RunnerFixture("Busy", ctx =>
        {
            var root = ctx.Create("Root");
            var busy = root.AddComponent<Busy>();
            busy.child = ctx.Create("Child", root.transform);
        });
        // The script outlasts the exception of frame 3, so the log line in frame 4 proves that the
        // run went on.
        string script = f.Write("s.txt", "frames 4\nlog from script\n");
        // The exit code stays 0: an exception in a behaviour is recorded without failing the run.
        Assert.Equal(0, f.Run("--headless", "--language", "fr_FR", "--script", script, "--trace", f.PathOf("t.jsonl")));
        var trace = f.Trace();

        // Maps each kind of event to the fields it has besides the stamp. A new kind or field in
        // the trace must be added here, or the loop below fails.
        var expected = new Dictionary<string, string[]>
        {
            ["language"] = ["name"],
            ["scene"] = ["name", "index"],
            ["timescale"] = ["value"],
            ["active"] = ["path", "value"],
            ["url"] = ["url"],
            ["resolution"] = ["width", "height", "fullscreen", "refresh"],
            ["log"] = ["level", "text", "shown"],
            ["error"] = ["text", "where"],
            ["script"] = ["line", "command"],
            ["pref"] = ["key", "type", "value"],
            ["sound"] = ["clip", "source", "volume", "pitch", "heard"],
        };
        foreach (var e in trace)
        {
            string evt = e.GetProperty("event").GetString()!;
            Assert.True(expected.ContainsKey(evt), $"unexpected event {evt}");
            // Both sides are sorted, so the set of fields is fixed but not their order. A surplus
            // field fails as surely as a missing one.
            Assert.Equal(Stamp.Concat(expected[evt]).Order(), e.EnumerateObject().Select(p => p.Name).Order());
            Assert.Equal(JsonValueKind.Number, e.GetProperty("frame").ValueKind);
            Assert.Equal(JsonValueKind.Number, e.GetProperty("real").ValueKind);
            Assert.Equal(JsonValueKind.Number, e.GetProperty("game").ValueKind);
            Assert.Equal(JsonValueKind.Number, e.GetProperty("scale").ValueKind);
        }
        // The opposite check: each kind listed above must have occurred, so no entry of the table
        // goes untested.
        Assert.Equal(expected.Keys.Order(), trace.Select(e => e.GetProperty("event").GetString()!).Distinct().Order());

        // Fails unless the event occurred exactly once, which also guards against duplicates.
        JsonElement One(string evt) => Assert.Single(RunnerFixture.Events(trace, evt));
        Assert.Equal("French", One("language").GetProperty("name").GetString());
        Assert.Equal(("Busy", 0), (One("scene").GetProperty("name").GetString(), One("scene").GetProperty("index").GetInt32()));
        // 0.5 has an exact binary form, so comparing a float written as JSON with a double needs
        // no tolerance.
        Assert.Equal(0.5, One("timescale").GetProperty("value").GetDouble());
        Assert.Equal(("Root/Child", false), (One("active").GetProperty("path").GetString(), One("active").GetProperty("value").GetBoolean()));
        Assert.Equal("https://example.com/rate?id=1&x=a b", One("url").GetProperty("url").GetString());
        var resolution = One("resolution");
        Assert.Equal((800, 600, true, 60), (resolution.GetProperty("width").GetInt32(), resolution.GetProperty("height").GetInt32(),
            resolution.GetProperty("fullscreen").GetBoolean(), resolution.GetProperty("refresh").GetInt32()));
        var error = One("error");
        Assert.Contains("third update", error.GetProperty("text").GetString());
        // Update first runs in frame 1, so the third call falls in frame 3.
        Assert.Equal(3, error.GetProperty("frame").GetInt32());

        var logs = RunnerFixture.Events(trace, "log");
        // The refused file link is known by its quoted scheme in the warning.
        Assert.Contains(logs, l => l.GetProperty("level").GetString() == "warning" && l.GetProperty("text").GetString()!.Contains("'file'"));
        Assert.Contains(logs, l => l.GetProperty("text").GetString() == "hello" && l.GetProperty("shown").GetBoolean());
        var fromScript = Assert.Single(logs, l => l.GetProperty("text").GetString() == "from script");
        Assert.Equal(4, fromScript.GetProperty("frame").GetInt32());
        // The stamp's scale is the one in force at the event: Start had set it to 0.5 long before
        // frame 4.
        Assert.Equal(0.5, fromScript.GetProperty("scale").GetDouble());

        // Raw JSON text is compared to tell a number from a string: 0.75 has no quotes, while NaN
        // is written as the string "NaN". The order is that of the calls.
        Assert.Equal([("L3", "int", "1"), ("Volume", "float", "0.75"), ("Language", "string", "\"French\""), ("Broken", "float", "\"NaN\"")],
            RunnerFixture.Events(trace, "pref").Select(p => (p.GetProperty("key").GetString(), p.GetProperty("type").GetString(), p.GetProperty("value").GetRawText())));

        var sound = One("sound");
        Assert.Equal(("beep", "Root", 0.5, 1.0), (sound.GetProperty("clip").GetString(), sound.GetProperty("source").GetString(),
            sound.GetProperty("volume").GetDouble(), sound.GetProperty("pitch").GetDouble()));

        var steps = RunnerFixture.Events(trace, "script");
        // "frames 4" starts in frame 0, before the first frame has run, and the next step follows
        // in frame 4.
        Assert.Equal([(1, "frames 4", 0), (2, "log from script", 4)],
            steps.Select(s => (s.GetProperty("line").GetInt32(), s.GetProperty("command").GetString(), s.GetProperty("frame").GetInt32())));
    }

    [Fact]
    public void DumpHoldsSceneClocksScreenStaticsAndEveryObject()
    {
        // Each object here is made for one entry of the dump: a nested inactive child, a destroyed
        // object, and one kept across scene loads.
        using var f = new RunnerFixture("Probed", ctx =>
        {
            var root = ctx.Create("HUD");
            var label = ctx.Create("ArrowsLabel", root.transform);
            // Hidden gets no position of its own, so its dumped position shows whether parents are
            // counted in.
            label.transform.localPosition = new Vector3(4, 5, 6);
            var hidden = ctx.Create("Hidden", label.transform);
            hidden.SetActive(false);
            hidden.tag = "Usable";
            hidden.layer = 13;
            var doomed = ctx.Create("Doomed");
            var probe = label.AddComponent<Probe>();
            probe.target = hidden;
            probe.anchor = root.transform;
            probe.gone = doomed;
            probe.targets = [root, hidden];
            // Destroyed after being assigned to probe.gone, so the reference exists but its object
            // does not survive to the dump.
            GameObject.Destroy(doomed);
            PlayerPrefs.SetInt("L1", 1);
            PlayerPrefs.SetFloat("appInstallTime", 46000.5f);
            // Set last but expected before "appInstallTime", since the dump sorts the keys.
            PlayerPrefs.SetString("Language", "Thai");
            var keeper = ctx.Create("Keeper");
            GameObject.DontDestroyOnLoad(keeper);
        }, typeof(Probe));
        Assert.Equal(0, f.Run("--headless", "--frames", "30", "--display", "1024x768", "--dump", f.PathOf("d.json")));
        var dump = f.DumpJson();

        // The order of the top-level fields is part of the format here; nothing is sorted before
        // comparing.
        Assert.Equal(["scene", "frame", "real", "game", "scale", "fixedDelta", "targetFrameRate", "resolution", "prefs", "statics", "objects"],
            dump.EnumerateObject().Select(p => p.Name));
        Assert.Equal("Probed", dump.GetProperty("scene").GetProperty("name").GetString());
        Assert.Equal(0, dump.GetProperty("scene").GetProperty("index").GetInt32());
        Assert.Equal(30, dump.GetProperty("frame").GetInt32());
        // 30 frames at the default 60 fps make 0.5 seconds. The game clock agrees because the
        // scale is 1; six decimals allow for rounding in the sum.
        Assert.Equal(0.5, dump.GetProperty("real").GetDouble(), 6);
        Assert.Equal(0.5, dump.GetProperty("game").GetDouble(), 6);
        Assert.Equal(1, dump.GetProperty("scale").GetDouble());
        Assert.Equal(0.02, dump.GetProperty("fixedDelta").GetDouble(), 6);
        Assert.Equal(JsonValueKind.Number, dump.GetProperty("targetFrameRate").ValueKind);
        // The screen stays at 1280x720 although --display gave 1024x768: that option sets the
        // display, not the game's resolution.
        Assert.Equal("""{"width":1280,"height":720,"fullscreen":false}""", Compact(dump.GetProperty("resolution")));
        Assert.Equal("""{"Probe.Instance":"HUD/ArrowsLabel","Probe.score":42}""", Compact(dump.GetProperty("statics")));
        // Keys are in ordinal order, with capitals first: "Language" comes before
        // "appInstallTime".
        Assert.Equal("""{"L1":{"type":"int","value":1},"Language":{"type":"string","value":"Thai"},"appInstallTime":{"type":"float","value":46000.5}}""",
            Compact(dump.GetProperty("prefs")));

        var objects = dump.GetProperty("objects").EnumerateArray().ToList();
        // Parents come before their children. Doomed is absent, and Keeper is listed although it
        // was taken out of the scene by DontDestroyOnLoad.
        Assert.Equal(["HUD", "HUD/ArrowsLabel", "HUD/ArrowsLabel/Hidden", "Keeper"], objects.Select(o => o.GetProperty("path").GetString()));
        var hiddenEntry = objects[2];
        // The position is the world one: 4, 5, 6 comes from the parent label. The object's own
        // flag and the one for the hierarchy are written separately.
        Assert.Equal("""{"path":"HUD/ArrowsLabel/Hidden","active":false,"activeInHierarchy":false,"tag":"Usable","layer":13,"position":[4,5,6],"components":[]}""",
            Compact(hiddenEntry));
        // Only Probe is listed; the label's Transform is not written as a component.
        var component = Assert.Single(objects[1].GetProperty("components").EnumerateArray());
        Assert.Equal("Probe", component.GetProperty("type").GetString());
        Assert.True(component.GetProperty("enabled").GetBoolean());
        // Fields keep their declared order. An enum is written by name, a vector as an array, and
        // references to objects or transforms as paths.
        Assert.Equal(
            """{"count":3,"speed":0.25,"title":"Level 1","mood":"Angry","offset":[1,2,3],"target":"HUD/ArrowsLabel/Hidden","anchor":"HUD","gone":null,"targets":["HUD","HUD/ArrowsLabel/Hidden"],"text":"Arrows: 3"}""",
            Compact(component.GetProperty("values")));
    }

    /// <summary>Copies what the game can ask of the process into statics, where the dump shows them.</summary>
    public sealed class AskApplication : Behaviour
    {
        /// <summary>
        /// Shared by the process and overwritten in each run's Awake, so the theory's rows do not
        /// see each other's values.
        /// </summary>
        public static string language = "";
        public static bool dev;
        public static int nativeWidth, nativeHeight, width, height;

        protected override void Awake()
        {
            language = Application.systemLanguage;
            dev = Application.isDevelopmentBuild;
            nativeWidth = Display.renderingWidth;
            nativeHeight = Display.renderingHeight;
            width = Screen.width;
            height = Screen.height;
        }
    }

    /// <summary>
    /// The first row sets the options, with "zh_Hant" becoming a language name. The second leaves
    /// out --dev and --display and so shows their defaults: no development build and a 1920x1080
    /// display.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--dev", "--display", "1024x768", "--language", "zh_Hant" },
        "ChineseTraditional", true, 1024, 768)]
    [InlineData(new[] { "--language", "Polish" }, "Polish", false, 1920, 1080)]
    public void ApplicationAnswersFromTheCommandLine(string[] args, string language, bool dev, int nativeWidth, int nativeHeight)
    {
        // Passing the type as a script type is what brings its statics into the dump.
        using var f = new RunnerFixture("Ask", ctx => ctx.Create("Asker").AddComponent<AskApplication>(), typeof(AskApplication));
        Assert.Equal(0, f.Run([.. args, "--headless", "--frames", "1", "--dump", f.PathOf("d.json")]));
        var statics = f.DumpJson().GetProperty("statics");
        Assert.Equal(language, statics.GetProperty("AskApplication.language").GetString());
        Assert.Equal(dev, statics.GetProperty("AskApplication.dev").GetBoolean());
        Assert.Equal(nativeWidth, statics.GetProperty("AskApplication.nativeWidth").GetInt32());
        Assert.Equal(nativeHeight, statics.GetProperty("AskApplication.nativeHeight").GetInt32());
        // The game's own resolution is the same in both rows, however large the display is.
        Assert.Equal((1280, 720), (statics.GetProperty("AskApplication.width").GetInt32(), statics.GetProperty("AskApplication.height").GetInt32()));
    }

    /// <summary>
    /// Serialising again drops the file's line breaks and indentation, so expected values can be
    /// written on one line.
    /// </summary>
    private static string Compact(JsonElement e) => JsonSerializer.Serialize(e);
}

/// <summary>
/// Guards the dump against the platform's own components, whose properties it reads by itself. The
/// list comes from reflection, so a new public component with a parameterless constructor is
/// covered without a change here.
/// </summary>
public class DumpOfPlatformComponentsTests
{
    /// <summary>Every component the platform offers, each on its own object, fresh from AddComponent.</summary>
    public static Type[] PlatformComponents() => typeof(Component).Assembly.GetTypes()
        .Where(t => t.IsPublic && !t.IsAbstract && typeof(Component).IsAssignableFrom(t) && t != typeof(Transform)
            && t.GetConstructor(Type.EmptyTypes) != null)
        .OrderBy(t => t.Name).ToArray();

    [Fact]
    public void DumpReadsEveryPlatformComponentWithoutFailing()
    {
        var types = PlatformComponents();
        // An empty list would let the final check pass without testing anything.
        Assert.NotEmpty(types);
        using var host = new TestHost().Scene("All", ctx =>
        {
            // Components are added by type and left unconfigured, so their getters must cope with
            // unset references.
            foreach (var type in types) ctx.Create(type.Name).AddComponent(type);
        }).Start();
        // Two frames let Start and Update run before the values are read.
        host.Frames(2);
        var stream = new MemoryStream();
        Dump.Write(host.Engine, stream, []);
        using var dump = System.Text.Json.JsonDocument.Parse(stream.ToArray());
        // Type names are gathered over all objects into a set, so extra components and repeats do
        // no harm.
        var written = dump.RootElement.GetProperty("objects").EnumerateArray()
            .SelectMany(o => o.GetProperty("components").EnumerateArray()).Select(c => c.GetProperty("type").GetString()).ToHashSet();
        Assert.All(types, t => Assert.Contains(t.Name, written));
    }
}

/// <summary>
/// Checks that one broken event costs the trace that event only.
/// </summary>
public class TraceRecoveryTests
{
    [Fact]
    public void AnEventThatFailsHalfWayIsDroppedAndTheTraceGoesOn()
    {
        using var host = new TestHost().Scene("A", _ => { }).Start();
        var trace = host.Engine.Trace;
        // Begin hands out the JSON writer for the event's fields. Nothing closes the event here,
        // which leaves it half written when the next one begins.
        var w = trace.Begin("broken");
        w.WriteString("text", "half");
        // JSON has no infinity, so the writer throws after "text" has already been written.
        Assert.Throws<ArgumentException>(() => w.WriteNumber("value", float.PositiveInfinity));
        // The next event must begin cleanly, without the leftovers of the broken one in its line.
        Log.Info("after");
        var events = trace.Events();
        Assert.DoesNotContain(events, e => e.GetProperty("event").GetString() == "broken");
        Assert.Contains(events, e => e.GetProperty("event").GetString() == "log" && e.GetProperty("text").GetString() == "after");
    }
}

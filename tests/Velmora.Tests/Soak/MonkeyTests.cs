/*
 * Plays the game headless with random input and gathers broken rules as faults instead of stopping
 * at the first. The Monkey hooks the engine's preference writes, so it is built before the engine
 * starts. Play then takes turns: Menu or Level chooses an action by the scene, and Run passes the
 * time, stepping one frame at a time with Check after each. CheckWrite runs inside the writes
 * themselves and records them in _stored, where Check looks up the key of a level just won. The
 * test judges the faults, the logged errors and the levels entered at the end.
 */
using Velmora.Platform;
using Velmora.Scenes;
using Xunit.Abstractions;

namespace Velmora.Tests.Soak;

/// <summary>
/// A seeded random player over the menu and every shipped level for twenty minutes of virtual
/// time: it taps, draws and shoots (often aimed, so that it wins and moves on), zooms, pauses, uses
/// gems, drags the volume and answers every screen. Throughout, the time scale stays within 0 … 1,
/// no object's position is NaN, the arrow pool keeps its size, every level won writes its key, and
/// nothing is written that a rule of the game does not write.
/// </summary>
public sealed class MonkeyTests(ITestOutputHelper output)
{
    const int Fps = 30;
    const double VirtualMinutes = 20;

    sealed class Monkey
    {
        readonly Engine _engine;
        readonly Random _random;
        readonly List<string> _faults = [];
        /// <summary>
        /// The last value written to each key as seen by the hook; it outlives scene loads.
        /// </summary>
        readonly Dictionary<string, (PrefType Type, int Int, float Float)> _stored = new(StringComparer.Ordinal);
        public readonly HashSet<string> Entered = [], Won = [];
        public int Shots, Actions, Writes;
        /// <summary>
        /// -1 means not yet measured since the current scene was loaded.
        /// </summary>
        int _poolSize = -1;
        string _scene = "";
        /// <summary>
        /// The frame at which Check noticed the current load; Play holds back its actions until two
        /// frames later.
        /// </summary>
        int _sceneFrame;
        object? _sceneMarker;
        bool _winShown;

        public IReadOnlyList<string> Faults => _faults;

        /// <summary>
        /// Wraps the handler already on the engine and passes each write on to it, so tracing keeps
        /// working.
        /// </summary>
        public Monkey(Engine engine, int seed)
        {
            this._engine = engine;
            _random = new Random(seed);
            var traced = engine.Prefs.Written;
            engine.Prefs.Written = (key, type, i, f, s) =>
            {
                CheckWrite(key, type, i, f);
                traced?.Invoke(key, type, i, f, s);
            };
        }

        void Fault(string what)
        {
            // The list stops at 20 to keep the report readable; the test needs only one to fail.
            if (_faults.Count < 20) _faults.Add($"{_engine.TimeState.RealTime:0.0} s, {_engine.ActiveScene.name}: {what}");
        }

        /// <summary>Each write against the rule that may make it.</summary>
        void CheckWrite(string key, PrefType type, int i, float f)
        {
            Writes++;
            var active = _engine.ActiveScene;
            // Read before the new value replaces it. A key not written before gives an Int of 0.
            _stored.TryGetValue(key, out var before);
            _stored[key] = (type, i, f);
            if (GamePrefs.Find(key) is null) { Fault($"wrote {key}, which the game does not declare"); return; }
            if (active.name == GameScenes.Startup) return;   // the first-run defaults
            switch (key)
            {
                case "BlueDiamonds" or "PurpleDiamonds":
                    // A gem count may only go down by one: from 3 only 2 passes, and from 0 the -1
                    // is caught by the second condition.
                    if (i != before.Int - 1 || i < 0) Fault($"{key} went from {before.Int} to {i}");
                    break;
                // Written as a negated range so that NaN, which fails both comparisons, is a fault
                // too.
                case "vol": if (!(f >= 0f && f <= 0.3f)) Fault($"vol {f}"); break;
                case "volSlider": if (!(f >= 0f && f <= 1f)) Fault($"volSlider {f}"); break;
                default:
                    // Only L followed by a number is a level key: L3 gives 3, while Language
                    // starts with L but does not parse.
                    if (key.StartsWith('L') && int.TryParse(key[1..], out int n))
                    {
                        // In the menu, a development engine may set any level's key to 1.
                        if (active.name == GameScenes.Menu && i == 1 && _engine.Options.Development) break;
                        // Elsewhere a level may only mark itself: L3 = 1 is valid only while build
                        // index 3 is active.
                        if (i != 1 || n != active.buildIndex) Fault($"{key} = {i} written in build index {active.buildIndex}");
                    }
                    break;
            }
        }

        static bool Shows(string name) => Engine.Current.AllObjects().Any(o => o.name == name && o.activeInHierarchy);

        /// <summary>
        /// A control that cannot be found counts as not clicked, because the monkey also tries
        /// buttons the current screen may not offer.
        /// </summary>
        bool Click(string path)
        {
            try { return UIQuery.Click(path); }
            catch (ArgumentException) { return false; }
        }

        /// <summary>
        /// Steps at least once, so Run(0) advances exactly one frame.
        /// </summary>
        void Run(double seconds)
        {
            double end = _engine.TimeState.RealTime + seconds;
            do
            {
                _engine.Step();
                Check();
            }
            while (_engine.TimeState.RealTime < end);
        }

        void Check()
        {
            var active = _engine.ActiveScene.name;
            // A retry loads the same scene again: its objects, not its name, tell the load.
            object marker = (object?)LevelPrefsManager.Instance is { } m && !LevelPrefsManager.Instance.IsDestroyed ? m : active;
            // State that belongs to one load starts over here, ahead of the checks that use it: a
            // retry measures its pool afresh and can report its win again.
            if (active != _scene || !ReferenceEquals(marker, _sceneMarker))
            {
                _scene = active;
                _sceneMarker = marker;
                _sceneFrame = _engine.FrameCount;
                _poolSize = -1;
                _winShown = false;
                if (_engine.ActiveScene.buildIndex > 0) Entered.Add(active);
            }
            float scale = Time.timeScale;
            if (!(scale >= 0f && scale <= 1f)) Fault($"time scale {scale}");
            if (ObjectPool.Instance is { } pool)
            {
                // The first sum after a load becomes the size that later frames are held to.
                int size = Enumerable.Range(0, pool.entries.Length).Sum(pool.Count);
                if (_poolSize < 0) _poolSize = size;
                else if (size != _poolSize) Fault($"the arrow pool went from {_poolSize} to {size}");
            }
            // The level-complete screen is up: its particles come on only when it opens. Its handle is
            // per thread, so outside a level it may still name the screen of an earlier test's engine.
            if (_engine.ActiveScene.buildIndex > 0
                && LevelCompletionGUIManager.Instance is { IsDestroyed: false, LightingParticleObj.activeSelf: true } && !_winShown)
            {
                // Looks at the win once per load. The key must already be written when the
                // screen's particles come on, so saving after opening the screen would be a fault.
                _winShown = true;
                Won.Add(active);
                string key = "L" + _engine.ActiveScene.buildIndex;
                if (!(_stored.TryGetValue(key, out var v) && v.Int == 1)) Fault($"won {active} without writing {key}");
            }
            // Walks all objects only every fifteenth frame, half a second at 30 frames a second,
            // and stops at the first bad position so that one pass adds one fault.
            if (_engine.TimeState.FrameCount % 15 == 0)
                foreach (var o in _engine.AllObjects())
                {
                    var p = o.transform.position;
                    if (!float.IsFinite(p.X + p.Y + p.Z)) { Fault($"{o.transform.Path} at {p}"); break; }
                }
        }

        public void Play(double minutes)
        {
            while (_engine.TimeState.RealTime < minutes * 60)
            {
                Actions++;
                // A player meets a scene once its first frame has run (its screens hidden by then).
                if (_engine.FrameCount - _sceneFrame < 2) { Run(0); continue; }
                // In a scene that is neither the menu nor has a player, the turn only lets time
                // pass.
                if (_engine.ActiveScene.name == GameScenes.Menu) Menu();
                else if (GameObject.FindObjectOfType<FPSPlayer>() is { } player) Level(player);
                // Waits 0.05 to 0.55 seconds between actions; these frames also carry out a
                // release that Draw has just set.
                Run(0.05 + _random.NextDouble() * 0.5);
            }
        }

        void Menu()
        {
            // Of ten rolls, 0 and 1 drag the volume, 2 to 7 try the newest level, and 8 and 9
            // start from a random one.
            int roll = _random.Next(10);
            if (roll < 2)
            {
                Click("SettingButton");
                Run(0.3);
                try { UIQuery.Drag("soundVolSlider", _random.NextSingle()); } catch (ArgumentException) { }
                Run(0.2);
                Click("SettingCloseButton");
                return;
            }
            // The newest unlocked level most of the time, so that play moves on.
            int levels = _engine.Catalog.BuildList.Count - 1;
            // Counts down until a button takes the click: starting from 4 it tries B4, B3, B2 and
            // then B1.
            for (int n = roll < 8 ? levels : _random.Next(1, levels + 1); n >= 1; n--)
                if (Click($"B{n}")) return;
        }

        void Level(FPSPlayer player)
        {
            // An open screen is answered before any play, and the first one showing takes the
            // whole turn. Repeated names are weights: a pause resumes three times in five.
            foreach (var (screen, buttons) in new[]
            {
                ("LevelCompletionGUIManager", new[] { "NextLevelButton", "NextLevelButton", "NextLevelButton", "ReturnToLobbyButton" }),
                ("GameOverGUIManager", new[] { "RetryButton", "RetryButton", "ReturnToLobbyButton" }),
                ("ArrowsOverGUIManager", new[] { "/BlueGemButton", "/PurpleGemButton", "RetryButton", "RetryButton", "ReturnToLobbyButton" }),
                ("GamePauseGUIManager", new[] { "ResumeButton", "ResumeButton", "ResumeButton", "RetryButton", "ReturnToLobbyButton" }),
            })
                if (Shows(screen))
                {
                    string button = buttons[_random.Next(buttons.Length)];
                    // A leading slash marks a button looked up by its bare name; the others are
                    // looked up under their screen, as in GameOverGUIManager/RetryButton.
                    Click(button.StartsWith('/') ? button[1..] : $"{screen}/{button}");
                    return;
                }

            // Out of twenty: nine aimed shots, three quick ones, one each for zoom, bullet time,
            // pause and the two gems, and three waits of up to two seconds.
            switch (_random.Next(20))
            {
                case < 9:   // an aimed shot at a target still standing
                    var targets = _engine.AllObjects().Select(o => o.GetComponent<BreakableDesctruction>()).Where(b => b is { broken: false } && b.gameObject.activeInHierarchy).ToList();
                    if (targets.Count > 0)
                    {
                        // If aiming fails, or no target is left, the shot still goes off in
                        // whatever direction the player faces.
                        try { PlayerScriptCommands.Aim(targets[_random.Next(targets.Count)]!.name, null); } catch (InvalidOperationException) { }
                    }
                    // The extra 0.05 seconds is longer than one frame at 30 frames a second, so
                    // the hold passes the full draw time.
                    Draw(player.bowWeapon!.maxHoldTime + 0.05);
                    break;
                case < 12:  // a look somewhere and a quick shot
                    player.mouseLook!.LookAt(_random.NextSingle() * 90f - 45f, _random.NextSingle() * 60f - 30f);
                    Draw(_random.NextDouble());
                    break;
                case 12: _engine.Input.TapVirtualButton(InputMapper.Zoom); break;
                case 13: _engine.Input.TapVirtualButton(InputMapper.BulletTime); break;
                case 14: _engine.Input.TapVirtualButton(InputMapper.Pause); break;
                case 15: Click("BlueGemButton"); break;
                case 16: Click("PurpleGemButton"); break;
                default: Run(_random.NextDouble() * 2); break;
            }
        }

        /// <summary>
        /// Only sets the release; the next frame, run by Play, lets the game see it. Shots counts
        /// draws, whether or not an arrow leaves the bow.
        /// </summary>
        void Draw(double seconds)
        {
            Shots++;
            Input.SetVirtualButton(InputMapper.Fire, true);
            Run(seconds);
            Input.SetVirtualButton(InputMapper.Fire, false);
        }
    }

    [Fact]
    public void A_seeded_monkey_plays_twenty_virtual_minutes_without_a_fault_and_gets_past_the_first_level()
    {
        using var engine = new Engine(new EngineOptions { Fps = Fps, Seed = 18, LogOutput = null }, new HeadlessBackend(), Trace.Off());
        GameScenes.Register(engine);
        var monkey = new Monkey(engine, 18);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Comes after the Monkey is built, so that the first-run defaults pass through its hook as
        // well.
        engine.Start();
        monkey.Play(VirtualMinutes);

        output.WriteLine($"monkey: {engine.TimeState.RealTime / 60:0.0} virtual minutes in {clock.Elapsed.TotalSeconds:0} s, {monkey.Actions} actions, {monkey.Shots} shots, "
            + $"{monkey.Writes} writes, levels entered {monkey.Entered.Count} ({string.Join(", ", monkey.Entered.Order())}), won {monkey.Won.Count}");
        var errors = engine.Log.Errors.Select(l => l.Text).Distinct().Take(10).ToList();
        Assert.True(monkey.Faults.Count == 0, string.Join("\n", monkey.Faults));
        Assert.True(errors.Count == 0, "errors logged: " + string.Join("\n", errors));
        // Two different levels show that play moved on instead of retrying the first one
        // throughout.
        Assert.True(monkey.Entered.Count >= 2, $"the monkey entered only {string.Join(", ", monkey.Entered)}");
    }
}

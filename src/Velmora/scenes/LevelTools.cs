using Velmora.Platform;

namespace Velmora.Scenes;

/// <summary>
/// The level designer's checks: <c>validate</c> reads each level and builds it headless to find
/// what would make it unfair or broken; <c>solve</c> plays each one from its scene start as a
/// careful player would and says whether it was won. Levels run side by side, one engine per
/// thread, and report in build order.
/// </summary>
public static class LevelTools
{
    /// <summary>A level lasts at most this long in the solver, in seconds of the game's real clock.</summary>
    const double SolveTimeLimit = 240;

    public static string Directory(RunnerOptions options) => options.LevelsDir ?? Path.Combine(AppContext.BaseDirectory, "levels");

    /// <summary>The named levels, or every level of the build list (and any file it lacks, so a stray file is checked too).</summary>
    public static List<string> Names(string dir, IReadOnlyList<string> asked, string buildListName)
    {
        if (asked.Count > 0) return [.. asked];
        var names = LevelFile.LoadBuildList(Path.Combine(dir, "build.json"), buildListName);
        foreach (var file in System.IO.Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            if (name != "build" && !names.Contains(name)) names.Add(name);
        }
        return names;
    }

    /// <summary>How the build list is named in messages: as the game knows its own, by its real path when --levels named the folder.</summary>
    public static string BuildListName(RunnerOptions options)
        => LevelFile.BuildListName(options.LevelsDir);

    /// <summary>The folder and the levels a command works on; a build list that cannot be read is reported on standard error.</summary>
    static bool TryLevels(SubcommandContext ctx, out string dir, out List<string> names)
    {
        dir = Directory(ctx.Options);
        try { names = Names(dir, ctx.Arguments, BuildListName(ctx.Options)); }
        catch (LevelFileException e)
        {
            ctx.Error.WriteLine(e.Message);
            names = [];
            return false;
        }
        return true;
    }

    public static int ValidateCommand(SubcommandContext ctx)
    {
        if (!TryLevels(ctx, out string dir, out var names)) return 1;
        var results = RunAll(names, name => Validate(dir, name));
        int problems = 0;
        foreach (var lines in results)
            foreach (var line in lines)
            {
                ctx.Out.WriteLine(line);
                problems++;
            }
        ctx.Error.WriteLine($"validate: {names.Count} level{(names.Count == 1 ? "" : "s")}, {problems} problem{(problems == 1 ? "" : "s")}");
        return problems == 0 ? 0 : 1;
    }

    public static int SolveCommand(SubcommandContext ctx)
    {
        if (!TryLevels(ctx, out string dir, out var names)) return 1;
        var results = RunAll(names, name => Solve(dir, name));
        foreach (var r in results) ctx.Out.WriteLine(r.ToString());
        int lost = results.Count(r => !r.Won);
        ctx.Error.WriteLine($"solve: {results.Count - lost} of {results.Count} won");
        return lost == 0 ? 0 : 1;
    }

    /// <summary>Runs the work of every level on its own thread (a few at a time), results in the order asked.</summary>
    static List<T> RunAll<T>(List<string> names, Func<string, T> work)
    {
        var results = new T[names.Count];
        int next = -1;
        int threads = Math.Clamp(Environment.ProcessorCount - 1, 1, 12);
        var workers = Enumerable.Range(0, Math.Min(threads, names.Count)).Select(_ => new Thread(() =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < names.Count) results[i] = work(names[i]);
        }, 64 * 1024 * 1024)).ToList();
        foreach (var w in workers) w.Start();
        foreach (var w in workers) w.Join();
        return [.. results];
    }

    static Engine OpenEngine(string dir)
    {
        var engine = new Engine(new EngineOptions { Fps = 60, Seed = 1, LogOutput = null, LevelsDirectory = dir }, new HeadlessBackend(), Trace.Off());
        GameScenes.Register(engine);
        return engine;
    }

    // Validate --------------------------------------------------------------------------------

    /// <summary>Every problem of one level, one line each, "file: key: what is wrong".</summary>
    public static List<string> Validate(string dir, string name)
    {
        string file = $"levels/{name}.json";
        var problems = new List<string>();
        void Problem(string key, string text) => problems.Add($"{file}: {(key.Length > 0 ? key + ": " : "")}{text}");

        LevelFile level;
        try { level = LevelFile.Load(Path.Combine(dir, name + ".json"), file); }
        catch (LevelFileException e)
        {
            problems.Add(e.Message);
            return problems;
        }

        CheckCounts(level, Problem);
        if (level.Hostage is { Pose: not null } && PlayerObject.PoseFor(name) is { } row)
            Problem("hostage.pose", $"the level's name gives the hostage \"{row.Trigger}\"; the file's pose would be ignored");

        try
        {
            using var engine = OpenEngine(dir);
            engine.Start(name);
            engine.RunFrames(2);
            if (engine.ActiveScene.name != name)
            {
                Problem("", $"did not load ({LevelScene.LastLoadError ?? "no reason given"})");
                return problems;
            }
            CheckScene(level, Problem);
        }
        catch (Exception e)
        {
            Problem("", $"building the level failed: {e.GetType().Name}: {e.Message}");
        }
        return problems;
    }

    static int ParameterInt(LevelFile level, string field, int fallback)
        => level.Parameters.LastOrDefault(p => p.Field.Name == field).Value is int v ? v : fallback;

    static void CheckCounts(LevelFile level, Action<string, string> problem)
    {
        var breakables = level.Props.Select((p, i) => (p, i)).Where(x => LevelScene.ScriptOf(x.p.Kind) == typeof(BreakableDesctruction)).ToList();
        int targets = ParameterInt(level, nameof(LevelPrefsManager.ThisMaxTargets), new LevelPrefsManager().ThisMaxTargets);
        int selfBreaking = breakables.Count(x => x.p.Fields.LastOrDefault(f => f.Field == nameof(BreakableDesctruction.AutoDestroy)).Value is true);
        if (targets > breakables.Count)
            problem(nameof(LevelPrefsManager.ThisMaxTargets), $"is {targets} but the level holds {breakables.Count} breakable prop{(breakables.Count == 1 ? "" : "s")}: it cannot be won");
        else if (targets < breakables.Count)
            problem(nameof(LevelPrefsManager.ThisMaxTargets), $"is {targets} but {breakables.Count} props break: the level is won with props still standing");
        if (targets - selfBreaking <= 0)
            problem(nameof(LevelPrefsManager.ThisMaxTargets), "the level is won without the player breaking anything");
        int n = 0;
        foreach (var (p, i) in breakables)
        {
            n++;
            if (p.Name != $"Target{n}") problem($"props[{i}].name", $"'{p.Name}' should be 'Target{n}': targets are Target1 ... TargetN in file order");
        }
        if (level.Hostage is { } h && h.Name != "Hostage") problem("hostage.name", $"'{h.Name}' should be 'Hostage'");
        int arrows = ParameterInt(level, nameof(LevelPrefsManager.ThisMaxArrow), new LevelPrefsManager().ThisMaxArrow) + 5;
        if (arrows < targets - selfBreaking)
            problem(nameof(LevelPrefsManager.ThisMaxArrow), $"gives {arrows} arrows (with the 5 at start) for {targets - selfBreaking} targets");
    }

    static void CheckScene(LevelFile level, Action<string, string> problem)
    {
        var player = FPSPlayer.FromMainCamera();
        var look = player.mouseLook!;
        var cam = player.mainCamTransform!;
        var bow = player.bowWeapon!;

        // Every collider that counts as the hostage lies under a hostage.
        foreach (var go in Engine.Current.AllObjects())
            if (go.CompareTag(GameTags.PlayerObject) && go.GetComponent<Collider>() is not null && go.GetComponentInParent<PlayerObject>() is null)
                problem(go.transform.Path, "carries the tag \"PlayerObject\" but is not part of a hostage");

        CheckSpotClear(level, cam, problem);

        for (int i = 0; i < level.Props.Count; i++)
        {
            var prop = level.Props[i];
            if (LevelScene.ScriptOf(prop.Kind) != typeof(BreakableDesctruction)) continue;
            var target = GameObject.Find(prop.Name);
            if (target is null) continue;
            var points = PathPoints(target);
            int blocked = 0;
            string? blocker = null;
            foreach (var point in points)
            {
                var aim = ShotSolver.Solve(look, cam, bow, point, bow.maxHoldTime);
                if (!aim.Reachable)
                {
                    problem($"props[{i}]", $"{prop.Name} at {Show(point)} is beyond the arrow's reach");
                    break;
                }
                float yaw = Mathf.DeltaAngle(0f, aim.Yaw);
                if (yaw < Math.Min(look.minimumX, look.maximumX) - 0.01f || yaw > Math.Max(look.minimumX, look.maximumX) + 0.01f
                    || aim.Pitch < Math.Min(look.minimumY, look.maximumY) - 0.01f || aim.Pitch > Math.Max(look.minimumY, look.maximumY) + 0.01f)
                {
                    problem($"props[{i}]", $"{prop.Name} needs a turn of {yaw:0.#}° and a tilt of {aim.Pitch:0.#}°, outside the look limits ({look.minimumX:0.#}…{look.maximumX:0.#}, {look.minimumY:0.#}…{look.maximumY:0.#})");
                    break;
                }
                if (FirstInTheWay(look, cam, bow, aim, point, target) is { } hit)
                {
                    blocked++;
                    blocker ??= hit;
                }
            }
            // A mover may pass behind cover for part of its path; it must come clear somewhere.
            if (blocked == points.Count && !prop.Screened)
                problem($"props[{i}]", $"{blocker} stands between the player and {prop.Name}");
        }
    }

    /// <summary>Where a target can be shot: where it stands, and for a mover both ends of its path and the middle.</summary>
    static List<Vector3> PathPoints(GameObject target)
    {
        var centre = AimPoint(target);
        if (target.GetComponent<PingPongDistance>() is not { enabled: true } mover || mover.MoveDirection == Vector3.Zero) return [centre];
        var along = target.transform.TransformDirection(Vector3.Normalize(mover.MoveDirection));
        float left = mover.MoveMaxDistance - mover.distanceCovered;
        // The running leg heads along MoveDirection; the far end is the rest of this leg away, the near one a whole leg back.
        var farEnd = centre + along * left;
        var nearEnd = farEnd - along * mover.MoveMaxDistance;
        return [farEnd, (farEnd + nearEnd) * 0.5f, nearEnd];
    }

    /// <summary>The first solid thing along the arrow's arc before the target, by name; null when the way is clear.</summary>
    static string? FirstInTheWay(MouseLook look, Transform cam, BowWeapon bow, ShotSolver.Aim aim, Vector3 point, GameObject target)
    {
        var (start, velocity) = ShotSolver.Launch(look, cam, bow, aim, bow.maxHoldTime);
        var g = Physics.gravity;
        var at = start;
        float total = Vector3.Distance(start, point);
        for (int step = 0; step < 2000; step++)
        {
            var next = at + velocity * 0.01f + g * 0.00005f;
            velocity += g * 0.01f;
            var d = next - at;
            float len = d.Length();
            if (Vector3.Distance(next, point) < 0.25f || Vector3.Distance(start, next) > total + 0.5f) return null;
            if (Physics.Raycast(at, d / len, out var hit, len, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
            {
                var t = hit.collider.transform;
                if (t.IsChildOf(target.transform)) return null;
                return PathName(t);
            }
            at = next;
        }
        return null;
    }

    static string PathName(Transform t)
    {
        // A scenery piece is known by its own name, not the part of it that was hit.
        while (t.parent is { } p && p.name != "Scenery" && p.parent is not null) t = p;
        if (t.GetComponentInParent<PlayerObject>() is not null) return "the hostage";
        return $"'{t.name}'";
    }

    /// <summary>Nothing solid where the archer stands or right in front of the bow.</summary>
    static void CheckSpotClear(LevelFile level, Transform cam, Action<string, string> problem)
    {
        var eye = cam.position;
        for (int i = 0; i < level.Scenery.Count; i++)
        {
            var s = level.Scenery[i];
            if (LevelScenery.Hollow.Contains(s.Kind)) continue;
            var flat = new Vector2(s.Position.X - eye.X, s.Position.Z - eye.Z);
            if (flat.Length() < 1.2f) problem($"scenery[{i}]", $"'{s.Name}' stands on the player's spot");
        }
        foreach (float yaw in new[] { -20f, 0f, 20f })
            foreach (float pitch in new[] { -10f, 0f, 10f })
            {
                var dir = Vector3.Transform(Vector3.UnitZ, Quat.Euler(-pitch, yaw, 0f));
                if (Physics.Raycast(eye, dir, out var hit, 1.5f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
                    && hit.collider.GetComponentInParent<FPSPlayer>() is null && hit.collider.gameObject.name != "Player")
                {
                    problem("", $"{PathName(hit.collider.transform)} is within {hit.distance:0.0} m of the player's eye");
                    return;
                }
            }
    }

    static string Show(Vector3 v) => $"({v.X:0.#}, {v.Y:0.#}, {v.Z:0.#})";

    // Solve -------------------------------------------------------------------------------------

    public readonly record struct SolveResult(string Name, bool Won, int Used, int Given, bool HostageHit, double PlaySeconds, double WallSeconds, string? Why)
    {
        public override string ToString()
            => $"{Name}: {(Won ? "won" : "lost")}, arrows {Used} of {Given}, hostage {(HostageHit ? "hit" : "safe")}, {PlaySeconds:0.0} s of play, {WallSeconds:0.00} s{(Why is null ? "" : $" ({Why})")}";
    }

    /// <summary>
    /// Plays one level from its scene start: draws fully, aims at the first standing target (leading
    /// one that moves), lets go, waits for the shot to end, and goes on until the level is won or lost.
    /// </summary>
    public static SolveResult Solve(string dir, string name)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            using var engine = OpenEngine(dir);
            engine.Start(name);
            engine.RunFrames(2);
            if (engine.ActiveScene.name != name)
                return new(name, false, 0, 0, false, 0, clock.Elapsed.TotalSeconds, LevelScene.LastLoadError ?? "did not load");
            var player = FPSPlayer.FromMainCamera();
            var bow = player.bowWeapon!;
            int given = bow.ammo;
            string? why = null;
            var misses = new Dictionary<GameObject, int>();
            int shots = 0;
            while (true)
            {
                if (Won()) break;
                if (player.isGirlDead) { why = "the hostage was hit"; break; }
                if (bow.ammo <= 0) { why = "out of arrows"; break; }
                if (Time.unscaledTimeAsDouble > SolveTimeLimit) { why = "took too long"; break; }
                var target = NextTarget(misses);
                if (target is null)
                {
                    // Nothing left standing: the level check runs when a shot's action camera ends,
                    // so a level with nothing to break is won by any arrow.
                    if (shots == 0)
                    {
                        ShootAhead(engine, player);
                        shots++;
                    }
                    engine.RunSeconds(3);
                    if (!Won()) why = "every target broke but the level was not won";
                    break;
                }
                int before = player.targets;
                Shoot(engine, player, target);
                shots++;
                if (player.targets == before) misses[target] = misses.GetValueOrDefault(target) + 1;
            }
            bool won = Won();
            return new(name, won, shots, given, player.isGirlDead, Time.unscaledTimeAsDouble, clock.Elapsed.TotalSeconds, won ? null : why);

            bool Won() => !player.isGirlDead && player.targets <= 0 && LevelCompletionGUIManager.Instance is { } done && done.gameObject.activeSelf;
        }
        catch (Exception e)
        {
            return new(name, false, 0, 0, false, 0, clock.Elapsed.TotalSeconds, $"{e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>The first standing target in file order, passing over one that keeps being missed.</summary>
    static GameObject? NextTarget(Dictionary<GameObject, int> misses)
    {
        var standing = new List<GameObject>();
        foreach (var go in Engine.Current.AllObjects())
            if (go.activeInHierarchy && go.GetComponent<BreakableDesctruction>() is not null && go.GetComponent<Collider>() is { enabled: true }) standing.Add(go);
        if (standing.Count == 0) return null;
        return standing.OrderBy(t => misses.GetValueOrDefault(t)).ThenBy(t => TargetNumber(t.name)).ThenBy(t => t.name, StringComparer.Ordinal).First();
    }

    static int TargetNumber(string name) => name.StartsWith("Target", StringComparison.Ordinal) && int.TryParse(name.AsSpan(6), out int n) ? n : int.MaxValue;

    static void ShootAhead(Engine engine, FPSPlayer player)
    {
        player.mouseLook!.LookAt(0f, 0f);
        Release(engine, player, null);
    }

    static void Shoot(Engine engine, FPSPlayer player, GameObject target)
    {
        // Aim roughly first, so the draw happens facing the target; the lead is taken at the release.
        PlayerScriptCommands.Aim(target.name, null);
        Release(engine, player, target);
    }

    static void Release(Engine engine, FPSPlayer player, GameObject? target)
    {
        var bow = player.bowWeapon!;
        var look = player.mouseLook!;
        Input.SetVirtualButton(InputMapper.Fire, true);
        double start = Time.unscaledTimeAsDouble;
        while (Time.unscaledTimeAsDouble - start < bow.maxHoldTime + 0.05) engine.RunFrames(1);
        if (target is not null)
        {
            // A careful archer holds the draw until a mover comes clear of cover.
            double held = Time.unscaledTimeAsDouble;
            while (!AimWithLead(look, player.mainCamTransform!, bow, target) && Time.unscaledTimeAsDouble - held < 6) engine.RunFrames(1);
        }
        Input.SetVirtualButton(InputMapper.Fire, false);
        engine.RunFrames(3);

        // The shot is over when bullet time and the action camera have ended (or a screen opened).
        var mover = player.GetComponent<CinemaCameraMover>()!;
        double shot = Time.unscaledTimeAsDouble;
        while (Time.unscaledTimeAsDouble - shot < 15)
        {
            engine.RunFrames(5);
            bool calm = !player.bulletTimeActive && mover.cinemaCamObj is { activeSelf: false } && Time.timeScale is 1f or 0f;
            if (calm && Time.unscaledTimeAsDouble - shot > 0.5) break;
        }
        if (Environment.GetEnvironmentVariable("SOLVE_DEBUG") is not null && bow.currentArrow?.GetComponent<ArrowObject>() is { } arrow)
            Console.Error.WriteLine($"{target?.name} at {target?.transform.position}: arrow at {arrow.transform.position} hit {arrow.hitCol?.transform.Path}");
        // Room for the hold of a breaking prop and for the level-complete screen's 2 s.
        double settle = Time.unscaledTimeAsDouble;
        while (Time.unscaledTimeAsDouble - settle < 2.6)
        {
            engine.RunFrames(5);
            if (LevelCompletionGUIManager.Instance is { } done && done.gameObject.activeSelf) break;
            if (player.targets > 0 && Time.unscaledTimeAsDouble - settle > 0.4 && Time.timeScale == 1f) break;
        }
    }

    /// <summary>Aims where the target will be when the arrow gets there; false while cover stands in the way.</summary>
    static bool AimWithLead(MouseLook look, Transform cam, BowWeapon bow, GameObject target)
    {
        var centre = AimPoint(target);
        var point = centre;
        ShotSolver.Aim aim = default;
        for (int i = 0; i < 4; i++)
        {
            aim = ShotSolver.Solve(look, cam, bow, point, bow.maxHoldTime);
            var (start, velocity) = ShotSolver.Launch(look, cam, bow, aim, bow.maxHoldTime);
            float horizontal = new Vector2(point.X - start.X, point.Z - start.Z).Length();
            float flat = new Vector2(velocity.X, velocity.Z).Length();
            float flight = flat > 1e-3f ? horizontal / flat : 0f;
            point = Predict(target, centre, flight + 2f / 60f);
        }
        float minX = Math.Min(look.minimumX, look.maximumX), maxX = Math.Max(look.minimumX, look.maximumX);
        float minY = Math.Min(look.minimumY, look.maximumY), maxY = Math.Max(look.minimumY, look.maximumY);
        look.LookAt(Math.Clamp(Mathf.DeltaAngle(0f, aim.Yaw), minX, maxX), Math.Clamp(aim.Pitch, minY, maxY));
        return target.GetComponent<PingPongDistance>() is not { enabled: true } || FirstInTheWay(look, cam, bow, aim, point, target) is null;
    }

    /// <summary>The middle of what breaks the prop (its trigger), else of its meshes: a balloon is hit in the balloon, not the string.</summary>
    static Vector3 AimPoint(GameObject target)
    {
        foreach (var box in target.GetComponents<BoxCollider>())
            if (box.isTrigger && box.enabled) return box.transform.TransformPoint(box.center);
        return ShotSolver.BoundsCentre(target);
    }

    /// <summary>Where a back-and-forth mover's centre will be after <paramref name="seconds"/> of game time.</summary>
    public static Vector3 Predict(GameObject target, Vector3 centre, float seconds)
    {
        if (target.GetComponent<PingPongDistance>() is not { enabled: true } mover || mover.MoveDirection == Vector3.Zero || mover.MoveMaxDistance <= 0f) return centre;
        var dir = target.transform.TransformDirection(Vector3.Normalize(mover.MoveDirection));
        float travel = mover.MoveDirection.Length() * mover.MoveSpeed * seconds;
        float left = Math.Max(0f, mover.MoveMaxDistance - mover.distanceCovered);
        var at = centre;
        if (travel <= left) return at + dir * travel;
        at += dir * left;
        travel -= left;
        float leg = mover.MoveMaxDistance;
        int legs = (int)(travel / leg);
        travel -= legs * leg;
        // Whole legs cancel in pairs; an odd one leaves the mover at the other end, heading back.
        if (legs % 2 == 1)
        {
            at -= dir * leg;
            return at + dir * travel;
        }
        return at - dir * travel;
    }
}

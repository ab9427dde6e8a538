using System.Numerics;

namespace Velmora.Platform;

/// <summary>
/// Keyframed motion of named parts below an animated object: local rotations (Euler degrees, Z
/// then X then Y like everything else) and local positions. Keys are interpolated with
/// Catmull-Rom splines, so a dance of a few keys moves smoothly through them. A looping clip
/// wraps; a holding clip stops on its last key (a pose is a holding clip of one key).
/// </summary>
public sealed class AnimationClip
{
    private readonly Dictionary<string, Track> _tracks = new(StringComparer.Ordinal);

    public AnimationClip(string name, float length, bool loop = true)
    {
        if (!(length >= 0f)) throw new ArgumentOutOfRangeException(nameof(length), length, "a clip's length cannot be negative");
        this.name = name;
        this.length = length;
        this.loop = loop;
    }

    public string name { get; }

    /// <summary>Seconds at speed 1.</summary>
    public float length { get; }

    public bool loop { get; }

    public IEnumerable<string> Parts => _tracks.Keys;

    /// <summary>Adds rotation keys (time in seconds, local Euler angles in degrees) for a part.</summary>
    public AnimationClip Rotate(string part, params (float Time, Vector3 Euler)[] keys)
    {
        GetTrack(part).Rotation = MakeKeys(part, keys);
        return this;
    }

    /// <summary>Adds position keys (time in seconds, local position) for a part.</summary>
    public AnimationClip Move(string part, params (float Time, Vector3 Position)[] keys)
    {
        GetTrack(part).Position = MakeKeys(part, keys);
        return this;
    }

    /// <summary>The clip's own time for a playing time: wrapped when looping, held at the end otherwise.</summary>
    public float LocalTime(float time)
    {
        if (length <= 0f) return 0f;
        if (loop) return time - MathF.Floor(time / length) * length;
        return Math.Clamp(time, 0f, length);
    }

    /// <summary>The part's local position and rotation at a playing time; null where the clip has no keys for it.</summary>
    public (Vector3? Position, Quaternion? Rotation) Sample(string part, float time)
    {
        if (!_tracks.TryGetValue(part, out var track)) return (null, null);
        float t = LocalTime(time);
        Vector3? position = track.Position is { } p ? Interpolate(p, t) : null;
        Quaternion? rotation = track.Rotation is { } r ? Quat.Euler(Interpolate(r, t)) : null;
        return (position, rotation);
    }

    private Track GetTrack(string part)
    {
        if (!_tracks.TryGetValue(part, out var track)) _tracks[part] = track = new Track();
        return track;
    }

    private Key[] MakeKeys(string part, (float Time, Vector3 Value)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException($"no keys for part '{part}'", nameof(keys));
        var sorted = keys.Select(k => new Key(k.Time, k.Value)).OrderBy(k => k.Time).ToArray();
        if (sorted[0].Time < 0f || sorted[^1].Time > length + 1e-4f)
            throw new ArgumentException($"keys of part '{part}' lie outside the clip (0 … {length} s)", nameof(keys));
        return sorted;
    }

    public override string ToString() => name;

    private Vector3 Interpolate(Key[] keys, float t)
    {
        int n = keys.Length;
        if (n == 1) return keys[0].Value;
        // A looping clip's last segment runs from the last key back to the first at the loop point.
        if (loop)
        {
            float tt = t < keys[0].Time ? t + length : t;
            int i = n - 1;
            for (int j = 0; j < n - 1; j++)
                if (tt < keys[j + 1].Time) { i = j; break; }
            int next = (i + 1) % n;
            float t0 = keys[i].Time;
            float t1 = i + 1 < n ? keys[i + 1].Time : keys[0].Time + length;
            float u = t1 > t0 ? Math.Clamp((tt - t0) / (t1 - t0), 0f, 1f) : 0f;
            return CatmullRom(keys[(i - 1 + n) % n].Value, keys[i].Value, keys[next].Value, keys[(next + 1) % n].Value, u);
        }
        if (t <= keys[0].Time) return keys[0].Value;
        if (t >= keys[^1].Time) return keys[^1].Value;
        int k = 1;
        while (keys[k].Time < t) k++;
        var a = keys[k - 1];
        var b = keys[k];
        float s = b.Time > a.Time ? (t - a.Time) / (b.Time - a.Time) : 1f;
        var before = k >= 2 ? keys[k - 2].Value : a.Value;
        var after = k + 1 < n ? keys[k + 1].Value : b.Value;
        return CatmullRom(before, a.Value, b.Value, after, s);
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    private sealed class Track
    {
        public Key[]? Position;
        public Key[]? Rotation;
    }

    private readonly record struct Key(float Time, Vector3 Value);
}

/// <summary>
/// The states an animator can be in: a default state it starts in, and one state per trigger
/// name (setting the trigger moves the animator into that state from wherever it is).
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, (AnimationClip Clip, float Speed)> _states = new(StringComparer.Ordinal);

    public AnimatorController(string defaultState, AnimationClip defaultClip)
    {
        this.defaultState = defaultState;
        AddState(defaultState, defaultClip);
    }

    public string defaultState { get; }

    /// <summary>Length of the cross-fade into a new state, in seconds of animation time.</summary>
    public float transitionDuration { get; set; } = 0.2f;

    public IEnumerable<string> StateNames => _states.Keys;

    /// <summary>Adds a state entered by the trigger of the same name; <paramref name="speed"/> multiplies the animator's speed in it.</summary>
    public AnimatorController AddState(string name, AnimationClip clip, float speed = 1f)
    {
        _states[name] = (clip, speed);
        return this;
    }

    public bool HasState(string name) => _states.ContainsKey(name);

    internal (AnimationClip Clip, float Speed) State(string name) => _states[name];

    internal IEnumerable<AnimationClip> Clips => _states.Values.Select(s => s.Clip);

    public override string ToString() => $"{defaultState} (+{_states.Count - 1} states)";
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the parts below its object. It advances in game
/// time × <see cref="speed"/>, so slow motion slows the dance and time scale 0 freezes it; switched
/// off it stops writing, and the body holds the pose it had. Parts a clip does not animate go back
/// to the pose they had when the animator first saw them.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class Animator : Behaviour
{
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private AnimatorController? _controller;
    private Binding[] _bindings = [];
    private bool _bound;
    private string? _from;
    private float _fromTime;
    private float _fade = 1f;

    public AnimatorController? controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _bindings = [];
            _bound = false;
            _triggers.Clear();
            currentState = value?.defaultState;
            stateTime = 0f;
            _from = null;
            _fade = 1f;
        }
    }

    /// <summary>Playback speed; 0 holds the current frame.</summary>
    public float speed { get; set; } = 1f;

    public string? currentState { get; private set; }

    /// <summary>Seconds of animation time spent in the current state.</summary>
    public float stateTime { get; private set; }

    public bool IsInTransition => _from is not null;

    public void SetTrigger(string name) => _triggers.Add(name);

    public void ResetTrigger(string name) => _triggers.Remove(name);

    public bool GetTrigger(string name) => _triggers.Contains(name);

    protected override void LateUpdate() => Evaluate(Time.deltaTime);

    /// <summary>Advances by <paramref name="deltaTime"/> seconds of game time and writes the pose.</summary>
    internal void Evaluate(float deltaTime)
    {
        var ctrl = _controller;
        if (ctrl is null || currentState is null) return;
        if (!_bound) Bind(ctrl);
        ConsumeTriggers(ctrl);

        float step = deltaTime * speed;
        var (clip, stateSpeed) = ctrl.State(currentState);
        stateTime += step * stateSpeed;
        if (_from is not null)
        {
            var (fromClip, fromSpeed) = ctrl.State(_from);
            _fromTime += step * fromSpeed;
            _fade = ctrl.transitionDuration > 0f ? _fade + MathF.Abs(step) / ctrl.transitionDuration : 1f;
            if (_fade >= 1f)
            {
                _fade = 1f;
                _from = null;
            }
            else
            {
                float w = _fade * _fade * (3f - 2f * _fade);
                foreach (var b in _bindings)
                {
                    var (p0, r0) = Pose(fromClip, _fromTime, b);
                    var (p1, r1) = Pose(clip, stateTime, b);
                    b.Part.SetLocalPositionAndRotation(Vector3.Lerp(p0, p1, w), Quaternion.Slerp(r0, r1, w));
                }
                return;
            }
        }
        foreach (var b in _bindings)
        {
            var (p, r) = Pose(clip, stateTime, b);
            b.Part.SetLocalPositionAndRotation(p, r);
        }
    }

    private void ConsumeTriggers(AnimatorController ctrl)
    {
        if (_triggers.Count == 0) return;
        foreach (string trigger in _triggers)
        {
            if (ctrl.HasState(trigger))
            {
                // Start the fade from where the body is now: the old state keeps playing under it.
                _from = currentState;
                _fromTime = stateTime;
                _fade = 0f;
                currentState = trigger;
                stateTime = 0f;
                _triggers.Remove(trigger);
                return;
            }
            if (_warned.Add(trigger))
                gameObject.Engine.Log.Warning($"Animator on '{transform.Path}' has no state for the trigger \"{trigger}\".");
        }
    }

    private static (Vector3 Position, Quaternion Rotation) Pose(AnimationClip clip, float time, Binding b)
    {
        var (p, r) = clip.Sample(b.Name, time);
        return (p ?? b.RestPosition, r ?? b.RestRotation);
    }

    private void Bind(AnimatorController ctrl)
    {
        var list = new List<Binding>();
        foreach (string part in ctrl.Clips.SelectMany(c => c.Parts).Distinct(StringComparer.Ordinal))
        {
            var t = FindPart(part);
            if (t is null)
            {
                if (_warned.Add("part:" + part))
                    gameObject.Engine.Log.Warning($"Animator on '{transform.Path}' finds no part named '{part}'.");
                continue;
            }
            list.Add(new Binding(part, t, t.localPosition, t.localRotation));
        }
        _bindings = list.ToArray();
        _bound = true;
    }

    /// <summary>A slash path below the animator, or the first descendant with that name.</summary>
    private Transform? FindPart(string part)
    {
        if (part.Contains('/')) return transform.Find(part);
        return Search(transform, part);

        static Transform? Search(Transform t, string name)
        {
            for (int i = 0; i < t.childCount; i++)
            {
                var c = t.GetChild(i);
                if (c.gameObject.name == name) return c;
                if (Search(c, name) is { } found) return found;
            }
            return null;
        }
    }

    private sealed record Binding(string Name, Transform Part, Vector3 RestPosition, Quaternion RestRotation);
}

/*
 * Plays every hostage state on the built body and checks that the body moves, keeps finite
 * positions, stays above the floor and logs no warning. States feeds the state names to the test,
 * which builds a new scene for each, lets the state settle, and then compares each frame of one
 * clip length with a first snapshot.
 */
using System.Numerics;
using Velmora.Content.Hostage;
using Velmora.Platform;

namespace Velmora.Tests.Animation;

public class HostageAnimationTests
{
    /// <summary>
    /// The default state is added by itself because it is entered without a trigger, which is also
    /// why the test sets none for it.
    /// </summary>
    public static TheoryData<string> States()
    {
        var data = new TheoryData<string> { HostageClips.DefaultState };
        foreach (string t in HostageClips.Triggers) data.Add(t);
        return data;
    }

    [Theory, MemberData(nameof(States))]
    public void Each_clip_moves_the_body_and_keeps_it_above_the_floor(string state)
    {
        Dictionary<string, GameObject>? parts = null;
        Animator? animator = null;
        using var host = new TestHost(trace: false).Scene("A", ctx =>
        {
            var root = ctx.Create("Hostage");
            parts = HostageBody.Build(root);
            animator = root.AddComponent<Animator>();
            animator.controller = HostageClips.Controller();
        }).Start();
        if (state != HostageClips.DefaultState) animator!.SetTrigger(state);
        // Half a second at 60 frames per second lets the state blend in, so the fade from the
        // default pose does not count as movement of the clip.
        host.Frames(30);
        Assert.Equal(state, animator!.currentState);

        var clip = HostageClips.Clips[state];
        var first = Snapshot(parts!);
        float lowest = float.MaxValue;
        bool moved = false;
        // One clip length in frames, so 2.5 s gives 150. A clip of length 0 still gets one frame;
        // with none, lowest would stay at float.MaxValue.
        int frames = Math.Max(1, (int)(clip.length * 60));
        for (int i = 0; i < frames; i++)
        {
            host.Frames(1);
            foreach (var p in parts!.Values)
            {
                Assert.True(float.IsFinite(p.transform.position.Y));
                lowest = MathF.Min(lowest, p.transform.position.Y);
            }
            // Snapshots pair up by index, which holds because the dictionary is not changed
            // between them. One part 5 mm from its first place in any frame is enough.
            moved |= Snapshot(parts).Zip(first).Any(p => Vector3.Distance(p.First, p.Second) > 0.005f);
        }
        // Part pivots, not skin: a lying body's pivots sit just above the floor.
        string low = parts!.OrderBy(p => p.Value.transform.position.Y).First().Key;
        Assert.True(lowest > -0.08f, $"{state} sinks {lowest:0.00} m into the floor ({low})");
        Assert.True(moved, $"{state} holds perfectly still; poses should breathe");
        Assert.DoesNotContain(host.Engine.Log.Recent, l => l.Level == LogLevel.Warning);
    }

    static Vector3[] Snapshot(Dictionary<string, GameObject> parts) => parts.Values.Select(p => p.transform.position).ToArray();
}

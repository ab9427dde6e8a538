/*
 * Checks the hostage's body as a built object: how few meshes and materials it draws with, whether
 * the animation clips cover the pose table, and whether it falls believably once physics takes
 * over. The ragdoll test gets a body on a floor from Standing, lets a pose play, then disables the
 * animator and frees the rigid bodies, in that order. It then measures joint gaps, heights and
 * bend angles, using Pitch to read the angles with a sign.
 */
using System.Numerics;
using Velmora.Content.Hostage;
using Velmora.Platform;
using static Velmora.Content.Hostage.HostageFigure;

namespace Velmora.Tests.Targets;

public class HostageBodyTests
{
    /// <summary>
    /// Turns the X Euler angle into a signed one, so that a small backward bend does not read as a
    /// huge forward one: 350 becomes 350 - 360 = -10, while 140 stays 140.
    /// </summary>
    static float Pitch(Quaternion q)
    {
        float x = Quat.ToEuler(q).X;
        return x > 180 ? x - 360 : x;
    }

    /// <summary>
    /// The scene callback fills the captured variables, and it has to have run by the time Start
    /// returns, or the null-forgiving returns would hand out nulls. The caller owns the host and
    /// must dispose it.
    /// </summary>
    static (TestHost Host, Dictionary<string, GameObject> Parts, Animator Animator) Standing()
    {
        Dictionary<string, GameObject>? parts = null;
        Animator? animator = null;
        var host = new TestHost(trace: false).Scene("Body", ctx =>
        {
            var floor = ctx.Create("Floor");
            // A box 1 high centred at y -0.5 has its top at y 0, so the heights checked after the
            // fall are heights above the floor.
            floor.transform.position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().size = new Vector3(20, 1, 20);
            var root = ctx.Create("Hostage");
            parts = HostageBody.Build(root);
            animator = root.AddComponent<Animator>();
            animator.controller = HostageClips.Controller();
        }).Start();
        return (host, parts!, animator!);
    }

    /// <summary>
    /// The renderer draws copies of one mesh in one material together: a figure built from a few
    /// shared shapes and materials costs a dozen draws, not one per piece, and a second figure none more.
    /// </summary>
    [Fact]
    public void The_figure_is_dressed_in_a_few_shared_meshes_and_materials()
    {
        GameObject? first = null, second = null;
        using var host = new TestHost(trace: false).Scene("Two", ctx =>
        {
            first = ctx.Create("First");
            HostageFactory.Build(first);
            second = ctx.Create("Second");
            HostageFactory.Build(second);
        }).Start();
        static List<MeshRenderer> Pieces(GameObject h) => h.GetComponentsInChildren<MeshRenderer>(true).ToList();
        var a = Pieces(first!);
        var b = Pieces(second!);

        Assert.True(a.Count >= 27, $"{a.Count} pieces");
        Assert.All(Parts, p => Assert.Contains(a, r => r.transform.parent!.name == p.Name));
        // A mesh and material pair is what lets pieces be drawn together, so the number of
        // distinct pairs, and not of pieces, is held to 12. Shadow casters are counted apart, with
        // a limit of 10.
        var pairs = a.Select(r => (r.GetComponent<MeshFilter>()!.sharedMesh, r.sharedMaterial)).Distinct().ToList();
        Assert.InRange(pairs.Count, 1, 12);
        Assert.InRange(a.Where(r => r.castShadows).Select(r => (r.GetComponent<MeshFilter>()!.sharedMesh, r.sharedMaterial)).Distinct().Count(), 1, 10);
        // The second figure must give the same pairs in the same order. A mesh or material made
        // anew for each figure would break this equality.
        Assert.Equal(pairs, b.Select(r => (r.GetComponent<MeshFilter>()!.sharedMesh, r.sharedMaterial)).Distinct().ToList());
    }

    [Fact]
    public void Every_trigger_of_the_pose_table_has_a_clip_that_moves_every_part_it_names()
    {
        var ctrl = HostageClips.Controller();
        foreach (var row in PlayerObject.Poses) Assert.True(ctrl.HasState(row.Trigger), row.Trigger);
        Assert.Equal(21, HostageClips.Triggers.Length);
        // Sorting both sides makes the order irrelevant, but a trigger missing from either side,
        // or listed twice in Triggers, fails. A new pose therefore needs its clip, and the 21
        // above has to follow.
        Assert.Equal(HostageClips.Triggers.Order(), PlayerObject.Poses.Select(p => p.Trigger).Distinct().Order());
        foreach (var clip in HostageClips.Clips.Values)
        {
            Assert.True(clip.loop, clip.name);
            Assert.Equal(Parts.Select(p => p.Name).Order(), clip.Parts.Order());
        }
    }

    [Theory]
    [InlineData("StandingIdle")]
    [InlineData("CanCan")]
    [InlineData("SittingPose2")]
    [InlineData("LyingPose1")]
    public void Released_from_a_pose_the_body_falls_in_one_piece_and_bends_like_a_body(string state)
    {
        var (host, parts, animator) = Standing();
        using var _ = host;
        // The default state plays without a trigger, so only the other poses are asked for. The
        // second that follows lets the body settle into the pose.
        if (state != HostageClips.DefaultState) animator.SetTrigger(state);
        host.Seconds(1.0);
        // The animator goes off before the bodies are freed, since otherwise it could go on
        // writing the pose over what physics does.
        animator.enabled = false;
        foreach (var go in parts.Values) go.GetComponent<Rigidbody>()!.isKinematic = false;
        // A push in the back, as from an arrow.
        parts[Chest].GetComponent<Rigidbody>()!.AddForce(new Vector3(0, 0, 8f), ForceMode.Impulse);
        host.Seconds(4.0);

        // Each part still sits at its joint on its parent.
        foreach (var part in Parts.Where(p => p.Parent is not null))
        {
            var own = parts[part.Name].transform;
            var parent = parts[part.Parent!].transform;
            // The gap is the world distance between a part's origin and the joint point given in
            // its parent's local space. It would be zero for a perfectly stiff joint.
            float gap = Vector3.Distance(own.position, parent.TransformPoint(part.Joint));
            // The light hands give a little at the wrists under the weight of the arm.
            float allowed = part.Name is HandL or HandR ? 0.045f : 0.03f;
            Assert.True(gap < allowed, $"{part.Name} is {gap:F3} m off its joint");
        }
        // Down on the floor, nothing sunk into it.
        Assert.True(parts[Hips].transform.position.Y < 0.35f, $"hips at {parts[Hips].transform.position.Y}");
        Assert.True(parts[Head].transform.position.Y < 0.45f, $"head at {parts[Head].transform.position.Y}");
        foreach (var go in parts.Values) Assert.True(go.transform.position.Y > -0.05f, $"{go.name} at {go.transform.position.Y}");
        // Knees bend backwards, elbows forwards, never the other way.
        foreach (string knee in new[] { LowerLegL, LowerLegR })
            Assert.InRange(Pitch(parts[knee].transform.localRotation), -12f, 140f);
        foreach (string elbow in new[] { LowerArmL, LowerArmR })
            Assert.InRange(Pitch(parts[elbow].transform.localRotation), -145f, 12f);
    }
}

/*
 * Checks that physics bodies follow the life of their game objects: parenting, switching off and
 * on, destruction and late field changes. Each test builds a small scene, advances it in simulated
 * time and then looks at it through ray casts, body counts and transforms, so both the simulated
 * side and the object side are covered. The last test runs one crowded scene several times and
 * compares the results exactly, which requires the scene to be built identically on each run.
 */
using System.Numerics;
using Velmora.Platform;
using P = Velmora.Platform.Physics;

namespace Velmora.Tests.Physics;

/// <summary>Bodies made, moved, re-parented, switched off and destroyed with their objects; ragdolls; determinism.</summary>
public class BodyLifecycleTests
{
    [Fact]
    public void A_stuck_arrow_parented_under_a_moving_body_rides_along_and_its_collider_follows()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Floor();
        var target = PhysicsScene.Box("Target", new Vector3(0, 0.5f, 0));
        var targetRb = target.GetComponent<Rigidbody>()!;

        // The arrow is a trigger on layer 9 without gravity, so it flies straight along Z. The
        // mask below holds only layer 0, which keeps the ray that starts inside the arrow from
        // finding the arrow's own collider.
        var arrow = PhysicsScene.Box("Arrow", new Vector3(0, 0.5f, -3f), 0.1f, layer: 9, trigger: true);
        var arrowRb = arrow.GetComponent<Rigidbody>()!;
        arrowRb.useGravity = false;
        arrowRb.velocity = new Vector3(0, 0, 10);
        int mask = 1 << 0;
        RaycastHit hit = default;
        // The ray is cast again as the engine runs, for at most 200 rounds, and the hit variable
        // keeps the result of the cast that struck.
        bool struck = scene.Host.Engine.RunUntil(() => P.Raycast(arrow.transform.position, arrow.transform.forward, out hit, 0.4f, mask, QueryTriggerInteraction.Ignore), 200);
        Assert.True(struck);
        Assert.Same(target.GetComponent<Collider>(), hit.collider);

        // What the arrow does when its hit ray strikes: stop, push, anchor, parent.
        arrowRb.isKinematic = true;
        arrow.transform.position = hit.point;
        targetRb.AddForce(new Vector3(0, 0, 3), ForceMode.Impulse);
        var anchor = new GameObject("Anchor");
        anchor.transform.position = hit.point;
        anchor.transform.rotation = hit.collider.transform.rotation;
        anchor.transform.SetParent(hit.collider.transform, true);
        arrow.transform.SetParent(anchor.transform, true);
        // The offset is taken in the target's own space, so it stays constant however the target
        // slides or turns. A change of more than a thousandth means the arrow drifted.
        var offset = target.transform.InverseTransformPoint(arrow.transform.position);

        scene.GameSeconds(1.0);
        Assert.True(target.transform.position.Z > 0.3f, $"target moved to {target.transform.position.Z}");
        var now = target.transform.InverseTransformPoint(arrow.transform.position);
        Assert.True(Vector3.Distance(offset, now) < 1e-3f);
        Assert.True(arrowRb.isKinematic);

        // The arrow's own (kinematic) body went along with it.
        var at = arrow.transform.position;
        // Only layer 9 is searched, straight down from 2 units above the arrow. If the transform
        // had moved but the body had stayed behind, this ray would find nothing.
        Assert.True(P.Raycast(at + new Vector3(0, 2, 0), -Vec3.Up, out var down, 5f, 1 << 9));
        Assert.Same(arrow.GetComponent<Collider>(), down.collider);
    }

    [Fact]
    public void Switching_objects_off_and_on_and_destroying_them_removes_and_restores_bodies()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Floor();
        var box = PhysicsScene.Box("Box", new Vector3(0, 3, 0));
        scene.GameSeconds(0.2);
        float y = box.transform.position.Y;
        // Counted while the box is active, so the later checks are relative and do not depend on
        // how many bodies the rest of the scene has.
        int bodies = scene.System.BodyCount;

        box.SetActive(false);
        Assert.Equal(bodies - 1, scene.System.BodyCount);
        scene.GameSeconds(0.5);
        // The comparison is exact: half a second of simulation must not move a box that is
        // switched off.
        Assert.Equal(y, box.transform.position.Y);

        // Back on, it carries on from where it was, with the velocity it had.
        box.SetActive(true);
        Assert.Equal(bodies, scene.System.BodyCount);
        Assert.True(box.GetComponent<Rigidbody>()!.velocity.Y < -1f);
        scene.GameSeconds(2);
        Assert.InRange(box.transform.position.Y, 0.4f, 0.6f);

        GameObject.Destroy(box);
        // Destroy is deferred, so a frame has to pass before the body count can drop.
        scene.Frames(1);
        Assert.Equal(bodies - 1, scene.System.BodyCount);
        // The ray starts at 5 and ends at 0.8, above the floor but below the top of the resting
        // box at about 1. A miss therefore proves that the box is gone.
        Assert.False(P.Raycast(new Vector3(0, 5, 0), -Vec3.Up, out var hit, 4.2f));
    }

    [Fact]
    public void Objects_built_with_a_scene_get_their_bodies_once_the_fields_are_set()
    {
        using var host = new TestHost(trace: false).Scene("Level", ctx =>
        {
            // The collider comes before the rigid body, and the sizes are set after both are added.
            var prop = ctx.Create("Prop");
            prop.transform.position = new Vector3(0, 5, 0);
            var box = prop.AddComponent<BoxCollider>();
            var rb = prop.AddComponent<Rigidbody>();
            var leg = ctx.Create("Leg", prop.transform);
            leg.transform.localPosition = new Vector3(0, -1, 0);
            leg.AddComponent<SphereCollider>().radius = 0.25f;
            box.size = new Vector3(2, 0.2f, 2);
            rb.isKinematic = true;
        }).Start();
        var physics = PhysicsSystem.Of(host.Engine);
        // The leg has no rigid body of its own, so its collider joins the parent's and the two
        // shapes form one body.
        Assert.Equal(1, physics.BodyCount);
        var prop = GameObject.Find("Prop")!;
        Assert.Same(prop.GetComponent<Rigidbody>(), GameObject.Find("Leg")!.GetComponent<Collider>()!.attachedRigidbody);
        // At x = 0.9 the ray hits only if the later size of 2 was used, as a box 1 wide would end
        // at 0.5. The top face is at 5 + 0.2 / 2 = 5.1.
        Assert.True(P.Raycast(new Vector3(0.9f, 10, 0), -Vec3.Up, out var hit));
        Assert.Equal(5.1f, hit.point.Y, 3);
        // From below, the ray meets the leg first: its centre is at 5 - 1 = 4 and its radius is
        // 0.25, so the hit is at 3.75.
        Assert.True(P.Raycast(new Vector3(0, 3, 0), Vec3.Up, out hit));
        Assert.Equal(3.75f, hit.point.Y, 3);
    }

    [Fact]
    public void A_collider_moved_under_a_rigid_body_joins_it_and_leaves_it_when_moved_out()
    {
        using var scene = new PhysicsScene();
        var body = PhysicsScene.Box("Body", new Vector3(0, 10, 0));
        body.GetComponent<Rigidbody>()!.useGravity = false;
        // Built without a rigid body, so its collider belongs to no body until it gets a parent
        // that has one.
        var loose = PhysicsScene.Box("Loose", new Vector3(0, 11, 0), 0.5f, body: false);
        var col = loose.GetComponent<Collider>()!;
        Assert.Null(col.attachedRigidbody);

        loose.transform.SetParent(body.transform, true);
        Assert.Same(body.GetComponent<Rigidbody>(), col.attachedRigidbody);
        body.GetComponent<Rigidbody>()!.velocity = new Vector3(2, 0, 0);
        scene.GameSeconds(1);
        Assert.Equal(body.transform.position.X, loose.transform.position.X, 4);
        // The loose box reaches 11.25 and the body only 10.5, so a ray from above must meet the
        // loose one first, at the place it was carried to.
        Assert.True(P.Raycast(new Vector3(loose.transform.position.X, 20, 0), -Vec3.Up, out var hit, 20f));
        Assert.Same(col, hit.collider);

        loose.transform.SetParent(null, true);
        Assert.Null(col.attachedRigidbody);
    }

    [Fact]
    public void A_kinematic_ragdoll_released_at_once_falls_and_settles_without_stretching()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Floor();
        var bodies = RagdollFixture.Build(new Vector3(0, 0, 0), out var links);
        Assert.Equal(15, bodies.Count);
        // While kinematic, the ragdoll must hold its pose: the head is still at its built height
        // of 1.82 after half a second.
        scene.GameSeconds(0.5);
        Assert.Equal(1.82f, bodies.Single(b => b.name == "Head").transform.position.Y, 3);

        // Push it a little so it does not balance on its feet.
        foreach (var rb in bodies) rb.isKinematic = false;
        // VelocityChange ignores mass, so the first body gains exactly 2 units per second.
        bodies[0].AddForce(new Vector3(0, 0, 2), ForceMode.VelocityChange);
        float worst = 0f;
        for (int i = 0; i < 60 * 5; i++)
        {
            scene.Frames(1);
            // The widest joint gap is kept over all 300 frames, because a stretch during the fall
            // could close again before the end.
            worst = MathF.Max(worst, RagdollFixture.WorstGap(links));
        }
        Assert.True(worst < 0.02f, $"joints stretched {worst:F4}");
        Assert.True(bodies.Single(b => b.name == "Head").transform.position.Y < 0.6f, "the ragdoll collapsed");
        foreach (var rb in bodies)
        {
            // A body may lie up to 0.02 below the floor's surface, which leaves room for slight
            // contact overlap but not for sinking in.
            Assert.True(rb.transform.position.Y > -0.02f, $"{rb.name} sank to {rb.transform.position.Y}");
            Assert.True(rb.velocity.Length() < 0.2f, $"{rb.name} still moves at {rb.velocity.Length()}");
        }
    }

    /// <summary>
    /// Builds the same scene from scratch and returns every position followed by every rotation,
    /// for 40 chunks and the ragdoll's bodies. Nothing random may enter here, and the order of
    /// creation must stay fixed, since callers compare the lists element by element without
    /// tolerance.
    /// </summary>
    static List<Vector3> Run300Steps(bool threads = false)
    {
        using var scene = new PhysicsScene();
        scene.System.World.MultiThreaded = threads;
        PhysicsScene.Floor();
        var all = new List<Transform>();
        for (int i = 0; i < 40; i++)
        {
            // Chunks are laid out four to a row, each row 0.6 higher, with the depth cycling
            // through three values. Chunk 7 is at x = 3 x 0.55 - 0.8 = 0.85, y = 1 + 1 x 0.6 = 1.6
            // and z = 0.2. The torque varies with the index too, so the chunks tumble into each
            // other and the solver has many contacts to order.
            var b = PhysicsScene.Box($"Chunk{i}", new Vector3(i % 4 * 0.55f - 0.8f, 1f + i / 4 * 0.6f, i % 3 * 0.2f), 0.5f);
            b.GetComponent<Rigidbody>()!.AddTorque(new Vector3(i % 5, 0, 1), ForceMode.Impulse);
            all.Add(b.transform);
        }
        var ragdoll = RagdollFixture.Build(new Vector3(3, 0, 0), out _);
        foreach (var rb in ragdoll) { rb.isKinematic = false; all.Add(rb.transform); }
        scene.Steps(300);
        return all.Select(t => t.position).Concat(all.Select(t => t.eulerAngles)).ToList();
    }

    [Fact]
    public void The_same_scene_gives_the_same_positions_after_300_steps()
    {
        var first = Run300Steps();
        var second = Run300Steps();
        Assert.Equal(first, second);
        // The solver's order does not depend on how the work is spread over threads.
        Assert.Equal(first, Run300Steps(threads: true));
    }
}

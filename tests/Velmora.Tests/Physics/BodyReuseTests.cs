using System.Numerics;
using Velmora.Platform;
using P = Velmora.Platform.Physics;

namespace Velmora.Tests.Physics;

/// <summary>
/// A rigid body switched off keeps its Jitter body, shapeless and static, and takes it up again
/// when switched on (pooled arrows do this every shot). It must then be indistinguishable from a
/// body made fresh, and while off it must be nowhere in the world.
/// </summary>
public class BodyReuseTests
{
    static int JitterBodies(PhysicsScene scene) => scene.System.World.Jitter.RigidBodies.Count();

    [Fact]
    public void A_body_switched_off_and_on_again_falls_exactly_like_a_fresh_one()
    {
        // Two worlds with the same history, except that in one the body has been used before.
        var start = new Vector3(0.3f, 4, 0);
        var turn = Quat.Euler(0, 30, 10);
        using var reusedScene = new PhysicsScene();
        PhysicsScene.Floor();
        var reused = PhysicsScene.Box("Box", start, 0.5f);
        var rb = reused.GetComponent<Rigidbody>()!;
        var jitter = rb.Body!.Jitter;
        reusedScene.GameSeconds(0.3);
        reused.SetActive(false);
        reused.transform.SetPositionAndRotation(start, turn);
        rb.velocity = Vector3.Zero;
        rb.angularVelocity = Vector3.Zero;
        reusedScene.Frames(3);
        reused.SetActive(true);
        Assert.Same(jitter, rb.Body!.Jitter);
        reusedScene.GameSeconds(2.0);

        using var freshScene = new PhysicsScene();
        PhysicsScene.Floor();
        freshScene.GameSeconds(0.3);
        freshScene.Frames(3);
        var fresh = PhysicsScene.Box("Box", start, 0.5f);
        fresh.transform.rotation = turn;
        freshScene.GameSeconds(2.0);

        Assert.True(fresh.transform.position.Y < 1f, $"the box fell to {fresh.transform.position.Y}");
        Assert.Equal(fresh.transform.position, reused.transform.position);
        Assert.Equal(fresh.transform.rotation, reused.transform.rotation);
    }

    [Fact]
    public void A_parked_body_is_nowhere_in_the_world_and_a_collider_changed_while_off_takes_its_new_size()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Floor();
        var box = PhysicsScene.Box("Box", new Vector3(0, 0.5f, 0));
        var rb = box.GetComponent<Rigidbody>()!;
        rb.isKinematic = true;
        scene.Steps(2);
        Assert.True(P.Raycast(new Vector3(0, 0.5f, -5), Vec3.Forward, out var hit, 10f));
        Assert.Same(box.GetComponent<Collider>(), hit.collider);

        box.SetActive(false);
        // Something dropped onto the spot falls through to the floor.
        var ball = PhysicsScene.Box("Ball", new Vector3(0, 3, 0), 0.2f);
        scene.GameSeconds(1.5);
        Assert.InRange(ball.transform.position.Y, 0.05f, 0.15f);
        Assert.False(P.Raycast(new Vector3(0, 0.5f, -5), Vec3.Forward, out _, 4.9f));
        GameObject.DestroyImmediate(ball);

        box.GetComponent<BoxCollider>()!.size = new Vector3(3, 1, 1);
        box.SetActive(true);
        scene.Steps(1);
        Assert.True(P.Raycast(new Vector3(-5, 0.5f, 0), Vec3.Right, out hit, 10f));
        Assert.Same(box.GetComponent<Collider>(), hit.collider);
        Assert.Equal(-1.5f, hit.point.X, 3);
    }

    [Fact]
    public void Destroying_an_object_frees_its_parked_body_and_a_jointed_body_is_not_parked()
    {
        using var scene = new PhysicsScene();
        var box = PhysicsScene.Box("Box", new Vector3(0, 3, 0));
        scene.Steps(1);
        int withBox = JitterBodies(scene);
        box.SetActive(false);
        Assert.Equal(withBox, JitterBodies(scene)); // parked, not removed
        GameObject.DestroyImmediate(box);
        Assert.Equal(withBox - 1, JitterBodies(scene));

        // A body held by a joint leaves the world when switched off, joints and all.
        var top = PhysicsScene.Box("Top", new Vector3(0, 3, 0));
        top.GetComponent<Rigidbody>()!.isKinematic = true;
        var hanging = PhysicsScene.Box("Hanging", new Vector3(0, 1.5f, 0));
        var joint = hanging.AddComponent<HingeJoint>();
        joint.connectedBody = top.GetComponent<Rigidbody>();
        joint.anchor = new Vector3(0, 0.75f, 0);
        scene.Steps(2);
        Assert.True(joint.isBuilt);
        int before = JitterBodies(scene);
        top.SetActive(false);
        Assert.Equal(before - 1, JitterBodies(scene));
        top.SetActive(true);
        scene.Steps(2);
        Assert.True(joint.isBuilt);
        scene.GameSeconds(1.0);
        Assert.InRange(hanging.transform.position.Y, 1.3f, 1.7f);
    }

    // A chunk as a prop has it: switched off before its body was ever made.
    static GameObject SwitchedOffBox(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.transform.position = position;
        go.AddComponent<BoxCollider>().size = new Vector3(0.4f);
        go.AddComponent<Rigidbody>();
        return go;
    }

    /// <summary>
    /// A chunk's body is made in its level's first frames, while the chunk is switched off, and
    /// taken up at the break: it must wake, spin, fall and land as a body made at the break does
    /// (a body made and parked between two steps once stayed asleep in the air when switched on).
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    public void A_body_made_ahead_while_switched_off_moves_exactly_like_one_made_when_switched_on(int stepsBetween)
    {
        Vector3[] Run(bool ahead, out int madeAtSwitch)
        {
            using var scene = new PhysicsScene();
            PhysicsScene.Floor();
            scene.Frames(5);
            var chunk = SwitchedOffBox("Chunk", new Vector3(0.2f, 3, 0));
            if (ahead)
            {
                chunk.GetComponent<Rigidbody>()!.PrepareBody();
                scene.System.PrepareQueued(int.MaxValue);
            }
            if (stepsBetween > 0) scene.Steps(stepsBetween);
            int before = JitterBodies(scene);
            chunk.SetActive(true);
            madeAtSwitch = JitterBodies(scene) - before;
            var rb = chunk.GetComponent<Rigidbody>()!;
            rb.AddRelativeTorque(new Vector3(0, 0, -60f));
            rb.drag = 50f;
            var path = new List<Vector3>();
            for (int i = 0; i < 24; i++)
            {
                scene.Steps(5);
                if (i == 5) rb.drag = 0.001f;
                path.Add(chunk.transform.position);
                path.Add(chunk.transform.eulerAngles);
            }
            return path.ToArray();
        }

        var fresh = Run(ahead: false, out int freshMade);
        var made = Run(ahead: true, out int aheadMade);
        Assert.Equal(1, freshMade);
        Assert.Equal(0, aheadMade);
        Assert.Equal(fresh, made);
        // And it did spin, fall and land.
        Assert.InRange(made[^2].Y, 0.15f, 0.36f);
        Assert.NotEqual(Vector3.Zero, made[1]);
    }

    [Fact]
    public void A_body_made_ahead_for_an_object_never_switched_on_leaves_the_world_with_its_scene()
    {
        using var scene = new PhysicsScene();
        scene.Steps(1);
        int empty = JitterBodies(scene);
        for (int i = 0; i < 40; i++)
        {
            var chunk = SwitchedOffBox("Chunk" + i, new Vector3(i, 3, 0));
            chunk.GetComponent<Rigidbody>()!.PrepareBody();
        }
        scene.Frames(3);
        Assert.Equal(empty + 40, JitterBodies(scene));
        scene.Engine.LoadSceneNow("Physics");
        Assert.Equal(empty, JitterBodies(scene));
    }

    /// <summary>
    /// The room reserved in Jitter's own collections (so new contacts during play allocate nothing)
    /// is reached by name: a Jitter upgrade that renames them must fail here, not quietly allocate again.
    /// </summary>
    [Fact]
    public void The_jitter_collections_reserved_up_front_are_there_to_reserve()
    {
        Assert.True(JitterCapacity.Available);
        using var world = new PhysicsWorld();
        var body = world.CreateJitterBody();
        var contacts = (HashSet<Jitter2.Dynamics.Arbiter>)typeof(Jitter2.Dynamics.RigidBody)
            .GetField("InternalContacts", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(body)!;
        Assert.True(contacts.EnsureCapacity(0) >= JitterCapacity.Contacts);
    }
}

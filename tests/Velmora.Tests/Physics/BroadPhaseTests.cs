using System.Numerics;
using Velmora.Platform;
using P = Velmora.Platform.Physics;

namespace Velmora.Tests.Physics;

/// <summary>
/// What the broad phase keeps cheap must stay right: kinematic bodies that an animation carries a
/// little each step keep their place in Jitter's tree without being put back into it, and the
/// table of candidate pairs is fitted to its pairs without losing one.
/// </summary>
public class BroadPhaseTests
{
    [Fact]
    public void A_kinematic_body_carried_a_little_each_step_wakes_and_pushes_what_it_meets_and_rays_find_it_where_it_is()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Floor();
        var resting = PhysicsScene.Box("Resting", new Vector3(2, 0.5f, 0));
        scene.GameSeconds(3);
        Assert.True(resting.GetComponent<Rigidbody>()!.IsSleeping());

        var pusher = PhysicsScene.Box("Pusher", new Vector3(-1, 0.5f, 0));
        pusher.GetComponent<Rigidbody>()!.isKinematic = true;
        scene.Steps(1);
        for (int frame = 0; frame < 150; frame++)
        {
            pusher.transform.position += new Vector3(0.02f, 0, 0);
            // Asked between steps, as an arrow's rays are: the face is where the transform says.
            Assert.True(P.Raycast(new Vector3(-10, 0.5f, 0), Vec3.Right, out var hit, 20f));
            Assert.Same(pusher.GetComponent<Collider>(), hit.collider);
            Assert.Equal(pusher.transform.position.X - 0.5f, hit.point.X, 3);
            scene.Frames(1);
        }
        // 3 units on: the resting box was woken and pushed ahead of it, not passed through.
        Assert.False(resting.GetComponent<Rigidbody>()!.IsSleeping());
        Assert.True(resting.transform.position.X > pusher.transform.position.X + 0.8f,
            $"pusher at {pusher.transform.position.X}, box at {resting.transform.position.X}");

        // A long move is known to rays at once too.
        pusher.transform.position = new Vector3(0, 0.5f, 8);
        Assert.True(P.Raycast(new Vector3(0, 0.5f, 20), -Vec3.Forward, out var far, 30f));
        Assert.Same(pusher.GetComponent<Collider>(), far.collider);
        Assert.Equal(8.5f, far.point.Z, 3);
    }

    [Fact]
    public void The_pair_table_grows_with_a_pile_and_shrinks_after_it_without_losing_a_pair()
    {
        Assert.True(JitterPairs.Available);
        using var scene = new PhysicsScene();
        PhysicsScene.Floor();
        scene.Steps(2);
        int idle = scene.System.World.PairSlots;
        Assert.True(idle <= 1024, $"{idle} slots for a floor");

        // 400 boxes close enough for their neighbours to be candidates, dropped together.
        var boxes = new List<GameObject>();
        for (int i = 0; i < 400; i++)
            boxes.Add(PhysicsScene.Box("Box" + i, new Vector3(i % 20 * 0.55f - 5, 0.6f + i / 20 * 0.55f, 0), 0.5f));
        scene.GameSeconds(4);
        int pile = scene.System.World.PairSlots;
        Assert.True(pile > idle, $"the table grew from {idle} to {pile}");
        foreach (var box in boxes)
            Assert.True(box.transform.position.Y > 0.2f, $"{box.name} sank to {box.transform.position.Y}");

        foreach (var box in boxes) GameObject.DestroyImmediate(box);
        // Jitter lets go of stale pairs a 128th of its table a step.
        scene.Steps(130);
        Assert.True(scene.System.World.PairSlots < pile, $"{scene.System.World.PairSlots} of {pile} slots once the pile is gone");
        // The floor's pairs are still known: a box dropped now lands on it.
        var last = PhysicsScene.Box("Last", new Vector3(0, 2, 0), 0.5f);
        scene.GameSeconds(2);
        Assert.InRange(last.transform.position.Y, 0.2f, 0.3f);
    }
}

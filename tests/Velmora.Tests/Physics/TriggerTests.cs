/*
 * Exercises trigger entry in the physics engine: who is told, how often, and when. Each test
 * builds a fresh scene, places boxes with PhysicsScene.Box, moves them by velocity, force or
 * transform, advances the simulation, and then compares the names logged by the enter handlers.
 * Time must be advanced before a log is read, except after SweepTriggers, which calls handlers
 * directly. Handlers log the other object's name, except Ordered, which logs both names to one
 * static list, and BreakOnEntry, which counts entries and disables its own collider.
 */
using System.Numerics;
using Velmora.Platform;

namespace Velmora.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// Builds a trigger with no rigid body and puts the log on the same object, so a test can read
    /// what entered through the returned object's TriggerLog.
    /// </summary>
    static GameObject Volume(string name, Vector3 position, float size)
    {
        var go = PhysicsScene.Box(name, position, size, body: false, trigger: true);
        go.AddComponent<TriggerLog>();
        return go;
    }

    /// <summary>
    /// At 5 units a second for 2 seconds the ball travels about 10 units, through the volume
    /// centred at z = 5 and past the 8 that the first assertion asks for. Gravity is off so that it
    /// stays on the volume's line. Both logs are checked because the entry has to reach the trigger
    /// and the body that came in.
    /// </summary>
    [Fact]
    public void A_body_moving_through_a_volume_enters_once_and_both_objects_hear_of_it()
    {
        using var scene = new PhysicsScene();
        var volume = Volume("Volume", new Vector3(0, 0, 5), 2f);
        var ball = PhysicsScene.Box("Ball", new Vector3(0, 0, 0), 0.2f);
        var ballLog = ball.AddComponent<TriggerLog>();
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        rb.velocity = new Vector3(0, 0, 5);

        scene.GameSeconds(2.0);
        Assert.True(ball.transform.position.Z > 8f);
        Assert.Equal(["Ball"], volume.GetComponent<TriggerLog>()!.Entries);
        Assert.Equal(["Volume"], ballLog.Entries);

        // Coming back through is a second entry.
        rb.velocity = new Vector3(0, 0, -5);
        scene.GameSeconds(2.0);
        Assert.Equal(["Ball", "Ball"], volume.GetComponent<TriggerLog>()!.Entries);
    }

    /// <summary>
    /// The box starts above the trigger floor, whose centre is at y = -0.5. Ending below -1 shows
    /// it fell through instead of coming to rest on it.
    /// </summary>
    [Fact]
    public void Triggers_push_nothing()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Box("Floor", new Vector3(0, -0.5f, 0), 10f, body: false, trigger: true);
        var box = PhysicsScene.Box("Box", new Vector3(0, 5, 0));
        scene.GameSeconds(1.5);
        Assert.True(box.transform.position.Y < -1f);
    }

    [Fact]
    public void An_arrow_trigger_on_a_rigid_body_enters_a_kinematic_prop_trigger()
    {
        // Both boxes are triggers and both have bodies, so neither solid contact nor a static
        // volume is involved. The arrow gains 20 units a second at once and passes the prop at z =
        // 6 well within the second. The prop's height must stay 2 to four decimals, since a
        // kinematic body neither falls nor is pushed.
        using var scene = new PhysicsScene();
        var prop = PhysicsScene.Box("Prop", new Vector3(0, 2, 6), 1f, trigger: true);
        prop.GetComponent<Rigidbody>()!.isKinematic = true;
        var propLog = prop.AddComponent<TriggerLog>();

        var arrow = PhysicsScene.Box("Arrow", new Vector3(0, 2, 0), 0.1f, trigger: true);
        var arrowLog = arrow.AddComponent<TriggerLog>();
        var rb = arrow.GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        rb.AddForce(new Vector3(0, 0, 20), ForceMode.VelocityChange);
        scene.GameSeconds(1.0);

        Assert.Equal(["Arrow"], propLog.Entries);
        Assert.Equal(["Prop"], arrowLog.Entries);
        Assert.Equal(2f, prop.transform.position.Y, 4);
    }

    /// <summary>Entries in the order they come, over every volume.</summary>
    sealed class Ordered : Behaviour
    {
        /// <summary>
        /// Static so that entries from different objects share one sequence and their relative
        /// order can be compared. It outlives a scene, so the test clears it before each stage. An
        /// entry reads as owner, then "&lt;", then the one that came in: "Near&lt;Mover" is Near
        /// hearing of Mover.
        /// </summary>
        public static readonly List<string> Log = new();
        protected override void OnTriggerEnter(Collider other) => Log.Add($"{gameObject.name}<{other.gameObject.name}");
    }

    [Fact]
    public void A_sweep_enters_what_the_way_crossed_nearest_first_once_and_leaves_what_it_ends_in_to_the_step()
    {
        using var scene = new PhysicsScene();
        Ordered.Log.Clear();
        // Far is created before Near on purpose: the expected order Near, Far can then come only
        // from distance along the way, not from the order of creation.
        foreach (var (name, z, size) in new[] { ("Far", 6f, 0.3f), ("Near", 3f, 0.3f), ("End", 9f, 1f), ("Start", 0f, 1f) })
            PhysicsScene.Box(name, new Vector3(0, 0, z), size, body: false, trigger: true).AddComponent<Ordered>();
        PhysicsScene.Box("Solid", new Vector3(0, 0, 4.5f), 0.3f, body: false).AddComponent<Ordered>();
        // One unit above the path at the same z as Far, so a sweep that looked only at distance
        // along z would wrongly enter it.
        PhysicsScene.Box("Aside", new Vector3(0, 1f, 6f), 0.3f, body: false, trigger: true).AddComponent<Ordered>();
        var mover = PhysicsScene.Box("Mover", Vector3.Zero, 0.1f, trigger: true);
        mover.GetComponent<Rigidbody>()!.isKinematic = true;
        var box = mover.GetComponent<BoxCollider>()!;
        // Ordinary steps enter Start, where the mover already is. The sweep below also begins
        // there and must not report Start a second time.
        scene.Steps(2);
        Assert.Equal(["Start<Mover"], Ordered.Log);

        // A jump over two thin volumes into a third: the way crossed is entered now, nearest first;
        // where it ends up is the step's, as any overlap. Solid colliders are not triggers to enter.
        Ordered.Log.Clear();
        // Setting the transform only moves the mover. The sweep is given both ends of the way
        // explicitly, and only the steps after it report End, in which the mover now stands.
        mover.transform.position = new Vector3(0, 0, 9f);
        Platform.Physics.SweepTriggers(box, Vector3.Zero, mover.transform.position);
        Assert.Equal(["Near<Mover", "Far<Mover"], Ordered.Log);
        scene.Steps(3);
        Assert.Equal(["Near<Mover", "Far<Mover", "End<Mover"], Ordered.Log);

        // The same way again enters nothing; nor does a way back over a volume that a step entered
        // (and saw it leave) since the last sweep.
        Platform.Physics.SweepTriggers(box, Vector3.Zero, mover.transform.position);
        Assert.Equal(3, Ordered.Log.Count);
        Ordered.Log.Clear();
        // At z = 6 the steps enter Far, and at 7.5 the mover is clear of both Far and End, so the
        // steps also see it leave. This sets up the case of a volume entered by a step since the
        // last sweep.
        foreach (float z in new[] { 6f, 7.5f })
        {
            mover.transform.position = new Vector3(0, 0, z);
            scene.Steps(3);
        }
        mover.transform.position = new Vector3(0, 0, 3f);
        // The way back from 9 to 3 crosses Far, but the only Far entry in the log is the one the
        // steps made at z = 6. Near is where this way ends, so it appears only after the steps
        // that follow.
        Platform.Physics.SweepTriggers(box, new Vector3(0, 0, 9f), mover.transform.position);
        Assert.Equal(["Far<Mover"], Ordered.Log);
        scene.Steps(3);
        Assert.Equal(["Far<Mover", "Near<Mover"], Ordered.Log);

        // Asked to, it enters the one it ends in at once, and the step does not enter it again.
        Ordered.Log.Clear();
        mover.transform.position = new Vector3(0, 0, 9f);
        // Far is entered again here, because the sweep before this one has ended the period in
        // which the steps' entry counted. Near, where this way starts, is not entered.
        Platform.Physics.SweepTriggers(box, new Vector3(0, 0, 3f), mover.transform.position, enterAtEnd: true);
        Assert.Equal(["Far<Mover", "End<Mover"], Ordered.Log);
        scene.Steps(3);
        Assert.Equal(["Far<Mover", "End<Mover"], Ordered.Log);
    }

    [Fact]
    public void A_kinematic_body_moved_by_its_transform_enters_a_static_volume()
    {
        using var scene = new PhysicsScene();
        var volume = Volume("Volume", new Vector3(0, 0, 5), 2f);
        var mover = PhysicsScene.Box("Mover", new Vector3(0, 0, 0), 0.5f);
        mover.GetComponent<Rigidbody>()!.isKinematic = true;
        // The mover advances 0.1 units a frame, from 0 to 11.9, and so passes right through the
        // volume at z = 5. It has no velocity set: the engine must notice the overlap from
        // transform changes alone and still report it once.
        for (int i = 0; i < 120; i++)
        {
            mover.transform.position = new Vector3(0, 0, i * 0.1f);
            scene.Frames(1);
        }
        Assert.Equal(["Mover"], volume.GetComponent<TriggerLog>()!.Entries);
    }

    [Fact]
    public void A_body_asleep_inside_a_volume_does_not_enter_again_when_it_wakes()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Floor();
        var volume = Volume("Volume", new Vector3(0, 1, 0), 4f);
        var box = PhysicsScene.Box("Box", new Vector3(0, 1, 0), 0.5f);
        var rb = box.GetComponent<Rigidbody>()!;
        // Four seconds let the box drop to the floor and fall asleep inside the volume. The sleep
        // is asserted, because without it the rest of the test would prove nothing about waking.
        scene.GameSeconds(4.0);
        Assert.True(rb.IsSleeping());
        Assert.Equal(["Box"], volume.GetComponent<TriggerLog>()!.Entries);

        // The push wakes the box but is small: half a unit a second sideways for one second keeps
        // it inside the volume of size 4, so no real exit and entry takes place.
        rb.AddForce(new Vector3(0.5f, 1f, 0), ForceMode.VelocityChange);
        scene.GameSeconds(1.0);
        Assert.Equal(["Box"], volume.GetComponent<TriggerLog>()!.Entries);
    }

    [Fact]
    public void A_trigger_switched_off_stops_at_once_and_switched_on_again_is_entered_again()
    {
        using var scene = new PhysicsScene();
        var volume = Volume("Volume", new Vector3(0, 0, 0), 4f);
        var log = volume.GetComponent<TriggerLog>()!;
        var box = PhysicsScene.Box("Box", new Vector3(0, 0, 0), 0.5f);
        box.GetComponent<Rigidbody>()!.useGravity = false;
        scene.Steps(2);
        Assert.Equal(["Box"], log.Entries);

        // Other is placed inside the volume while its collider is off, so an unchanged log shows
        // that a disabled trigger hears no newcomer either.
        volume.GetComponent<Collider>()!.enabled = false;
        var other = PhysicsScene.Box("Other", new Vector3(0, 0.5f, 0), 0.5f);
        other.GetComponent<Rigidbody>()!.useGravity = false;
        scene.Steps(3);
        Assert.Equal(["Box"], log.Entries);

        volume.GetComponent<Collider>()!.enabled = true;
        scene.Steps(2);
        // The first Box is from before the switch; enabling the collider adds Box and Other, both
        // already inside. The log is sorted because the order of those two is not part of the
        // rule.
        Assert.Equal(["Box", "Box", "Other"], log.Entries.Order().ToList());
    }

    [Fact]
    public void Two_lone_static_colliders_never_raise_an_entry()
    {
        // All three colliders overlap and none has a body. A is checked against both a solid wall
        // and another trigger.
        using var scene = new PhysicsScene();
        var a = Volume("A", Vector3.Zero, 2f);
        PhysicsScene.Box("Wall", Vector3.Zero, 1f, body: false);
        Volume("B", new Vector3(0.5f, 0, 0), 2f);
        scene.Steps(5);
        Assert.Empty(a.GetComponent<TriggerLog>()!.Entries);
    }

    [Fact]
    public void A_handler_that_switches_its_collider_off_hears_no_second_arrow()
    {
        using var scene = new PhysicsScene();
        var prop = PhysicsScene.Box("Prop", new Vector3(0, 0, 0), 2f, body: false, trigger: true);
        var breaker = prop.AddComponent<BreakOnEntry>();
        // Both arrows start inside the prop, at x = 0 and x = 0.2, so two entries are due
        // together. Disabling the collider in the first handler must cancel the second, even if it
        // was already found.
        for (int i = 0; i < 2; i++)
        {
            var arrow = PhysicsScene.Box($"Arrow{i}", new Vector3(0.2f * i, 0, 0), 0.1f, trigger: true);
            arrow.GetComponent<Rigidbody>()!.useGravity = false;
        }
        scene.Steps(3);
        Assert.Equal(1, breaker.Breaks);
    }

    sealed class BreakOnEntry : Behaviour
    {
        public int Breaks;
        protected override void OnTriggerEnter(Collider other)
        {
            Breaks++;
            GetComponent<Collider>()!.enabled = false;
        }
    }
}

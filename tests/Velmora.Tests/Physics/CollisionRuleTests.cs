/*
 * Drops boxes on floors and reads where they end up to tell which colliders touch: a unit box
 * whose centre stays near 0.5 has landed, one far below zero has passed through. Each test opens
 * its own PhysicsScene, sets its rules through Physics while that scene lives, and lets game time
 * run before it looks at positions. Rules between layers are tried before a fall and under a
 * sleeping body, rules between single colliders in both directions, and compound bodies by the
 * height and spacing of their parts.
 */
using System.Numerics;
using Velmora.Platform;
using P = Velmora.Platform.Physics;

namespace Velmora.Tests.Physics;

/// <summary>Layer pairs, ignored collider pairs and compound bodies: what touches what.</summary>
public class CollisionRuleTests
{
    // The player controller's switches at level start.
    static readonly (int, int)[] LevelPairs = [(11, 12), (12, 12), (8, 2), (8, 13), (8, 12), (8, 11), (8, 10)];

    /// <summary>
    /// The floor's top is at 0 and the box starts at 2, so a landing gives about 0.5, while 1.5
    /// seconds of free fall give 2 - 0.5·9.81·1.5² ≈ -9. The setup runs once the scene exists but
    /// before any body does, so the rules hold from the first contact.
    /// </summary>
    static float DropOnto(int bodyLayer, int floorLayer, Action? setup = null)
    {
        using var scene = new PhysicsScene();
        setup?.Invoke();
        PhysicsScene.Floor(layer: floorLayer);
        var box = PhysicsScene.Box("Box", new Vector3(0, 2, 0), layer: bodyLayer);
        scene.GameSeconds(1.5);
        return box.transform.position.Y;
    }

    /// <summary>
    /// Names each pair in one order only; the tests also ask for the reverse, as with (13, 8), to
    /// show that order does not matter.
    /// </summary>
    static void SwitchLevelPairs()
    {
        foreach (var (a, b) in LevelPairs) P.IgnoreLayerCollision(a, b);
    }

    /// <summary>
    /// The colliding rows guard against a rule that spreads: 11 ignores 12, yet 11 on 11 must still
    /// land.
    /// </summary>
    [Theory]
    [InlineData(11, 12, false)]
    [InlineData(12, 11, false)]
    [InlineData(12, 12, false)]
    [InlineData(8, 2, false)]
    [InlineData(13, 8, false)]
    [InlineData(8, 12, false)]
    [InlineData(8, 11, false)]
    [InlineData(10, 8, false)]
    [InlineData(8, 8, true)]
    [InlineData(8, 0, true)]
    [InlineData(13, 13, true)]
    [InlineData(11, 11, true)]
    [InlineData(0, 13, true)]
    public void The_level_layer_pairs_pass_through_and_the_others_still_collide(int bodyLayer, int floorLayer, bool collides)
    {
        float y = DropOnto(bodyLayer, floorLayer, SwitchLevelPairs);
        if (collides) Assert.InRange(y, 0.4f, 0.6f);
        else Assert.True(y < -2f, $"landed at {y}");
    }

    [Fact]
    public void The_matrix_reads_back_symmetrically_and_switches_back_on()
    {
        using var scene = new PhysicsScene();
        SwitchLevelPairs();
        Assert.True(P.GetIgnoreLayerCollision(12, 11));
        Assert.True(P.GetIgnoreLayerCollision(13, 8));
        // Both layers are in the table, but never with each other, so this pair must stay on.
        Assert.False(P.GetIgnoreLayerCollision(13, 12));
        P.IgnoreLayerCollision(8, 13, false);
        Assert.False(P.GetIgnoreLayerCollision(13, 8));
        Assert.Throws<ArgumentOutOfRangeException>(() => P.IgnoreLayerCollision(32, 0));
    }

    [Fact]
    public void Switching_a_layer_pair_off_lets_go_of_a_body_already_resting_there()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Floor(layer: 12);
        var box = PhysicsScene.Box("Box", new Vector3(0, 0.5f, 0), layer: 11);
        scene.GameSeconds(3);
        // The box has to be asleep here, or the test would not show that the rule change reaches a
        // body the solver has stopped moving.
        Assert.True(box.GetComponent<Rigidbody>()!.IsSleeping());
        Assert.InRange(box.transform.position.Y, 0.4f, 0.6f);

        P.IgnoreLayerCollision(11, 12);
        scene.GameSeconds(1);
        Assert.True(box.transform.position.Y < -1f, $"still at {box.transform.position.Y}");
    }

    [Fact]
    public void An_ignored_collider_pair_passes_through_while_others_collide()
    {
        using var scene = new PhysicsScene();
        var floor = PhysicsScene.Floor();
        var ghost = PhysicsScene.Box("Ghost", new Vector3(-2, 2, 0));
        var solid = PhysicsScene.Box("Solid", new Vector3(2, 2, 0));
        P.IgnoreCollision(ghost.GetComponent<Collider>()!, floor.GetComponent<Collider>()!);
        // Asked with the two colliders swapped, since a pair has no order.
        Assert.True(P.GetIgnoreCollision(floor.GetComponent<Collider>()!, ghost.GetComponent<Collider>()!));
        scene.GameSeconds(1.5);
        Assert.True(ghost.transform.position.Y < -2f);
        Assert.InRange(solid.transform.position.Y, 0.4f, 0.6f);

        // Un-ignoring a resting pair lets them collide again.
        var second = PhysicsScene.Box("Second", new Vector3(6, 0.5f, 0));
        // No step runs between the two calls. The box already stands at resting height, so a pair
        // left ignored would show as a fall of about 4.9 in the next second.
        P.IgnoreCollision(second.GetComponent<Collider>()!, floor.GetComponent<Collider>()!);
        P.IgnoreCollision(second.GetComponent<Collider>()!, floor.GetComponent<Collider>()!, false);
        scene.GameSeconds(1);
        Assert.InRange(second.transform.position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void Colliders_on_children_of_a_rigid_body_form_one_compound_body()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Floor();
        var root = new GameObject("Table");
        root.transform.position = new Vector3(0, 3, 0);
        // The feet get no body of their own and exist before the root's Rigidbody is added, so
        // that body has to take in colliders already below it.
        var left = PhysicsScene.Box("Left", new Vector3(-1, 3, 0), 0.5f, body: false, parent: root.transform);
        var right = PhysicsScene.Box("Right", new Vector3(1, 3, 0), 0.5f, body: false, parent: root.transform);
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = 4f;

        Assert.Same(rb, left.GetComponent<Collider>()!.attachedRigidbody);
        Assert.Same(rb, right.GetComponent<Collider>()!.attachedRigidbody);
        scene.GameSeconds(3);
        // Both feet rest on the floor; the parent moved with them and kept them level.
        Assert.InRange(left.transform.position.Y, 0.2f, 0.3f);
        Assert.InRange(right.transform.position.Y, 0.2f, 0.3f);
        Assert.Equal(0.25f, root.transform.position.Y, 1);
        Assert.Equal(2f, right.transform.position.X - left.transform.position.X, 2);

        // Without its rigid body the colliders stay as static ones where they are.
        GameObject.Destroy(rb);
        // Destroy is deferred, so a frame must pass before the colliders can be seen without their
        // body.
        scene.Frames(1);
        Assert.Null(left.GetComponent<Collider>()!.attachedRigidbody);
        Assert.True(P.Raycast(new Vector3(1, 5, 0), -Vec3.Up, out var hit, 10f));
        Assert.Same(right.GetComponent<Collider>(), hit.collider);
    }
}

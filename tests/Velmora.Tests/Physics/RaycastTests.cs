/*
 * Checks what a ray reports: the closest collider that its layer mask, trigger rule and length
 * allow, with the right point, distance, normal and body. Most tests share a row of three boxes
 * along +Z, built by Row, and then change layers, switches or objects and cast again. Many of
 * those casts follow a change with no step in between, so queries have to see the new state at
 * once; only Destroy is given a frame to take effect. The last test places one shape of each kind
 * and compares the hit with its geometry.
 */
using System.Numerics;
using Velmora.Platform;
using P = Velmora.Platform.Physics;

namespace Velmora.Tests.Physics;

public class RaycastTests
{
    // Along +Z from the origin: a trigger at 3 (layer 1), a solid box at 5 (layer 13), a solid box at 8 (layer 0).
    static PhysicsScene Row(out Collider trigger, out Collider near, out Collider far)
    {
        // The caller owns the returned scene and must dispose it. Unit boxes put the front faces
        // at 2.5, 4.5 and 7.5. Far alone has a body, kinematic so that it does not fall out of the
        // row, which lets tests tell a hit with a body from one without.
        var scene = new PhysicsScene();
        trigger = PhysicsScene.Box("Volume", new Vector3(0, 0, 3), body: false, layer: 1, trigger: true).GetComponent<Collider>()!;
        near = PhysicsScene.Box("Near", new Vector3(0, 0, 5), body: false, layer: 13).GetComponent<Collider>()!;
        far = PhysicsScene.Box("Far", new Vector3(0, 0, 8), layer: 0).GetComponent<Collider>()!;
        far.attachedRigidbody!.isKinematic = true;
        scene.Steps(1);
        return scene;
    }

    /// <summary>
    /// The mask ~(1 &lt;&lt; 13) takes out Near and leaves Far, a length of 4 ends before Near's
    /// face at 4.5, and layer 5 holds nothing. UseGlobal finds the trigger because the global
    /// switch is on at that point.
    /// </summary>
    [Theory]
    [InlineData(P.AllLayers, QueryTriggerInteraction.Collide, 100f, "Volume", 2.5f)]
    [InlineData(P.AllLayers, QueryTriggerInteraction.Ignore, 100f, "Near", 4.5f)]
    [InlineData(P.AllLayers, QueryTriggerInteraction.UseGlobal, 100f, "Volume", 2.5f)]
    [InlineData(~(1 << 13), QueryTriggerInteraction.Ignore, 100f, "Far", 7.5f)]
    [InlineData(1 << 13, QueryTriggerInteraction.Collide, 100f, "Near", 4.5f)]
    [InlineData(P.AllLayers, QueryTriggerInteraction.Ignore, 4f, null, 0f)]
    [InlineData(1 << 5, QueryTriggerInteraction.Collide, 100f, null, 0f)]
    public void Rays_return_the_closest_hit_on_the_mask_under_the_trigger_rule(int mask, QueryTriggerInteraction triggers, float length, string? expected, float distance)
    {
        using var scene = Row(out _, out _, out _);
        bool found = P.Raycast(Vector3.Zero, Vec3.Forward, out var hit, length, mask, triggers);
        Assert.Equal(expected is not null, found);
        // Without a hit there is nothing more to compare.
        if (expected is null) return;
        Assert.Equal(expected, hit.collider.gameObject.name);
        Assert.Equal(distance, hit.distance, 3);
        Assert.Equal(new Vector3(0, 0, distance), hit.point);
        Assert.Equal(-Vec3.Forward, hit.normal);
    }

    [Fact]
    public void The_global_trigger_switch_and_the_hit_body_and_rays_starting_inside_a_collider()
    {
        using var scene = Row(out _, out var near, out var far);
        // The casts below name no trigger rule, so they follow this switch and pass through
        // Volume, which would otherwise be the first hit.
        P.queriesHitTriggers = false;
        Assert.True(P.Raycast(Vector3.Zero, Vec3.Forward, out var hit, 100f, P.AllLayers));
        Assert.Same(near, hit.collider);
        Assert.Null(hit.rigidbody);

        // From inside Near: Near itself is not struck, the next one is.
        Assert.True(P.Raycast(new Vector3(0, 0, 5), Vec3.Forward, out hit, 100f, P.AllLayers));
        Assert.Same(far, hit.collider);
        Assert.Same(far.attachedRigidbody, hit.rigidbody);
        // Measured from the start inside Near: 7.5 - 5 = 2.5.
        Assert.Equal(2.5f, hit.distance, 3);

        // The ignore-raycast layer is left out by default.
        near.gameObject.layer = 2;
        // Passes no mask, so the default one applies. Volume is still skipped through the global
        // switch, which leaves Far as the first candidate.
        Assert.True(P.Raycast(new Vector3(0, 0, 0), Vec3.Forward, out hit));
        Assert.Same(far, hit.collider);
    }

    [Fact]
    public void Switched_off_and_destroyed_colliders_are_not_hit_and_come_back_when_switched_on()
    {
        using var scene = Row(out var trigger, out var near, out var far);
        near.enabled = false;
        Assert.True(P.Raycast(Vector3.Zero, Vec3.Forward, out var hit, 100f, P.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(far, hit.collider);

        near.enabled = true;
        far.gameObject.SetActive(false);
        Assert.True(P.Raycast(Vector3.Zero, Vec3.Forward, out hit, 100f, P.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(near, hit.collider);

        GameObject.Destroy(near.gameObject);
        scene.Frames(1);
        // Near is destroyed, Far is inactive and the trigger is ignored, so nothing is left to
        // hit.
        Assert.False(P.Raycast(Vector3.Zero, Vec3.Forward, 100f, P.AllLayers, QueryTriggerInteraction.Ignore));
        far.gameObject.SetActive(true);
        Assert.True(P.Raycast(Vector3.Zero, Vec3.Forward, out hit, 100f, P.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(far, hit.collider);
        // Allowing triggers again shows that Volume was there all along; a miss would compare it
        // with null and fail.
        Assert.Same(trigger, P.Raycast(Vector3.Zero, Vec3.Forward, out hit, 100f, P.AllLayers, QueryTriggerInteraction.Collide) ? hit.collider : null);
    }

    [Fact]
    public void Shapes_are_placed_by_centre_scale_rotation_and_axis()
    {
        // The shapes stand 10 apart along X so that each ray meets its own first. No step runs
        // here, so the casts rely on the transforms as just set.
        using var scene = new PhysicsScene();
        var sphere = new GameObject("Sphere");
        sphere.transform.position = new Vector3(10, 0, 0);
        // Uneven on purpose for the check: if the radius followed the Y scale, the top would be at
        // 1.5 instead of 2.
        sphere.transform.localScale = new Vector3(2, 1, 1);
        var sc = sphere.AddComponent<SphereCollider>();
        sc.center = new Vector3(0, 1, 0);

        var capsule = new GameObject("Capsule");
        capsule.transform.position = new Vector3(20, 0, 0);
        var cc = capsule.AddComponent<CapsuleCollider>();
        cc.direction = 0;
        // The height includes the round ends, so the near tip is at 20 - 4/2 = 18; adding the
        // radius on top would put it at 17.5.
        cc.height = 4f;
        cc.radius = 0.5f;

        var box = new GameObject("Box");
        box.transform.position = new Vector3(30, 0, 0);
        box.transform.rotation = Quat.Euler(0, 45, 0);
        box.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);

        // Sphere: radius 0.5 × largest scale 2 = 1, centre at y 1.
        Assert.True(P.Raycast(new Vector3(10, 10, 0), -Vec3.Up, out var hit));
        Assert.Equal(2f, hit.point.Y, 3);
        // Capsule along X: 4 long in all.
        Assert.True(P.Raycast(new Vector3(15, 0, 0), Vec3.Right, out hit));
        Assert.Same(cc, hit.collider);
        Assert.Equal(18f, hit.point.X, 3);
        // Box turned 45°: its corner reaches √2 along X.
        Assert.True(P.Raycast(new Vector3(26, 0, 0), Vec3.Right, out hit));
        // About 28.59, where an unturned box would be met at 29.
        Assert.Equal(30f - MathF.Sqrt(2f), hit.point.X, 3);
    }
}

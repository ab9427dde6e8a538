/*
 * Compares the motion of single boxes with textbook formulas for free fall, drag, impulses and
 * torque, and checks how bodies sleep, wake and change between kinematic and dynamic. Several
 * tests slow Time.timeScale and shrink Time.fixedDeltaTime by the same factor, because results
 * must depend on game time and not on the step. Where a curve is checked, elapsed time is read
 * from Time.fixedTime, as bodies move only in whole fixed steps and a frame may end between two of
 * them.
 */
using System.Numerics;
using Velmora.Platform;

namespace Velmora.Tests.Physics;

public class MotionTests
{
    /// <summary>
    /// Step divided by time scale is 0.02 in each row, so the steps per real second stay equal
    /// while one game second takes 50, 200 or 1000 of them.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.02f)]
    [InlineData(0.25f, 0.005f)]
    [InlineData(0.05f, 0.001f)]
    public void A_falling_body_follows_gravity_in_game_time_whatever_the_step(float timeScale, float fixedStep)
    {
        using var scene = new PhysicsScene();
        var box = PhysicsScene.Box("Box", new Vector3(0, 100, 0));
        Time.timeScale = timeScale;
        Time.fixedDeltaTime = fixedStep;
        double start = Time.fixedTime;
        scene.GameSeconds(1.0);
        float t = (float)(Time.fixedTime - start);
        float expected = 100f - 0.5f * 9.81f * t * t;
        // Stepwise integration strays from the true curve by about half of g·t·dt, which is 0.098
        // at the largest step of 0.02, so the margin of 0.12 leaves little room for other errors.
        Assert.InRange(box.transform.position.Y, expected - 0.12f, expected + 0.12f);
        Assert.InRange(box.GetComponent<Rigidbody>()!.velocity.Y, -9.81f * t - 0.1f, -9.81f * t + 0.1f);
    }

    [Fact]
    public void The_step_may_change_every_frame_and_the_fall_stays_on_the_curve()
    {
        using var scene = new PhysicsScene();
        var box = PhysicsScene.Box("Box", new Vector3(0, 100, 0));
        double start = Time.fixedTime;
        float[] scales = [1f, 0.5f, 0.2f, 0.05f, 0.2f, 0.6f];
        for (int frame = 0; frame < 600 && Time.fixedTime - start < 1.0; frame++)
        {
            // Each scale holds for ten frames and the list then starts again: frame 25 uses 0.2,
            // frame 60 is back at 1. At 60 frames a second one round passes 0.425 game seconds, so
            // the loop ends in its third round and the limit of 600 only stops a clock that stands
            // still.
            float s = scales[frame / 10 % scales.Length];
            Time.timeScale = s;
            Time.fixedDeltaTime = 0.02f * s;
            scene.Frames(1);
        }
        float t = (float)(Time.fixedTime - start);
        float expected = 100f - 0.5f * 9.81f * t * t;
        Assert.InRange(box.transform.position.Y, expected - 0.15f, expected + 0.15f);
    }

    [Fact]
    public void Kinematic_bodies_follow_their_transform_and_switch_to_dynamic_and_back()
    {
        using var scene = new PhysicsScene();
        var go = PhysicsScene.Box("Box", new Vector3(0, 5, 0));
        var rb = go.GetComponent<Rigidbody>()!;
        rb.isKinematic = true;
        // Half a second under gravity would lower a dynamic box by about 1.2, so an unchanged
        // height shows that it is held.
        scene.Frames(30);
        Assert.Equal(5f, go.transform.position.Y, 4);

        go.transform.position = new Vector3(3, 6, 0);
        scene.Frames(2);
        Assert.True(Velmora.Platform.Physics.Raycast(new Vector3(3, 20, 0), -Vec3.Up, out var hit, 100f));
        Assert.Same(go.GetComponent<BoxCollider>(), hit.collider);
        // The ray meets the top face, half a unit above the new centre at 6.
        Assert.Equal(6.5f, hit.point.Y, 3);

        rb.isKinematic = false;
        scene.GameSeconds(0.5);
        // Falling from 6 for half a second ends near 4.8. The fall has to start at the moved
        // position, which the unchanged X confirms as well.
        Assert.True(go.transform.position.Y < 5f, $"fell to {go.transform.position.Y}");
        Assert.Equal(3f, go.transform.position.X, 3);

        rb.isKinematic = true;
        // Read after the switch, while the body had been falling at nearly 5 units a second; speed
        // carried into the kinematic state would show as a lower height.
        float held = go.transform.position.Y;
        scene.GameSeconds(0.5);
        Assert.Equal(held, go.transform.position.Y, 4);
    }

    [Fact]
    public void Resting_bodies_fall_asleep_and_wake_when_pushed()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Floor();
        var go = PhysicsScene.Box("Box", new Vector3(0, 0.5f, 0));
        var rb = go.GetComponent<Rigidbody>()!;
        scene.GameSeconds(3);
        Assert.True(rb.IsSleeping());
        Assert.InRange(go.transform.position.Y, 0.45f, 0.55f);
        // The impulse itself has to wake the body, and a single step must lift it above the range
        // it rested in.
        rb.AddForce(new Vector3(0, 5, 0), ForceMode.Impulse);
        scene.Steps(1);
        Assert.False(rb.IsSleeping());
        Assert.True(go.transform.position.Y > 0.55f);
    }

    [Fact]
    public void Impulses_change_velocity_at_once_and_torque_in_own_axes_turns_about_the_body_axis()
    {
        using var scene = new PhysicsScene();
        var go = PhysicsScene.Box("Box", new Vector3(0, 10, 0));
        var rb = go.GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        rb.mass = 2f;
        rb.angularDrag = 0f;
        go.transform.rotation = Quat.Euler(0, 90, 0);   // own Z is world X

        rb.AddForce(new Vector3(0, 0, 6), ForceMode.Impulse);
        // Read before any step runs: 6 divided by mass 2 gives 3 at once.
        Assert.Equal(3f, rb.velocity.Z, 4);

        // A unit cube of mass 2 has inertia m·(1+1)/12 = 1/3 about each axis.
        rb.AddRelativeTorque(new Vector3(0, 0, 1));
        scene.Steps(1);
        float dt = Time.fixedDeltaTime;
        var w = rb.angularVelocity;
        // Torque 1 over inertia 1/3 is 3 rad/s², acting for one step. It appears on world X
        // because the body's own Z points there.
        Assert.Equal(3f * dt, w.X, 3);
        Assert.Equal(0f, w.Y, 4);
        Assert.Equal(0f, w.Z, 4);

        // Applied as a force over one step only.
        scene.Steps(3);
        Assert.Equal(3f * dt, rb.angularVelocity.X, 3);
    }

    // A push of 4 along X and a twist of 4 about Y on a 2 kg unit cube (inertia 1/3 about each axis).
    [Theory]
    [InlineData(ForceMode.Force, 2f, 12f, true)]
    [InlineData(ForceMode.Acceleration, 4f, 4f, true)]
    [InlineData(ForceMode.Impulse, 2f, 12f, false)]
    [InlineData(ForceMode.VelocityChange, 4f, 4f, false)]
    public void Force_modes_read_the_vector_as_engines_do(ForceMode mode, float velocity, float spin, bool overOneStep)
    {
        using var scene = new PhysicsScene();
        var rb = PhysicsScene.Box("Box", new Vector3(0, 10, 0)).GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        rb.angularDrag = 0f;
        // Raised well above the largest expected spin of 12, so that the limit cannot cut the
        // result.
        rb.maxAngularVelocity = 100f;
        rb.mass = 2f;
        rb.AddForce(new Vector3(4, 0, 0), mode);
        rb.AddTorque(new Vector3(0, 4, 0), mode);
        scene.Steps(2);
        // Force and Acceleration act through one step and so scale with its length; the other two
        // change velocity in full. Force and Impulse divide by mass and inertia, 4/2 = 2 and
        // 4/(1/3) = 12, while the others keep 4. Two steps run, so a force that was not cleared
        // after the first would give double.
        float scale = overOneStep ? Time.fixedDeltaTime : 1f;
        Assert.Equal(velocity * scale, rb.velocity.X, 4);
        Assert.Equal(spin * scale, rb.angularVelocity.Y, 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.2f)]
    [InlineData(0.01f)]
    public void Drag_slows_a_body_by_game_time_so_slow_motion_does_not_change_how_far_it_slides(float timeScale)
    {
        using var scene = new PhysicsScene();
        var go = PhysicsScene.Box("Puck", new Vector3(0, 10, 0), 0.2f);
        var rb = go.GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        rb.drag = 2f;
        Time.timeScale = timeScale;
        Time.fixedDeltaTime = 0.02f * timeScale;
        rb.velocity = new Vector3(5, 0, 0);
        double start = Time.fixedTime;
        scene.GameSeconds(0.5);
        float t = (float)(Time.fixedTime - start);
        // Speed decays as 5·e^(-2t), and its integral is the distance: about 1.58 after half a
        // second, at each time scale.
        float expected = 5f / 2f * (1f - MathF.Exp(-2f * t));
        Assert.Equal(expected, go.transform.position.X, 0.02f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.05f)]
    public void Drag_50_holds_a_chunk_almost_still_for_a_second_then_drag_0001_lets_it_fall(float timeScale)
    {
        using var scene = new PhysicsScene();
        var go = PhysicsScene.Box("Chunk", new Vector3(0, 50, 0), 0.3f);
        var rb = go.GetComponent<Rigidbody>()!;
        Time.timeScale = timeScale;
        Time.fixedDeltaTime = 0.02f * timeScale;
        rb.drag = 50f;
        rb.AddRelativeTorque(new Vector3(0, 0, -4f));
        scene.GameSeconds(1.0);
        float held = 50f - go.transform.position.Y;
        // Drag 50 limits the fall to about 9.81/50 ≈ 0.2 units a second, hence at most 0.25 in the
        // first second.
        Assert.InRange(held, 0f, 0.25f);
        Assert.True(rb.angularVelocity.Length() > 0.01f, "the chunk still spins");

        rb.drag = 0.001f;
        scene.GameSeconds(1.0);
        // Taking off the first second's drop leaves the second alone: 4.9 of free fall plus about
        // 0.2 from the speed it already had.
        float fallen = 50f - go.transform.position.Y - held;
        Assert.InRange(fallen, 4.85f, 5.35f);
    }
}

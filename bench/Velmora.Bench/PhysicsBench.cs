/*
 * Measures a scripted physics scene and returns its figures as one JSON object. Run repeats
 * Scenario until the code is warm, then calls it once more for the numbers it reports. Each
 * Scenario owns a fresh engine: Build fills the scene and hands back the arrow and ragdoll bodies
 * through two lists, which the frame loop later uses to set those bodies moving. They are built
 * kinematic, so the load rises in stages: chunks from the start, arrows at frame 20, ragdoll at
 * frame 40.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Velmora.Platform;

namespace Velmora.Bench;

/// <summary>
/// The physics case: 300 chunks falling and settling on a floor, 20 arrows flying with their two
/// rays cast every frame, and a 15-part ragdoll released at once. Reports the physics time per
/// frame and what the physics steps allocate.
/// </summary>
public static class PhysicsBench
{
    /// <summary>
    /// Sizes the sample array, bounds the loop and divides the allocation total, so it must stay
    /// above 40 for the ragdoll to be released at all. At 60 frames per second it covers six
    /// seconds.
    /// </summary>
    const int Frames = 360;

    public static string Run() => Run(multiThreaded: false);

    /// <summary>With <paramref name="multiThreaded"/> the deterministic solver spreads islands over threads (kept for comparing).</summary>
    internal static string Run(bool multiThreaded)
    {
        // The first runs warm the JIT up; the last, on a fresh engine, is measured from its first frame.
        Measure.WarmUp(() => Scenario(multiThreaded, out _, out _), 1);
        var times = Scenario(multiThreaded, out long allocated, out long rayAllocated);
        Array.Sort(times);
        // The percentiles need the sorted array: of 360 samples the median is index 180 and p99 is
        // index 356, leaving three slower frames above it.
        double median = times[Frames / 2];
        double p99 = times[(int)(Frames * 0.99)];
        // The invariant culture keeps the decimal separator a point, which JSON requires.
        return string.Create(CultureInfo.InvariantCulture,
            $"{{\"case\":\"physics\",\"frames\":{Frames},\"msPerFrame\":{{\"median\":{median:F3},\"p99\":{p99:F3}}},\"allocBytesPerFrame\":{(allocated + rayAllocated) / (double)Frames:F1}}}");
    }

    /// <summary>
    /// Returns milliseconds per frame in frame order, with the two byte totals kept apart so that
    /// the caller can add the ray casts to the steps.
    /// </summary>
    static double[] Scenario(bool multiThreaded, out long allocated, out long rayAllocated)
    {
        var engine = new Engine(new EngineOptions { Fps = 60, Seed = 7, LogOutput = null }, new HeadlessBackend());
        var arrows = new List<Rigidbody>();
        var ragdoll = new List<Rigidbody>();
        engine.Catalog.Register("PhysicsBench", ctx => Build(arrows, ragdoll));
        engine.Catalog.BuildList.Add("PhysicsBench");
        engine.Start();
        var physics = PhysicsSystem.Of(engine);
        physics.World.MultiThreaded = multiThreaded;

        var times = new double[Frames];
        allocated = 0;
        rayAllocated = 0;
        for (int frame = 0; frame < Frames; frame++)
        {
            // Both releases happen before the step of their frame, so that same step already
            // simulates the freed bodies.
            if (frame == 20) Launch(arrows);
            if (frame == 40) foreach (var rb in ragdoll) rb.isKinematic = false;
            engine.Step();

            // The arrows' slow-down and hit rays, as their flight step casts them every frame.
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var a in arrows)
            {
                var t = a.transform;
                // The longer ray also reports trigger colliders, while the shorter one sees only
                // solid ones.
                Velmora.Platform.Physics.Raycast(t.position, t.forward, out _, 1.7f, Velmora.Platform.Physics.AllLayers, QueryTriggerInteraction.Collide);
                Velmora.Platform.Physics.Raycast(t.position, t.forward, out _, 0.4f, Velmora.Platform.Physics.AllLayers, QueryTriggerInteraction.Ignore);
            }
            // Read straight after the casts, so the figure holds only what this thread allocated
            // while casting.
            long rays = GC.GetAllocatedBytesForCurrentThread() - before;
            // Converts stopwatch ticks to milliseconds: at a frequency of 1,000,000,000, 2,500,000
            // ticks become 2.5.
            times[frame] = physics.TakeStepTicks() * 1000.0 / Stopwatch.Frequency;
            long alloc = physics.TakeStepAllocations();
            allocated += alloc;
            rayAllocated += rays;
        }
        engine.Dispose();
        return times;
    }

    static void Build(List<Rigidbody> arrows, List<Rigidbody> ragdoll)
    {
        // The box is one unit thick and centred at -0.5, which puts its top face at y = 0.
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(60, 1, 60);

        // The fixed seed gives each scenario the same heights and rotations, so runs stay
        // comparable.
        var rng = new System.Random(3);
        for (int i = 0; i < 300; i++)
        {
            var chunk = new GameObject($"Chunk{i}");
            // Integer division lays out three layers of ten by ten. Chunk 234 is column 4, row 3,
            // layer 2: x = -0.2, z = -0.65, y from 2.6 to 2.9. A chunk's diagonal is about 0.44,
            // less than the 0.45 spacing, so neighbours cannot overlap at the start however they
            // are turned.
            chunk.transform.position = new Vector3(i % 10 * 0.45f - 2f, 1f + i / 100 * 0.8f + (float)rng.NextDouble() * 0.3f, i / 10 % 10 * 0.45f - 2f);
            chunk.transform.rotation = Quat.Euler((float)rng.NextDouble() * 90f, (float)rng.NextDouble() * 90f, 0f);
            chunk.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.2f, 0.25f);
            var rb = chunk.AddComponent<Rigidbody>();
            rb.mass = 0.3f;
        }

        // A trigger standing across z 5.5 to 6.5, ahead of arrows that start at z = -12 and fly
        // towards positive z.
        var volume = new GameObject("Volume");
        volume.transform.position = new Vector3(0, 3, 6);
        var vc = volume.AddComponent<BoxCollider>();
        vc.size = new Vector3(6, 4, 1);
        vc.isTrigger = true;

        for (int i = 0; i < 20; i++)
        {
            var arrow = new GameObject($"Arrow{i}");
            arrow.transform.position = new Vector3(i * 0.3f - 3f, 1.6f, -12f);
            var box = arrow.AddComponent<BoxCollider>();
            box.size = new Vector3(0.05f, 0.05f, 0.7f);
            box.isTrigger = true;
            var rb = arrow.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            arrows.Add(rb);
        }

        BuildRagdoll(new Vector3(5, 0, 0), ragdoll);
    }

    static void Launch(List<Rigidbody> arrows)
    {
        for (int i = 0; i < arrows.Count; i++)
        {
            var rb = arrows[i];
            // Must come before AddForce, because forces do not move a kinematic body.
            rb.isKinematic = false;
            // Fans the arrows out sideways: before normalising, x runs from -0.2 for arrow 0
            // through 0 for arrow 10 to 0.18 for arrow 19. VelocityChange then makes 30 the launch
            // speed whatever the mass.
            var dir = Vector3.Normalize(new Vector3((i - 10) * 0.02f, 0.12f, 1f));
            rb.transform.rotation = Quat.LookRotation(dir);
            rb.AddForce(dir * 30f, ForceMode.VelocityChange);
        }
    }

    static void BuildRagdoll(Vector3 feet, List<Rigidbody> bodies)
    {
        var root = new GameObject("Hostage");
        root.transform.position = feet;

        // The position is an offset from the feet, not from the parent, so the values below can be
        // read as heights above the ground.
        Rigidbody Part(string name, Transform parent, Vector3 at, Action<GameObject> shape)
        {
            var go = new GameObject(name, parent);
            go.transform.position = feet + at;
            shape(go);
            var rb = go.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            bodies.Add(rb);
            return rb;
        }
        // Direction picks the capsule's long axis: 0 is x, used for the outstretched arms, and 1
        // is y, used for torso and legs.
        Action<GameObject> Capsule(float r, float h, int dir) => go => { var c = go.AddComponent<CapsuleCollider>(); c.radius = r; c.height = h; c.direction = dir; };
        Action<GameObject> Block(float x, float y, float z) => go => go.AddComponent<BoxCollider>().size = new Vector3(x, y, z);
        // The joint sits on the child body, and its anchor is in that body's own space. The twist
        // limit is symmetric: 20 allows -20 to 20 degrees.
        void Ball(Rigidbody own, Rigidbody to, Vector3 anchor, Vector3 axis, float swing, float twist)
        {
            var j = own.gameObject.AddComponent<CharacterJoint>();
            j.connectedBody = to; j.anchor = anchor; j.axis = axis;
            j.swing1Limit = swing; j.lowTwistLimit = -twist; j.highTwistLimit = twist;
        }
        void Hinge(Rigidbody own, Rigidbody to, Vector3 anchor, Vector3 axis, float min, float max)
        {
            var j = own.gameObject.AddComponent<HingeJoint>();
            j.connectedBody = to; j.anchor = anchor; j.axis = axis;
            j.useLimits = true; j.limits = new JointLimits(min, max);
        }

        // Parents come first, since each part needs its parent's transform and each joint needs
        // both bodies. Five parts here and five for each side make fifteen.
        var pelvis = Part("Pelvis", root.transform, new(0, 1.0f, 0), Block(0.3f, 0.2f, 0.2f));
        var spine = Part("Spine", pelvis.transform, new(0, 1.2f, 0), Capsule(0.1f, 0.3f, 1));
        var chest = Part("Chest", spine.transform, new(0, 1.45f, 0), Capsule(0.12f, 0.3f, 1));
        var neck = Part("Neck", chest.transform, new(0, 1.65f, 0), Capsule(0.05f, 0.15f, 1));
        var head = Part("Head", neck.transform, new(0, 1.82f, 0), go => go.AddComponent<SphereCollider>().radius = 0.1f);
        Ball(spine, pelvis, new(0, -0.1f, 0), Vec3.Up, 30, 20);
        Ball(chest, spine, new(0, -0.125f, 0), Vec3.Up, 30, 20);
        Ball(neck, chest, new(0, -0.075f, 0), Vec3.Up, 40, 40);
        Ball(head, neck, new(0, -0.1f, 0), Vec3.Up, 30, 30);
        // Multiplying x by side mirrors the limbs. The right elbow is at 0.6 - 0.15 = 0.45, the
        // outer end of the upper arm, and the left at -0.45. Leg anchors lie along y and need no
        // mirroring.
        foreach (float side in new[] { -1f, 1f })
        {
            var upper = Part("UpperArm", chest.transform, new(0.3f * side, 1.5f, 0), Capsule(0.05f, 0.3f, 0));
            var lower = Part("LowerArm", upper.transform, new(0.6f * side, 1.5f, 0), Capsule(0.045f, 0.3f, 0));
            var hand = Part("Hand", lower.transform, new(0.82f * side, 1.5f, 0), Block(0.1f, 0.04f, 0.08f));
            Ball(upper, chest, new(-0.15f * side, 0, 0), new(side, 0, 0), 70, 40);
            Hinge(lower, upper, new(-0.15f * side, 0, 0), Vec3.Up, 0, 120);
            Ball(hand, lower, new(-0.05f * side, 0, 0), new(side, 0, 0), 40, 20);
            var thigh = Part("Thigh", pelvis.transform, new(0.1f * side, 0.7f, 0), Capsule(0.07f, 0.45f, 1));
            var shin = Part("Shin", thigh.transform, new(0.1f * side, 0.25f, 0), Capsule(0.06f, 0.45f, 1));
            Ball(thigh, pelvis, new(0, 0.225f, 0), Vec3.Down, 60, 20);
            // The knee bends only one way, from -120 to 0 degrees, about an anchor at 0.25 + 0.225
            // = 0.475, the lower end of the thigh.
            Hinge(shin, thigh, new(0, 0.225f, 0), Vec3.Right, -120, 0);
        }
    }
}

/*
 * Builds the particle systems for breaking props, each as a child object that stays inactive until
 * activated. Every public method gets a system from Burst, which fixes timing and particle count,
 * then sets motion, size, colour and blending on it. PropFactory.Build runs the model's effect
 * once on the prop, finds the child by its name and hands it to the breakable script. Positions
 * are in the prop's local axes.
 */
using Velmora.Platform;

namespace Velmora.Content.Props;

/// <summary>
/// The bursts that go with a break: glints of glass, juice, clay dust, wood splinters, confetti.
/// Each is an object of its own below the prop, switched off until the break; switching it on
/// plays one short burst, which slows with the world in bullet time.
/// </summary>
public static class PropEffects
{
    /// <summary>
    /// PropFactory.Build looks the child up by this name, so an effect object named otherwise would
    /// leave the script's FX null.
    /// </summary>
    public const string Name = "FX";

    static ParticleSystem Burst(GameObject prop, Vector3 at, int count)
    {
        var go = new GameObject(Name, prop.transform);
        go.transform.localPosition = at;
        go.transform.localRotation = Quat.Euler(-90, 0, 0);
        var ps = go.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.duration = 0.06f;
        // Spreads the count over the whole emission window: 40 particles in 0.06 s is a rate of
        // about 667 per second.
        ps.emissionRate = count / ps.duration;
        // The cap must stay at or above count, or the burst is cut short.
        ps.maxParticles = count + 8;
        ps.shapeAngle = 180f;
        go.SetActive(false);
        return ps;
    }

    public static void Glints(GameObject prop, Vector3 at, Color tint)
    {
        var ps = Burst(prop, at, 40);
        ps.startSpeed = 2.6f; ps.speedRandomness = 0.6f; ps.gravityModifier = 1f;
        ps.startLifetime = 0.9f; ps.startSize = 0.035f; ps.endSize = 0.015f;
        ps.startColor = tint; ps.endColor = tint.WithAlpha(0f);
        ps.blend = BlendMode.Additive; ps.shapeRadius = 0.06f;
    }

    public static void Splash(GameObject prop, Vector3 at, Color juice)
    {
        var ps = Burst(prop, at, 45);
        ps.startSpeed = 2.2f; ps.speedRandomness = 0.7f; ps.gravityModifier = 1.2f;
        ps.startLifetime = 0.8f; ps.startSize = 0.05f; ps.endSize = 0.02f;
        ps.startColor = juice; ps.endColor = juice.WithAlpha(0f);
        ps.blend = BlendMode.Alpha; ps.shapeRadius = 0.05f;
    }

    public static void Dust(GameObject prop, Vector3 at, Color dust)
    {
        var ps = Burst(prop, at, 30);
        // Negative gravity makes the dust drift slowly upwards while each puff grows from 0.12 to
        // 0.4.
        ps.startSpeed = 0.7f; ps.speedRandomness = 0.5f; ps.gravityModifier = -0.02f;
        ps.startLifetime = 1.6f; ps.startSize = 0.12f; ps.endSize = 0.4f;
        ps.startColor = dust; ps.endColor = dust.WithAlpha(0f);
        ps.blend = BlendMode.Alpha; ps.shapeRadius = 0.12f;
    }

    public static void Splinters(GameObject prop, Vector3 at)
    {
        var ps = Burst(prop, at, 35);
        ps.startSpeed = 3f; ps.speedRandomness = 0.6f; ps.gravityModifier = 1.4f;
        ps.startLifetime = 0.9f; ps.startSize = 0.03f; ps.endSize = 0.02f;
        // The end colour's fourth value is alpha 0, so splinters darken as they fade out.
        ps.startColor = new Color(0.75f, 0.58f, 0.35f); ps.endColor = new Color(0.6f, 0.45f, 0.3f, 0f);
        ps.blend = BlendMode.Alpha; ps.shapeRadius = 0.1f;
    }

    public static void Confetti(GameObject prop, Vector3 at)
    {
        var ps = Burst(prop, at, 40);
        // Quarter gravity keeps the confetti falling slowly through its 1.4 s life.
        ps.startSpeed = 1.8f; ps.speedRandomness = 0.6f; ps.gravityModifier = 0.25f;
        ps.startLifetime = 1.4f; ps.startSize = 0.04f; ps.endSize = 0.03f;
        ps.startColor = new Color(1f, 0.85f, 0.3f); ps.endColor = new Color(1f, 0.4f, 0.6f, 0f);
        ps.blend = BlendMode.Alpha; ps.shapeRadius = 0.12f;
    }
}

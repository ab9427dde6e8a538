using Velmora.Platform;

namespace Velmora.Content.Hostage;

/// <summary>
/// Makes the hostage on a placed object: the jointed, dressed body, the animator with every pose
/// and dance, the burst shown at the hit, and the hostage script. The figure faces +Z; a level
/// turns the object to face the player.
/// </summary>
public static class HostageFactory
{
    public static PlayerObject Build(GameObject go)
    {
        go.tag = HostageBody.Tag;
        var parts = HostageBody.Build(go);
        HostageLook.Dress(parts);
        go.AddComponent<Animator>().controller = HostageClips.Controller();

        var fx = new GameObject("FX", go.transform);
        fx.transform.localPosition = new Vector3(0, 1.25f, 0.05f);
        var burst = fx.AddComponent<ParticleSystem>();
        burst.loop = false;
        burst.duration = 0.08f;
        burst.emissionRate = 60 / burst.duration;
        burst.maxParticles = 70;
        burst.shapeAngle = 180f;
        burst.shapeRadius = 0.15f;
        burst.startSpeed = 1.6f;
        burst.speedRandomness = 0.6f;
        burst.startLifetime = 1.1f;
        burst.startSize = 0.09f;
        burst.endSize = 0.03f;
        burst.gravityModifier = 0.6f;
        burst.startColor = new Color(1f, 0.25f, 0.2f);
        burst.endColor = new Color(1f, 0.9f, 0.4f, 0f);
        burst.blend = BlendMode.Additive;
        fx.SetActive(false);

        var script = go.AddComponent<PlayerObject>();
        script.FX = fx;
        return script;
    }
}

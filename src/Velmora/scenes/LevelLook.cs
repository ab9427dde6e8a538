using Velmora.Platform;

namespace Velmora.Scenes;

/// <summary>
/// The light and the place around a level: sky, sun, fog, the ground under it and what stands on
/// the horizon. A file's "look" sets these by name; what it leaves out keeps the bright morning
/// meadow of the first levels. A chapter shares one look, so its levels read as one place.
/// </summary>
public sealed class LevelLook
{
    public static readonly string[] Grounds = ["grass", "sand", "snow", "dirt", "cobble", "water"];
    public static readonly string[] Horizons = ["trees", "pines", "orchard", "rocks", "none"];

    /// <summary>The sun's direction as Euler degrees: tilt below the horizon, then turn.</summary>
    public Vector3 sunRotation = new(40f, 25f, 0f);
    public Color sunColor = new(1f, 0.94f, 0.82f);
    public float sunIntensity = 1.05f;
    public float sunSize = 1.6f;
    public float shadowStrength = 0.85f;
    public Color ambientSky = new(0.52f, 0.58f, 0.68f);
    public Color ambientGround = new(0.32f, 0.29f, 0.21f);
    public Color skyZenith = new(0.2f, 0.4f, 0.76f);
    public Color skyHorizon = new(0.74f, 0.81f, 0.88f);
    public Color skyGround = new(0.36f, 0.37f, 0.35f);
    /// <summary>Null: the sky's horizon colour, so the far ground melts into the sky.</summary>
    public Color? fogColor;
    public float fogDensity = 0.016f;
    public float clouds = 0.5f;
    public float cloudSpeed = 1f;
    public float shadowDistance = 40f;
    public string ground = "grass";
    /// <summary>Null: the ground's own colour.</summary>
    public Color? groundColor;
    public string horizon = "trees";
    /// <summary>Null: the horizon's own colours; else the tint of its crowns or stone.</summary>
    public Color? horizonColor;

    /// <summary>Sets the scene's atmosphere from this look.</summary>
    public void Apply()
    {
        RenderSettings.ambientSkyColor = ambientSky;
        RenderSettings.ambientGroundColor = ambientGround;
        RenderSettings.skyZenithColor = skyZenith;
        RenderSettings.skyHorizonColor = skyHorizon;
        RenderSettings.skyGroundColor = skyGround;
        if (fogColor is { } fog) RenderSettings.fogColor = fog;
        RenderSettings.fogDensity = fogDensity;
        RenderSettings.cloudCoverage = Math.Clamp(clouds, 0f, 1f);
        RenderSettings.cloudSpeed = cloudSpeed;
        RenderSettings.sunSize = sunSize;
        RenderSettings.shadowDistance = shadowDistance;
    }
}

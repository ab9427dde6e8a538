namespace Velmora.Platform;

public enum LightType { Directional }
public enum LightShadows { None, Hard, Soft }

/// <summary>The sun: a directional light shining along its object's forward axis.</summary>
public sealed class Light : Behaviour
{
    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = new(1f, 0.96f, 0.88f);
    public float intensity { get; set; } = 1f;
    public LightShadows shadows { get; set; } = LightShadows.Soft;
    /// <summary>How dark shadows are: 0 none, 1 only ambient light.</summary>
    public float shadowStrength { get; set; } = 0.85f;

    protected override void OnEnable() => RenderSystem.For(gameObject.Engine).Add(this);
    protected override void OnDisable() => RenderSystem.For(gameObject.Engine).Remove(this);
}

/// <summary>The scene's atmosphere, as one object per engine; reset to these defaults when a scene unloads.</summary>
public sealed class RenderSettingsData
{
    /// <summary>Ambient light from above (the sky's share).</summary>
    public Color ambientSkyColor { get; set; } = new(0.46f, 0.52f, 0.62f);
    /// <summary>Ambient light from below (bounced off the ground).</summary>
    public Color ambientGroundColor { get; set; } = new(0.3f, 0.26f, 0.2f);
    public Color skyZenithColor { get; set; } = new(0.2f, 0.4f, 0.76f);
    public Color skyHorizonColor { get; set; } = new(0.7f, 0.78f, 0.86f);
    public Color skyGroundColor { get; set; } = new(0.36f, 0.37f, 0.35f);
    public bool fog { get; set; } = true;
    /// <summary>Null: the sky's horizon colour, so far things melt into the sky.</summary>
    public Color? fogColor { get; set; }
    /// <summary>Fog thickness per metre; at 1/density metres about 63% of the colour is fog.</summary>
    public float fogDensity { get; set; } = 0.012f;
    /// <summary>Angular radius of the sun's disc, in degrees.</summary>
    public float sunSize { get; set; } = 1.6f;
    /// <summary>Share of the sky under clouds, 0 to 1.</summary>
    public float cloudCoverage { get; set; } = 0.45f;
    public float cloudSpeed { get; set; } = 1f;
    /// <summary>Metres around the camera that receive shadows.</summary>
    public float shadowDistance { get; set; } = 30f;
}

/// <summary>Scripts' way to the current scene's atmosphere (ambient light, sky, fog, shadows).</summary>
public static class RenderSettings
{
    static RenderSettingsData S => RenderSystem.For(Engine.Current).Settings;

    public static Color ambientLight { get => S.ambientSkyColor; set => S.ambientSkyColor = value; }
    public static Color ambientSkyColor { get => S.ambientSkyColor; set => S.ambientSkyColor = value; }
    public static Color ambientGroundColor { get => S.ambientGroundColor; set => S.ambientGroundColor = value; }
    public static Color skyZenithColor { get => S.skyZenithColor; set => S.skyZenithColor = value; }
    public static Color skyHorizonColor { get => S.skyHorizonColor; set => S.skyHorizonColor = value; }
    public static Color skyGroundColor { get => S.skyGroundColor; set => S.skyGroundColor = value; }
    public static bool fog { get => S.fog; set => S.fog = value; }
    public static Color fogColor { get => S.fogColor ?? S.skyHorizonColor; set => S.fogColor = value; }
    public static float fogDensity { get => S.fogDensity; set => S.fogDensity = value; }
    public static float sunSize { get => S.sunSize; set => S.sunSize = value; }
    public static float cloudCoverage { get => S.cloudCoverage; set => S.cloudCoverage = value; }
    public static float cloudSpeed { get => S.cloudSpeed; set => S.cloudSpeed = value; }
    public static float shadowDistance { get => S.shadowDistance; set => S.shadowDistance = value; }
}

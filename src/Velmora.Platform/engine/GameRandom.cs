namespace Velmora.Platform;

/// <summary>
/// The one source of random numbers. Seeded from --seed, so a recorded run replays exactly;
/// named so it never collides with System.Random in scripts.
/// </summary>
public static class GameRandom
{
    static System.Random R => Engine.Current.Random;

    /// <summary>Uniform in [0, 1].</summary>
    public static float value => (float)R.NextDouble();
    /// <summary>Uniform in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * (float)R.NextDouble();
    /// <summary>Uniform in [min, max) (max exclusive), as with integer ranges everywhere.</summary>
    public static int Range(int min, int max) => max <= min ? min : R.Next(min, max);
    public static Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}

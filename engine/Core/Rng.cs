namespace Slashline.Engine;

/// <summary>Uniform random numbers for the game; seedable so tests and replays repeat.</summary>
public static class Rng
{
    static System.Random random = new();

    public static void Seed(int seed) => random = new System.Random(seed);

    /// <summary>Uniform in [0, 1].</summary>
    public static float Value => (float)random.NextDouble();

    /// <summary>Uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * (float)random.NextDouble();

    /// <summary>Uniform integer in [min, max) (max excluded).</summary>
    public static int Range(int min, int max) => max <= min ? min : random.Next(min, max);
}

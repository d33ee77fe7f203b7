using System.Numerics;
namespace Hearthvale.Engine;

/// Small, fast, seedable generator (xoshiro128**); the same seed gives the same sequence on every machine.
public sealed class SeededRandom
{
    private uint s0, s1, s2, s3;

    public SeededRandom(int seed) => Reseed(seed);

    public void Reseed(int seed)
    {
        ulong x = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        s0 = (uint)SplitMix(ref x); s1 = (uint)SplitMix(ref x); s2 = (uint)SplitMix(ref x); s3 = (uint)SplitMix(ref x);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    /// Uniform integer in [min, max); min when the range is empty.
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(((ulong)NextUInt() * span) >> 32));
    }

    /// Uniform float in [min, max] (both ends reachable).
    public float Range(float min, float max)
    {
        float t = NextUInt() / (float)uint.MaxValue;
        return min + (max - min) * t;
    }

    /// Uniform float in [0, 1].
    public float Value => NextUInt() / (float)uint.MaxValue;
}

/// The door onto the random source of the current world (World.Random): each world draws from its own
/// generator, seeded from the world, so two worlds never share draws. Code running with no world on its
/// thread draws from a generator of that thread.
public static class Rand
{
    public const int NoWorldSeed = 0;

    [ThreadStatic] private static SeededRandom? noWorld;

    public static SeededRandom Shared => World.Current?.Random ?? (noWorld ??= new SeededRandom(NoWorldSeed));

    /// Restarts the current world's generator from the seed.
    public static void Seed(int seed) => Shared.Reseed(seed);
    public static int Range(int min, int max) => Shared.Range(min, max);
    public static float Range(float min, float max) => Shared.Range(min, max);
    public static float Value => Shared.Value;
}

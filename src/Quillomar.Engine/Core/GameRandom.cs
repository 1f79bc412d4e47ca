namespace Quillomar.Engine.Core;

/// <summary>
/// A seeded random generator (xorshift128 seeded through splitmix32). Each world owns one
/// (<see cref="World.Random"/>), seeded 0 when the world is made.
/// </summary>
public sealed class RandomGenerator
{
    private uint _x, _y, _z, _w;

    public RandomGenerator(int seed = 0) => InitState(seed);

    /// <summary>The generator's whole state, to be put back later (a replay starts from it).</summary>
    public (uint x, uint y, uint z, uint w) State
    {
        get => (_x, _y, _z, _w);
        set => (_x, _y, _z, _w) = (value.x | value.y | value.z | value.w) == 0 ? (0u, 0u, 0u, 1u) : value;
    }

    /// <summary>Re-seeds the generator.</summary>
    public void InitState(int seed)
    {
        uint s = unchecked((uint)seed);
        _x = SplitMix(ref s);
        _y = SplitMix(ref s);
        _z = SplitMix(ref s);
        _w = SplitMix(ref s);
        if ((_x | _y | _z | _w) == 0) _w = 1;
    }

    private static uint SplitMix(ref uint s)
    {
        unchecked
        {
            s += 0x9E3779B9u;
            uint z = s;
            z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
            z = (z ^ (z >> 13)) * 0xC2B2AE35u;
            return z ^ (z >> 16);
        }
    }

    private uint NextUInt()
    {
        unchecked
        {
            uint t = _x ^ (_x << 11);
            _x = _y; _y = _z; _z = _w;
            _w = _w ^ (_w >> 19) ^ t ^ (t >> 8);
            return _w;
        }
    }

    /// <summary>Integer in [min, max); yields <paramref name="min"/> when max ≤ min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        // Multiply-shift keeps the draw unbiased enough for game use and never loops.
        ulong r = ((ulong)NextUInt() * span) >> 32;
        return (int)(min + (long)r);
    }

    /// <summary>Float in [min, max] (max included, as game engines do for float ranges).</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Float in [0, 1].</summary>
    public float Value => NextUInt() / (float)uint.MaxValue;
}

/// <summary>
/// The game's single random generator as game code calls it: the current world's
/// (<see cref="World.Random"/>), so a re-seed makes everything after it in that world repeatable and no
/// world disturbs another's sequence. Outside any world a detached generator serves (command-line tools).
/// </summary>
public static class GameRandom
{
    // Outside any world (the command-line tools) each thread draws from a generator of its own, so tools
    // run side by side never take from one another's sequence.
    [ThreadStatic] private static RandomGenerator? _detached;

    private static RandomGenerator G => World.HasCurrent ? World.Current.Random : _detached ??= new();

    /// <summary>The generator the calls below draw from now (for loops that draw many times).</summary>
    public static RandomGenerator Generator => G;

    /// <summary>Re-seeds the generator.</summary>
    public static void InitState(int seed) => G.InitState(seed);

    /// <summary>Integer in [min, max); yields <paramref name="min"/> when max ≤ min.</summary>
    public static int Range(int min, int max) => G.Range(min, max);

    /// <summary>Float in [min, max] (max included, as game engines do for float ranges).</summary>
    public static float Range(float min, float max) => G.Range(min, max);

    /// <summary>Float in [0, 1].</summary>
    public static float Value => G.Value;
}

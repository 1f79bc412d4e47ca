namespace Quillomar.Engine.Core;

/// <summary>
/// The game's single seeded random generator (xorshift128 seeded through splitmix32).
/// Every draw in the game goes through it, so a re-seed makes everything after it repeatable.
/// </summary>
public static class GameRandom
{
    private static uint _x, _y, _z, _w;

    static GameRandom() => InitState(0);

    /// <summary>Re-seeds the generator.</summary>
    public static void InitState(int seed)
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

    private static uint NextUInt()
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
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        // Multiply-shift keeps the draw unbiased enough for game use and never loops.
        ulong r = ((ulong)NextUInt() * span) >> 32;
        return (int)(min + (long)r);
    }

    /// <summary>Float in [min, max] (max included, as game engines do for float ranges).</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Float in [0, 1].</summary>
    public static float Value => NextUInt() / (float)uint.MaxValue;
}

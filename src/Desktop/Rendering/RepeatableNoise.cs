namespace Desktop.Rendering;

/// <summary>Repeatable values in [0, 1) from a seed, an item number and a channel, for effects that keep no state.</summary>
internal static class RepeatableNoise
{
    public static float Of(uint seed, int item, int channel)
    {
        uint h = seed ^ (uint)item * 0x9E3779B1u ^ (uint)channel * 0x85EBCA77u;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return (h & 0xFFFFFF) / 16777216f;
    }
}

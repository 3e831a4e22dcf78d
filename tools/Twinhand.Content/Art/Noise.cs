namespace Twinhand.Content.Art;

/// <summary>Small seeded PRNG (SplitMix64); the pictures must not depend on System.Random's algorithm.</summary>
public sealed class Rng
{
    ulong state;
    public Rng(ulong key) { state = key; }

    public ulong NextU64()
    {
        ulong z = state += 0x9E3779B97F4A7C15ul;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9ul;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBul;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next() => (NextU64() >> 40) / (float)(1ul << 24);
    public float Range(float lo, float hi) => lo + (hi - lo) * Next();

    /// <summary>Stable across runs and machines, unlike string.GetHashCode.</summary>
    public static ulong KeyOf(string text)
    {
        ulong h = 14695981039346656037ul;
        foreach (char c in text) { h ^= c; h *= 1099511628211ul; }
        return h;
    }
}

/// <summary>Value noise on a hashed integer lattice, with smoothstep interpolation, plus fbm.</summary>
public sealed class Noise
{
    readonly uint key;
    public Noise(ulong key) { this.key = (uint)(key ^ (key >> 32)); }

    float Lattice(int x, int y)
    {
        uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ key * 0xCB1AB31Fu;
        h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }

    /// <summary>Smooth noise in [0, 1].</summary>
    public float Value(float x, float y)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        float a = Lattice(ix, iy), b = Lattice(ix + 1, iy), c = Lattice(ix, iy + 1), d = Lattice(ix + 1, iy + 1);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Fractal sum of octaves, normalised to about [0, 1].</summary>
    public float Fbm(float x, float y, int octaves = 5, float gain = 0.5f)
    {
        float sum = 0, amp = 1, norm = 0;
        for (int i = 0; i < octaves; i++)
        {
            sum += Value(x, y) * amp; norm += amp;
            // Rotate each octave a little so lattice axes do not line up into visible streaks.
            float nx = x * 1.6f - y * 1.2f + 17.3f, ny = x * 1.2f + y * 1.6f - 9.1f;
            x = nx; y = ny; amp *= gain;
        }
        return sum / norm;
    }
}

namespace Twinhand.Tests.Fixtures;

/// <summary>
/// Interleaved test sound made from integers only (no floating point), so that the committed fixtures and
/// the tests that check them get the very same samples on any machine.
/// </summary>
public static class FlacSignals
{
    /// <summary>A small seeded generator of our own, so the numbers never change with the runtime.</summary>
    public sealed class Rng(ulong seed)
    {
        ulong s = seed * 0x9E3779B97F4A7C15UL + 1;

        public ulong Next()
        {
            s ^= s << 13;
            s ^= s >> 7;
            s ^= s << 17;
            return s;
        }

        /// <summary>Uniform in [lo, hi].</summary>
        public long In(long lo, long hi) => lo + (long)(Next() % (ulong)(hi - lo + 1));
    }

    static long Max(int bits) => (1L << (bits - 1)) - 1;
    static long Min(int bits) => -(1L << (bits - 1));

    /// <summary>Triangle waves of a different pitch on each channel, one gliding, with a little noise: like music to a predictor.</summary>
    public static int[] Tone(int frames, int channels, int bits, ulong seed = 1, int quieter = 9)
    {
        var rng = new Rng(seed);
        var x = new int[frames * channels];
        long amp = Max(bits) * 5 / 8, noise = Math.Max(Max(bits) >> quieter, 1);
        for (int c = 0; c < channels; c++)
        {
            long phase = 0, step = 300 + 170 * c;
            for (int i = 0; i < frames; i++)
            {
                phase = (phase + step + (c == 0 ? i / 64 : 0)) & 0xFFFF;
                long tri = phase < 0x8000 ? phase - 0x4000 : 0xC000 - phase; // -0x4000 .. 0x4000
                long v = tri * amp / 0x4000 + rng.In(-noise, noise);
                x[i * channels + c] = (int)Math.Clamp(v, Min(bits), Max(bits));
            }
        }
        return x;
    }

    /// <summary>
    /// Three sinusoids from integer resonators (y[n] = c·y[n-1]/2^14 - y[n-2]), mixed differently on each channel,
    /// the channels alike enough for a stereo encoder to code their difference: material for linear prediction.
    /// From <paramref name="steppedFrom"/> on every sample is a multiple of 4 (wasted bits), and from
    /// <paramref name="silentFrom"/> on it is silence.
    /// </summary>
    public static int[] Music(int frames, int channels, int bits, ulong seed = 1, int steppedFrom = int.MaxValue, int silentFrom = int.MaxValue)
    {
        var rng = new Rng(seed);
        long[] c = [32700, 32500, 31000];
        long[] amp = [Max(bits) / 5, Max(bits) / 7, Max(bits) / 12];
        long[] prev = [.. amp], cur = amp.Select((a, k) => a * c[k] >> 15).ToArray();
        var x = new int[frames * channels];
        for (int i = 0; i < frames; i++)
        {
            for (int k = 0; k < 3; k++)
            {
                long next = (c[k] * cur[k] >> 14) - prev[k];
                prev[k] = cur[k];
                cur[k] = next;
            }
            for (int ch = 0; ch < channels; ch++)
            {
                long v = cur[0] * (4 - ch % 3) / 4 + cur[1] * (ch % 2 == 0 ? 1 : -1) + cur[2] * (ch + 1) / channels + rng.In(-1, 1);
                if (i >= steppedFrom) v &= ~3L;
                if (i >= silentFrom) v = 0;
                x[i * channels + ch] = (int)Math.Clamp(v, Min(bits), Max(bits));
            }
        }
        return x;
    }

    public static int[] Noise(int frames, int channels, int bits, ulong seed = 1)
    {
        var rng = new Rng(seed);
        var x = new int[frames * channels];
        for (int i = 0; i < x.Length; i++) x[i] = (int)rng.In(Min(bits), Max(bits));
        return x;
    }

    /// <summary>Runs of the most negative and most positive sample, the channels in opposition, so a side channel needs its extra bit.</summary>
    public static int[] Extremes(int frames, int channels, int bits)
    {
        var x = new int[frames * channels];
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++)
                x[i * channels + c] = (int)(((i / 7 + c) & 1) == 0 ? Max(bits) : Min(bits));
        return x;
    }

    /// <summary>One value held on every channel.</summary>
    public static int[] Dc(int frames, int channels, params int[] perChannel)
    {
        var x = new int[frames * channels];
        for (int i = 0; i < x.Length; i++) x[i] = perChannel[i % channels];
        return x;
    }

    /// <summary>What the decoder makes of a sample of this size: shifted to 16 bits, down by an arithmetic shift.</summary>
    public static short To16(int v, int bits) => (short)(bits >= 16 ? v >> (bits - 16) : v << (16 - bits));

    public static short[] To16(int[] x, int bits) => x.Select(v => To16(v, bits)).ToArray();

    /// <summary>A plain PCM WAV file: 8-bit unsigned, or 16/24/32-bit signed little-endian.</summary>
    public static byte[] Wav(int[] x, int channels, int rate, int bits)
    {
        int bytes = bits / 8;
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m);
        int data = x.Length * bytes;
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * bytes); w.Write((short)(channels * bytes)); w.Write((short)bits);
        w.Write("data"u8); w.Write(data);
        foreach (var v in x)
        {
            if (bits == 8) w.Write((byte)(v + 128));
            else for (int b = 0; b < bytes; b++) w.Write((byte)(v >> (8 * b)));
        }
        w.Flush();
        return m.ToArray();
    }
}

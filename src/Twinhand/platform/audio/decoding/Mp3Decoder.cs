namespace Twinhand.platform;

/// <summary>MPEG audio layer III through NLayer (managed); the entry point turns whatever it throws into a refusal.</summary>
public static class Mp3Decoder
{
    static readonly int[] Kbps1 = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
    static readonly int[] Kbps2 = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160];
    static readonly int[] Rates = [44100, 48000, 32000];

    /// <summary>Whether the four bytes are a layer III frame header.</summary>
    public static bool IsFrameHeader(ReadOnlySpan<byte> h) => FrameBytes(h) > 0;

    /// <summary>The length of the layer III frame that starts here, or 0 when it is no such frame.</summary>
    public static int FrameBytes(ReadOnlySpan<byte> h)
    {
        if (h.Length < 4 || h[0] != 0xff || (h[1] & 0xe0) != 0xe0) return 0;
        int version = (h[1] >> 3) & 3; // 3 = MPEG 1, 2 = MPEG 2, 0 = MPEG 2.5
        int layer = (h[1] >> 1) & 3;   // 1 = layer III
        int bi = h[2] >> 4, ri = (h[2] >> 2) & 3, pad = (h[2] >> 1) & 1;
        if (version == 1 || layer != 1 || bi == 0 || bi == 15 || ri == 3) return 0;
        int rate = Rates[ri] >> (version == 3 ? 0 : version == 2 ? 1 : 2);
        int perFrame = version == 3 ? 1152 : 576;
        return perFrame / 8 * (version == 3 ? Kbps1[bi] : Kbps2[bi]) * 1000 / rate + pad;
    }

    internal static void Decode(Stream s, DecodeLimits limits, AudioDecoders.Bounded sink)
    {
        s.Position = 0;
        using var mpeg = new NLayer.MpegFile(s);
        int channels = mpeg.Channels, rate = mpeg.SampleRate;
        sink.Begin(rate, channels);
        const int Block = 1152 * 4;
        var f = new float[Block * channels];
        var pcm = new short[Block * channels];
        while (true)
        {
            sink.CheckTime();
            int n = mpeg.ReadSamples(f, 0, f.Length);
            n -= n % channels;
            if (n <= 0) return;
            for (int i = 0; i < n; i++)
            {
                float v = f[i];
                pcm[i] = float.IsNaN(v) ? (short)0 : (short)Math.Clamp(MathF.Round(v * 32767f), -32768f, 32767f);
            }
            if (!sink.Write(pcm.AsSpan(0, n))) return;
        }
    }
}

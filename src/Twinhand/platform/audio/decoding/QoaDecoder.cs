using System.Buffers.Binary;

namespace Twinhand.platform;

/// <summary>
/// The "Quite OK Audio" format the built-in songs ship in: frames of up to 256 slices of 20 samples per
/// channel, each slice a scale factor and twenty 3-bit residuals over a 4-tap sign-sign LMS predictor.
/// Decoded a frame at a time, so a long file never sits in memory whole.
/// </summary>
public static class QoaDecoder
{
    const int SliceLength = 20, SlicesPerFrame = 256, FrameLength = SliceLength * SlicesPerFrame, LmsLength = 4;

    /// <summary>Each scale factor's residual for each 3-bit code.</summary>
    static readonly int[,] dequant = MakeDequant();

    static int[,] MakeDequant()
    {
        // a scale factor is round((s + 1) ^ 2.75); the codes stand for ±0.75, ±2.5, ±4.5 and ±7 of it,
        // rounded away from zero
        double[] steps = [0.75, -0.75, 2.5, -2.5, 4.5, -4.5, 7, -7];
        var t = new int[16, 8];
        for (int s = 0; s < 16; s++)
        {
            double scale = Math.Round(Math.Pow(s + 1, 2.75));
            for (int q = 0; q < 8; q++) t[s, q] = (int)Math.Round(scale * steps[q], MidpointRounding.AwayFromZero);
        }
        return t;
    }

    /// <summary>Decodes the whole stream into <paramref name="sink"/>; throws <see cref="InvalidDataException"/> on anything malformed.</summary>
    public static void Decode(Stream s, DecodeLimits limits, IPcmSink sink)
    {
        var head = new byte[8];
        if (s.ReadAtLeast(head, 8, throwOnEndOfStream: false) != 8 || !head.AsSpan(0, 4).SequenceEqual("qoaf"u8)) throw new InvalidDataException("it is not a QOA file");
        long claimed = BinaryPrimitives.ReadUInt32BigEndian(head.AsSpan(4));
        int channels = 0, rate = 0;
        long done = 0;
        var frame = new byte[8 + 16 * 8 + SlicesPerFrame * 8 * 8];
        var history = new int[8 * LmsLength];
        var weights = new int[8 * LmsLength];
        var pcm = new short[FrameLength * 8];
        while (claimed == 0 || done < claimed)
        {
            int got = s.ReadAtLeast(frame.AsSpan(0, 8), 8, throwOnEndOfStream: false);
            if (got == 0) break;
            if (got != 8) throw new InvalidDataException("its last QOA frame is cut short");
            int ch = frame[0];
            int r = frame[1] << 16 | frame[2] << 8 | frame[3];
            int samples = frame[4] << 8 | frame[5];
            int size = frame[6] << 8 | frame[7];
            if (channels == 0)
            {
                limits.CheckFormat(r, ch);
                channels = ch;
                rate = r;
                sink.Begin(rate, channels);
            }
            else if (ch != channels || r != rate) throw new InvalidDataException("its QOA frames change format part way");
            int slices = (samples + SliceLength - 1) / SliceLength;
            if (samples == 0 || samples > FrameLength || size != 8 + 16 * channels + slices * 8 * channels)
                throw new InvalidDataException("a QOA frame's header is damaged");
            if (s.ReadAtLeast(frame.AsSpan(8, size - 8), size - 8, throwOnEndOfStream: false) < size - 8)
                throw new InvalidDataException("its last QOA frame is cut short");
            int p = 8;
            for (int c = 0; c < channels; c++)
            {
                for (int i = 0; i < LmsLength; i++) history[c * LmsLength + i] = BinaryPrimitives.ReadInt16BigEndian(frame.AsSpan(p + 2 * i));
                for (int i = 0; i < LmsLength; i++) weights[c * LmsLength + i] = BinaryPrimitives.ReadInt16BigEndian(frame.AsSpan(p + 8 + 2 * i));
                p += 16;
            }
            for (int start = 0; start < samples; start += SliceLength)
            {
                int end = Math.Min(start + SliceLength, samples);
                for (int c = 0; c < channels; c++)
                {
                    ulong slice = BinaryPrimitives.ReadUInt64BigEndian(frame.AsSpan(p));
                    p += 8;
                    int sf = (int)(slice >> 60);
                    slice <<= 4;
                    var h = history.AsSpan(c * LmsLength, LmsLength);
                    var w = weights.AsSpan(c * LmsLength, LmsLength);
                    for (int i = start; i < end; i++)
                    {
                        int predicted = (w[0] * h[0] + w[1] * h[1] + w[2] * h[2] + w[3] * h[3]) >> 13;
                        int residual = dequant[sf, (int)(slice >> 61)];
                        slice <<= 3;
                        int v = Math.Clamp(predicted + residual, short.MinValue, short.MaxValue);
                        pcm[i * channels + c] = (short)v;
                        int delta = residual >> 4;
                        for (int k = 0; k < LmsLength; k++) w[k] += h[k] < 0 ? -delta : delta;
                        h[0] = h[1]; h[1] = h[2]; h[2] = h[3]; h[3] = v;
                    }
                }
            }
            long take = claimed == 0 ? samples : Math.Min(samples, claimed - done);
            done += take;
            if (!sink.Write(pcm.AsSpan(0, (int)take * channels))) return;
        }
        if (channels == 0) throw new InvalidDataException("it holds no sound");
    }
}

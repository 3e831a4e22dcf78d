namespace Twinhand.Content.Music;

/// <summary>Shared tables and predictor for the Quite OK Audio format, which raylib streams directly.</summary>
public static class Qoa
{
    public const int SliceLen = 20;
    public const int SlicesPerFrame = 256;
    public const int FrameLen = SliceLen * SlicesPerFrame;
    public const uint Magic = 0x716f6166; // "qoaf"

    /// <summary>Residual (-8..8, already divided by the scale) to 3-bit code.</summary>
    internal static readonly int[] QuantTab = [7, 7, 7, 5, 5, 3, 3, 1, 0, 0, 2, 2, 4, 4, 6, 6, 6];

    /// <summary>
    /// Holds 65536 divided by each scale factor, rounded up, so Div can multiply and shift instead
    /// of dividing.
    /// </summary>
    internal static readonly int[] ReciprocalTab = new int[16];
    internal static readonly int[,] DequantTab = new int[16, 8];

    static Qoa()
    {
        // Scale factors grow as (s+1)^2.75; codes map to ±0.75, ±2.5, ±4.5, ±7 of the scale, rounded away from zero.
        double[] steps = [0.75, -0.75, 2.5, -2.5, 4.5, -4.5, 7, -7];
        for (int s = 0; s < 16; s++)
        {
            // Gives 1, 7, 21 and so on up to 2048. For 7 the reciprocal is 9363 and the
            // dequantized steps are ±5, ±18, ±32 and ±49, even codes being the positive ones.
            int sf = (int)Math.Round(Math.Pow(s + 1, 2.75));
            ReciprocalTab[s] = ((1 << 16) + sf - 1) / sf;
            for (int q = 0; q < 8; q++)
                DequantTab[s, q] = (int)Math.Round(sf * steps[q], MidpointRounding.AwayFromZero);
        }
    }

    /// <summary>
    /// slices counts one channel's slices: a full stereo frame is 8 + 32 + 4096 = 4136 bytes.
    /// </summary>
    public static int FrameSize(int channels, int slices) => 8 + 4 * 4 * channels + 8 * slices * channels;

    internal struct Lms
    {
        /// <summary>
        /// H0 is the oldest sample and H3 the newest. Weights are fixed-point, with 8192 standing
        /// for 1; they are ints and can outgrow 16 bits between frame headers.
        /// </summary>
        public int H0, H1, H2, H3, W0, W1, W2, W3;

        public readonly int Predict() => (int)(((long)W0 * H0 + (long)W1 * H1 + (long)W2 * H2 + (long)W3 * H3) >> 13);

        public void Update(int sample, int residual)
        {
            // Each weight moves by a sixteenth of the residual, in the direction that would have
            // shrunk the error. This has to come before the history shifts, as the signs tested
            // belong to the samples that made the prediction.
            int delta = residual >> 4;
            W0 += H0 < 0 ? -delta : delta;
            W1 += H1 < 0 ? -delta : delta;
            W2 += H2 < 0 ? -delta : delta;
            W3 += H3 < 0 ? -delta : delta;
            H0 = H1; H1 = H2; H2 = H3; H3 = sample;
        }

        /// <summary>What a decoder sees after the frame header stores the state as 16-bit values.</summary>
        public void TruncateTo16()
        {
            H0 = (short)H0; H1 = (short)H1; H2 = (short)H2; H3 = (short)H3;
            W0 = (short)W0; W1 = (short)W1; W2 = (short)W2; W3 = (short)W3;
        }

        public readonly ulong PackHistory() => Pack(H0, H1, H2, H3);
        public readonly ulong PackWeights() => Pack(W0, W1, W2, W3);

        /// <summary>
        /// The ushort casts stop the sign bits of a negative value from overwriting its neighbours.
        /// </summary>
        static ulong Pack(int a, int b, int c, int d) =>
            ((ulong)(ushort)a << 48) | ((ulong)(ushort)b << 32) | ((ulong)(ushort)c << 16) | (ushort)d;
    }

    internal static int ClampS16(int v) => v < -32768 ? -32768 : v > 32767 ? 32767 : v;

    internal static void WriteU64(byte[] b, ref int p, ulong v)
    {
        for (int i = 7; i >= 0; i--) b[p++] = (byte)(v >> (i * 8));
    }

    internal static ulong ReadU64(ReadOnlySpan<byte> b, ref int p)
    {
        ulong v = 0;
        for (int i = 0; i < 8; i++) v = (v << 8) | b[p++];
        return v;
    }
}

public static class QoaEncoder
{
    /// <summary>Encodes interleaved 16-bit samples. Output is byte-identical for identical input.</summary>
    public static byte[] Encode(ReadOnlySpan<short> interleaved, int channels, int sampleRate)
    {
        if (channels < 1 || channels > 8) throw new ArgumentOutOfRangeException(nameof(channels));
        if (interleaved.Length % channels != 0) throw new ArgumentException("sample count is not a multiple of the channel count");
        int samples = interleaved.Length / channels;
        if (samples == 0) throw new ArgumentException("nothing to encode");
        int frames = (samples + Qoa.FrameLen - 1) / Qoa.FrameLen;
        // Rounding over the whole clip works because just the last frame can end mid-slice. 5121
        // stereo samples make 2 frames and 257 slices per channel, 4200 bytes in all.
        int slices = (samples + Qoa.SliceLen - 1) / Qoa.SliceLen;
        var bytes = new byte[8 + frames * 8 + frames * 16 * channels + slices * 8 * channels];
        int p = 0;
        Qoa.WriteU64(bytes, ref p, ((ulong)Qoa.Magic << 32) | (uint)samples);

        var lms = new Qoa.Lms[channels];
        // In units of 8192 these are -1 and 2, so prediction starts out as a straight line: 100
        // then 110 predicts 120.
        for (int c = 0; c < channels; c++) { lms[c].W2 = -(1 << 13); lms[c].W3 = 1 << 14; }
        // Holds where each channel's next search begins. It also settles ties, because the first
        // scale factor tried keeps an equal rank.
        var prevSf = new int[channels];

        for (int start = 0; start < samples; start += Qoa.FrameLen)
        {
            int frameLen = Math.Min(Qoa.FrameLen, samples - start);
            int frameSlices = (frameLen + Qoa.SliceLen - 1) / Qoa.SliceLen;
            Qoa.WriteU64(bytes, ref p, ((ulong)channels << 56) | ((ulong)(uint)sampleRate << 32)
                | ((ulong)(uint)frameLen << 16) | (uint)Qoa.FrameSize(channels, frameSlices));
            for (int c = 0; c < channels; c++)
            {
                // Keep our state equal to what a decoder reads back from the header.
                lms[c].TruncateTo16();
                Qoa.WriteU64(bytes, ref p, lms[c].PackHistory());
                Qoa.WriteU64(bytes, ref p, lms[c].PackWeights());
            }
            var frame = interleaved.Slice(start * channels, frameLen * channels);
            for (int si = 0; si < frameLen; si += Qoa.SliceLen)
            {
                int sliceLen = Math.Min(Qoa.SliceLen, frameLen - si);
                for (int c = 0; c < channels; c++)
                {
                    ulong slice = EncodeSlice(frame, channels, c, si, sliceLen, ref lms[c], ref prevSf[c]);
                    Qoa.WriteU64(bytes, ref p, slice);
                }
            }
        }
        if (p != bytes.Length) throw new InvalidOperationException("size bookkeeping is off");
        return bytes;
    }

    static ulong EncodeSlice(ReadOnlySpan<short> frame, int channels, int c, int si, int sliceLen, ref Qoa.Lms state, ref int prevSf)
    {
        ulong bestRank = ulong.MaxValue, bestSlice = 0;
        var bestLms = state;
        int bestSf = 0;
        for (int sfi = 0; sfi < 16; sfi++)
        {
            // Neighbouring slices usually share a scale, so trying the last one first prunes the search early.
            int sf = (sfi + prevSf) % 16;
            // Every trial runs on its own copy of the predictor, and the winner's copy becomes the
            // state for the next slice.
            var lms = state;
            // The 4-bit scale index starts at the bottom; twenty 3-bit codes push it up to the top
            // of the 64 bits.
            ulong slice = (ulong)sf, rank = 0;
            bool pruned = false;
            for (int i = 0; i < sliceLen; i++)
            {
                int sample = frame[(si + i) * channels + c];
                int predicted = lms.Predict();
                int residual = sample - predicted;
                int scaled = Div(residual, sf);
                int clamped = Math.Clamp(scaled, -8, 8);
                int quantized = Qoa.QuantTab[clamped + 8];
                int dequantized = Qoa.DequantTab[sf, quantized];
                int reconstructed = Qoa.ClampS16(predicted + dequantized);

                // Large weights make the predictor ring; penalise them so clicks do not creep in.
                long wp = (((long)lms.W0 * lms.W0 + (long)lms.W1 * lms.W1 + (long)lms.W2 * lms.W2 + (long)lms.W3 * lms.W3) >> 18) - 0x8ff;
                // The starting weights score 1280 - 2303, below zero, so the penalty sets in once
                // the weights have grown well past them.
                if (wp < 0) wp = 0;
                long err = sample - reconstructed;
                rank += (ulong)(err * err) + (ulong)(wp * wp);
                // rank cannot shrink, so a trial that is already worse can stop.
                if (rank > bestRank) { pruned = true; break; }
                // The decoder has just the rebuilt sample and the dequantized residual, so using
                // the true ones here would make the two sides drift apart.
                lms.Update(reconstructed, dequantized);
                slice = (slice << 3) | (uint)quantized;
            }
            if (!pruned && rank < bestRank)
            {
                bestRank = rank; bestSlice = slice; bestLms = lms; bestSf = sf;
            }
        }
        prevSf = bestSf;
        state = bestLms;
        // Pads a short last slice so its scale index still sits in the top 4 bits: 5 samples use
        // 19 bits and shift by 45.
        return bestSlice << ((Qoa.SliceLen - sliceLen) * 3);
    }

    static int Div(int v, int sf)
    {
        // sf is the table index, not the scale. For index 1, v = 3 gives n = 0 and the sign
        // correction makes it 1, so a nonzero residual does not become zero.
        int n = (int)(((long)v * Qoa.ReciprocalTab[sf] + (1 << 15)) >> 16);
        return n + (Math.Sign(v) - Math.Sign(n)); // round away from zero
    }
}

/// <summary>Reads QOA back (the encoder's round trip, the measures) through the game's own decoder, so the format has one reader.</summary>
public static class QoaDecoder
{
    public readonly record struct Result(short[] Samples, int Channels, int SampleRate, int SamplesPerChannel);

    public static Result Decode(ReadOnlySpan<byte> bytes)
    {
        var sink = new Kept();
        using (var s = new MemoryStream(bytes.ToArray(), writable: false))
            Twinhand.platform.QoaDecoder.Decode(s, Twinhand.platform.DecodeLimits.Default, sink);
        var all = sink.samples.ToArray();
        return new Result(all, sink.channels, sink.rate, sink.channels > 0 ? all.Length / sink.channels : 0);
    }

    sealed class Kept : Twinhand.platform.IPcmSink
    {
        public readonly List<short> samples = new();
        public int rate, channels;
        public void Begin(int rate, int channels) { this.rate = rate; this.channels = channels; }
        public bool Write(ReadOnlySpan<short> interleaved) { foreach (var v in interleaved) samples.Add(v); return true; }
    }
}

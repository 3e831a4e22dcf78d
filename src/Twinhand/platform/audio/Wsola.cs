using System.Numerics;

namespace Twinhand.platform;

/// <summary>
/// Time-stretch with the pitch kept, by waveform-similarity overlap-add: Hann-windowed pieces of the input,
/// half a window apart in the output, are taken <see cref="rate"/> times that far apart in the input, each
/// shifted (within <see cref="ToleranceSeconds"/>) to where it best continues the piece before it, so the
/// waves line up where they overlap. Streamed: input goes in by <see cref="Feed"/> in pieces of any size, the
/// output comes out as far as the input allows, and it keeps only a window and a search span of input, so a
/// song of any length takes the same memory. The output is exactly round(input frames / rate) frames long.
/// </summary>
public sealed class Wsola
{
    /// <summary>Length of a window, seconds: long enough to hold a low tone's period twice, short enough not to smear beats.</summary>
    public const double WindowSeconds = 0.03;
    /// <summary>How far a piece may move from where the rate puts it, seconds: the most the output strays in time.</summary>
    public const double ToleranceSeconds = 0.008;
    /// <summary>The search first runs on the sound averaged over this many frames, then to the frame round the best.</summary>
    const int Coarse = 4;

    public readonly int channels, sampleRate;
    public readonly double rate;
    readonly int window, hop, tolerance;
    readonly float[] hann;
    // input kept from frame inBase on, per channel and mixed down; the mix also in coarse steps (decBase = inBase / Coarse)
    float[][] input;
    float[] mono, dec;
    long inBase, inCount;
    // the second half of the last windowed piece, waiting for the next one to overlap it
    readonly float[][] tail;
    long piece;          // pieces placed so far
    long lastAt = -1;    // where in the input the last piece began
    long emitted;        // frames handed out
    long totalIn = -1;   // all the input once Finish is called

    public Wsola(int channels, int sampleRate, double rate)
    {
        if (channels < 1 || channels > 16) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate < 1000 || sampleRate > 384000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (!(rate >= 0.25 && rate <= 4)) throw new ArgumentOutOfRangeException(nameof(rate));
        this.channels = channels;
        this.sampleRate = sampleRate;
        this.rate = rate;
        hop = Math.Max(Coarse * 8, (int)Math.Round(WindowSeconds * sampleRate / 2 / Coarse) * Coarse);
        window = hop * 2;
        tolerance = Math.Max(Coarse, (int)Math.Round(ToleranceSeconds * sampleRate / Coarse) * Coarse);
        hann = new float[window];
        // periodic: two windows half a window apart sum to one
        for (int i = 0; i < window; i++) hann[i] = (float)(0.5 - 0.5 * Math.Cos(2 * Math.PI * i / window));
        int room = window * 4 + tolerance * 2;
        input = new float[channels][];
        for (int c = 0; c < channels; c++) input[c] = new float[room];
        mono = new float[room];
        dec = new float[room / Coarse + 1];
        tail = new float[channels][];
        for (int c = 0; c < channels; c++) tail[c] = new float[hop];
    }

    /// <summary>Frames of output for <paramref name="inputFrames"/> of input at <paramref name="rate"/>.</summary>
    public static long OutputFrames(long inputFrames, double rate) => (long)Math.Round(inputFrames / rate);

    /// <summary>
    /// Takes interleaved input frames and writes what output it can to <paramref name="sink"/> (interleaved,
    /// in pieces of half a window).
    /// </summary>
    public void Feed(ReadOnlySpan<short> interleaved, Action<ReadOnlySpan<short>> sink)
    {
        if (totalIn >= 0) throw new InvalidOperationException("the input has ended");
        int frames = interleaved.Length / channels;
        for (int done = 0; done < frames;)
        {
            int room = mono.Length - (int)inCount;
            if (room == 0)
            {
                Run(sink);
                Discard();
                room = mono.Length - (int)inCount;
                // a window's worth always fits after a discard; if not, the buffer was too small (cannot happen)
                if (room == 0) throw new InvalidOperationException("the stretch's input buffer is full");
            }
            int take = Math.Min(room, frames - done);
            Append(interleaved.Slice(done * channels, take * channels));
            done += take;
        }
        Run(sink);
        Discard();
    }

    /// <summary>The input has ended: the rest of the output, to its exact length.</summary>
    public void Finish(long inputFrames, Action<ReadOnlySpan<short>> sink)
    {
        totalIn = inputFrames;
        Run(sink);
    }

    void Append(ReadOnlySpan<short> interleaved)
    {
        int n = interleaved.Length / channels, at = (int)inCount;
        const float scale = 1f / 32768;
        for (int f = 0; f < n; f++)
        {
            float sum = 0;
            for (int c = 0; c < channels; c++)
            {
                float v = interleaved[f * channels + c] * scale;
                input[c][at + f] = v;
                sum += v;
            }
            mono[at + f] = sum / channels;
        }
        // coarse steps complete from the first new frame's step on
        for (int d = at / Coarse; (d + 1) * Coarse <= at + n; d++)
        {
            float s = 0;
            for (int k = 0; k < Coarse; k++) s += mono[d * Coarse + k];
            dec[d] = s / Coarse;
        }
        inCount += n;
    }

    /// <summary>Drops input no later piece can reach, in whole coarse steps so the steps stay aligned.</summary>
    void Discard()
    {
        long next = Nominal(piece);
        long keep = Math.Min(next - tolerance, lastAt < 0 ? 0 : lastAt + hop);
        keep = Math.Max(inBase, keep - keep % Coarse);
        int drop = (int)Math.Min(keep - inBase, inCount);
        drop -= drop % Coarse;
        if (drop <= 0) return;
        int rest = (int)inCount - drop;
        for (int c = 0; c < channels; c++) Array.Copy(input[c], drop, input[c], 0, rest);
        Array.Copy(mono, drop, mono, 0, rest);
        Array.Copy(dec, drop / Coarse, dec, 0, dec.Length - drop / Coarse);
        inBase += drop;
        inCount = rest;
    }

    long Nominal(long k) => (long)Math.Round(k * hop * rate);

    float In(int c, long at) => at >= inBase && at < inBase + inCount ? input[c][at - inBase] : 0;

    short[] chunk;

    /// <summary>Places every piece the kept input allows.</summary>
    void Run(Action<ReadOnlySpan<short>> sink)
    {
        chunk ??= new short[hop * channels];
        long want = totalIn >= 0 ? OutputFrames(totalIn, rate) : long.MaxValue;
        while (emitted < want)
        {
            long nominal = Nominal(piece);
            long needEnd = nominal + tolerance + window;
            // before the end, a piece waits until all of its search span is in
            if (totalIn < 0 && needEnd > inBase + inCount) return;
            long at = piece == 0 ? nominal : Best(nominal);
            int n = (int)Math.Min(hop, want - emitted);
            for (int c = 0; c < channels; c++)
            {
                var t = tail[c];
                for (int i = 0; i < hop; i++)
                {
                    // the first piece comes in at full level: nothing before it to overlap
                    float w = piece == 0 ? 1 : hann[i];
                    float v = t[i] + w * In(c, at + i);
                    if (i < n) chunk[i * channels + c] = (short)Math.Clamp((int)MathF.Round(v * 32768), short.MinValue, short.MaxValue);
                    t[i] = hann[hop + i] * In(c, at + hop + i);
                }
            }
            sink(chunk.AsSpan(0, n * channels));
            emitted += n;
            lastAt = at;
            piece++;
        }
    }

    /// <summary>
    /// The start within the tolerance of <paramref name="nominal"/> whose first half best matches how the last
    /// piece would have gone on (normalised cross-correlation): first in coarse steps, then frame by frame.
    /// </summary>
    long Best(long nominal)
    {
        long natural = lastAt + hop;
        long lo = Math.Max(inBase, nominal - tolerance), hi = nominal + tolerance;
        // where the search cannot see the whole span (the end of the input) the nominal place is kept
        if (lo + hop > inBase + inCount || natural < inBase || natural + hop > inBase + inCount) return Math.Max(nominal, inBase);
        hi = Math.Min(hi, inBase + inCount - hop);
        if (hi < lo) return Math.Max(nominal, inBase);

        // coarse: both ends on coarse steps
        long best = nominal;
        double bestScore = double.NegativeInfinity;
        int len = hop / Coarse;
        long nd = (natural - inBase + Coarse - 1) / Coarse;
        if ((nd + len) * Coarse <= inCount)
        {
            var target = dec.AsSpan((int)nd, len);
            for (long s = (lo - inBase + Coarse - 1) / Coarse; s * Coarse + inBase <= hi && (s + len) * Coarse <= inCount; s++)
            {
                double score = Score(dec.AsSpan((int)s, len), target);
                if (score > bestScore) { bestScore = score; best = s * Coarse + inBase - (nd * Coarse + inBase - natural); }
            }
        }
        // fine: frame by frame round the coarse best
        var fineTarget = mono.AsSpan((int)(natural - inBase), hop);
        long from = Math.Max(lo, best - Coarse), to = Math.Min(hi, best + Coarse);
        bestScore = double.NegativeInfinity;
        for (long s = from; s <= to; s++)
        {
            double score = Score(mono.AsSpan((int)(s - inBase), hop), fineTarget);
            if (score > bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    static double Score(ReadOnlySpan<float> a, ReadOnlySpan<float> target)
    {
        int n = a.Length, i = 0;
        var dot = Vector<float>.Zero;
        var energy = Vector<float>.Zero;
        for (; i <= n - Vector<float>.Count; i += Vector<float>.Count)
        {
            var va = new Vector<float>(a.Slice(i));
            dot += va * new Vector<float>(target.Slice(i));
            energy += va * va;
        }
        float d = Vector.Dot(dot, Vector<float>.One), e = Vector.Dot(energy, Vector<float>.One);
        for (; i < n; i++) { d += a[i] * target[i]; e += a[i] * a[i]; }
        return d / Math.Sqrt(e + 1e-9);
    }

    /// <summary>A whole sound stretched at once (interleaved in and out).</summary>
    public static short[] Stretch(ReadOnlySpan<short> interleaved, int channels, int sampleRate, double rate)
    {
        var w = new Wsola(channels, sampleRate, rate);
        long inFrames = interleaved.Length / channels;
        var output = new short[OutputFrames(inFrames, rate) * channels];
        int at = 0;
        void Take(ReadOnlySpan<short> s) { s.CopyTo(output.AsSpan(at)); at += s.Length; }
        const int Piece = 8192;
        for (int f = 0; f < inFrames; f += Piece)
            w.Feed(interleaved.Slice(f * channels, (int)Math.Min(Piece, inFrames - f) * channels), Take);
        w.Finish(inFrames, Take);
        return output;
    }
}

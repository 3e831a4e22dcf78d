using Twinhand.platform;

namespace Twinhand.analysis;

/// <summary>
/// The sound turned, as it streams in, into what the detectors read: per 10 ms frame the energy of ~30 bands a
/// quarter octave wide and a coarse spectrum below 4 kHz, and per 100 ms the level. Every song is first brought
/// to one rate (22 050 Hz mono) so the bands and frames mean the same at 8 kHz and at 96 kHz. The samples are
/// not kept: memory grows with the frames only (a few hundred bytes per 10 ms), whatever the song's format.
/// </summary>
internal sealed class features : IPcmSink
{
    public const int Rate = 22050, Size = 1024, Hop = 220;
    public const double FrameSeconds = (double)Hop / Rate;
    /// <summary>The coarse spectrum keeps bins up to here (4 kHz): enough for a melody's tones, their holds and sweeps.</summary>
    public const int SpectrumBins = 187;
    /// <summary>Samples per loudness block (100 ms).</summary>
    public const int LoudnessBlock = Rate / 10;
    /// <summary>Bin power is kept in half-decibel steps from this floor (a full-scale sine's peak is 0 dB).</summary>
    public const float SpectrumFloorDb = -120;

    public static readonly (int from, int to)[] Bands = MakeBands();
    /// <summary>The first band of the mid and of the high group: low up to ~180 Hz (kick, bass), high from ~4 kHz (hats, cymbals).</summary>
    public static readonly int MidFrom = FirstBandFrom(180), HighFrom = FirstBandFrom(4000);

    readonly CancellationToken cancel;
    readonly Action<long> progress;
    readonly fft transform = new(Size);
    readonly float[] window = new float[Size];
    readonly float[] ring = new float[Size];
    readonly float[] frameA = new float[Size], frameB = new float[Size], powerA = new float[Size / 2 + 1], powerB = new float[Size / 2 + 1];
    bool pendingA;

    // the resampler: a box average over each output sample's span when going down, a straight line when going up
    double ratio, boundary;
    float acc, last;
    long inputFrames, written;
    int channels;

    double blockSum;
    int blockCount;

    /// <summary>Per frame, the mean power per bin of each band (linear, full-scale sine peak = 1).</summary>
    public float[] bands = [];
    /// <summary>Per frame, bins 0..SpectrumBins-1 in half-decibel steps above <see cref="SpectrumFloorDb"/>.</summary>
    public byte[] spectrum = [];
    public int frames;
    /// <summary>Per 100 ms block, the RMS level in dB against full scale.</summary>
    public readonly List<float> loudnessDb = new();
    public int rate;
    public long sourceFrames => inputFrames;

    /// <param name="expectedSeconds">How long the song is, when known, so the frame stores are sized once.</param>
    /// <param name="progress">Told the count of source frames taken so far, now and then.</param>
    public features(double expectedSeconds, Action<long> progress, CancellationToken cancel)
    {
        this.cancel = cancel;
        this.progress = progress;
        for (int i = 0; i < Size; i++) window[i] = 0.5f - 0.5f * MathF.Cos(2 * MathF.PI * i / Size);
        int expected = expectedSeconds > 0 ? (int)Math.Min(expectedSeconds / FrameSeconds + 8, 1 << 22) : 4096;
        bands = new float[expected * Bands.Length];
        spectrum = new byte[expected * SpectrumBins];
    }

    public void Begin(int rate, int channels)
    {
        if (rate <= 0 || channels <= 0) throw new InvalidDataException("the sound has no format");
        this.rate = rate;
        this.channels = channels;
        ratio = (double)rate / Rate;
        boundary = ratio;
    }

    public bool Write(ReadOnlySpan<short> interleaved)
    {
        cancel.ThrowIfCancellationRequested();
        int ch = channels;
        float scale = 1f / (32768f * ch);
        int n = interleaved.Length / ch;
        for (int i = 0; i < n; i++)
        {
            int s = 0;
            for (int c = 0; c < ch; c++) s += interleaved[i * ch + c];
            Take(s * scale);
        }
        progress?.Invoke(inputFrames);
        return true;
    }

    void Take(float x)
    {
        long i = inputFrames++;
        if (ratio == 1) { Emit(x); return; }
        if (ratio > 1)
        {
            // this input sample spans [i, i+1); an output sample ends at each boundary
            if (i + 1 <= boundary) { acc += x; return; }
            float part = (float)(boundary - i);
            Emit((acc + x * part) / (float)ratio);
            acc = x * (1 - part);
            boundary += ratio;
            return;
        }
        // going up: output samples at k·ratio in input time, between the last sample and this one
        if (i == 0) { last = x; Emit(x); boundary = ratio; return; }
        while (boundary <= i)
        {
            float f = (float)(boundary - (i - 1));
            Emit(last + (x - last) * f);
            boundary += ratio;
        }
        last = x;
    }

    void Emit(float x)
    {
        ring[written & (Size - 1)] = x;
        written++;
        blockSum += x * x;
        if (++blockCount == LoudnessBlock) CloseBlock();
        // frame t is centred on sample t·Hop and needs the half window after it
        long due = (long)frames * Hop + Size / 2;
        if (written == due) CutFrame(frames * (long)Hop - Size / 2);
    }

    void CloseBlock()
    {
        loudnessDb.Add(blockCount == 0 ? -200 : 10 * MathF.Log10((float)(blockSum / blockCount) + 1e-20f));
        blockSum = 0;
        blockCount = 0;
    }

    void CutFrame(long start)
    {
        var into = pendingA ? frameB : frameA;
        for (int k = 0; k < Size; k++)
        {
            long at = start + k;
            into[k] = at < 0 || at >= written ? 0 : ring[at & (Size - 1)] * window[k];
        }
        if (!pendingA) { pendingA = true; frames++; return; }
        frames++;
        Transform(2);
    }

    void Transform(int count)
    {
        if (count == 1) Array.Clear(frameB);
        transform.PowerOfTwoFrames(frameA, frameB, powerA, powerB);
        Store(frames - count, powerA);
        if (count == 2) Store(frames - 1, powerB);
        pendingA = false;
    }

    void Store(int t, float[] power)
    {
        int nb = Bands.Length;
        if ((t + 1) * nb > bands.Length) Array.Resize(ref bands, Math.Max(bands.Length * 2, (t + 1) * nb));
        if ((t + 1) * SpectrumBins > spectrum.Length) Array.Resize(ref spectrum, Math.Max(spectrum.Length * 2, (t + 1) * SpectrumBins));
        // a full-scale sine peaks at (Size/4)² through the Hann window
        const float norm = 1f / (Size / 4f * (Size / 4f));
        for (int b = 0; b < nb; b++)
        {
            var (from, to) = Bands[b];
            float sum = 0;
            for (int k = from; k < to; k++) sum += power[k];
            bands[t * nb + b] = sum * norm / (to - from);
        }
        int at = t * SpectrumBins;
        for (int k = 0; k < SpectrumBins; k++)
        {
            float db = 10 * MathF.Log10(power[k] * norm + 1e-20f);
            spectrum[at + k] = (byte)Math.Clamp((int)((db - SpectrumFloorDb) * 2 + 0.5f), 0, 255);
        }
    }

    /// <summary>Ends the stream: the last frames are cut with silence after the song.</summary>
    public void Finish()
    {
        if (ratio > 1 && acc != 0) Emit(acc / (float)ratio);
        long total = written;
        if (blockCount > 0) CloseBlock();
        // frames whose centre lies in the song; the window past its end reads silence
        while ((long)frames * Hop < total) CutFrame(frames * (long)Hop - Size / 2);
        if (pendingA) Transform(1);
    }

    /// <summary>Decibels of bin <paramref name="k"/> in frame <paramref name="t"/>.</summary>
    public float SpectrumDb(int t, int k) => spectrum[t * SpectrumBins + k] * 0.5f + SpectrumFloorDb;

    public static double BinHz(double k) => k * Rate / (double)Size;
    public static double FrameTime(double t) => t * FrameSeconds;

    static (int, int)[] MakeBands()
    {
        // a quarter octave each from ~40 Hz, but never narrower than one bin: the lowest bands are single bins
        var list = new List<(int, int)>();
        int from = 2, top = Size / 2;
        while (from < top)
        {
            double edge = BinHz(from) * Math.Pow(2, 0.25);
            int to = Math.Max(from + 1, (int)Math.Ceiling(edge * Size / Rate));
            to = Math.Min(to, top);
            list.Add((from, to));
            from = to;
        }
        return list.ToArray();
    }

    static int FirstBandFrom(double hz)
    {
        for (int b = 0; b < Bands.Length; b++) if (BinHz(Bands[b].from) >= hz) return b;
        return Bands.Length;
    }
}

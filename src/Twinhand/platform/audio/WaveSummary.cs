namespace Twinhand.platform;

/// <summary>
/// A sound at a glance: the lowest and highest sample (over all channels) of every short stretch, a bucket,
/// and of every run of 2, 4, 8… buckets, so a view of any width reads a few entries per column. Filled as
/// the sound decodes, on a worker when made by <see cref="Of"/>, and readable while it fills; its memory is
/// fixed by the length the header claims and capped by <see cref="MaxBuckets"/> whatever that length.
/// </summary>
public sealed class WaveSummary : IPcmSink
{
    /// <summary>At most this many buckets: about 9 ms each for a 10-minute song, half a megabyte at most in all.</summary>
    public const int MaxBuckets = 1 << 16;
    /// <summary>A bucket is never shorter than this many frames (a short sound is not cut finer).</summary>
    public const int MinBucketFrames = 16;

    /// <summary>Frames each bucket covers.</summary>
    public readonly int bucketFrames;
    public readonly int buckets;
    readonly short[] lo, hi;
    /// <summary>Where each level starts in <see cref="lo"/> and <see cref="hi"/>: level 0 is the buckets, each next one pairs the one before.</summary>
    readonly int[] levelAt;
    int rateSet, channels = 1;
    int ready, loudest;
    // the bucket being filled
    int at, inBucket;
    short curLo = short.MaxValue, curHi = short.MinValue;
    volatile bool cancelled, finished;
    string failed;

    /// <summary>Room for a sound of this many frames (as its header claims).</summary>
    public WaveSummary(long frames)
    {
        long f = Math.Max(1, frames);
        bucketFrames = (int)Math.Max(MinBucketFrames, (f + MaxBuckets - 1) / MaxBuckets);
        buckets = (int)Math.Max(1, (f + bucketFrames - 1) / bucketFrames);
        var starts = new List<int> { 0 };
        int n = buckets, total = buckets;
        while (n > 1) { starts.Add(total); n = (n + 1) / 2; total += n; }
        levelAt = [.. starts, total];
        lo = new short[total];
        hi = new short[total];
        Array.Fill(lo, short.MaxValue);
        Array.Fill(hi, short.MinValue);
    }

    /// <summary>Starts summing a loaded clip's sound on a worker; the summary fills while the game goes on.</summary>
    public static WaveSummary Of(AudioClip clip, DecodeLimits limits = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var w = new WaveSummary(clip.samples);
        Task.Run(() =>
        {
            try
            {
                AudioDecoders.DecodeClipTo(clip, limits ?? DecodeLimits.Default, w);
                w.Finish();
            }
            catch (Exception e)
            {
                // a damaged song only goes without its waveform
                w.Fail(e is InvalidDataException ? e.Message : $"{e.GetType().Name}: {e.Message}");
            }
        });
        return w;
    }

    /// <summary>Sample rate of the sound; 0 until it is known.</summary>
    public int rate => Volatile.Read(ref rateSet);
    /// <summary>Buckets summed so far.</summary>
    public int bucketsReady => Volatile.Read(ref ready);
    /// <summary>All the sound has been summed (or as much as there was room for).</summary>
    public bool done => finished;
    /// <summary>Why the sound could not be summed; null while all is well.</summary>
    public string failure => Volatile.Read(ref failed);
    /// <summary>The loudest sample summed so far, 0 to 1: a waveform may be drawn scaled to it.</summary>
    public float peak => Volatile.Read(ref loudest) / 32768f;
    /// <summary>Memory the summary holds, bytes.</summary>
    public long bytes => (lo.Length + hi.Length) * sizeof(short);
    /// <summary>Seconds one bucket covers; 0 until the rate is known.</summary>
    public double bucketSeconds => rate > 0 ? (double)bucketFrames / rate : 0;

    /// <summary>Stops the decode at its next piece of sound (the song was let go).</summary>
    public void Cancel() => cancelled = true;

    public void Begin(int rate, int channels)
    {
        this.channels = Math.Max(1, channels);
        Volatile.Write(ref rateSet, rate);
    }

    public bool Write(ReadOnlySpan<short> interleaved)
    {
        if (cancelled) return false;
        int frameSamples = channels;
        for (int i = 0; i + frameSamples <= interleaved.Length; i += frameSamples)
        {
            for (int c = 0; c < frameSamples; c++)
            {
                short v = interleaved[i + c];
                if (v < curLo) curLo = v;
                if (v > curHi) curHi = v;
            }
            if (++inBucket == bucketFrames && !Commit()) return false;
        }
        return true;
    }

    /// <summary>Closes the last, partly filled bucket.</summary>
    public void Finish()
    {
        if (inBucket > 0 && at < buckets) Commit();
        finished = true;
    }

    void Fail(string why)
    {
        Volatile.Write(ref failed, why);
        finished = true;
    }

    // false once every bucket is filled: a header that claimed less than the file holds gets no more room
    bool Commit()
    {
        int i = at;
        lo[i] = curLo;
        hi[i] = curHi;
        int loud = Math.Max(-(int)curLo, curHi);
        if (loud > loudest) Volatile.Write(ref loudest, loud);
        for (int l = 1; l < levelAt.Length - 1; l++)
        {
            int k = levelAt[l] + (i >> l);
            if (curLo < lo[k]) lo[k] = curLo;
            if (curHi > hi[k]) hi[k] = curHi;
        }
        curLo = short.MaxValue;
        curHi = short.MinValue;
        inBucket = 0;
        at++;
        Volatile.Write(ref ready, at);
        return at < buckets;
    }

    /// <summary>
    /// The lowest and highest sample between two times, each in −1 to 1, read from a few entries of the level
    /// that fits the stretch; false where nothing is summed yet (or the stretch lies outside the sound).
    /// </summary>
    public bool Range(double fromSeconds, double toSeconds, out float low, out float high)
    {
        low = high = 0;
        double bs = bucketSeconds;
        int n = bucketsReady;
        if (bs <= 0 || n == 0 || !(toSeconds > fromSeconds)) return false;
        double a = Math.Floor(fromSeconds / bs), b = Math.Ceiling(toSeconds / bs);
        if (b <= 0 || a >= n) return false;
        int first = (int)Math.Max(0, a), last = (int)Math.Min(n, b) - 1;
        if (last < first) return false;
        // the coarsest level that still has several entries across the stretch
        int level = 0;
        while (level + 1 < levelAt.Length - 1 && ((last - first + 1) >> (level + 1)) >= 4) level++;
        short l = short.MaxValue, h = short.MinValue;
        for (int k = first >> level; k <= last >> level; k++)
        {
            int e = levelAt[level] + k;
            if (lo[e] < l) l = lo[e];
            if (hi[e] > h) h = hi[e];
        }
        if (l > h) return false;
        low = l / 32768f;
        high = h / 32768f;
        return true;
    }
}

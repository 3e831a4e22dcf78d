using Twinhand.rules;

namespace Twinhand.gameplay;

/// <summary>
/// Every judged note of a run: its offset from its due time and its grade. The arrays are made once,
/// so judging a note never allocates.
/// </summary>
public sealed class hitlog
{
    public const byte Perfect = 0, Good = 1, Bad = 2, Miss = 3;
    /// <summary>The histogram's axis: the whole window in which a note can be hit.</summary>
    public const float AxisFromMs = (float)(timingwindows.early * 1000), AxisToMs = (float)(timingwindows.late * 1000), BucketMs = 5;
    public const int Buckets = (int)((AxisToMs - AxisFromMs) / BucketMs);
    /// <summary>Taps needed before an offset is offered, and the widest spread (ms) it is offered for.</summary>
    public const int MinTaps = 20;
    public const float NarrowSpreadMs = 25;

    public readonly float[] offsets;
    public readonly byte[] grades;
    public readonly bool[] taps;
    public int count, dropped;
    readonly float[] scratch;

    public hitlog(int capacity = 16384)
    {
        offsets = new float[capacity];
        grades = new byte[capacity];
        taps = new bool[capacity];
        scratch = new float[capacity];
    }

    /// <summary>The bar colour a grade counts under: early and late are both good.</summary>
    public static byte Kind(grade g) => g switch { grade.perfect => Perfect, grade.early or grade.late => Good, grade.bad => Bad, _ => Miss };

    public void Add(in judgement j) => Add((float)j.offset, Kind(j.grade), j.type == timingwindows.tap);

    void Add(float seconds, byte grade, bool tap)
    {
        if (count == offsets.Length) { dropped++; return; }
        offsets[count] = seconds;
        grades[count] = grade;
        taps[count] = tap;
        count++;
    }

    public void Clear() { count = 0; dropped = 0; }

    /// <summary>Which bar an offset falls in; the axis ends catch what lies beyond them.</summary>
    public static int Bucket(float seconds)
    {
        // to 10 µs first: a press meant for a bar's edge should not fall below it by float noise
        float ms = MathF.Round(seconds * 1e5f) / 100;
        int b = (int)MathF.Floor((ms - AxisFromMs) / BucketMs);
        return Math.Clamp(b, 0, Buckets - 1);
    }

    /// <summary>The grade a bar stands for, from its middle.</summary>
    public static byte BucketGrade(int bucket)
    {
        return Kind(timingwindows.TapGrade((AxisFromMs + (bucket + 0.5f) * BucketMs) / 1000.0));
    }

    /// <summary>Hits (misses have no offset) per bar.</summary>
    public void Histogram(int[] into)
    {
        Array.Clear(into);
        for (int i = 0; i < count; i++)
            if (grades[i] != Miss) into[Bucket(offsets[i])]++;
    }

    public readonly record struct stats(int n, float meanMs, float medianMs, float spreadMs);

    /// <summary>Mean, median and standard deviation in milliseconds of the hits, or of the taps alone.</summary>
    public stats Stats(bool tapsOnly)
    {
        int n = 0;
        double sum = 0;
        for (int i = 0; i < count; i++)
        {
            if (grades[i] == Miss || (tapsOnly && !taps[i])) continue;
            scratch[n++] = offsets[i] * 1000;
            sum += offsets[i] * 1000;
        }
        if (n == 0) return new stats(0, 0, 0, 0);
        double mean = sum / n, sq = 0;
        for (int i = 0; i < n; i++) sq += (scratch[i] - mean) * (scratch[i] - mean);
        Array.Sort(scratch, 0, n);
        float median = n % 2 == 1 ? scratch[n / 2] : (scratch[n / 2 - 1] + scratch[n / 2]) / 2;
        return new stats(n, (float)mean, median, (float)Math.Sqrt(sq / n));
    }

    /// <summary>The offset change to offer, in whole ms, or null when the taps are too few or too scattered.</summary>
    public long? Suggestion()
    {
        var s = Stats(tapsOnly: true);
        if (s.n < MinTaps || s.spreadMs > NarrowSpreadMs) return null;
        long n = (long)MathF.Round(s.medianMs, MidpointRounding.AwayFromZero);
        return n == 0 ? null : -n;
    }
}

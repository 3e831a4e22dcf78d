namespace Twinhand.platform;

/// <summary>Sound decoded whole: interleaved 16-bit samples.</summary>
public sealed class DecodedAudio
{
    public short[] samples;
    public int rate, channels;
    public long frames => channels > 0 ? samples.Length / channels : 0;
    public double seconds => rate > 0 ? (double)frames / rate : 0;
}

/// <summary>
/// What a decoder may spend on a file from outside: a decoder that would go past any of these throws
/// <see cref="InvalidDataException"/> instead of allocating or working on.
/// </summary>
public sealed class DecodeLimits
{
    /// <summary>Largest file read.</summary>
    public long maxFileBytes = 512L << 20;
    /// <summary>Longest sound decoded.</summary>
    public double maxSeconds = 20 * 60;
    public int maxChannels = 8;
    public int maxRate = 384000;
    /// <summary>Longest a decode may run (wall time).</summary>
    public TimeSpan maxTime = TimeSpan.FromSeconds(60);

    public static readonly DecodeLimits Default = new();

    /// <summary>Throws unless a claimed format and length fit the limits.</summary>
    public void CheckFormat(int rate, int channels)
    {
        if (channels < 1 || channels > maxChannels) throw new InvalidDataException($"{channels} channels (1 to {maxChannels} are played)");
        if (rate < 1000 || rate > maxRate) throw new InvalidDataException($"a sample rate of {rate} Hz (1000 to {maxRate} are played)");
    }

    /// <summary>The most frames a sound at this rate may have.</summary>
    public long MaxFrames(int rate) => (long)(maxSeconds * rate);
}

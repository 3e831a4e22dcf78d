using Twinhand.platform;

namespace Twinhand.analysis;

/// <summary>Finds the beat and the onsets of a song (see <see cref="songanalysis"/>).</summary>
public static class songanalyser
{
    /// <summary>
    /// Decodes the file through the game's own readers and analyses it. Never throws for what the file holds:
    /// a song that cannot be analysed comes back with <see cref="songanalysis.refusal"/> set.
    /// </summary>
    public static songanalysis Analyse(string path, DecodeLimits limits, IProgress<float> progress = null, CancellationToken cancel = default) =>
        throw new NotImplementedException("the song analysis is being written");

    /// <summary>Analyses decoded audio (interleaved samples at its own rate and channel count).</summary>
    public static songanalysis Analyse(DecodedAudio audio, IProgress<float> progress = null, CancellationToken cancel = default) =>
        throw new NotImplementedException("the song analysis is being written");
}

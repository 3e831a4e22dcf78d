namespace Twinhand.platform;

/// <summary>
/// A stretch of a song at another rate with its pitch kept (<see cref="Wsola"/>): a clip of its own whose
/// second 0 is <c>fromSeconds</c> of the song. Its samples are made on a worker from the song's as they are
/// decoded, and play as silence until they are there; letting the clip go (unloading it) stops the worker.
/// </summary>
public static class StretchedClip
{
    /// <summary>The most sound a stretch holds, as the decoders' limit bounds a song.</summary>
    public static double MaxSeconds => DecodeLimits.Default.maxSeconds;

    /// <summary>The clip's span of the song in frames, within the song and the limit; (0, 0) for none.</summary>
    static (long from, long to) Span(AudioClip source, double rate, double fromSeconds, double toSeconds)
    {
        double hz = source.frequency > 0 ? source.frequency : 44100;
        long total = source.samples > 0 ? source.samples : (long)Math.Round(source.length * hz);
        long from = Math.Clamp((long)Math.Round(fromSeconds * hz), 0, total);
        long to = Math.Clamp((long)Math.Round(toSeconds * hz), from, total);
        long most = (long)(MaxSeconds * hz * rate);
        return (from, Math.Min(to, from + most));
    }

    /// <summary>A clip of the stretch's length with no samples (a device that plays nothing, or a sound held by the backend).</summary>
    public static AudioClip Silent(AudioClip source, double rate, double fromSeconds, double toSeconds)
    {
        rate = VoiceRate.Held(rate);
        var (from, to) = Span(source, rate, fromSeconds, toSeconds);
        long frames = Wsola.OutputFrames(to - from, rate);
        double hz = source.frequency > 0 ? source.frequency : 44100;
        return new AudioClip
        {
            name = source.name + "@" + rate.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture),
            filePath = source.filePath, samples = frames, frequency = (int)hz, channels = source.channels, format = source.format,
            length = (float)(frames / hz), streamed = true,
        };
    }

    /// <summary>
    /// A stretch of a song whose samples are in <paramref name="pcm"/> (still being decoded, perhaps): the
    /// clip's handle is its own <see cref="Pcm"/>, filled on a worker. <paramref name="failed"/> hears why a
    /// stretch stopped (on the worker's thread).
    /// </summary>
    public static AudioClip FromPcm(AudioClip source, Pcm pcm, double rate, double fromSeconds, double toSeconds, Action<string> failed = null)
    {
        var clip = Silent(source, rate, fromSeconds, toSeconds);
        var (from, to) = Span(source, VoiceRate.Held(rate), fromSeconds, toSeconds);
        var target = new Pcm(pcm.channels, clip.samples);
        clip.handle = target;
        double r = VoiceRate.Held(rate);
        Task.Run(() =>
        {
            try { Fill(source, pcm, clip, target, r, from, to); }
            catch (Exception e)
            {
                // whatever the cause, a stretch that fails must not take the game with it: its clip is marked, and told
                clip.failure = e.Message;
                failed?.Invoke($"the stretch of \"{source.name}\" stopped: {e.Message}");
            }
        });
        return clip;
    }

    /// <summary>Worker: stretches the song's frames <paramref name="from"/> to <paramref name="to"/> into the clip's samples, waiting for them to be decoded.</summary>
    static void Fill(AudioClip source, Pcm pcm, AudioClip clip, Pcm target, double rate, long from, long to)
    {
        var w = new Wsola(pcm.channels, clip.frequency, rate);
        const int Piece = 8192;
        var buf = new short[Piece * pcm.channels];
        bool live = true;
        void Take(ReadOnlySpan<short> s)
        {
            target.Append(s);
            live = clip.handle == target;
        }
        for (long at = from; at < to && live;)
        {
            if (source.failure is string bad) throw new InvalidDataException(bad);
            // the song is let go: so is its stretch
            if (source.handle != pcm) return;
            long ready = Math.Min(pcm.framesReady, to);
            if (ready <= at)
            {
                if (pcm.framesReady >= pcm.frames) break;
                Thread.Sleep(2);
                continue;
            }
            int n = (int)Math.Min(Piece, ready - at);
            pcm.CopyTo(at, buf.AsSpan(0, n * pcm.channels));
            w.Feed(buf.AsSpan(0, n * pcm.channels), Take);
            at += n;
        }
        if (live) w.Finish(to - from, Take);
    }
}

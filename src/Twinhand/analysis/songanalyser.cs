using Twinhand.platform;

namespace Twinhand.analysis;

/// <summary>Finds the beat and the onsets of a song (see <see cref="songanalysis"/>).</summary>
public static class songanalyser
{
    /// <summary>Shorter than this there are too few beats to trust a tempo.</summary>
    public const double MinSeconds = 4;
    /// <summary>A song whose loudest 100 ms is below this (dB against full scale) is silence.</summary>
    public const double SilentDb = -60;
    /// <summary>Fewer onsets than this are not music with a beat (a held tone, a click or two).</summary>
    public const int MinOnsets = 8;
    /// <summary>An envelope that repeats less than this at its best period (autocorrelation) has no steady beat: noise, a drone.</summary>
    const double MinRepeat = 0.08;
    /// <summary>At least this share of the beats must fall on onsets (within 70 ms).</summary>
    const double MinOnBeat = 0.35;
    /// <summary>Where a song's beat and onsets start and stop counting: silence before and after has no beats.</summary>
    const double BeatSlackSeconds = 0.07;
    /// <summary>A song is steady when this share of its chained beats lie this close to one grid.</summary>
    const double SteadyShare = 0.6, SteadyWithinSeconds = 0.035;
    /// <summary>
    /// Or when the grid collects this share of the envelope the chain does: a chain can slip onto a swung eighth or
    /// the other half of a backbeat for a few sections and still keep the tempo, where a song that drifts leaves a
    /// grid far behind (under half).
    /// </summary>
    const double SteadyCollects = 0.75;

    /// <summary>
    /// Decodes the file through the game's own readers and analyses it. Never throws for what the file holds:
    /// a song that cannot be analysed comes back with <see cref="songanalysis.refusal"/> set. Cancelling throws
    /// <see cref="OperationCanceledException"/>.
    /// </summary>
    public static songanalysis Analyse(string path, DecodeLimits limits, IProgress<float> progress = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(limits);
        // the header's length sizes the frame stores once and measures the progress; a wrong claim only costs a resize
        var clip = path != null && File.Exists(path) ? AudioClip.FromHeader(path, path) : null;
        double expected = clip != null && clip.length < limits.maxSeconds ? clip.length : 0;
        long totalFrames = clip != null && expected > 0 ? (long)(clip.length * clip.frequency) : 0;
        var f = new features(expected, Reporter(progress, totalFrames, 0.7f), cancel);
        try { AudioDecoders.DecodeTo(path, limits, f); }
        catch (InvalidDataException e) { return new songanalysis { refusal = e.Message }; }
        return Finish(f, progress, cancel);
    }

    /// <summary>Analyses a loaded clip's sound from its file (a built-in song's too), as <see cref="Analyse(string, DecodeLimits, IProgress{float}, CancellationToken)"/> does a file.</summary>
    public static songanalysis Analyse(AudioClip clip, DecodeLimits limits, IProgress<float> progress = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(limits);
        if (clip?.filePath == null) return new songanalysis { refusal = "the song has no file" };
        double expected = clip.length < limits.maxSeconds ? clip.length : 0;
        var f = new features(expected, Reporter(progress, expected > 0 ? (long)(clip.length * clip.frequency) : 0, 0.7f), cancel);
        try { AudioDecoders.DecodeClipTo(clip, limits, f); }
        catch (InvalidDataException e) { return new songanalysis { refusal = e.Message }; }
        return Finish(f, progress, cancel);
    }

    /// <summary>Analyses decoded audio (interleaved samples at its own rate and channel count).</summary>
    public static songanalysis Analyse(DecodedAudio audio, IProgress<float> progress = null, CancellationToken cancel = default)
    {
        if (audio?.samples == null || audio.rate < 1000 || audio.channels < 1 || audio.channels > 64)
            return new songanalysis { refusal = "the sound has no usable format" };
        // the files' own bound holds for sound decoded elsewhere too: the time an analysis takes grows with the song
        if (audio.seconds > DecodeLimits.Default.maxSeconds)
            return new songanalysis { seconds = audio.seconds, refusal = $"it is longer than {DecodeLimits.Default.maxSeconds / 60:0} minutes" };
        var f = new features(audio.seconds, Reporter(progress, audio.frames, 0.7f), cancel);
        f.Begin(audio.rate, audio.channels);
        int chunk = 65536 / audio.channels * audio.channels;
        for (long at = 0; at < audio.samples.Length; at += chunk)
            f.Write(audio.samples.AsSpan((int)at, (int)Math.Min(chunk, audio.samples.Length - at)));
        return Finish(f, progress, cancel);
    }

    /// <summary>Tells the progress as source frames come in, scaled to the first part of the bar, at most once a percent.</summary>
    static Action<long> Reporter(IProgress<float> progress, long total, float share)
    {
        if (progress == null || total <= 0) return null;
        int told = -1;
        return taken =>
        {
            int percent = (int)Math.Min(100, taken * 100 / total);
            if (percent == told) return;
            told = percent;
            progress.Report(share * percent / 100f);
        };
    }

    /// <summary>Told the steps the tempo took (the report tool prints them); null in the game.</summary>
    internal static Action<string> trace;

    static songanalysis Finish(features f, IProgress<float> progress, CancellationToken cancel)
    {
        f.Finish();
        var a = new songanalysis { seconds = f.rate > 0 ? f.sourceFrames / (double)f.rate : 0 };
        a.loudness = Loudness(f.loudnessDb);
        if (a.seconds < MinSeconds) return Refuse(a, $"it is too short to find a beat in (under {MinSeconds:0} s)");
        if (f.loudnessDb.Count == 0 || f.loudnessDb.Max() < SilentDb) return Refuse(a, "it is silent");
        cancel.ThrowIfCancellationRequested();

        var n = new novelty(f, cancel);
        var found = onsets.Detect(n, cancel);
        int count = found.frame.Count;
        a.onsets_ms = found.frame.Select(Ms).ToArray();
        a.onset_strength = found.strength.ToArray();
        a.onset_band = found.band.ToArray();
        a.onset_hold_ms = new float[count];
        a.onset_sweep = new float[count];
        tones.Measure(f, n, found, a.onset_hold_ms, a.onset_sweep, cancel);
        progress?.Report(0.8f);
        if (count < MinOnsets) return Refuse(a, "no rhythm was found in it (too few notes or hits)");

        var env = tempo.Envelope(n.total);
        var r = tempo.Autocorrelation(env, tempo.MaxLag, cancel);
        var (period, repeat) = tempo.Strongest(r);
        if (repeat < MinRepeat) return Refuse(a, "no steady beat was found in it");
        var level = tempo.Level(n, env, r, period, cancel);
        trace?.Invoke($"  most salient {tempo.Bpm(period):0.00} bpm (repeats {repeat:0.000}), tapped at {tempo.Bpm(level.period):0.00}");
        var beatFrames = level.beats;
        var profile = level.all;
        progress?.Report(0.9f);
        a.triple = tempo.Triple(profile);

        // no beats in the silence before the first onset or after the last
        double first = found.frame[0] - BeatSlackSeconds / features.FrameSeconds, last = found.frame[^1] + BeatSlackSeconds / features.FrameSeconds;
        beatFrames = beatFrames.Where(b => b >= first && b <= last).ToList();
        // a song that keeps one tempo gets its beats from the one grid that fits it best
        var (gridPeriod, gridPhase) = beats.Grid(env, level.period, cancel);
        double agree = beats.Agreement(beatFrames, gridPeriod, gridPhase, SteadyWithinSeconds / features.FrameSeconds);
        trace?.Invoke($"  grid {tempo.Bpm(gridPeriod):0.000} phase {gridPhase:0.0}: {agree:0.00} of the chain's beats on it");
        var grid = new List<double>();
        for (double b = gridPhase + Math.Ceiling((first - gridPhase) / gridPeriod) * gridPeriod; b <= last; b += gridPeriod) grid.Add(b);
        double collects = beats.Collected(env, grid) / Math.Max(1e-9, beats.Collected(env, beatFrames));
        trace?.Invoke($"  the grid collects {collects:0.00} of the chain's envelope");
        if (agree >= SteadyShare || collects >= SteadyCollects) beatFrames = grid;
        if (beatFrames.Count < 4 || OnBeatShare(beatFrames, found.frame) < MinOnBeat) return Refuse(a, "no steady beat was found in it");

        var evidence = meter.Evidence(f, n, beatFrames);
        var (m, phase) = meter.Find(evidence, a.triple);
        a.meter = m;
        a.beats_ms = beatFrames.Select(Ms).ToArray();
        a.downbeats_ms = a.beats_ms.Where((_, i) => i % m == phase).ToArray();
        var line = beats.Line(beatFrames);
        a.bpm = Math.Round(tempo.Bpm(line.period), 2);
        a.offset_ms = a.downbeats_ms.Length > 0 ? a.downbeats_ms[0] : a.beats_ms[0];
        progress?.Report(1f);
        return a;
    }

    static double Ms(int frame) => Ms((double)frame);
    /// <summary>A frame's time: the flux peaks within a few milliseconds of the sound's start (window and lag balance out), so no latency is taken off.</summary>
    static double Ms(double frame) => Math.Round(frame * features.FrameSeconds * 1000, 1);

    static songanalysis Refuse(songanalysis a, string why)
    {
        a.refusal = why;
        a.bpm = 0;
        a.meter = 0;
        a.beats_ms = [];
        a.downbeats_ms = [];
        return a;
    }

    static double OnBeatShare(List<double> beatFrames, List<int> onsetFrames)
    {
        double tol = BeatSlackSeconds / features.FrameSeconds;
        int hit = 0, j = 0;
        foreach (var b in beatFrames)
        {
            while (j < onsetFrames.Count && onsetFrames[j] < b - tol) j++;
            if (j < onsetFrames.Count && onsetFrames[j] <= b + tol) hit++;
        }
        return hit / (double)beatFrames.Count;
    }

    /// <summary>Each 100 ms against the song's loud passages (its loudest fiftieth): 1 there, 0 from 30 dB below.</summary>
    static float[] Loudness(List<float> db)
    {
        if (db.Count == 0) return [];
        var sorted = db.OrderBy(x => x).ToArray();
        float top = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.98))];
        return db.Select(x => Math.Clamp((x - top + 30) / 30, 0f, 1f)).ToArray();
    }
}

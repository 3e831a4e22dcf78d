using System.Globalization;
using Twinhand.platform;
using Twinhand.rules;

namespace Twinhand.editor;

/// <summary>A tempo and first beat read from a song.</summary>
public readonly record struct beatguess(float bpm, int firstBeatMs);

/// <summary>
/// Reads the tempo and the first beat from a song's sound; null when it cannot tell. The editor asks the
/// song analysis (<see cref="songbeat"/>) when G is pressed.
/// </summary>
public interface tempoguess
{
    beatguess? Guess(AudioClip song);
}

// finding the beat: tap tempo, the song's own guess, the playback rate, and where notes and beats fall in the song
public sealed partial class arranger
{
    /// <summary>The rates the song plays at while charting.</summary>
    public static readonly double[] Rates = [0.5, 0.75, 1];

    /// <summary>What reads the tempo from the song (the song analysis); without it the beat is found by tapping.</summary>
    public tempoguess guesser = new songbeat();

    public readonly taptempo taps = new();
    // taps are song seconds while it plays, game seconds while it does not; a series keeps to one clock
    bool tapsOnSong;
    int tapSeeks;
    // a series of taps is one undo step
    bool tapsRemembered;

    /// <summary>The metronome, the hit sounds and the rate, kept with the chart across a test play.</summary>
    public beatsettings beatset => state?.gameObject is GameObject kept ? kept.GetComponent<beatsettings>() ?? kept.AddComponent(new beatsettings()) : ownBeat ??= new beatsettings();
    beatsettings ownBeat;

    /// <summary>The rate the song, and with it the needles, plays at.</summary>
    public double playrate => source?.rate ?? 1;

    public void SetRate(double r)
    {
        if (source == null) return;
        source.rate = r;
        beatset.rate = source.rate;
        Say($"Playing at {RateText(source.rate)} speed{(source.rate < 1 ? " (lower in pitch too)" : "")}.");
    }

    public void ToggleMetronome()
    {
        beatset.metronome = !beatset.metronome;
        Say(beatset.metronome ? $"Metronome on: it clicks each beat while the song plays, higher on each bar's first.{(ReadTempo() ? "" : " Type a tempo or tap T first.")}" : "Metronome off.");
    }

    public void ToggleHitSounds()
    {
        beatset.hitsounds = !beatset.hitsounds;
        Say(beatset.hitsounds ? "Hit sounds on: each note sounds as the song passes it." : "Hit sounds off.");
    }

    /// <summary>From the rate now to the next of <see cref="Rates"/>, round to the slowest after the fastest.</summary>
    public void CycleRate()
    {
        int at = Array.IndexOf(Rates, playrate);
        SetRate(Rates[(at + Rates.Length - 1) % Rates.Length]);
    }

    public static string RateText(double r) => r.ToString("0.##", inv) + "×";

    /// <summary>The delay field in milliseconds, 0 while it does not read as a number.</summary>

    /// <summary>Seconds of one beat and the song time of the first, from the tempo and delay fields; false without a tempo.</summary>
    public bool ReadBeat(out double beatSeconds, out double firstBeat)
    {
        beatSeconds = firstBeat = 0;
        // read only: the metronome asks every frame, and the tempo field's own change sets the chart's tempo
        if (tempo <= 0) return false;
        beatSeconds = beatgrid.BeatMs(tempo) / 1000.0;
        firstBeat = delayms / 1000.0;
        return true;
    }

    /// <summary>Where in the song a chart time falls, seconds.</summary>
    public double SongSeconds(double chartMs) => (chartMs + delayms) / 1000.0;

    /// <summary>The kind a note of any type is shown and sounded as: a type that is no kind is a slide.</summary>
    public static int KindOf(int type) => timingwindows.IsKind(type) ? type : timingwindows.slide;

    /// <summary>Every note of the chart by time (chart milliseconds) with its kind.</summary>
    public (long ms, int kind)[] NotesByTime()
    {
        var all = new List<(long, int)>();
        foreach (var fr in npf)
            for (int i = 0; i < fr.notenum; i++) all.Add((fr.notelist[i].starttime, KindOf(fr.notelist[i].type)));
        all.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return all.ToArray();
    }

    /// <summary>Changes with every edit of the chart, undo and import included.</summary>
    public int chartversion => state.version;

    /// <summary>A tap along with the music at <paramref name="gameSeconds"/> (when its key went down): the tempo field follows the taps.</summary>
    public void Tap(double gameSeconds)
    {
        bool onSong = onplay && source != null && source.isPlaying;
        double at = onSong ? source.time - (Time.timeExact - gameSeconds) * source.rate : gameSeconds;
        if (onSong != tapsOnSong || (onSong && source.seeks != tapSeeks)) taps.Clear();
        tapsOnSong = onSong;
        tapSeeks = source?.seeks ?? 0;
        if (taps.Tap(at)) tapsRemembered = false;
        if (taps.Fit() is not tapfit fit)
        {
            Say(taps.count == 1 ? "Tap 1: keep tapping T on the beat." : $"Tap {taps.count}: no steady beat yet, keep tapping.");
            return;
        }
        string text = Dec(fit.rounded);
        if (bpm.text != text)
        {
            if (!tapsRemembered) { Remember(); tapsRemembered = true; }
            bpm.SetTextWithoutNotify(text);
            ReadTempo();
            Changed();
        }
        string sure = fit.used > 2 ? $" (±{fit.spread.ToString("0.0", inv)})" : "";
        string next = onSong ? " Shift+T: first beat from these taps." : " Tap along while the song plays to set the first beat too.";
        Say($"Tap {taps.count}: {text} bpm{sure}.{next}");
    }

    /// <summary>The delay field from the phase of the taps against the song: the bars start on the first tap kept.</summary>
    public bool TapFirstBeat()
    {
        if (!tapsOnSong || taps.count < 2) { Say("Tap T along with the beat while the song plays, then Shift+T sets the first beat."); return false; }
        if (!NeedTempo() || !ReadBeat(out var beat, out _)) return false;
        if (taps.PhaseFor(beat) is not double phase) { Say("The taps give no steady beat to set the first beat from."); return false; }
        double bar = beat * beatgrid.BeatsPerBar;
        // as early in the song as a bar can start, so the whole song lies in the chart's frames
        double first = phase - Math.Floor(phase / bar) * bar;
        string text = ((long)Math.Round(first * 1000)).ToString(inv);
        if (delay.text != text)
        {
            Remember();
            delay.SetTextWithoutNotify(text);
            Changed();
        }
        Say($"First beat at {text} ms: the bars start on your taps.");
        return true;
    }

    /// <summary>Tempo and first beat from the song itself, as one undo step; says what to do instead while nothing can guess.</summary>
    public bool GuessBeat()
    {
        if (source?.clip == null) { Say("Choose a song first."); return false; }
        if (guesser == null) { Say("No tempo reading from the song yet: tap T along with it (Shift+T while it plays sets the first beat)."); return false; }
        if (guesser.Guess(source.clip) is not beatguess g || !(g.bpm >= taptempo.MinBpm && g.bpm <= taptempo.MaxBpm))
        {
            Say("The song gives no steady tempo: tap T along with it.");
            return false;
        }
        Remember();
        bpm.SetTextWithoutNotify(Dec(g.bpm));
        delay.SetTextWithoutNotify(Math.Clamp(g.firstBeatMs, 0, chartcheck.MaxSongDelayMs).ToString(inv));
        ReadTempo();
        Changed();
        Say($"From the song: {Dec(g.bpm)} bpm, first beat at {delay.text} ms.");
        return true;
    }
}

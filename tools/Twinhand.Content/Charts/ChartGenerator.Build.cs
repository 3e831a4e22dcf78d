using Twinhand.charts;
using Twinhand.records;
using Twinhand.rules;

namespace Twinhand.Content.Charts;

public static partial class ChartGenerator
{
    /// <summary>Events that sound together, merged into one moment a note can sit on.</summary>
    internal sealed class Onset
    {
        public long Ms;          // chart time
        public double Beat;      // beats from the first beat
        public bool Kick, Snare, Hat, Bass, Chord, ChordChange, Lead, LeadStart, LeadHeld, Accent;
        public float Strength;
        public float Energy;
        public bool Drum => Kick || Snare;
        public bool Melody => Lead || ChordChange;
    }

    /// <summary>Events closer than this are one onset (the synth's layers never sit this close on purpose).</summary>
    const double MergeSeconds = 0.03;
    /// <summary>No note in the first moments of the clip: the player needs a breath to find the dial.</summary>
    const double LeadInSeconds = 2.0;

    /// <summary>One difficulty's chart for a song. Deterministic: the same plan always gives the same chart.</summary>
    public static writeinfo Build(SongPlan plan, Level level)
    {
        if (!(plan.Bpm > 0)) throw new ArgumentException($"{plan.Id}: bpm must be positive");
        var onsets = Onsets(plan);
        var (speed1, speed2) = Speeds(plan, level, onsets);
        var (low, target, high) = Band(level, plan.Challenge);

        // Pick how many onsets to use by aiming the density at the target; a few rounds settle it. A song too
        // sparse for sp even with every onset used gets more of its layered onsets played as two-needle chords.
        writeinfo best = null;
        double bestMiss = double.MaxValue;
        int tiers = level == Level.Sp ? 3 : 1;
        for (int tier = 0; tier < tiers && bestMiss >= 0.01; tier++)
        {
            int count = Math.Max(1, (int)Math.Round(target * SpanSeconds(onsets)));
            var tried = new HashSet<int>();
            for (int round = 0; round < 12 && tried.Add(count); round++)
            {
                var chart = Assemble(plan, level, Select(plan, level, onsets, count), speed1, speed2, tier);
                double nps = chartfigures.Of(chart).notesPerSecond;
                double miss = nps < low ? low - nps : nps > high ? nps - high : Math.Abs(nps - target) * 0.001;
                if (miss < bestMiss) { bestMiss = miss; best = chart; }
                if (nps >= low && nps <= high && Math.Abs(nps - target) < 0.1 * target) break;
                if (nps <= 0) break;
                count = Math.Max(1, (int)Math.Round(count * target / nps));
            }
        }
        return best;
    }

    static double SpanSeconds(List<Onset> onsets) =>
        onsets.Count > 1 ? (onsets[^1].Ms - onsets[0].Ms) / 1000.0 : 1;

    internal static List<Onset> Onsets(SongPlan plan)
    {
        double beat = 60.0 / plan.Bpm;
        // Copy and order fully so equal times never depend on the plan's list order.
        var events = plan.Events.OrderBy(e => e.TimeSeconds).ThenBy(e => e.Kind).ThenBy(e => e.Pitch).ThenBy(e => e.Strength).ToList();
        var onsets = new List<Onset>();
        double lastLeadOnset = double.NegativeInfinity, lastLeadEnd = double.NegativeInfinity;
        int lastChord = int.MinValue;
        Onset current = null;
        double currentStart = double.NegativeInfinity;
        // Harmony is read from the held chord layers only; arpeggios and short comps move too often to mean a change.
        int chordRoot = int.MaxValue;
        bool chordSeen = false;

        void Close()
        {
            if (current == null) return;
            if (chordSeen)
            {
                current.ChordChange = chordRoot != lastChord;
                lastChord = chordRoot;
            }
            onsets.Add(current);
        }

        foreach (var e in events)
        {
            if (current == null || e.TimeSeconds - currentStart > MergeSeconds)
            {
                Close();
                currentStart = e.TimeSeconds;
                double chartSeconds = e.TimeSeconds - plan.FirstBeatSeconds;
                current = new Onset
                {
                    Ms = (long)Math.Round(chartSeconds * 1000.0),
                    // a swung song is read on its straight grid, so its late off-beats count as off-beats
                    Beat = Unswung(chartSeconds / beat, plan.Swing),
                    Energy = EnergyAt(plan, chartSeconds / beat),
                };
                chordRoot = int.MaxValue;
                chordSeen = false;
            }
            current.Strength = Math.Max(current.Strength, e.Strength);
            switch (e.Kind)
            {
                case EventKind.Kick: current.Kick = true; break;
                case EventKind.Snare: current.Snare = true; break;
                case EventKind.Hat: current.Hat = true; break;
                case EventKind.Bass: current.Bass = true; break;
                case EventKind.Accent: current.Accent = true; break;
                case EventKind.Chord:
                    current.Chord = true;
                    if (e.DurationSeconds >= beat)
                    {
                        chordSeen = true;
                        chordRoot = Math.Min(chordRoot, e.Pitch);
                    }
                    break;
                case EventKind.Lead:
                    current.Lead = true;
                    // A phrase starts after a rest, or after a long-held note has let go.
                    if (e.TimeSeconds - lastLeadEnd >= 0.45 * beat || e.TimeSeconds - lastLeadOnset >= 2 * beat)
                        current.LeadStart = true;
                    if (e.DurationSeconds >= 1.5 * beat) current.LeadHeld = true;
                    lastLeadOnset = e.TimeSeconds;
                    lastLeadEnd = Math.Max(lastLeadEnd, e.TimeSeconds + e.DurationSeconds);
                    break;
            }
        }
        Close();

        double earliest = Math.Max(0, LeadInSeconds - plan.FirstBeatSeconds) * 1000.0;
        double latest = chartcheck.LastJudgeableMs(plan.LengthSeconds, SongDelay(plan));
        onsets.RemoveAll(o => o.Ms < earliest || o.Ms > latest);
        return onsets;
    }

    /// <summary>Undoes the swing of a position in beats: the swung off-beat eighth maps back to the half beat.</summary>
    static double Unswung(double beat, double swing)
    {
        if (swing == 0) return beat;
        double whole = Math.Floor(beat + 1e-9), x = (beat - whole) * 4;
        double p = x < 2 + swing ? x * 2 / (2 + swing) : 2 + (x - 2 - swing) * 2 / (2 - swing);
        return whole + p / 4;
    }

    static int SongDelay(SongPlan plan) => (int)Math.Round(plan.FirstBeatSeconds * 1000.0);

    static float EnergyAt(SongPlan plan, double beat)
    {
        foreach (var s in plan.Sections)
            if (beat >= s.StartBeat && beat < s.StartBeat + s.Beats) return s.Energy;
        return 0.5f;
    }

    /// <summary>Distance (in beats) from the nearest grid line of the given subdivision.</summary>
    static double OffGrid(double beat, double perBeat)
    {
        double x = beat * perBeat;
        return Math.Abs(x - Math.Round(x)) / perBeat;
    }

    /// <summary>How much a level wants a note on this onset; zero means never.</summary>
    static double Score(Level level, Onset o)
    {
        bool onBeat = OffGrid(o.Beat, 1) < 0.06;
        bool onEighth = OffGrid(o.Beat, 2) < 0.06;
        bool onSixteenth = OffGrid(o.Beat, 4) < 0.04;
        int beatInBar = (int)(((long)Math.Round(o.Beat) % 4 + 4) % 4);
        double place = onBeat ? (beatInBar == 0 ? 1.5 : beatInBar == 2 ? 1.25 : 1.1) : onEighth ? 0.8 : 0.55;
        // the easier levels follow the song's sections closely, so quiet stretches thin out and choruses fill up
        double energy = level == Level.Sp ? 0.6 + 0.4 * o.Energy : 0.2 + 0.8 * o.Energy;
        double strength = 0.4 + 0.6 * o.Strength;
        double weight;
        switch (level)
        {
            case Level.Ez:
                if (!onEighth) return 0;
                weight = Math.Max(o.Drum ? 1.0 : 0, Math.Max(o.ChordChange ? 0.95 : 0, o.LeadStart ? 0.9 : 0));
                if (!onBeat) weight *= 0.15;
                break;
            case Level.Hd:
                if (!onSixteenth && !o.Accent && !o.Lead) return 0;
                weight = Max(o.Accent ? 1.0 : 0, o.Drum ? 0.9 : 0, o.LeadStart ? 0.9 : 0, o.ChordChange ? 0.8 : 0,
                             o.Lead ? 0.75 : 0, o.Bass ? 0.45 : 0, o.Chord ? 0.35 : 0, o.Hat ? 0.2 : 0);
                if (!onEighth) weight *= 0.6;
                break;
            default:
                weight = Max(o.Accent ? 1.0 : 0, o.Drum ? 0.9 : 0, o.Lead ? 0.85 : 0, o.ChordChange ? 0.8 : 0,
                             o.Bass ? 0.55 : 0, o.Chord ? 0.45 : 0, o.Hat ? 0.4 : 0);
                if (o.Drum && o.Melody) weight += 0.3;
                break;
        }
        return weight * place * energy * strength;
    }

    static double Max(params double[] v) => v.Max();

    /// <summary>Sections at or below this energy are the song's quiet ones: intros, breaks, outros.</summary>
    const float QuietEnergy = 0.4f;

    /// <summary>
    /// At ez and hd the quiet sections breathe: every other bar of them is left empty, a rest of a whole bar.
    /// </summary>
    static bool Rests(SongPlan plan, Level level, Onset o)
    {
        if (level == Level.Sp || o.Energy >= QuietEnergy) return false;
        foreach (var s in plan.Sections)
            if (o.Beat >= s.StartBeat - 1e-6 && o.Beat < s.StartBeat + s.Beats - 1e-6)
                return (int)Math.Floor((o.Beat - s.StartBeat + 1e-6) / 4) % 2 == 1;
        return false;
    }

    /// <summary>Shortest time between two chosen onsets at each level.</summary>
    static double MinGapSeconds(Level level, float bpm) => level switch
    {
        Level.Ez => Math.Max(0.33, 60.0 / bpm * 0.97),
        Level.Hd => Math.Max(0.14, 30.0 / bpm * 0.97),
        _ => Math.Max(0.085, 15.0 / bpm * 0.97),
    };

    /// <summary>
    /// Chooses up to <paramref name="count"/> onsets: first the strongest of each chart frame so no stretch of
    /// the song goes silent, then the strongest of the rest, never closer than the level's gap.
    /// </summary>
    static List<Onset> Select(SongPlan plan, Level level, List<Onset> onsets, int count)
    {
        // swing shortens the step from an off-beat to the next beat; the gap shrinks with it
        double gapMs = MinGapSeconds(level, plan.Bpm) * 1000.0 * (2 - plan.Swing) / 2;
        double frameMs = 240000.0 / plan.Bpm;
        var scores = onsets.Select(o => Rests(plan, level, o) ? 0 : Score(level, o)).ToArray();
        var order = Enumerable.Range(0, onsets.Count).Where(i => scores[i] > 0)
            .OrderByDescending(i => scores[i]).ThenBy(i => onsets[i].Ms).ToList();

        var firstPass = new List<int>();
        var seenFrame = new HashSet<long>();
        foreach (int i in order)
            if ((level == Level.Sp || onsets[i].Energy >= QuietEnergy) && seenFrame.Add((long)Math.Floor(onsets[i].Ms / frameMs))) firstPass.Add(i);

        var taken = new List<long>();   // chosen times, kept sorted
        var chosen = new List<Onset>();
        foreach (int i in firstPass.Concat(order))
        {
            if (chosen.Count >= count) break;
            long t = onsets[i].Ms;
            int at = taken.BinarySearch(t);
            if (at >= 0) continue;
            at = ~at;
            // below chorus energy the shortest gap widens, so verses stay a step sparser than choruses
            // (a slow song's eighths are already far apart at hd)
            double wider = level == Level.Sp ? 1.3 : level == Level.Hd && plan.Bpm < 110 ? 1.0 : 1.5;
            double gap = onsets[i].Energy < 0.7f ? gapMs * wider : gapMs;
            if (at > 0 && t - taken[at - 1] < gap) continue;
            if (at < taken.Count && taken[at] - t < gap) continue;
            taken.Insert(at, t);
            chosen.Add(onsets[i]);
        }
        chosen.Sort((a, b) => a.Ms.CompareTo(b.Ms));
        return chosen;
    }

    /// <summary>Turns chosen onsets into notes on needles, then keeps only what reads clearly and can be judged.</summary>
    static writeinfo Assemble(SongPlan plan, Level level, List<Onset> chosen, float[] speed1, float[] speed2, int pairTier)
    {
        float bpm = plan.Bpm;
        double frameMs = 240000.0 / bpm;
        double beatMs = 60000.0 / bpm;
        var notes = new List<note>();
        Onset previous = null;
        int previousTrace = 0;
        // Phrases of about five seconds, a whole power of two of chart frames.
        long phraseFrames = 1L << (int)Math.Max(0, Math.Round(Math.Log2(5.0 / (frameMs / 1000.0))));

        foreach (var o in chosen)
        {
            long frame = (long)Math.Floor(o.Ms / frameMs);
            // A run: the melody keeps moving at eighth-note pace or faster, so the finger stays down.
            bool run = previous != null && previous.Lead && o.Lead && o.Ms - previous.Ms <= beatMs * 0.55;
            // Accents and the off-beat snares of a drum fill are swept across, not struck.
            bool sweep = o.Accent || o.Snare && OffGrid(o.Beat, 2) >= 0.06;
            switch (level)
            {
                case Level.Ez:
                    // Needle 2 gets the last quarter of each phrase, so the player changes needle rarely.
                    notes.Add(new note { starttime = o.Ms, type = 0, trace = frame / phraseFrames % 4 == 3 ? 1 : 0 });
                    break;
                case Level.Hd:
                {
                    int trace = o.Drum ? 0 : o.Melody ? 1 : previousTrace;
                    int type = sweep ? 2 : o.Lead && (o.LeadHeld || run) ? 1 : 0;
                    notes.Add(new note { starttime = o.Ms, type = type, trace = trace });
                    previousTrace = trace;
                    break;
                }
                default:
                {
                    if (Paired(o, pairTier))
                    {
                        // Both hands at once: rhythm on needle 1, melody on needle 2.
                        notes.Add(new note { starttime = o.Ms, type = sweep ? 2 : 0, trace = 0 });
                        notes.Add(new note { starttime = o.Ms, type = o.LeadHeld ? 1 : 0, trace = 1 });
                        previousTrace = 1;
                    }
                    else
                    {
                        int trace = o.Melody ? 1 : o.Drum || o.Bass || o.Hat ? 0 : previousTrace;
                        int type = sweep ? 2 : o.Lead && (o.LeadHeld || run) ? 1 : 0;
                        notes.Add(new note { starttime = o.Ms, type = type, trace = trace });
                        previousTrace = trace;
                    }
                    break;
                }
            }
            previous = o;
        }

        var chart = new writeinfo
        {
            songwriter = plan.Artist,
            bpm = bpm,
            songdelay = SongDelay(plan),
            speed1 = speed1,
            speed2 = speed2,
        };
        foreach (var n in notes) n.angle = needlemotion.WholeDegree(needlemotion.AngleOf(chart, n));

        var kept = notefilter.Perfectable(notefilter.Readable(notes, chartcheck.LastJudgeableMs(plan.LengthSeconds, chart.songdelay)))
            ?? throw new InvalidOperationException("chart could not be made playable");
        long lastFrame = kept.Count > 0 ? (long)Math.Floor(kept[^1].starttime / frameMs) : 0;
        int length = (int)Math.Min(speed1.Length, notefilter.SpeedEntries(lastFrame));
        chart.speed1 = speed1[..length];
        chart.speed2 = speed2[..length];

        long idFrame = long.MinValue;
        int position = 0;
        foreach (var n in kept)
        {
            long f = (long)Math.Floor(n.starttime / frameMs);
            if (f != idFrame) { idFrame = f; position = 0; }
            n.id = position++.ToString(inv);
        }
        chart.notelist = kept.ToArray();
        chart.notenum = chart.notelist.Length;
        return chart;
    }

    /// <summary>Whether an sp onset is played with both needles at once; higher tiers pair more of the layers.</summary>
    static bool Paired(Onset o, int tier)
    {
        if (o.Drum && (o.Melody || o.Accent) || o.Accent && o.Melody) return true;
        int voices = (o.Drum ? 1 : 0) + (o.Melody ? 1 : 0) + (o.Bass ? 1 : 0) + (o.Chord && !o.ChordChange ? 1 : 0);
        if (tier >= 1 && voices >= 2) return true;
        return tier >= 2 && voices + (o.Hat ? 1 : 0) >= 2;
    }

    /// <summary>
    /// Needle speeds per chart frame over the whole song. Ez keeps one steady pace; hd speeds up through the
    /// loudest sections; sp follows every section and sends needle 2 backwards through the quietest middle one.
    /// </summary>
    internal static (float[] speed1, float[] speed2) Speeds(SongPlan plan, Level level, List<Onset> onsets)
    {
        float bpm = plan.Bpm;
        double T = needlemotion.FrameSecondsOf(bpm);
        int frames = (int)Math.Ceiling(Math.Max(0, plan.LengthSeconds - plan.FirstBeatSeconds) / T) + 3;
        frames = Math.Min(frames, chartcheck.MaxFrames);
        var s1 = new float[frames];
        var s2 = new float[frames];
        float turn = 1.5f * bpm;   // one full turn per chart frame, in degrees per second
        float maxEnergy = plan.Sections.Count > 0 ? plan.Sections.Max(s => s.Energy) : 0.5f;

        for (int k = 0; k < frames; k++)
        {
            float e = EnergyAt(plan, 4.0 * k);
            switch (level)
            {
                case Level.Ez:
                    s1[k] = 0.5f * turn;
                    s2[k] = 0.25f * turn;
                    break;
                case Level.Hd:
                {
                    bool chorus = plan.Sections.Count > 1 && e >= 0.75f && e >= maxEnergy - 0.1f;
                    s1[k] = (chorus ? 0.75f : 0.5f) * turn;
                    s2[k] = (chorus ? 0.375f : 0.25f) * turn;
                    break;
                }
                default:
                    s1[k] = Eighths(0.5f + 0.5f * e) * turn;
                    s2[k] = Math.Max(0.25f, Eighths(0.375f + 0.375f * e)) * turn;
                    break;
            }
        }

        float cap = notefilter.MaxTurnsPerFrame(bpm) * turn;
        for (int k = 0; k < frames; k++) { s1[k] = Math.Clamp(s1[k], -cap, cap); s2[k] = Math.Clamp(s2[k], -cap, cap); }

        if (level == Level.Sp)
        {
            var (from, to) = BackwardStretch(plan, onsets, frames);
            for (int k = from; k < to; k++) s2[k] = -s2[k];
        }
        return (s1, s2);
    }

    static float Eighths(float turns) => MathF.Round(turns * 8f) / 8f;

    /// <summary>
    /// Frames where needle 2 turns backwards: the start of the calmest section that is neither first nor last,
    /// a few frames long; without sections, the middle of the noted stretch.
    /// </summary>
    static (int from, int to) BackwardStretch(SongPlan plan, List<Onset> onsets, int frames)
    {
        double frameMs = 240000.0 / plan.Bpm;
        int firstNote = onsets.Count > 0 ? (int)(onsets[0].Ms / frameMs) : 0;
        int lastNote = onsets.Count > 0 ? (int)(onsets[^1].Ms / frameMs) : frames - 1;
        Section? pick = null;
        for (int i = 1; i < plan.Sections.Count - 1; i++)
        {
            var s = plan.Sections[i];
            int start = (s.StartBeat + 3) / 4;
            if (start <= firstNote || start + 2 > lastNote) continue;
            if (pick == null || s.Energy < pick.Value.Energy) pick = s;
        }
        int from, length;
        if (pick is { } p)
        {
            from = (p.StartBeat + 3) / 4;
            length = Math.Clamp(p.Beats / 4, 2, 4);
        }
        else
        {
            from = Math.Max(1, (firstNote + lastNote) / 2 - 1);
            length = 3;
        }
        int to = Math.Min(Math.Min(from + length, lastNote + 1), frames - 1);
        return (Math.Min(from, to), to);
    }
}

using System.Globalization;
using Twinhand.analysis;
using Twinhand.charts;
using Twinhand.records;
using Twinhand.rules;

namespace Twinhand.maker;

/// <summary>The three charts made for a song (easy, hard, special), with their figures; or why none could be made.</summary>
public sealed class madecharts
{
    public readonly writeinfo[] charts = new writeinfo[3];
    public readonly chartfigures[] figures = new chartfigures[3];
    /// <summary>Each chart's level number.</summary>
    public readonly int[] levels = new int[3];
    /// <summary>Null when the charts were made.</summary>
    public string refusal;
}

/// <summary>
/// Makes a song's easy, hard and special charts from what its analysis hears. Every level plays the strongest
/// onsets for it (easy the strong beats, hard the off-beats too, special the fast figures and fills), rests where
/// the song is quiet and fills up where it is loud; the low band goes to needle 1 and the rest to needle 2, held
/// tones are drags and sweeps and fills slides. Every chart made passes the chart check.
/// </summary>
public static partial class chartmaker
{
    /// <summary>The first note falls due no sooner than this into the run: a note shows 1.5 s ahead, and the player needs a breath to find the dial.</summary>
    public const long LeadInMs = 2000;
    /// <summary>Notes stop this much before the latest judgeable time, so a song whose decoded length is a little short still passes.</summary>
    const double EndMarginMs = 250;
    /// <summary>A chart with fewer notes than this is no chart worth making.</summary>
    public const int MinNotes = 8;

    public static madecharts Make(songanalysis analysis, string songwriter = "", CancellationToken cancel = default)
    {
        var made = new madecharts();
        var g = songgrid.Read(analysis, out var why);
        if (g == null) { made.refusal = why; return made; }
        for (int level = 0; level < 3; level++)
        {
            cancel.ThrowIfCancellationRequested();
            var chart = new levelmaker(g, level).Make(songwriter ?? "");
            string name = songinfo.LevelName(level).ToLowerInvariant();
            if (chart == null)
            {
                made.refusal = $"the {name} chart made for it cannot be played perfectly";
                return made;
            }
            if (chart.notelist.Length < MinNotes)
            {
                made.refusal = $"the song has too few clear onsets to chart: the {name} chart would hold {chart.notelist.Length} notes";
                return made;
            }
            var problems = chartcheck.Check(chart, g.seconds);
            if (problems.Count > 0)
            {
                made.refusal = $"the {name} chart made for it breaks the chart check: {problems[0]}";
                return made;
            }
            made.charts[level] = chart;
            made.figures[level] = chartfigures.Of(chart);
            made.levels[level] = chartfigures.LevelNumber(chart);
        }
        return made;
    }

    /// <summary>One level's chart of one song.</summary>
    sealed class levelmaker
    {
        readonly songgrid g;
        readonly int level;
        readonly double lastMs;
        /// <summary>The onsets this level may play, in time order, with their chart times, scores and shortest gaps.</summary>
        readonly List<int> candidates = new();
        readonly double[] score, gap;
        readonly long[] at;
        readonly float[] frameEnergy;

        public levelmaker(songgrid g, int level)
        {
            this.g = g;
            this.level = level;
            lastMs = chartcheck.LastJudgeableMs(g.seconds, g.songdelay) - EndMarginMs;
            int n = g.onsets.Length;
            score = new double[n];
            gap = new double[n];
            at = new long[n];
            long lastFrame = chartcheck.MaxFrames - 4;
            double T = needlemotion.FrameSecondsOf(g.bpm);
            for (int i = 0; i < n; i++)
            {
                var h = g.onsets[i];
                at[i] = (long)Math.Round(h.ms - g.songdelay);
                if (at[i] < LeadInMs || at[i] > lastMs || needlespeeds.Frame(at[i], T) > lastFrame) continue;
                score[i] = Score(h);
                if (score[i] <= 0) continue;
                gap[i] = Gap(h);
                candidates.Add(i);
            }
            int frames = (int)Math.Min(chartcheck.MaxFrames, Math.Ceiling(g.seconds * 1000 / g.frameMs) + 1);
            frameEnergy = new float[frames];
            for (int k = 0; k < frames; k++)
            {
                double sum = 0;
                int steps = 0;
                for (double t = g.songdelay + k * g.frameMs; t < g.songdelay + (k + 1) * g.frameMs; t += songgrid.LoudnessStepMs, steps++) sum += g.EnergyAt(t);
                frameEnergy[k] = steps > 0 ? (float)(sum / steps) : 0;
            }
        }

        // ---------- what each level plays ----------

        /// <summary>Below this loudness (against the loud passages) a level rests.</summary>
        double RestBelow => level switch { 0 => 0.45, 1 => 0.4, _ => 0.3 };
        /// <summary>An onset weaker than this is not heard as one at this level.</summary>
        double WeakBelow => level switch { 0 => 0.25, 1 => 0.15, _ => 0.08 };
        /// <summary>A tone held this long (ms) is a drag.</summary>
        double HeldMs => level == 0 ? Math.Max(500, 1.5 * g.beatMs) : Math.Max(250, 0.75 * g.beatMs);
        /// <summary>A pitch moving this far (semitones) in the onset's first moments is a slide.</summary>
        const double SweepSemitones = 2;

        /// <summary>How much this level wants a note on this onset; zero means never.</summary>
        double Score(heard h)
        {
            if (h.energy < RestBelow || h.strength < WeakBelow) return 0;
            double w = h.place switch { place.downbeat => 1.5, place.beat => h.midbar ? 1.25 : 1.1, place.half => 0.8, place.quarter => 0.55, _ => 0.35 };
            w *= (level, h.place) switch
            {
                (0, place.downbeat or place.beat) => 1,
                (0, place.half) => h.strength >= 0.5 ? 0.2 : 0,
                (0, _) => 0,
                (1, place.quarter) => 0.5,
                (1, place.off) => 0.35,
                (2, place.off) => 0.8,
                _ => 1,
            };
            if (w <= 0) return 0;
            double energy = level == 2 ? 0.5 + 0.5 * h.energy : 0.2 + 0.8 * h.energy;
            double s = w * energy * (0.25 + 0.75 * h.strength);
            // the held and swept tones are what the harder levels' drags and slides are made of
            if (level > 0 && (h.hold >= HeldMs || Math.Abs(h.sweep) >= SweepSemitones)) s += 0.3 * w;
            return s;
        }

        /// <summary>The shortest time from this onset to the next note chosen: a beat at easy, an off-beat at hard, a fast figure at special; longer where the song is quieter.</summary>
        double Gap(heard h)
        {
            double b = g.beatMs, half = g.triple ? b / 3 : b / 2, quarter = g.triple ? b / 6 : b / 4;
            double shortest = level switch
            {
                // a slow beat leaves room for an off-beat now and then; in three, the beat's last third
                0 => Math.Clamp(0.97 * (g.triple ? 2 * half : b), 300, 600),
                1 => Math.Clamp(0.97 * half, 140, 450),
                _ => Math.Clamp(0.97 * quarter, 85, 300),
            };
            double widen = level switch { 0 => 0.6, 1 => 0.7, _ => 0.5 };
            return shortest * (1 + widen * (1 - h.energy));
        }

        /// <summary>Whether an onset is played with both needles at once; the higher tiers pair more of them, when a song is too sparse for the level otherwise.</summary>
        bool Paired(heard h, int tier)
        {
            if (level == 0) return false;
            int from = level == 2 ? 0 : 1;
            int t = tier - from;
            if (t < 0) return false;
            return h.place == place.downbeat && h.strength >= 0.5
                || t >= 1 && h.place == place.beat && h.strength >= 0.5
                || t >= 2 && h.place == place.half && h.strength >= 0.6
                || t >= 3 && h.place != place.off && h.strength >= 0.4;
        }

        // ---------- choosing and placing ----------

        public writeinfo Make(string songwriter)
        {
            var (low, target, high) = chartfigures.Band(level);
            double span = candidates.Count > 1 ? (at[candidates[^1]] - at[candidates[0]]) / 1000.0 : 1;
            var order = candidates.OrderByDescending(i => score[i]).ThenBy(i => at[i]).ToList();
            writeinfo best = null;
            double bestMiss = double.MaxValue;
            int tiers = level == 0 ? 1 : level == 1 ? 3 : 4;
            for (int tier = 0; tier < tiers && bestMiss >= 0.01; tier++)
            {
                int count = Math.Max(1, (int)Math.Round(target * span));
                var tried = new HashSet<int>();
                for (int round = 0; round < 10 && tried.Add(count); round++)
                {
                    var chosen = Select(order, count, out bool exhausted);
                    var chart = Place(Notes(chosen, tier), songwriter);
                    double nps = chartfigures.Of(chart).notesPerSecond;
                    double miss = nps < low ? low - nps : nps > high ? nps - high : Math.Abs(nps - target) * 0.001;
                    if (miss < bestMiss) { bestMiss = miss; best = chart; }
                    if (nps >= low && nps <= high && Math.Abs(nps - target) < 0.1 * target) break;
                    if (nps <= 0 || exhausted && nps < target) break;
                    count = Math.Max(1, (int)Math.Round(count * target / nps));
                }
            }
            return Perfected(best);
        }

        /// <summary>
        /// Up to <paramref name="count"/> onsets: first the strongest of each chart frame, so no loud stretch goes
        /// silent, then the strongest of the rest, none nearer another than its gap. In time order.
        /// </summary>
        List<int> Select(List<int> order, int count, out bool exhausted)
        {
            double T = needlemotion.FrameSecondsOf(g.bpm);
            // then the strongest of the other needle's part of each frame, so the needles answer each other in every bar where both play
            var firstPass = new List<int>();
            var secondPass = new List<int>();
            var seenFrame = new HashSet<long>();
            var seenPart = new HashSet<long>();
            foreach (int i in order)
            {
                long f = needlespeeds.Frame(at[i], T);
                long part = 2 * f + (g.onsets[i].band == band.low ? 0 : 1);
                if (seenFrame.Add(f)) { firstPass.Add(i); seenPart.Add(part); }
                else if (seenPart.Add(part)) secondPass.Add(i);
            }
            // chosen times in buckets narrower than any gap, so a bucket holds one at most
            const long bucket = 64;
            var taken = new Dictionary<long, long>();
            var chosen = new List<int>();
            exhausted = true;
            foreach (int i in firstPass.Concat(secondPass).Concat(order))
            {
                if (chosen.Count >= count) { exhausted = false; break; }
                long t = at[i];
                if (taken.TryGetValue(t / bucket, out var same) && same == t) continue;
                long reach = (long)Math.Ceiling(gap[i]);
                bool clear = true;
                for (long b = (t - reach) / bucket; b <= (t + reach) / bucket && clear; b++)
                    if (taken.TryGetValue(b, out var other) && Math.Abs(other - t) < gap[i]) clear = false;
                if (!clear) continue;
                taken[t / bucket] = t;
                chosen.Add(i);
            }
            chosen.Sort((x, y) => at[x].CompareTo(at[y]));
            return chosen;
        }

        /// <summary>The chosen onsets as notes: the low band on needle 1, the rest on needle 2; held tones drags, sweeps and fills slides.</summary>
        List<note> Notes(List<int> chosen, int tier)
        {
            var notes = new List<note>(chosen.Count * 2);
            var fill = Fills(chosen);
            var held = Most(chosen, c => g.onsets[chosen[c]].hold >= HeldMs, c => g.onsets[chosen[c]].hold, HeldShare);
            var swept = Most(chosen, c => level > 0 && Math.Abs(g.onsets[chosen[c]].sweep) >= SweepSemitones, c => Math.Abs(g.onsets[chosen[c]].sweep), SweptShare);
            for (int c = 0; c < chosen.Count; c++)
            {
                var h = g.onsets[chosen[c]];
                int type = timingwindows.tap;
                if (held[c]) type = timingwindows.drag;
                if (swept[c] || fill[c]) type = timingwindows.slide;
                int trace = h.band == band.low ? 0 : 1;
                if (Paired(h, tier))
                {
                    // both hands at once: the beat on needle 1, the tone over it on needle 2
                    notes.Add(new note { starttime = at[chosen[c]], type = type == timingwindows.slide ? type : timingwindows.tap, trace = 0 });
                    notes.Add(new note { starttime = at[chosen[c]], type = type, trace = 1 });
                }
                else notes.Add(new note { starttime = at[chosen[c]], type = type, trace = trace });
            }
            ClearLandings(notes);
            return notes;
        }

        /// <summary>The most of a level's notes that are drags, and slides on sweeps: a chart of them would ask for no timing at all.</summary>
        double HeldShare => level == 0 ? 0.15 : 0.2;
        double SweptShare => level == 2 ? 0.2 : 0.15;

        /// <summary>Which chosen onsets have a quality, the most marked of them up to a share of all.</summary>
        static bool[] Most(List<int> chosen, Func<int, bool> has, Func<int, double> how, double share)
        {
            var marked = new bool[chosen.Count];
            var with = Enumerable.Range(0, chosen.Count).Where(has).OrderByDescending(how).ThenBy(c => c).Take((int)(share * chosen.Count));
            foreach (int c in with) marked[c] = true;
            return marked;
        }

        /// <summary>
        /// At special, a fill: three or more notes of a fast run in the beat before a downbeat, swept across rather than struck.
        /// </summary>
        bool[] Fills(List<int> chosen)
        {
            var fill = new bool[chosen.Count];
            if (level < 2) return fill;
            double fast = Math.Max(0.3 * g.beatMs, 110);
            int start = 0;
            for (int c = 1; c <= chosen.Count; c++)
            {
                if (c < chosen.Count && at[chosen[c]] - at[chosen[c - 1]] <= fast) continue;
                // the run is start..c-1; its notes in the beat before the downbeat it leads into are the fill
                if (c < chosen.Count && g.onsets[chosen[c]].place == place.downbeat)
                {
                    long down = at[chosen[c]];
                    int from = start;
                    while (from < c && down - at[chosen[from]] > g.beatMs * 1.02) from++;
                    if (c - from >= 3)
                        for (int k = from; k < c; k++) fill[k] = true;
                }
                start = c;
            }
            return fill;
        }

        /// <summary>
        /// A finger that slides lands just before its run: a tap due where it lands would be taken by it, so such a
        /// tap becomes a drag, which any touch takes.
        /// </summary>
        static void ClearLandings(List<note> notes)
        {
            long lastSlide = long.MinValue;
            for (int i = 0; i < notes.Count; i++)
            {
                if (notes[i].type != timingwindows.slide) continue;
                long first = notes[i].starttime;
                bool runStarts = first - lastSlide > chartcheck.SlideRunGapMs;
                lastSlide = first;
                if (!runStarts) continue;
                long land = first - chartcheck.SlideLandMs;
                foreach (var n in notes)
                    if (n.type == timingwindows.tap && n.starttime >= land - (long)(timingwindows.late * 1000) - 5 && n.starttime <= land - (long)(timingwindows.early * 1000) + 5)
                        n.type = timingwindows.drag;
            }
        }

        /// <summary>The notes on the dial: needle speeds chosen for them, each note at its needle's angle, what would not read dropped.</summary>
        writeinfo Place(List<note> notes, string songwriter)
        {
            double T = needlemotion.FrameSecondsOf(g.bpm);
            long lastNote = notes.Count > 0 ? needlespeeds.Frame(notes[^1].starttime, T) : 0;
            int frames = (int)Math.Min(chartcheck.MaxFrames, notefilter.SpeedEntries(lastNote));
            var back = Backwards(notes, T);
            if (back.to > back.from) ClearTurns(notes, back.from * T * 1000, back.to * T * 1000);
            var (s1, s2) = needlespeeds.Choose(g, notes, frames, Pace, k => k >= back.from && k < back.to);
            var chart = new writeinfo { songwriter = songwriter, bpm = g.bpm, songdelay = g.songdelay, speed1 = s1, speed2 = s2 };
            foreach (var n in notes) n.angle = needlemotion.WholeDegree(needlemotion.AngleOf(chart, n));
            return Finish(chart, notefilter.Readable(notes, lastMs));
        }

        /// <summary>Turns a bar the level likes on a needle in a frame: steady at easy, faster with the music at the harder levels.</summary>
        double Pace(int needle, int k)
        {
            double e = k < frameEnergy.Length ? frameEnergy[k] : 0;
            return (level, needle) switch
            {
                (0, 0) => 0.5,
                (0, _) => 0.375,
                (1, 0) => 0.5 + 0.25 * e,
                (1, _) => 0.375 + 0.125 * e,
                (_, 0) => 0.5 + 0.5 * e,
                _ => 0.375 + 0.375 * e,
            };
        }

        /// <summary>
        /// At special, needle 2 turns back through the calmest phrase of four frames that is neither the first nor the
        /// last with notes, for its first frames; elsewhere and at the other levels, never.
        /// </summary>
        (long from, long to) Backwards(List<note> notes, double T)
        {
            if (level < 2 || notes.Count == 0) return (0, 0);
            long firstPhrase = needlespeeds.Frame(notes[0].starttime, T) / 4, lastPhrase = needlespeeds.Frame(notes[^1].starttime, T) / 4;
            long pick = -1;
            double calmest = double.MaxValue;
            for (long p = firstPhrase + 1; p < lastPhrase; p++)
            {
                double e = 0;
                for (long k = 4 * p; k < 4 * p + 4; k++) e += k < frameEnergy.Length ? frameEnergy[k] : 0;
                if (e / 4 >= RestBelow && e < calmest) { calmest = e; pick = p; }
            }
            return pick < 0 ? (0, 0) : (4 * pick, 4 * pick + 2);
        }

        /// <summary>
        /// Where needle 2 turns back it passes again where it just was: its notes near either turn move to needle 1
        /// (the half of a pair is let go), so nothing it shows there still waits on the way back.
        /// </summary>
        static void ClearTurns(List<note> notes, double from, double to)
        {
            const double clear = chartcheck.ShowAheadMs / 2.0;
            var atTime = new HashSet<long>();
            foreach (var n in notes)
                if (n.trace == 0) atTime.Add(n.starttime);
            notes.RemoveAll(n => n.trace != 0 && Near(n) && atTime.Contains(n.starttime));
            foreach (var n in notes)
                if (n.trace != 0 && Near(n)) n.trace = 0;
            bool Near(note n) => Math.Abs(n.starttime - from) < clear || Math.Abs(n.starttime - to) < clear;
        }

        /// <summary>The notes kept, numbered within their frames, and the speeds cut to end after the last of them.</summary>
        writeinfo Finish(writeinfo chart, List<note> kept)
        {
            double T = needlemotion.FrameSecondsOf(g.bpm);
            long lastFrame = kept.Count > 0 ? needlespeeds.Frame(kept[^1].starttime, T) : 0;
            int length = (int)Math.Min(chart.speed1.Length, notefilter.SpeedEntries(lastFrame));
            if (length < chart.speed1.Length)
            {
                chart.speed1 = chart.speed1[..length];
                chart.speed2 = chart.speed2[..length];
            }
            long idFrame = long.MinValue;
            int position = 0;
            foreach (var n in kept)
            {
                long f = needlespeeds.Frame(n.starttime, T);
                if (f != idFrame) { idFrame = f; position = 0; }
                n.id = position++.ToString(CultureInfo.InvariantCulture);
            }
            chart.notelist = kept.ToArray();
            chart.notenum = chart.notelist.Length;
            return chart;
        }

        /// <summary>The chart with what the plain play cannot take perfectly dropped; null when a few hundred drops do not make it so.</summary>
        writeinfo Perfected(writeinfo chart)
        {
            var kept = notefilter.Perfectable(chart.notelist.ToList(), rounds: 200);
            return kept == null ? null : kept.Count == chart.notelist.Length ? chart : Finish(chart, kept);
        }
    }
}

using Twinhand.charts;
using Twinhand.Content.Measure;
using Twinhand.records;
using Twinhand.rules;

namespace Twinhand.Content.Charts;

public static partial class ChartGenerator
{
    /// <summary>Events that sound together, merged into one moment a note can sit on.</summary>
    internal sealed class Onset
    {
        public long Ms;          // chart time
        public double Beat;      // quarter beats from the first beat, unswung
        public double Step;      // sixteenths from the first beat, unswung
        public int Bar;          // the song's bar it falls in
        public bool Kick, Snare, Hat, Bass, Chord, ChordChange, Lead, LeadStart, LeadHeld, Accent, Sweep;
        public float Strength;
        public float Energy;
        /// <summary>Which section it falls in (index into the plan's sections), and which pass of that kind of section it is.</summary>
        public int Section, Pass, BarInSection;
        public bool Drum => Kick || Snare;
        public bool Melody => Lead || ChordChange;
    }

    /// <summary>Events closer than this are one onset (the synth's layers never sit this close on purpose).</summary>
    const double MergeSeconds = 0.03;
    /// <summary>No note in the first moments of the clip: the player needs a breath to find the dial.</summary>
    const double LeadInSeconds = 2.0;
    /// <summary>
    /// Two notes of one needle on screen at once stay at least this far apart on the dial: nearer, their sprites
    /// overlap even where the check still tells them apart.
    /// </summary>
    public const double SpacingDegrees = 12;

    /// <summary>The song's metre as the chart reads it: sixteenths in a bar and in a felt beat.</summary>
    readonly record struct Metre(int BarSteps, int PulseSteps, double StepMs)
    {
        public static Metre Of(SongPlan plan) => new(plan.BeatsPerBar * 4, plan.BeatsPerBar * 4 / Math.Max(1, plan.PulsesPerBar), 15000.0 / plan.Bpm);
        public double InBar(double step) => step - BarSteps * Math.Floor(step / BarSteps + 1e-9);
    }

    /// <summary>One difficulty's chart for a song. Deterministic: the same plan always gives the same chart.</summary>
    public static writeinfo Build(SongPlan plan, Level level)
    {
        if (!(plan.Bpm > 0)) throw new ArgumentException($"{plan.Id}: bpm must be positive");
        var onsets = Onsets(plan);
        var (speed1, speed2) = Speeds(plan, level, onsets);
        var (low, target, high) = Band(level, plan.Challenge);

        // Pick how many onsets to use by aiming the density at the target; a few rounds settle it. A song too
        // sparse for sp even with every onset used gets more of its layered onsets played as two-needle chords.
        // At hd and sp the tune's weight is moved until each needle plays a fair share.
        writeinfo best = null;
        double bestMiss = double.MaxValue;
        int tiers = level == Level.Sp ? 3 : 1;
        double tune = 1;
        for (int balance = 0; balance < (level == Level.Ez ? 1 : 6); balance++)
        {
            double bestNps = 0;
            writeinfo round0 = null;
            for (int tier = 0; tier < tiers && bestMiss >= 0.01; tier++)
            {
                int count = Math.Max(1, (int)Math.Round(target * SpanSeconds(onsets)));
                var tried = new HashSet<int>();
                for (int round = 0; round < 12 && tried.Add(count); round++)
                {
                    var picked = Select(plan, level, onsets, count, tune, out var easy);
                    var chart = Assemble(plan, level, picked, easy, speed1, speed2, tier);
                    double nps = chartfigures.Of(chart).notesPerSecond;
                    double miss = nps < low ? low - nps : nps > high ? nps - high : Math.Abs(nps - target) * 0.001;
                    miss += Unbalanced(chart, level);
                    if (miss < bestMiss) { bestMiss = miss; best = chart; }
                    if (round0 == null || Math.Abs(nps - target) < Math.Abs(bestNps - target)) { round0 = chart; bestNps = nps; }
                    if (nps >= low && nps <= high && Math.Abs(nps - target) < 0.1 * target) break;
                    if (nps <= 0) break;
                    count = Math.Max(1, (int)Math.Round(count * target / nps));
                }
            }
            if (level == Level.Ez || Unbalanced(best, level) == 0) break;
            // one needle plays too little: the tune weighs more next time if its needle is the short one, less if not
            tune *= TuneNeedleShort(plan, round0 ?? best) ? 1.35 : 0.75;
        }
        return best;
    }

    /// <summary>How far a hard chart is from a fair share on each needle and enough needle changes; zero when it has both.</summary>
    static double Unbalanced(writeinfo chart, Level level)
    {
        if (level == Level.Ez || chart.notelist.Length == 0) return 0;
        double second = chart.notelist.Count(n => n.trace != 0) / (double)chart.notelist.Length;
        double miss = Math.Max(0, 0.28 - second) + Math.Max(0, second - 0.72);
        return miss > 0 ? 1 + miss : 0;
    }

    /// <summary>Whether the needles' tune parts hold fewer of the chart's notes than their beat parts.</summary>
    static bool TuneNeedleShort(SongPlan plan, writeinfo chart)
    {
        var lead = plan.Events.Where(e => e.Kind == EventKind.Lead).Select(e => (long)Math.Round((e.TimeSeconds - plan.FirstBeatSeconds) * 1000.0)).ToHashSet();
        int tune = chart.notelist.Count(n => lead.Contains(n.starttime));
        return tune < chart.notelist.Length - tune;
    }

    static double SpanSeconds(List<Onset> onsets) =>
        onsets.Count > 1 ? (onsets[^1].Ms - onsets[0].Ms) / 1000.0 : 1;

    internal static List<Onset> Onsets(SongPlan plan)
    {
        double beat = 60.0 / plan.Bpm;
        var metre = Metre.Of(plan);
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
        var passes = Passes(plan);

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
                // a swung song is read on its straight grid, so its late off-beats count as off-beats
                double beats = Unswung(chartSeconds / beat, plan.Swing);
                int section = SectionAt(plan, beats);
                int barInSection = section >= 0 ? (int)Math.Floor((beats - plan.Sections[section].StartBeat) / plan.BeatsPerBar + 1e-9) : 0;
                current = new Onset
                {
                    Ms = (long)Math.Round(chartSeconds * 1000.0),
                    Beat = beats,
                    Step = beats * 4,
                    Bar = (int)Math.Floor(beats * 4 / metre.BarSteps + 1e-9),
                    Energy = section >= 0 ? plan.Sections[section].Energy : 0.5f,
                    Section = section,
                    Pass = section >= 0 ? passes[section] + barInSection / PhraseBars : 0,
                    BarInSection = barInSection,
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
                case EventKind.Sweep: current.Sweep = true; break;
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

    /// <summary>
    /// Bars in one phrase of the music: a long section plays its phrase again, so each phrase of it is a pass of
    /// its own, or its second half would chart exactly as its first.
    /// </summary>
    const int PhraseBars = 8;

    /// <summary>For each section, how many phrases of its kind came before it.</summary>
    static int[] Passes(SongPlan plan)
    {
        var seen = new Dictionary<string, int>();
        return plan.Sections.Select(s =>
        {
            int before = seen.TryGetValue(s.Name, out int p) ? p : 0;
            seen[s.Name] = before + Math.Max(1, (s.Beats / plan.BeatsPerBar + PhraseBars - 1) / PhraseBars);
            return before;
        }).ToArray();
    }

    static int SectionAt(SongPlan plan, double beat)
    {
        for (int i = 0; i < plan.Sections.Count; i++)
        {
            var s = plan.Sections[i];
            if (beat >= s.StartBeat - 1e-6 && beat < s.StartBeat + s.Beats - 1e-6) return i;
        }
        return -1;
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

    /// <summary>Distance (in steps) of a position from the nearest multiple of <paramref name="every"/> steps.</summary>
    static double OffGrid(double step, double every)
    {
        double x = step / every;
        return Math.Abs(x - Math.Round(x)) * every;
    }

    /// <summary>
    /// Which layers a bar listens to, in a four-bar cycle that starts elsewhere on each pass of a section: a
    /// statement on the kick, an answer on the snare and hats, a bar on the bass, a cadence on the held notes and
    /// sweeps. The same music played twice is charted twice over, differently.
    /// </summary>
    static int Variant(Onset o) => (o.Pass + o.BarInSection) % 4;

    /// <summary>How much a level wants a note on this onset; zero means never.</summary>
    static double Score(SongPlan plan, Level level, Onset o, double tune)
    {
        var m = Metre.Of(plan);
        double inBar = m.InBar(o.Step);
        bool onPulse = OffGrid(o.Step, m.PulseSteps) < 0.24;
        bool onBeat = OffGrid(o.Step, 4) < 0.24 && (m.PulseSteps == 4 || onPulse);
        bool onEighth = OffGrid(o.Step, 2) < 0.24;
        bool onSixteenth = OffGrid(o.Step, 1) < 0.16;
        bool downbeat = inBar < 0.24 || inBar > m.BarSteps - 0.24;
        bool midBar = Math.Abs(inBar - m.BarSteps / 2.0) < 0.24;
        // the bar's strong places count, but less than what sounds there: a chart that only weighed the grid would fill it
        double place = level == Level.Ez ? (onPulse ? (downbeat ? 1.5 : midBar ? 1.25 : 1.1) : onBeat ? 1.0 : onEighth ? 0.8 : 0.55)
            : onPulse ? (downbeat ? 1.3 : midBar ? 1.15 : 1.05) : onBeat ? 1.0 : onEighth ? 0.9 : 0.7;
        // the easier levels follow the song's sections closely, so quiet stretches thin out and choruses fill up
        double energy = level == Level.Sp ? 0.6 + 0.4 * o.Energy : 0.2 + 0.8 * o.Energy;
        double strength = 0.4 + 0.6 * o.Strength;
        int v = Variant(o);
        double kick = v switch { 0 => 1.2, 1 => 0.8, _ => 1.0 }, snare = v switch { 1 or 3 => 1.2, 2 => 0.9, _ => 1.0 };
        double hat = v switch { 1 => 1.4, 3 => 1.0, _ => 0.6 }, bass = v switch { 2 => 1.5, 0 => 0.8, _ => 1.0 };
        double held = v == 3 ? 1.3 : 1.0, swept = v == 3 ? 1.3 : 1.0;
        tune *= v == 2 ? 1.1 : 1.0;
        double weight;
        switch (level)
        {
            case Level.Ez:
                if (!onEighth) return 0;
                // a statement bar follows the drums, the others the tune
                weight = Max(o.Drum ? (v == 0 ? 1.0 : 0.7) : 0, o.ChordChange ? 0.95 : 0, o.LeadHeld ? 1.1 : 0, o.Lead ? (v == 0 ? 0.7 : 1.0) : 0);
                // in four an easy note stays on the beat (bars that vary their beats would otherwise reach past them)
                if (m.PulseSteps == 4 && !onBeat) return 0;
                if (!onPulse) weight *= 0.4;
                break;
            case Level.Hd:
                if (!onSixteenth && !o.Accent && !o.Lead && !o.Sweep) return 0;
                // a comping chord alone is too soft in the mix to be heard as a note of its own
                if (!(o.Drum || o.Hat || o.Bass || o.Melody || o.Accent || o.Sweep)) return 0;
                weight = Max(o.Accent ? 1.0 : 0, o.Sweep ? swept : 0, o.Kick ? 0.9 * kick : 0, o.Snare ? 0.9 * snare : 0,
                             (o.LeadHeld ? 0.95 * held : o.LeadStart ? 0.9 : o.Lead ? 0.8 : 0) * tune, o.ChordChange ? 0.8 * tune : 0,
                             o.Bass ? 0.45 * bass : 0, o.Chord ? 0.08 : 0, o.Hat ? 0.3 * hat : 0);
                if (!onEighth) weight *= 0.6;
                break;
            default:
                weight = Max(o.Accent ? 1.0 : 0, o.Sweep ? swept : 0, o.Kick ? 0.9 * kick : 0, o.Snare ? 0.9 * snare : 0, (o.LeadHeld ? 0.9 * held : o.Lead ? 0.85 : 0) * tune,
                             o.ChordChange ? 0.8 * tune : 0, o.Bass ? 0.55 * bass : 0, o.Chord ? 0.15 : 0, o.Hat ? 0.4 * hat : 0);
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
        if (level == Level.Sp || o.Energy >= QuietEnergy || o.Section < 0) return false;
        var s = plan.Sections[o.Section];
        return (int)Math.Floor((o.Beat - s.StartBeat + 1e-6) / plan.BeatsPerBar) % 2 == 1;
    }

    /// <summary>Shortest time between two chosen onsets at each level: a felt beat at ez, an eighth at hd, a sixteenth at sp.</summary>
    static double MinGapSeconds(Level level, SongPlan plan)
    {
        double step = 15.0 / plan.Bpm;
        return level switch
        {
            Level.Ez => Math.Max(0.33, 4 * step * 0.97),
            Level.Hd => Math.Max(0.14, 2 * step * 0.97),
            _ => Math.Max(0.085, step * 0.97),
        };
    }

    /// <summary>
    /// Chooses about <paramref name="count"/> onsets, bar by bar: each bar gets its share of the count by its
    /// section's energy and takes its best onsets up to that, never closer than the level's gap. A bar never fills
    /// every place the music offers, so what it keeps follows the bar's own layers instead of a grid.
    /// </summary>
    static List<Onset> Select(SongPlan plan, Level level, List<Onset> onsets, int count, double tune, out EasyBars easy)
    {
        // swing shortens the step from an off-beat to the next beat; the gap shrinks with it
        double gapMs = MinGapSeconds(level, plan) * 1000.0 * (2 - plan.Swing) / 2;
        var scores = onsets.Select(o => Rests(plan, level, o) ? 0 : Score(plan, level, o, tune)).ToArray();
        var bars = Enumerable.Range(0, onsets.Count).Where(i => scores[i] > 0).GroupBy(i => onsets[i].Bar).OrderBy(g => g.Key)
            .Select(g => g.OrderByDescending(i => scores[i]).ThenBy(i => onsets[i].Ms).ToList()).ToList();
        double Weight(Onset o) => level == Level.Sp ? 0.6 + 0.4 * o.Energy : 0.25 + 0.75 * o.Energy;
        double barMs = plan.BarSeconds * 1000.0;
        double total = bars.Sum(b => Weight(onsets[b[0]]));

        easy = new EasyBars { Floor = Band(level, plan.Challenge).Low * EzFloorMargin, Expected = count, LengthMs = plan.LengthSeconds * 1000.0 };
        var taken = new List<long>();   // chosen times, kept sorted
        var chosen = new List<Onset>();
        var byTime = new Dictionary<long, Onset>();
        var scoreOf = new Dictionary<Onset, double>();
        var seenBars = new HashSet<string>();
        // below chorus energy the shortest gap widens, so verses stay a step sparser than choruses
        // (a slow song's eighths are already far apart at hd)
        double wider = level == Level.Sp ? 1.3 : level == Level.Hd && plan.Bpm < 110 ? 1.0 : 1.5;
        double GapOf(Onset o) => o.Energy < 0.7f ? gapMs * wider : gapMs;
        double due = 0;
        foreach (var bar in bars)
        {
            var first = onsets[bar[0]];
            due += count * Weight(first) / total;
            // a bar of a section that is not quiet always gets its strongest onset, and never every place the gap leaves
            int slots = (int)(barMs / (MinGapSeconds(level, plan) * 1000.0));
            int cap = level == Level.Sp ? slots - Math.Max(1, slots / 5) : slots;
            // and at hd and sp a bar leaves out at least one of the places its music offers, which one by its variant
            if (level != Level.Ez && bar.Count >= 4) cap = Math.Min(cap, bar.Count - 1 - (Variant(first) % 2));
            int budget = Math.Min(Math.Max(1, cap), Math.Max(level == Level.Sp || first.Energy >= QuietEnergy ? 1 : 0, (int)Math.Round(due)));
            // bars of the same music keep different places through the variant cycle: one of the weakest kept
            // trades with one of the strongest left out
            int v = Variant(first);
            if (v > 0)
            {
                int keep = budget - 1 - (v == 2 ? 1 : 0), drop = budget + (v == 3 ? 1 : 0);
                if (keep >= 0 && drop < bar.Count) (bar[keep], bar[drop]) = (bar[drop], bar[keep]);
            }
            int got = 0;
            var placed = new List<int>();
            foreach (int i in bar)
            {
                if (got >= budget) break;
                long t = onsets[i].Ms;
                int at = taken.BinarySearch(t);
                if (at >= 0) continue;
                at = ~at;
                double gap = GapOf(onsets[i]);
                if (at < taken.Count && taken[at] - t < gap) continue;
                if (at > 0 && t - taken[at - 1] < gap)
                {
                    // the last bar's weak last note gives way to this bar's strong downbeat, not the other way round
                    var before = byTime[taken[at - 1]];
                    if (before.Bar == onsets[i].Bar || scores[i] < 1.5 * scoreOf[before] || (at > 1 && t - taken[at - 2] < gap)) continue;
                    taken.RemoveAt(at - 1);
                    chosen.Remove(before);
                    at--;
                }
                taken.Insert(at, t);
                chosen.Add(onsets[i]);
                byTime[t] = onsets[i];
                scoreOf[onsets[i]] = scores[i];
                placed.Add(i);
                got++;
            }
            if (level == Level.Ez) got = Vary(plan, onsets, scores, bar, placed, taken, chosen, byTime, scoreOf, gapMs, easy);
            else Refresh(plan, onsets, bar, placed, taken, chosen, byTime, scoreOf, scores, GapOf, seenBars);
            // what a bar could not place passes on to the next
            due -= got;
        }
        chosen.Sort((a, b) => a.Ms.CompareTo(b.Ms));
        return chosen;
    }

    /// <summary>
    /// A hard bar that would play as an earlier bar did (the same places, each on the same part, the tune on the
    /// same needle) trades one of its weakest kept onsets for the strongest one left out that the gaps allow and
    /// that makes it new: as many notes as before, so the density holds. A bar with nothing new stays as it was
    /// (the chart's notes may still trade needles, see <see cref="Assemble"/>).
    /// </summary>
    static void Refresh(SongPlan plan, List<Onset> onsets, List<int> bar, List<int> placed, List<long> taken, List<Onset> chosen,
        Dictionary<long, Onset> byTime, Dictionary<Onset, double> scoreOf, double[] scores, Func<Onset, double> gapOf, HashSet<string> seen)
    {
        if (placed.Count == 0) return;
        var head = onsets[placed[0]];
        double barMs = plan.BarSeconds * 1000.0, start = head.Bar * barMs, next = start + barMs;
        // the part a note plays decides its needle: a sweep, the tune, both at once, or the beat
        static char Part(Onset o) => o.Sweep || o.Accent ? 's' : o.Melody ? (o.Drum ? 'b' : 't') : 'd';
        int tune = TuneNeedle(plan, head);
        string Key(IEnumerable<int> set) => tune + "|" + string.Join(" ", set.Select(i => (long)Math.Round((onsets[i].Ms - start) / 10) + "" + Part(onsets[i])).Order());
        if (seen.Add(Key(placed))) return;

        var others = taken.Where(t => !placed.Any(i => onsets[i].Ms == t)).ToList();
        bool Fits(int i, int without)
        {
            var o = onsets[i];
            double gap = gapOf(o);
            // nor does a new note keep the next bar from its downbeat
            if (o.Bar != head.Bar || o.Ms + gap > next + 1) return false;
            foreach (long t in others) if (Math.Abs(t - o.Ms) < gap) return false;
            foreach (int j in placed) if (j != without && Math.Abs(onsets[j].Ms - o.Ms) < gap) return false;
            return true;
        }
        for (int w = placed.Count - 1; w >= Math.Max(0, placed.Count - 3); w--)
        {
            int gone = placed[w];
            foreach (int i in bar)
            {
                if (placed.Contains(i) || !Fits(i, gone)) continue;
                var set = placed.Where(j => j != gone).Append(i).ToList();
                if (!seen.Add(Key(set))) continue;
                var o = onsets[gone];
                taken.Remove(o.Ms);
                chosen.Remove(o);
                byTime.Remove(o.Ms);
                var come = onsets[i];
                taken.Insert(~taken.BinarySearch(come.Ms), come.Ms);
                chosen.Add(come);
                byTime[come.Ms] = come;
                scoreOf[come] = scores[i];
                placed[w] = i;
                return;
            }
        }
    }

    /// <summary>What the easy bars chose so far: the needle of a bar moved off its phrase's, the held notes, the bars played.</summary>
    internal sealed class EasyBars
    {
        public readonly Dictionary<int, int> Needles = new();
        public readonly HashSet<Onset> Drags = new();
        public readonly HashSet<string> Seen = new();
        /// <summary>Notes given beyond the bars' due (more than one fewer is taken back only against them).</summary>
        public int Spare;
        /// <summary>Notes a second the bars so far keep to at least: above it a bar may rest on one beat more.</summary>
        public double Floor;
        public long FirstMs = -1;
        public int LastDragBar = -1000, Notes;
        /// <summary>Needle changes between the bars kept so far, and the needle of the last of them.</summary>
        public int Switches, LastNeedle = -1;
        /// <summary>The notes the chart is due and the song's length: a budget of changes spread over the song.</summary>
        public double Expected, LengthMs;
        /// <summary>The most notes any kept bar's notes close a densest-stretch window with: a varied bar stays under it.</summary>
        public int Crowd;
    }

    /// <summary>Easy holds a long note of the tune every few bars, and now and then one more in place of a tap to vary a bar, up to a share of its notes.</summary>
    const int EzDragEvery = 4, EzVariedDragEvery = 2;
    const double EzDragShare = 0.16;
    /// <summary>How far over its level's least density an easy chart stays when its bars rest to vary.</summary>
    const double EzFloorMargin = 1.06;
    /// <summary>Easy's needle changes, at bar lines only, stay under this share of its notes when a bar flips needle to vary.</summary>
    const double EzSwitchShare = 0.19;

    /// <summary>
    /// An easy bar has too few places to vary by its variant alone, so one that would play as an earlier bar did
    /// (the same beats, taps and drags on the same needle) takes instead the strongest other set of its own onsets
    /// on the beat that the gaps allow and no earlier bar played: as many notes, then the same with a held tone of
    /// the tune held as a drag in place of a tap, else one more, or one fewer (a rest where the music is weakest)
    /// once earlier bars took more or while the chart stays over its level's least density. A bar where a phrase
    /// of its needle begins may instead stay with the bar before on the other needle, moving the change a bar on,
    /// and one where it ends may go ahead to the needle of the bar after, moving the change a bar back: never
    /// adding one. Failing all that, a bar amid a phrase may play wholly on the other needle, a change at each of
    /// its bar lines, while the chart's needle changes stay rare. A bar with nothing new stays as it was. Returns its notes.
    /// </summary>
    static int Vary(SongPlan plan, List<Onset> onsets, double[] scores, List<int> bar, List<int> placed, List<long> taken,
        List<Onset> chosen, Dictionary<long, Onset> byTime, Dictionary<Onset, double> scoreOf, double gapMs, EasyBars easy)
    {
        if (placed.Count == 0) return 0;
        int barIndex = onsets[placed[0]].Bar;
        double barMs = plan.BarSeconds * 1000.0;
        var m = Metre.Of(plan);
        var needles = easy.Needles;
        int Needle(int b) => needles.TryGetValue(b, out int n) ? n : EzNeedle(plan, b);
        int own = Needle(barIndex);
        // the bar before on the other needle and not itself moved: this bar may follow it; or the bar after, at the
        // end of a phrase: this bar may lead into it
        bool canMove = barIndex > 0 && Needle(barIndex - 1) != own && !needles.ContainsKey(barIndex - 1)
            || Needle(barIndex + 1) != own && !needles.ContainsKey(barIndex - 1);
        // or, amid a phrase, the whole bar on the other needle, last of all, while the changes in and out stay rare
        bool canFlip = barIndex > 0 && Needle(barIndex - 1) == own && Needle(barIndex + 1) == own && !needles.ContainsKey(barIndex - 1)
                && easy.Switches + 2 <= EzSwitchShare * Math.Max(easy.Notes + placed.Count, easy.Expected * (barIndex + 1) * barMs / easy.LengthMs);
        int needle = own;
        // the held note the bar would hold anyway: its first long note of the tune, every few bars
        int Held(List<int> set) => barIndex - easy.LastDragBar >= EzDragEvery ? set.Where(i => onsets[i].LeadHeld).DefaultIfEmpty(-1).Min() : -1;
        bool mayVaryDrag = barIndex - easy.LastDragBar >= EzVariedDragEvery && easy.Drags.Count < EzDragShare * (easy.Notes + placed.Count);
        string Key(IEnumerable<int> set, int drag) => needle + "|" + string.Join(" ", set.Select(i => (long)Math.Round((onsets[i].Ms - barIndex * barMs) / 10) * 2 + (i == drag ? 1 : 0)).Order());

        var others = taken.Where(t => !placed.Any(i => onsets[i].Ms == t)).ToList();
        // the most notes in a window of the densest-stretch length that ends on a note of the set
        int Crowd(List<int> set)
        {
            int most = 0;
            long window = (long)(chartfigures.PeakWindowSeconds * 1000);
            foreach (int i in set)
            {
                long t = onsets[i].Ms;
                int c = set.Count(j => onsets[j].Ms <= t && t - onsets[j].Ms < window) + others.Count(x => x <= t && t - x < window);
                most = Math.Max(most, c);
            }
            return most;
        }
        void Keep(List<int> set, int drag)
        {
            easy.Crowd = Math.Max(easy.Crowd, Crowd(set));
            easy.Seen.Add(Key(set, drag));
            easy.Notes += set.Count;
            if (easy.FirstMs < 0) easy.FirstMs = set.Min(i => onsets[i].Ms);
            if (drag >= 0) { easy.Drags.Add(onsets[drag]); easy.LastDragBar = barIndex; }
            if (easy.LastNeedle >= 0 && easy.LastNeedle != needle) easy.Switches++;
            easy.LastNeedle = needle;
        }
        int asIs = Held(placed);
        if (!easy.Seen.Contains(Key(placed, asIs))) { Keep(placed, asIs); return placed.Count; }

        // an easy note stays on a beat, or on the felt beat of a song in six
        var places = bar.Where(i => onsets[i].Bar == barIndex && (placed.Contains(i) || OffGrid(onsets[i].Step, 4) < 0.24 || OffGrid(onsets[i].Step, m.PulseSteps) < 0.24))
            .Take(10).ToList();
        int crowd = Math.Max(easy.Crowd, Crowd(placed));
        double Gap(Onset o) => o.Energy < 0.7f ? gapMs * 1.5 : gapMs;
        double next = (barIndex + 1) * barMs;
        bool Fits(List<int> set)
        {
            foreach (int i in set)
            {
                var o = onsets[i];
                double gap = Gap(o);
                // nor does a new note keep the next bar from its downbeat
                if (!placed.Contains(i) && o.Ms + gap > next + 1) return false;
                foreach (long t in others) if (Math.Abs(t - o.Ms) < gap) return false;
                foreach (int j in set) if (j != i && Math.Abs(onsets[j].Ms - o.Ms) < gap) return false;
            }
            // nor packs the notes closer than the chart has them anywhere yet: its densest stretch holds
            return Crowd(set) <= crowd;
        }
        // the strongest unplayed set of this size; with varied drags, one of its held tones may be held instead
        (List<int> set, int drag)? Best(int size, bool dragged)
        {
            (List<int>, int)? best = null;
            double top = double.MinValue;
            int n = places.Count;
            if (size < 1 || size > n) return null;
            for (int mask = 1; mask < 1 << n; mask++)
            {
                if (System.Numerics.BitOperations.PopCount((uint)mask) != size) continue;
                var set = Enumerable.Range(0, n).Where(k => (mask >> k & 1) != 0).Select(k => places[k]).ToList();
                if (!Fits(set)) continue;
                double score = set.Sum(i => scores[i]);
                if (score <= top) continue;
                int held = Held(set);
                if (!easy.Seen.Contains(Key(set, held))) { top = score; best = (set, held); continue; }
                if (!dragged || !mayVaryDrag) continue;
                foreach (int i in set)
                    if (onsets[i].LeadHeld && i != held && !easy.Seen.Contains(Key(set, i))) { top = score; best = (set, i); break; }
            }
            return best;
        }
        int k = placed.Count;
        int owed = easy.Spare;
        // whether the notes so far and this bar's would still keep the chart over its floor
        bool Above(int notes) => easy.FirstMs >= 0 && easy.Notes + notes >= easy.Floor * (next - easy.FirstMs) / 1000.0;
        (List<int>, int)? Resized()
        {
            // one fewer only against two more given before, or while the chart stays over its least density
            var p = Best(k + 1, true) ?? (owed > 1 || Above(k - 1) ? Best(k - 1, true) : null);
            if (p != null) owed += p.Value.Item1.Count - k;
            return p;
        }
        (List<int>, int)? Moved(Func<(List<int>, int)?> find, bool may)
        {
            if (!may) return null;
            needle = 1 - own;
            var p = find();
            if (p == null) needle = own;
            return p;
        }
        var pick = Best(k, false) ?? Best(k, true) ?? Moved(() => Best(k, true), canMove) ?? Resized() ?? Moved(Resized, canMove)
            ?? Moved(() => Best(k, true), canFlip) ?? Moved(Resized, canFlip);
        easy.Spare = owed;
        if (pick == null) { Keep(placed, asIs); return placed.Count; }
        if (needle != own) needles[barIndex] = needle;
        foreach (int i in placed)
        {
            var gone = onsets[i];
            taken.Remove(gone.Ms);
            chosen.Remove(gone);
            byTime.Remove(gone.Ms);
        }
        placed.Clear();
        var (picked, drag) = pick.Value;
        foreach (int i in picked)
        {
            var come = onsets[i];
            taken.Insert(~taken.BinarySearch(come.Ms), come.Ms);
            chosen.Add(come);
            byTime[come.Ms] = come;
            scoreOf[come] = scores[i];
            placed.Add(i);
        }
        Keep(placed, drag);
        return placed.Count;
    }

    /// <summary>
    /// Which needle carries the tune: the two needles trade parts from one pass of a section to the next, choruses
    /// take the tune to the other needle from verses, and every four bars the parts change hands.
    /// </summary>
    static int TuneNeedle(SongPlan plan, Onset o)
    {
        if (o.Section < 0) return 1;
        int chorus = plan.Sections[o.Section].Name == "chorus" ? 1 : 0;
        // and within a long section the parts trade needles every four bars: a call, then its answer
        return (o.Pass + chorus + 1 + o.BarInSection / 4) % 2;
    }

    /// <summary>
    /// The needle of an easy note in this chart frame (one bar): needle 2 takes the last quarter of each phrase of
    /// about five seconds (a whole power of two of frames), so the player changes needle rarely.
    /// </summary>
    static int EzNeedle(SongPlan plan, long frame)
    {
        long phraseFrames = 1L << (int)Math.Max(0, Math.Round(Math.Log2(5.0 / plan.BarSeconds)));
        return frame / phraseFrames % 4 == 3 ? 1 : 0;
    }

    /// <summary>
    /// Turns chosen onsets into notes on needles, then keeps only what reads clearly and can be judged. At hd and sp
    /// a bar that still plays exactly as an earlier one (its music offered no other places) has its needles trade
    /// parts, the tune on the beat's needle and the beat on the tune's, for the whole bar or else for one half of
    /// it, where that makes it new.
    /// </summary>
    static writeinfo Assemble(SongPlan plan, Level level, List<Onset> chosen, EasyBars easy, float[] speed1, float[] speed2, int pairTier)
    {
        // per bar, which halves trade: 1 the first, 2 the second, 3 both
        var traded = new Dictionary<long, int>();
        var chart = Lay(plan, level, chosen, easy, speed1, speed2, pairTier, traded);
        if (level == Level.Ez) return chart;
        double barMs = plan.BarSeconds * 1000.0;
        // what a trade makes of one bar depends a little on the bar before it, so a few rounds settle it
        for (int round = 0; round < 3; round++)
        {
            var seen = new HashSet<string>();
            bool more = false;
            foreach (var (bar, key) in ChartFigures.Bars(chart.notelist, barMs))
            {
                if (seen.Add(key) || traded.ContainsKey(bar)) continue;
                var notes = chart.notelist.Where(n => ChartFigures.BarOf(n, barMs) == bar).ToList();
                foreach (int halves in new[] { 3, 2, 1 })
                {
                    var other = notes.Select(n => new note { starttime = n.starttime, type = n.type, trace = (halves & Half(n.starttime)) != 0 ? 1 - n.trace : n.trace })
                        .OrderBy(n => n.starttime).ThenBy(n => n.trace);
                    if (!seen.Add(ChartFigures.Bars(other, barMs)[0].Key)) continue;
                    traded[bar] = halves;
                    more = true;
                    break;
                }
            }
            if (!more) break;
            chart = Lay(plan, level, chosen, easy, speed1, speed2, pairTier, traded);
        }
        return chart;
        int Half(long ms) => ms - ChartFigures.BarOf(ms, barMs) * barMs < barMs / 2 - 1 ? 1 : 2;
    }

    static writeinfo Lay(SongPlan plan, Level level, List<Onset> chosen, EasyBars easy, float[] speed1, float[] speed2, int pairTier, Dictionary<long, int> traded)
    {
        float bpm = plan.ChartBpm;
        double barMs = plan.BarSeconds * 1000.0;
        double frameMs = 240000.0 / bpm;
        double beatMs = 60000.0 / plan.Bpm;
        var notes = new List<note>();
        Onset previous = null;
        int previousTrace = 0;

        foreach (var o in chosen)
        {
            // A run: the melody keeps moving at eighth-note pace or faster, so the finger stays down.
            bool run = previous != null && previous.Lead && o.Lead && o.Ms - previous.Ms <= beatMs * 0.55;
            // Sweeps (tom runs, glissandos, rips, a cymbal's swell) and the crash a riser lands on are swept across, not struck.
            bool sweep = o.Sweep || o.Accent;
            long bar = ChartFigures.BarOf(o.Ms, barMs);
            bool trade = traded.TryGetValue(bar, out int halves) && (halves & (o.Ms - bar * barMs < barMs / 2 - 1 ? 1 : 2)) != 0;
            int tuneNeedle = TuneNeedle(plan, o) ^ (trade ? 1 : 0), beatNeedle = 1 - tuneNeedle;
            // a sweep continues on the needle of the sweep before it, so a run of them is one moving finger
            int sweepNeedle = previous != null && previous.Sweep && o.Ms - previous.Ms < 400 ? previousTrace : o.Melody && !o.Drum ? tuneNeedle : beatNeedle;
            switch (level)
            {
                case Level.Ez:
                {
                    // Needle 2 gets the last quarter of each phrase, so the player changes needle rarely; a long
                    // note of the tune is held, now and then (the bars chose which).
                    // the needle follows the bar the note is judged in (an onset a hair early counts to the bar it starts),
                    // so a needle never changes within a bar
                    notes.Add(new note { starttime = o.Ms, type = easy.Drags.Contains(o) ? 1 : 0, trace = easy.Needles.TryGetValue((int)bar, out int moved) ? moved : EzNeedle(plan, bar) });
                    break;
                }
                case Level.Hd:
                {
                    // the tune on one needle, the drums and bass on the other; where both sound, the part that
                    // answers the previous note's
                    int trace = sweep ? sweepNeedle : o.Melody && (!o.Drum || previousTrace == beatNeedle) ? tuneNeedle : o.Drum || o.Bass || o.Hat ? beatNeedle : previousTrace;
                    int type = sweep ? 2 : trace == tuneNeedle && o.Lead && (o.LeadHeld || run) ? 1 : 0;
                    notes.Add(new note { starttime = o.Ms, type = type, trace = trace });
                    previousTrace = trace;
                    break;
                }
                default:
                {
                    if (Paired(o, pairTier))
                    {
                        // Both hands at once: the beat on one needle, the tune on the other.
                        notes.Add(new note { starttime = o.Ms, type = sweep ? 2 : 0, trace = beatNeedle });
                        notes.Add(new note { starttime = o.Ms, type = o.LeadHeld ? 1 : 0, trace = tuneNeedle });
                        previousTrace = tuneNeedle;
                    }
                    else
                    {
                        int trace = sweep ? sweepNeedle : o.Melody ? tuneNeedle : o.Drum || o.Bass || o.Hat ? beatNeedle : previousTrace;
                        int type = sweep ? 2 : trace == tuneNeedle && o.Lead && (o.LeadHeld || run) ? 1 : 0;
                        notes.Add(new note { starttime = o.Ms, type = type, trace = trace });
                        previousTrace = trace;
                    }
                    break;
                }
            }
            previous = o;
        }
        notes.Sort((a, b) => a.starttime != b.starttime ? a.starttime.CompareTo(b.starttime) : a.trace.CompareTo(b.trace));

        var chart = new writeinfo
        {
            songwriter = plan.Artist,
            bpm = bpm,
            songdelay = SongDelay(plan),
            speed1 = speed1,
            speed2 = speed2,
        };
        foreach (var n in notes) n.angle = needlemotion.WholeDegree(needlemotion.AngleOf(chart, n));

        var kept = notefilter.Perfectable(notefilter.Readable(notes, chartcheck.LastJudgeableMs(plan.LengthSeconds, chart.songdelay), SpacingDegrees))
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
    /// Needle speeds per chart frame (one bar) over the whole song. Ez keeps one steady pace; hd speeds up through
    /// the loudest sections; sp follows every section and sends needle 2 backwards through the quietest middle one.
    /// Neither needle turns so slowly that a run of its notes would crowd together on the dial.
    /// </summary>
    internal static (float[] speed1, float[] speed2) Speeds(SongPlan plan, Level level, List<Onset> onsets)
    {
        float bpm = plan.ChartBpm;
        double T = needlemotion.FrameSecondsOf(bpm);
        int frames = (int)Math.Ceiling(Math.Max(0, plan.LengthSeconds - plan.FirstBeatSeconds) / T) + 3;
        frames = Math.Min(frames, chartcheck.MaxFrames);
        var s1 = new float[frames];
        var s2 = new float[frames];
        float turn = 1.5f * bpm;   // one full turn per chart frame, in degrees per second
        float maxEnergy = plan.Sections.Count > 0 ? plan.Sections.Max(s => s.Energy) : 0.5f;

        for (int k = 0; k < frames; k++)
        {
            float e = EnergyAt(plan, k * plan.BeatsPerBar);
            switch (level)
            {
                case Level.Ez:
                    s1[k] = 0.5f * turn;
                    s2[k] = 0.375f * turn;
                    break;
                case Level.Hd:
                {
                    bool chorus = plan.Sections.Count > 1 && e >= 0.75f && e >= maxEnergy - 0.1f;
                    s1[k] = (chorus ? 0.75f : 0.5f) * turn;
                    s2[k] = (chorus ? 0.625f : 0.5f) * turn;
                    break;
                }
                default:
                    s1[k] = Eighths(0.625f + 0.375f * e) * turn;
                    s2[k] = Math.Max(0.5f, Eighths(0.5f + 0.375f * e)) * turn;
                    break;
            }
        }

        float cap = notefilter.MaxTurnsPerFrame(bpm, SpacingDegrees) * turn;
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
        double frameMs = 240000.0 / plan.ChartBpm;
        int firstNote = onsets.Count > 0 ? (int)(onsets[0].Ms / frameMs) : 0;
        int lastNote = onsets.Count > 0 ? (int)(onsets[^1].Ms / frameMs) : frames - 1;
        Section? pick = null;
        int bar = plan.BeatsPerBar;
        for (int i = 1; i < plan.Sections.Count - 1; i++)
        {
            var s = plan.Sections[i];
            int start = (s.StartBeat + bar - 1) / bar;
            if (start <= firstNote || start + 2 > lastNote) continue;
            if (pick == null || s.Energy < pick.Value.Energy) pick = s;
        }
        int from, length;
        if (pick is { } p)
        {
            from = (p.StartBeat + bar - 1) / bar;
            length = Math.Clamp(p.Beats / bar, 2, 4);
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

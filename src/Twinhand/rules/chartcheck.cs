using Twinhand.charts;
using System.Globalization;
using Twinhand.platform;

namespace Twinhand.rules;

/// <summary>
/// Finds everything in a chart that would make it unplayable or unreadable. Used by the content
/// generator before it writes a chart and by the game's chart check command.
/// </summary>
public static class chartcheck
{
    public const int MaxNotes = 10000;
    public const int MaxFrames = 1000;
    public const int MaxNotesPerFrame = 500;
    /// <summary>How far a written angle may sit from where its needle really points.</summary>
    public const double AngleTolerance = 1.0;
    /// <summary>Two notes on one needle closer than both of these blur into one on the dial.</summary>
    public const double MinReadableDegrees = 8.0;
    public const long MinReadableMs = 120;
    /// <summary>The run stops this long before the clip ends.</summary>
    public const double EndMarginSeconds = 0.1;
    /// <summary>The song may start at most this far either side of chart time 0.</summary>
    public const int MaxSongDelayMs = 60000;
    /// <summary>Lines shown for one rule before the rest are only counted.</summary>
    public const int ReportsPerRule = 20;

    static readonly CultureInfo inv = CultureInfo.InvariantCulture;

    /// <summary>Latest starttime (ms) a note may have and still be judged before the run ends.</summary>
    public static double LastJudgeableMs(double clipSeconds, int songdelay) =>
        (clipSeconds - EndMarginSeconds - songdelay / 1000.0 - timingwindows.late) * 1000.0;

    /// <summary>Decodes chart text and checks it; text that is not a chart is one line, never an exception.</summary>
    public static List<string> CheckText(string text, double? clipSeconds)
    {
        if (text == null) return ["chart text is missing"];
        var chart = chartfile.TryRead(text, out var why);
        if (chart == null) return [$"chart is not valid chart JSON: {why}"];
        return Check(chart, clipSeconds);
    }

    /// <summary>
    /// Why the play scene cannot play a chart, or null: the first broken rule among those that make a
    /// chart unplayable (tempo, speeds, counts, limits, note kinds, the song's start). The same rules
    /// make <see cref="Check"/> reject it, so the game and the chart check never disagree.
    /// </summary>
    public static string Unplayable(writeinfo chart)
    {
        var lines = Check(chart, null, onlyUnplayable: true);
        return lines.Count > 0 ? lines[0] : null;
    }

    static bool MakesUnplayable(Rule r) => r is Rule.Null or Rule.Bpm or Rule.Speeds or Rule.Count or Rule.Limits or Rule.Type or Rule.Bound;

    /// <summary>Every rule the chart breaks, one line each; an empty list means the chart is fine.</summary>
    public static List<string> Check(writeinfo chart, double? clipSeconds) => Check(chart, clipSeconds, onlyUnplayable: false);

    static List<string> Check(writeinfo chart, double? clipSeconds, bool onlyUnplayable)
    {
        var log = new Log();
        if (chart == null)
        {
            if (log.Keep(Rule.Null)) log.Add(Rule.Null, "chart is null");
            return log.Lines(onlyUnplayable);
        }

        var speed1 = chart.speed1 ?? [];
        var speed2 = chart.speed2 ?? [];
        var notes = chart.notelist ?? [];
        float bpm = chart.bpm;
        bool bpmOk = bpm > 0 && float.IsFinite(bpm);

        if (!bpmOk && log.Keep(Rule.Bpm)) log.Add(Rule.Bpm, $"bpm is {Num(bpm)}; it must be a finite number above 0");
        if (speed1.Length == 0 && log.Keep(Rule.Speeds)) log.Add(Rule.Speeds, "speed1 is empty; it needs at least one entry");
        if (speed2.Length < speed1.Length)
        {
            if (log.Keep(Rule.Speeds))
                log.Add(Rule.Speeds, $"speed2 is shorter than speed1 ({speed2.Length} entries against {speed1.Length})");
        }
        else if (speed2.Length != speed1.Length && log.Keep(Rule.Speeds))
            log.Add(Rule.Speeds, $"speed1 and speed2 differ in length ({speed1.Length} against {speed2.Length})");
        int frames = Math.Max(speed1.Length, speed2.Length);
        if (frames > MaxFrames && log.Keep(Rule.Limits)) log.Add(Rule.Limits, $"{frames} chart frames (speed entries); at most {MaxFrames} are allowed");
        bool finite1 = CheckFinite(speed1, "speed1", log);
        bool finite2 = CheckFinite(speed2, "speed2", log);

        if (chart.notenum != notes.Length && log.Keep(Rule.Count))
            log.Add(Rule.Count, $"notenum is {chart.notenum} but notelist holds {ShownText.Count(notes.Length, "note")}");
        if (notes.Length > MaxNotes && log.Keep(Rule.Limits)) log.Add(Rule.Limits, $"{notes.Length} notes; at most {MaxNotes} are allowed");

        double frameMs = bpmOk ? 240000.0 / bpm : 0;
        var motion1 = bpmOk && finite1 ? new needlemotion(speed1, bpm) : null;
        var motion2 = bpmOk && finite2 ? new needlemotion(speed2, bpm) : null;

        if ((chart.songdelay < -MaxSongDelayMs || chart.songdelay > MaxSongDelayMs) && log.Keep(Rule.Bound))
            log.Add(Rule.Bound, $"songdelay {chart.songdelay} ms lies beyond ±{MaxSongDelayMs} ms");

        bool clipOk = clipSeconds.HasValue && double.IsFinite(clipSeconds.Value);
        double lastMs = clipOk ? LastJudgeableMs(clipSeconds.Value, chart.songdelay) : 0;
        if (clipOk && (chart.songdelay < 0 || chart.songdelay >= clipSeconds.Value * 1000.0) && log.Keep(Rule.Delay))
            log.Add(Rule.Delay, $"songdelay {chart.songdelay} ms lies outside the clip (0 to {Num(clipSeconds.Value * 1000.0)} ms)");

        long frame = long.MinValue;
        int inFrame = 0;
        bool frameReported = false;
        int previous = -1;
        for (int i = 0; i < notes.Length; i++)
        {
            var n = notes[i];
            if (n == null)
            {
                if (log.Keep(Rule.Null)) log.Add(Rule.Null, $"note {i} is null");
                continue;
            }

            if (previous >= 0 && n.starttime < notes[previous].starttime && log.Keep(Rule.Order))
                log.Add(Rule.Order, $"note {i} at {n.starttime} ms comes after note {previous} at {notes[previous].starttime} ms but is due earlier");

            if (!timingwindows.IsKind(n.type) && log.Keep(Rule.Type))
                log.Add(Rule.Type, $"note {i} at {n.starttime} ms has type {n.type}; only {KindList} exist");

            if (bpmOk)
            {
                long f = (long)Math.Floor(n.starttime / frameMs);
                if (f != frame) { frame = f; inFrame = 0; frameReported = false; }
                inFrame++;
                if (inFrame > MaxNotesPerFrame && !frameReported)
                {
                    frameReported = true;
                    if (log.Keep(Rule.Limits)) log.Add(Rule.Limits, $"chart frame {f} holds more than {MaxNotesPerFrame} notes");
                }

                var motion = n.trace == 0 ? motion1 : motion2;
                if (motion != null)
                {
                    double expected = motion.AngleAt(n.starttime / 1000.0);
                    double off = CircleDelta(n.angle, expected);
                    if (Math.Abs(off) > AngleTolerance && log.Keep(Rule.Angle))
                        log.Add(Rule.Angle, $"note {i} at {n.starttime} ms on needle {(n.trace == 0 ? 1 : 2)} sits at {n.angle}° but the needle points at {Num(needlemotion.Fold(expected))}°");
                }
            }

            // Only notes within the readable time window can blur together, so the look-back stays short.
            for (int j = i - 1; j >= 0; j--)
            {
                var m = notes[j];
                if (m == null) continue;
                long dt = n.starttime - m.starttime;
                if (dt >= MinReadableMs || dt < 0) break;
                if ((m.trace == 0) != (n.trace == 0)) continue;
                if (Math.Abs(CircleDelta(n.angle, m.angle)) < MinReadableDegrees && log.Keep(Rule.Overlap))
                    log.Add(Rule.Overlap, $"notes {j} and {i} on needle {(n.trace == 0 ? 1 : 2)} are {dt} ms and {Num(Math.Abs(CircleDelta(n.angle, m.angle)))}° apart; too close to read");
            }

            if (clipOk && n.starttime > lastMs && log.Keep(Rule.End))
                log.Add(Rule.End, $"note {i} at {n.starttime} ms is due after the run ends (latest judgeable {Num(Math.Floor(lastMs))} ms)");

            previous = i;
        }
        // the authoring rules need no run of their own when only playability is asked
        if (!onlyUnplayable)
        {
            CheckStacked(notes, log);
            if (bpmOk) CheckPerfectPlay(notes, log);
        }
        return log.Lines(onlyUnplayable);
    }

    // ---------- readability: what a player sees and what a touch can do ----------

    /// <summary>How long before it is due a note shows on the dial.</summary>
    public const long ShowAheadMs = (long)replay.ShowAheadMs;

    /// <summary>
    /// A note that appears on top of an unhit note of its own needle: when it shows up, the earlier one is still
    /// waiting at nearly the same place. Pairs closer than <see cref="MinReadableMs"/> are the overlap rule's.
    /// </summary>
    static void CheckStacked(note[] notes, Log log)
    {
        for (int i = 0; i < notes.Length; i++)
        {
            var n = notes[i];
            if (n == null) continue;
            for (int j = i - 1; j >= 0; j--)
            {
                var m = notes[j];
                if (m == null) continue;
                long dt = n.starttime - m.starttime;
                if (dt >= ShowAheadMs || dt < 0) break;
                if (dt < MinReadableMs || (m.trace == 0) != (n.trace == 0)) continue;
                double apart = Math.Abs(CircleDelta(n.angle, m.angle));
                if (apart < MinReadableDegrees && log.Keep(Rule.Stacked))
                    log.Add(Rule.Stacked, $"note {i} at {n.starttime} ms on needle {(n.trace == 0 ? 1 : 2)} shows up {Num(apart)}° from note {j}, which is still waiting ({dt} ms earlier); one hides the other");
            }
        }
    }

    /// <summary>Notes that the plain play of <see cref="PerfectPlay"/> does not take perfectly.</summary>
    static void CheckPerfectPlay(note[] notes, Log log)
    {
        if (Array.IndexOf(notes, null) >= 0) return;
        var played = replay.Play(notes, PerfectPlay(notes));
        for (int i = 0; i < notes.Length; i++)
        {
            if (played[i].grade == grade.perfect || !timingwindows.IsKind(notes[i].type)) continue;
            if (log.Keep(Rule.Unperfectable))
                log.Add(Rule.Unperfectable, $"note {i} at {notes[i].starttime} ms ({KindName(notes[i].type)}) cannot be taken perfectly: a finger for it or a nearby note gets it {played[i].grade}");
        }
    }

    static string KindName(int type) => timingwindows.KindNames[type];
    /// <summary>"0 (tap), 1 (drag) and 2 (slide)".</summary>
    static readonly string KindList = string.Join(", ", timingwindows.KindNames[..^1].Select((k, i) => $"{i} ({k})")) + $" and {timingwindows.KindNames.Length - 1} ({timingwindows.KindNames[^1]})";

    /// <summary>Slides closer than this are one run, made by one finger that stays down.</summary>
    public const long SlideRunGapMs = 400;
    /// <summary>The sliding finger lands this long before the run's first slide and starts moving right after.</summary>
    public const long SlideLandMs = 60;

    /// <summary>
    /// The play a player would try: a finger down and up for every tap and drag at its time, and for every run of
    /// slides one finger that lands just before it and keeps moving to its end (taking the drags on its way).
    /// Times are chart milliseconds, one touch event per line of a scripted run.
    /// </summary>
    public static List<ScriptedInput.Event> PerfectPlay(note[] notes)
    {
        var events = new List<ScriptedInput.Event>();
        int finger = 0;
        // times as doubles: a chart's times may lie at either end of a long, where sums wrap
        var spans = new List<(double from, double to)>();
        for (int i = 0; i < notes.Length; i++)
        {
            if (notes[i].type != timingwindows.slide) continue;
            int j = i;
            for (int k = i + 1; k < notes.Length; k++)
            {
                if (notes[k].type != timingwindows.slide) continue;
                if ((double)notes[k].starttime - notes[j].starttime > SlideRunGapMs) break;
                j = k;
            }
            double first = notes[i].starttime, last = notes[j].starttime;
            int f = ++finger;
            events.Add(Finger(first - SlideLandMs, f, TouchPhase.Began));
            // a move in every frame, so the finger never rests on a drag it should not take; counted, not summed,
            // so a run where 4 ms is below the times' precision still ends
            double from = first - SlideLandMs + 4;
            long moves = (long)Math.Floor((last + 20 - from) / 4) + 1;
            for (long m = 0; m < moves; m++) events.Add(Finger(from + 4 * m, f, TouchPhase.Moved));
            events.Add(Finger(last + 30, f, TouchPhase.Ended));
            spans.Add((from, last + 20));
            i = j;
        }
        foreach (var n in notes)
        {
            if (n.type is not (timingwindows.tap or timingwindows.drag)) continue;
            // a drag the moving finger passes over is taken by it
            if (n.type == timingwindows.drag && spans.Exists(s => n.starttime >= s.from + 20 && n.starttime <= s.to + 100)) continue;
            int f = ++finger;
            events.Add(Finger(n.starttime, f, TouchPhase.Began));
            events.Add(Finger(n.starttime + 1.0, f, TouchPhase.Ended));
        }
        return events.OrderBy(e => e.atMs).ThenBy(e => e.finger).ToList();
    }

    static ScriptedInput.Event Finger(double ms, int finger, TouchPhase phase) => new(ms, finger, phase, new Vec3(-1, -1));

    static bool CheckFinite(float[] speeds, string name, Log log)
    {
        bool ok = true;
        for (int k = 0; k < speeds.Length; k++)
        {
            if (float.IsFinite(speeds[k])) continue;
            ok = false;
            if (log.Keep(Rule.Speeds)) log.Add(Rule.Speeds, $"{name}[{k}] is {Num(speeds[k])}; speeds must be finite");
        }
        return ok;
    }

    /// <summary>Signed difference a − b on the circle, folded into [−180, 180).</summary>
    public static double CircleDelta(double a, double b)
    {
        double d = (a - b) % 360.0;
        if (d >= 180) d -= 360;
        else if (d < -180) d += 360;
        return d;
    }

    static string Num(double v) => Math.Round(v, 2).ToString(inv);

    enum Rule { Null, Bpm, Speeds, Count, Limits, Delay, Order, Type, Angle, Overlap, End, Stacked, Unperfectable, Bound, Length }

    /// <summary>Keeps the first few lines per rule and counts the rest; allocates nothing for a clean chart.</summary>
    sealed class Log
    {
        List<string>[] lines;
        int[] extra;

        /// <summary>True while the rule still has room for a written line; past that it only counts.</summary>
        public bool Keep(Rule rule)
        {
            lines ??= new List<string>[(int)Rule.Length];
            extra ??= new int[(int)Rule.Length];
            var list = lines[(int)rule] ??= new List<string>();
            if (list.Count < ReportsPerRule) return true;
            extra[(int)rule]++;
            return false;
        }

        public void Add(Rule rule, string line) => lines[(int)rule].Add(line);

        public List<string> Lines(bool onlyUnplayable)
        {
            var all = new List<string>();
            if (lines == null) return all;
            for (int r = 0; r < lines.Length; r++)
            {
                if (lines[r] == null || (onlyUnplayable && !MakesUnplayable((Rule)r))) continue;
                all.AddRange(lines[r]);
                if (extra[r] > 0) all.Add($"… and {extra[r]} more like the above");
            }
            return all;
        }
    }
}

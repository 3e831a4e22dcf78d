using System.Globalization;
using System.Text.Json;

namespace Twinhand.records;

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
    /// <summary>A note counts as missed this long after it fell due.</summary>
    public const double LateMissSeconds = 0.125;
    /// <summary>Lines shown for one rule before the rest are only counted.</summary>
    public const int ReportsPerRule = 20;

    static readonly CultureInfo inv = CultureInfo.InvariantCulture;

    /// <summary>Latest starttime (ms) a note may have and still be judged before the run ends.</summary>
    public static double LastJudgeableMs(double clipSeconds, int songdelay) =>
        (clipSeconds - EndMarginSeconds - songdelay / 1000.0 - LateMissSeconds) * 1000.0;

    /// <summary>Decodes chart text and checks it; text that is not a chart is one line, never an exception.</summary>
    public static List<string> CheckText(string text, double? clipSeconds)
    {
        if (text == null) return ["chart text is missing"];
        writeinfo chart;
        try
        {
            chart = chartfile.Read(text);
        }
        catch (JsonException e)
        {
            return [$"chart is not valid chart JSON: {e.Message}"];
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException or FormatException)
        {
            return [$"chart could not be decoded: {e.Message}"];
        }
        return Check(chart, clipSeconds);
    }

    /// <summary>Every rule the chart breaks, one line each; an empty list means the chart is fine.</summary>
    public static List<string> Check(writeinfo chart, double? clipSeconds)
    {
        var log = new Log();
        if (chart == null)
        {
            if (log.Keep(Rule.Null)) log.Add(Rule.Null, "chart is null");
            return log.Lines();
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
            log.Add(Rule.Count, $"notenum is {chart.notenum} but notelist holds {notes.Length} notes");
        if (notes.Length > MaxNotes && log.Keep(Rule.Limits)) log.Add(Rule.Limits, $"{notes.Length} notes; at most {MaxNotes} are allowed");

        double frameMs = bpmOk ? 240000.0 / bpm : 0;
        double T = bpmOk ? 240.0 / bpm : 0;
        // Angle at the start of each frame, summed in the same order as needlemotion so both agree to the bit.
        double[] start1 = bpmOk && finite1 ? FrameStarts(speed1, T) : null;
        double[] start2 = bpmOk && finite2 ? FrameStarts(speed2, T) : null;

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

            if ((n.type is < 0 or > 2) && log.Keep(Rule.Type))
                log.Add(Rule.Type, $"note {i} at {n.starttime} ms has type {n.type}; only 0 (tap), 1 (drag) and 2 (slide) exist");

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

                var speeds = n.trace == 0 ? speed1 : speed2;
                var starts = n.trace == 0 ? start1 : start2;
                if (starts != null)
                {
                    double expected = AngleAt(speeds, starts, T, n.starttime / 1000.0);
                    double off = CircleDelta(n.angle, expected);
                    if (Math.Abs(off) > AngleTolerance && log.Keep(Rule.Angle))
                        log.Add(Rule.Angle, $"note {i} at {n.starttime} ms on needle {(n.trace == 0 ? 1 : 2)} sits at {n.angle}° but the needle points at {Num(Normalise(expected))}°");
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
        return log.Lines();
    }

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

    static double[] FrameStarts(float[] speeds, double T)
    {
        if (speeds.Length == 0) return [];
        var starts = new double[speeds.Length];
        double angle = 0;
        for (int j = 0; j < speeds.Length; j++)
        {
            starts[j] = angle;
            angle += T * speeds[j];
        }
        return starts;
    }

    static double AngleAt(float[] speeds, double[] starts, double T, double seconds)
    {
        if (speeds.Length == 0 || seconds <= 0) return 0;
        int last = speeds.Length - 1;
        long k = (long)Math.Floor(seconds / T);
        if (k >= last) return starts[last];
        return starts[k] + (seconds - k * T) * speeds[k];
    }

    /// <summary>Signed difference a − b on the circle, folded into [−180, 180).</summary>
    public static double CircleDelta(double a, double b)
    {
        double d = (a - b) % 360.0;
        if (d >= 180) d -= 360;
        else if (d < -180) d += 360;
        return d;
    }

    static double Normalise(double a)
    {
        a %= 360.0;
        return a < 0 ? a + 360.0 : a;
    }

    static string Num(double v) => Math.Round(v, 2).ToString(inv);

    enum Rule { Null, Bpm, Speeds, Count, Limits, Delay, Order, Type, Angle, Overlap, End, Length }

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

        public List<string> Lines()
        {
            var all = new List<string>();
            if (lines == null) return all;
            for (int r = 0; r < lines.Length; r++)
            {
                if (lines[r] == null) continue;
                all.AddRange(lines[r]);
                if (extra[r] > 0) all.Add($"… and {extra[r]} more like the above");
            }
            return all;
        }
    }
}

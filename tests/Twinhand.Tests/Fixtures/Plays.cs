using Twinhand.charts;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.rules;

namespace Twinhand.Tests.Fixtures;

/// <summary>Scripted performances of a chart: the clean one a player would try, and messy ones made from it.</summary>
public static class Plays
{
    public static List<ScriptedInput.Event> Clean(note[] notes) => chartcheck.PerfectPlay(notes);

    /// <summary>
    /// The clean play with each press for a tap or drag shifted by a human error (up to ±170 ms), about one finger
    /// in eight left out and a stray press beside one note in ten. With <paramref name="shiftRuns"/> the fingers of
    /// slide runs land and lift up to ±40 ms off too; their moves are judged at the frame's time, one note a frame,
    /// so such a play need not come out the same at every frame rate.
    /// </summary>
    public static List<ScriptedInput.Event> Messy(note[] notes, int seed, bool shiftRuns = true)
    {
        var rng = new Random(seed);
        var clean = Clean(notes);
        var byFinger = clean.GroupBy(e => e.finger).ToList();
        var events = new List<ScriptedInput.Event>();
        foreach (var g in byFinger)
        {
            if (rng.NextDouble() < 0.125) continue;
            bool run = g.Count() > 2;
            double limit = run ? 40 : 170;
            double shift = Math.Clamp(Math.Round(Gaussian(rng) * (run ? 20 : 60)), -limit, limit);
            if (run && !shiftRuns) shift = 0;
            events.AddRange(g.Select(e => e with { atMs = e.atMs + shift }));
        }
        int stray = 100000;
        foreach (var n in notes)
        {
            if (rng.NextDouble() >= 0.1) continue;
            double at = n.starttime + rng.Next(-200, 201);
            events.Add(new ScriptedInput.Event(at, stray, TouchPhase.Began, new Vec3(-1, -1)));
            events.Add(new ScriptedInput.Event(at + 1, stray, TouchPhase.Ended, new Vec3(-1, -1)));
            stray++;
        }
        return events.OrderBy(e => e.atMs).ThenBy(e => e.finger).ToList();
    }

    static double Gaussian(Random rng) => Math.Sqrt(-2 * Math.Log(1 - rng.NextDouble())) * Math.Cos(2 * Math.PI * rng.NextDouble());
}

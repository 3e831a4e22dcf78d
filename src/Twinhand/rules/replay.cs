using Twinhand.charts;
using Twinhand.platform;

namespace Twinhand.rules;

/// <summary>
/// Plays scripted touches against a chart's notes without a scene, frame by frame, as the play scene does: the
/// same scripted fingers, notes on the dial in list order from their lead time on, and the same judging.
/// </summary>
public static class replay
{
    /// <summary>The game's own frame rate.</summary>
    public const double Fps = 120;
    /// <summary>How long before it is due a note shows on the dial (and can be judged).</summary>
    public const double ShowAheadMs = 1500;
    /// <summary>
    /// Notes and touches further than this from chart time 0 are not played: no song lasts a day, and so far out a
    /// frame's step falls below the clock's precision. Such notes are misses.
    /// </summary>
    public const double HorizonMs = 24 * 3600 * 1000.0;

    /// <summary>
    /// What becomes of each note when these touches (chart milliseconds, chart time 0 the first press) are played
    /// at <paramref name="fps"/>; presses are judged at their own times when <paramref name="stamped"/>, else at their
    /// frame's. A note nothing decides is a miss.
    /// </summary>
    public static judgement[] Play(note[] notes, IEnumerable<ScriptedInput.Event> touches, double fps = Fps, bool stamped = false)
    {
        if (Array.IndexOf(notes, null) >= 0) throw new ArgumentException("a note of the chart is missing", nameof(notes));
        var events = touches.Where(e => Math.Abs(e.atMs) <= HorizonMs).OrderBy(e => e.atMs).ToList();
        var script = new ScriptedInput { preciseTimes = stamped };
        script.AddRange(events);
        var clock = new GameClock();
        // the press that starts the run is its frame's only input; scripted touches come from the next frame on
        bool started = false;
        script.timeSourceMs = () => started ? clock.timeExact * 1000 : null;
        var input = new Input();
        var live = new notelist(notes);
        var judge = new touchjudge();
        double step = 1 / fps;
        bool Playable(note n) => Math.Abs((double)n.starttime) <= HorizonMs;
        double lastMs = notes.Length > 0 ? notes.Where(Playable).Select(n => n.starttime + 1000.0).DefaultIfEmpty(0).Max() : 0;
        if (events.Count > 0) lastMs = Math.Max(lastMs, events[^1].atMs + 1000);
        int spawn = 0;
        // a few frames' more than the song's frames, whatever the notes' times claim
        for (long frame = 0; frame < 100_000_000; frame++)
        {
            clock.Tick(frame == 0 ? 0 : step);
            double now = clock.timeExact;
            if (now * 1000 > lastMs) break;
            input.frameTime = clock.timeExact;
            script.Poll(input, clock);
            started = true;
            // the conductor's notes join the judge's list a frame after they are placed
            live.Join();
            while (spawn < notes.Length && notes[spawn].starttime - now * 1000 < ShowAheadMs)
            {
                if (Playable(notes[spawn])) live.Place(spawn);
                spawn++;
            }
            judge.Frame(live, input, now, 0, step, stamped, paused: false, autoplay: false);

            // nothing on the dial, no finger down, nothing waiting: skip ahead to the frame before the next thing
            if (live.idle && input.touchCount == 0 && !script.deferring)
            {
                double nextMs = spawn < notes.Length ? notes[spawn].starttime - ShowAheadMs : double.PositiveInfinity;
                int consumed = events.Count - script.pending;
                if (consumed < events.Count) nextMs = Math.Min(nextMs, events[consumed].atMs);
                if (double.IsPositiveInfinity(nextMs)) break;
                long to = (long)Math.Floor(nextMs / 1000 * fps) - 1;
                if (to > frame + 1)
                {
                    clock.Tick((to - frame - 1) * step);
                    frame = to - 1;
                }
            }
        }
        var result = live.result;
        for (int i = 0; i < notes.Length; i++)
            if (!live.decided[i]) result[i] = new judgement(i, notes[i].type, double.NaN, grade.miss, false);
        return result;
    }

    /// <summary>The live notes of a replay: note indices in the order they joined.</summary>
    sealed class notelist(note[] notes) : ilivenotes
    {
        readonly List<int> live = new(), placed = new();
        public readonly judgement[] result = new judgement[notes.Length];
        public readonly bool[] decided = new bool[notes.Length];

        public bool idle => live.Count == 0 && placed.Count == 0;
        public void Place(int i) => placed.Add(i);
        public void Join() { live.AddRange(placed); placed.Clear(); }

        public int count => live.Count;
        public double DueOf(int index) => notes[live[index]].starttime / 1000.0;
        public int TypeOf(int index) => notes[live[index]].type;
        public int IdOf(int index) => live[index];

        public void Decide(int index, in judgement j)
        {
            result[j.note] = j;
            decided[j.note] = true;
            live.RemoveAt(index);
        }
    }
}

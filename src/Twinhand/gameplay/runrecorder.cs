using Twinhand.platform;
using Twinhand.records;
using Twinhand.rules;

namespace Twinhand.gameplay;

/// <summary>
/// Keeps what the judge is handed during a run, at the times it judged each touch, and the moments it ran with
/// something to judge, and when the run ends writes it as a replay. A key that is a finger is kept as the key;
/// a finger as itself, with its place on the play field. A run left before its end leaves nothing.
/// </summary>
public sealed class runrecorder : Component, icontactlog
{
    public note_arrange judge;
    public read conductor;
    /// <summary>The play field's camera: fingers' places are kept in its world units.</summary>
    public Camera camera;
    /// <summary>The keys that are fingers in the run.</summary>
    public KeyFingers keys;
    /// <summary>The finished run's replay (kept even when it could not be written): Watch plays it.</summary>
    public replayfile made;
    /// <summary>Where it was written, or null.</summary>
    public string savedPath;
    /// <summary>Told when the run's replay is made.</summary>
    public Action<replayfile> finished;

    // a lift is kept a microsecond after the last frame that saw the finger down: a frame at that very time still sees it
    const double LiftMs = 0.001;
    const int MaxFingers = 32;
    enum kind : byte { finger, key, ignored }
    readonly int[] ids = new int[MaxFingers];
    readonly kind[] kinds = new kind[MaxFingers];
    readonly double[] lastMs = new double[MaxFingers];
    readonly bool[] seen = new bool[MaxFingers];
    int down;
    List<replayevent> events;
    List<replayframe> frames;
    // the frame being judged: kept when a finger or key was down in it (or went down while paused) or a note was decided
    double frameMs;
    bool inFrame, frameJudged, frameMatters;
    string chartHash, lost;
    bool done;

    public override void Start()
    {
        if (!conductor.enabled) { enabled = false; return; }
        if (conductor.charttext == null) { enabled = false; return; }
        chartHash = replayfile.ChartHash(conductor.charttext);
        // room for a press and a lift per note and a few more, made now so the run itself allocates nothing
        events = new List<replayevent>(Math.Min(replayfile.MaxEvents, conductor.count * 4 + 1024));
        // a moment for every frame of the song at 240 frames a second
        double seconds = (conductor.GetComponent<AudioSource>()?.clip?.length ?? 0) + 10;
        frames = new List<replayframe>((int)Math.Min(replayfile.MaxEvents, seconds * 240));
        judge.contactlog = this;
        judge.judged += Decided;
    }

    void Decided(judgement j) { if (!done) frameMatters = true; }

    /// <summary>Keeps the last frame's moment if anything happened in it.</summary>
    void EndFrame()
    {
        if (inFrame && frameMatters)
        {
            if (events.Count + frames.Count >= replayfile.MaxEvents) lost ??= $"the run had more than {replayfile.MaxEvents} touches, keys and judged moments";
            else frames.Add(new replayframe(frameMs, frameJudged));
        }
        inFrame = frameMatters = false;
    }

    public void Frame(double now, ReadOnlySpan<contact> contacts, bool judged)
    {
        if (done) return;
        EndFrame();
        double nowMs = now * 1000;
        inFrame = true;
        frameMs = nowMs;
        frameJudged = judged;
        Array.Clear(seen, 0, down);
        foreach (var c in contacts)
        {
            int slot = Slot(c.finger);
            bool lifting = c.phase is TouchPhase.Ended or TouchPhase.Canceled;
            if (slot < 0)
            {
                // a press while paused is seen and not taken: the replay's judge must see it so too
                if (!lifting) { Land(c); frameMatters = true; }
                continue;
            }
            seen[slot] = true;
            if (lifting) { Lift(slot, nowMs); continue; }
            if (judged) frameMatters = true;
            // a finger that moves slides: its move counts at the frame's time, as the judge took it
            if (c.phase == TouchPhase.Moved && kinds[slot] == kind.finger && judged) Keep(new ScriptedInput.Event(c.time * 1000, c.finger, TouchPhase.Moved, new Vec3(-1, -1)), c.finger);
            lastMs[slot] = nowMs;
        }
        // a finger gone without lifting (the scene's keys switched off) lifted after it was last seen
        for (int i = down - 1; i >= 0; i--) if (!seen[i]) Lift(i, nowMs);
    }

    int Slot(int finger)
    {
        for (int i = 0; i < down; i++) if (ids[i] == finger) return i;
        return -1;
    }

    void Land(in contact c)
    {
        if (down == MaxFingers) { lost ??= $"more than {MaxFingers} fingers were down at once"; return; }
        int slot = down++;
        ids[slot] = c.finger;
        seen[slot] = true;
        lastMs[slot] = c.time * 1000;
        var key = KeyOf(c.finger);
        bool slideKey = key != Key.None && Array.IndexOf(keys.slideKeys, key) >= 0;
        // a finger first seen already down was never a press: nothing a script can begin
        kinds[slot] = key != Key.None ? (c.phase == (slideKey ? TouchPhase.Moved : TouchPhase.Began) ? kind.key : kind.ignored)
            : c.phase == TouchPhase.Began ? kind.finger : kind.ignored;
        if (kinds[slot] == kind.key) Keep(ScriptedInput.Event.KeyDown(c.time * 1000, key), 0);
        else if (kinds[slot] == kind.finger) Keep(new ScriptedInput.Event(c.time * 1000, c.finger, TouchPhase.Began, new Vec3(-1, -1)), c.finger);
    }

    void Lift(int slot, double nowMs)
    {
        // after the last frame that saw it down, before the frame that saw it gone
        double at = Math.Min(lastMs[slot] + LiftMs, (lastMs[slot] + nowMs) / 2);
        if (kinds[slot] == kind.key) Keep(ScriptedInput.Event.KeyUp(at, KeyOf(ids[slot])), 0);
        else if (kinds[slot] == kind.finger) Keep(new ScriptedInput.Event(at, ids[slot], TouchPhase.Ended, new Vec3(-1, -1)), ids[slot]);
        down--;
        ids[slot] = ids[down]; kinds[slot] = kinds[down]; lastMs[slot] = lastMs[down]; seen[slot] = seen[down];
    }

    /// <summary>The key a finger of the run's keys is, or None.</summary>
    Key KeyOf(int finger)
    {
        int k = finger - keys.idBase;
        if (k <= 0 || k >= (int)Key.Count) return Key.None;
        var key = (Key)k;
        return Array.IndexOf(keys.holdKeys, key) >= 0 || Array.IndexOf(keys.slideKeys, key) >= 0 ? key : Key.None;
    }

    void Keep(ScriptedInput.Event e, int finger)
    {
        if (events.Count + frames.Count >= replayfile.MaxEvents) { lost ??= $"the run had more than {replayfile.MaxEvents} touches, keys and judged moments"; return; }
        var place = e.key == Key.None ? PlaceOf(finger) : null;
        events.Add(place is Vec3 p ? new replayevent(e, true, p.x, p.y) : new replayevent(e));
    }

    Vec3? PlaceOf(int finger)
    {
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.fingerId == finger && t.hasPosition) return camera != null ? camera.ScreenToWorldPoint(t.position) : null;
        }
        return null;
    }

    public override void Update()
    {
        if (done || !conductor.begin || conductor.gameObject.activeSelf) return;
        // the song has ended and the judge with it
        EndFrame();
        done = true;
        judge.contactlog = null;
        judge.judged -= Decided;
        if (lost != null) { Log.Error($"no replay is kept of this run: {lost}"); return; }
        var S = scene.Find("data")?.GetComponent<songinfo>();
        var t = judge.Tally();
        // the results' mean, so the records list can show how the run leaned
        var hits = judge.hits.Stats(tapsOnly: false);
        var now = DateTime.UtcNow;
        made = new replayfile
        {
            keys = new keybinds { hold = (Key[])keys.holdKeys.Clone(), slide = (Key[])keys.slideKeys.Clone() },
            header = new replayheader
            {
                song = S.songname, level = S.level, chart = chartHash, offset = conductor.bias_time, rate = conductor.rate,
                practice = conductor.practice, from = conductor.practice ? S.practicefromms : 0, to = conductor.practice ? S.practicetoms : 0, passes = conductor.practice ? conductor.passes : null,
                version = replayfile.GameVersion, date = now.ToString("o", System.Globalization.CultureInfo.InvariantCulture), score = t.score,
                counts = new replaycounts { perfect = t.perfect, early = t.early, late = t.late, bad = t.bad, miss = t.miss, maxcombo = t.maxcombo },
                meanoffset = hits.n == 0 ? null : Math.Round(hits.meanMs, 1),
            },
        };
        made.header.keys = made.keys.ToFile();
        // the file reads in time order; a lift kept late in its frame may come before what that frame kept first
        made.events.AddRange(events.Select((e, i) => (e, i)).OrderBy(p => p.e.input.atMs).ThenBy(p => p.i).Select(p => p.e));
        made.frames.AddRange(frames);
        var error = made.Save(host.files, now, out savedPath);
        if (error != null) Log.Error($"the replay of this run cannot be saved in {Path.Combine(host.files.directory, replayfile.FolderName)}: {error}");
        else Log.Info("replay saved: " + savedPath);
        finished?.Invoke(made);
    }
}

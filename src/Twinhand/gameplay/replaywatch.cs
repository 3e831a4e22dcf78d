using Twinhand.platform;
using Twinhand.records;

namespace Twinhand.gameplay;

/// <summary>The replay chosen to be watched, on the carrier object beside the song: the next run plays it.</summary>
public sealed class replaychoice : Component
{
    public replayfile replay;

    /// <summary>The replay the run in this scene is to play, or null for the player's own run.</summary>
    public static replayfile Of(Scene scene) => scene.Find("data")?.GetComponent<replaychoice>()?.replay;

    /// <summary>The next run plays this replay (the song chosen stays as it is).</summary>
    public static void Choose(GameObject carrier, replayfile r)
    {
        var c = carrier.GetComponent<replaychoice>() ?? carrier.AddComponent(new replaychoice());
        c.replay = r;
        // played as it was: a practice at its rate and over its range
        var S = carrier.GetComponent<songinfo>();
        var h = r?.header;
        if (S != null && h != null) (S.practice, S.rate, S.practicefromms, S.practicetoms, S.passes) = (h.practice, h.practice ? h.rate : 1, h.from, h.to, h.Passes());
    }

    /// <summary>The next run is the player's own.</summary>
    public static void Forget(Scene scene)
    {
        var c = scene.Find("data")?.GetComponent<replaychoice>();
        if (c != null) c.replay = null;
    }
}

/// <summary>Judges a run from a replay in place of the player's touches.</summary>
public interface ireplayjudge
{
    /// <summary>The replay's fingers and keys at the moment last judged.</summary>
    Input current { get; }
    /// <summary>Judges the replay's moments up to chart time <paramref name="now"/> (seconds).</summary>
    void Judge(note_arrange judge, double now);
    /// <summary>Judges the moments left when the run ends.</summary>
    void Finish(note_arrange judge);
}

/// <summary>
/// Plays a replay in the play scene: the judge runs at the moments the recorded run's judge ran, with the replay's
/// touches and keys (through its own key bindings, at its offset) as they were then, so the run is judged as it
/// was at any frame rate; the fingers are shown on the dial where they were and the keys lit. A replay of a chart
/// changed since it was recorded is refused.
/// </summary>
public sealed class replayplayer : Component, ireplayjudge
{
    public replayfile replay;
    public note_arrange judge;
    public read conductor;
    /// <summary>Tells the player the replay cannot be played (the scene decides how).</summary>
    public Action<string> refuse;
    /// <summary>Seconds the dial shows before the replay starts by itself.</summary>
    public float leadin = 1f;
    /// <summary>One mark per finger that may be down at once, placed where the finger was.</summary>
    public GameObject[] marks = [];
    /// <summary>The replay's keys, playing keys then slide keys, each lit while it is down.</summary>
    public SpriteRenderer[] keyfaces = [];
    public Text[] keylabels = [];
    public Rgba idle, lit, slidelit, label, litlabel;

    ScriptedFeed feed;
    replayframe[] moments = [];
    int nextMoment;
    Key[] order = [];
    // what is shown: the replay's events in time order, the fingers down with their places, the keys down
    replayevent[] shown = [];
    int nextShown;
    readonly List<(int finger, Vec3 at)> fingers = new();
    bool[] keysDown = [];
    float shownAt;

    public Input current => feed?.current;

    public override void Start()
    {
        if (!conductor.enabled) { enabled = false; return; }
        var text = conductor.charttext;
        var h = replay.header;
        if (text == null || replayfile.ChartHash(text) != h.chart)
        {
            enabled = false;
            conductor.enabled = false;
            refuse?.Invoke(ChangedChart(h));
            return;
        }
        order = [.. replay.keys.hold, .. replay.keys.slide];
        keysDown = new bool[order.Length];
        feed = new ScriptedFeed(replay.keys.hold, replay.keys.slide);
        feed.script.AddRange(replay.Script());
        feed.script.timeSourceMs = () => conductor.chartms;
        moments = [.. replay.frames];
        judge.replayfeed = this;
        conductor.bias_time = h.offset;
        shown = replay.events.OrderBy(e => e.input.atMs).ToArray();
        fingers.Capacity = marks.Length;
        for (int i = 0; i < keylabels.Length && i < order.Length; i++) keylabels[i].text = keybinds.Label(order[i]);
        shownAt = Time.time;
    }

    /// <summary>What the player is told of a replay whose chart has changed since its run.</summary>
    public static string ChangedChart(replayheader h) =>
        $"This replay of \"{h.song}\" ({songinfo.LevelName(h.level)}) cannot be played: the chart has changed since the run was recorded.";

    public void Judge(note_arrange judge, double now)
    {
        // a replay without its moments (made by hand) is judged frame by frame, its presses at their own times
        if (moments.Length == 0) { judge.JudgeAt(feed.Poll(host.clock), now, judgeTouches: true); return; }
        double nowMs = now * 1000;
        while (nextMoment < moments.Length && moments[nextMoment].atMs <= nowMs) JudgeMoment(judge, moments[nextMoment++]);
    }

    public void Finish(note_arrange judge)
    {
        while (nextMoment < moments.Length) JudgeMoment(judge, moments[nextMoment++]);
    }

    void JudgeMoment(note_arrange judge, in replayframe m)
    {
        double at = m.atMs / 1000;
        judge.JudgeAt(feed.PollAt(conductor.beginExact + at, m.atMs), at, m.judged);
    }

    public override void Update()
    {
        if (!conductor.begin && Time.time - shownAt >= leadin) conductor.startunpressed = true;
        if (conductor.chartms is double ms) Follow(ms);
        bool playing = conductor.gameObject.activeSelf;
        for (int i = 0; i < marks.Length; i++)
        {
            bool on = playing && i < fingers.Count;
            if (marks[i].activeSelf != on) marks[i].SetActive(on);
            if (on) marks[i].transform.localPosition = fingers[i].at;
        }
        for (int i = 0; i < keyfaces.Length && i < order.Length; i++)
        {
            bool down = playing && keysDown[i];
            keyfaces[i].color = down ? (i >= replay.keys.hold.Length ? slidelit : lit) : idle;
            if (i < keylabels.Length) keylabels[i].color = down ? litlabel : label;
        }
    }

    /// <summary>Moves what is shown on to chart time <paramref name="ms"/>: the fingers' places and the keys down.</summary>
    void Follow(double ms)
    {
        while (nextShown < shown.Length && shown[nextShown].input.atMs <= ms)
        {
            var e = shown[nextShown++];
            var ev = e.input;
            if (ev.key != Key.None)
            {
                int k = Array.IndexOf(order, ev.key);
                if (k >= 0) keysDown[k] = ev.phase == TouchPhase.Began;
                continue;
            }
            if (!e.placed) continue;
            int at = -1;
            for (int i = 0; i < fingers.Count; i++) if (fingers[i].finger == ev.finger) { at = i; break; }
            var p = new Vec3(e.x, e.y);
            if (ev.phase == TouchPhase.Ended) { if (at >= 0) fingers.RemoveAt(at); }
            else if (at >= 0) fingers[at] = (ev.finger, p);
            else if (ev.phase == TouchPhase.Began && fingers.Count < marks.Length) fingers.Add((ev.finger, p));
        }
    }
}

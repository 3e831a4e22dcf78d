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
    }

    /// <summary>The next run is the player's own.</summary>
    public static void Forget(Scene scene)
    {
        var c = scene.Find("data")?.GetComponent<replaychoice>();
        if (c != null) c.replay = null;
    }
}

/// <summary>
/// Plays a replay in the play scene: its touches and keys, through its own key bindings and at its offset, go
/// to the judge in place of the player's, and the fingers are shown on the dial where they were and the keys lit.
/// A replay of a chart changed since it was recorded is refused.
/// </summary>
public sealed class replayplayer : Component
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
    public Rgba idle, lit, slidelit;

    ScriptedFeed feed;
    Key[] order = [];
    // where each finger is: the replay's placed events in time order, and the fingers down now
    replayevent[] placed = [];
    int nextPlaced;
    readonly List<(int finger, Vec3 at)> fingers = new();
    float shownAt;

    public override void Start()
    {
        if (!conductor.enabled) { enabled = false; return; }
        var S = scene.Find("data")?.GetComponent<songinfo>();
        var text = S == null ? null : host.resources.LoadText(S.notepath);
        var h = replay.header;
        if (text == null || replayfile.ChartHash(text) != h.chart)
        {
            enabled = false;
            conductor.enabled = false;
            refuse?.Invoke($"This replay of \"{h.song}\" ({songinfo.LevelName(h.level)}) cannot be played: the chart has changed since the run was recorded.");
            return;
        }
        order = [.. replay.keys.hold, .. replay.keys.slide];
        feed = new ScriptedFeed(replay.keys.hold, replay.keys.slide);
        feed.script.AddRange(replay.Script());
        feed.script.timeSourceMs = () => conductor.chartms;
        judge.replayfeed = () => feed.Poll(host.clock);
        // the replay holds the times the judge took, stamped or not
        judge.precise = true;
        conductor.bias_time = h.offset;
        placed = replay.events.Where(e => e.placed).OrderBy(e => e.input.atMs).ToArray();
        fingers.Capacity = marks.Length;
        for (int i = 0; i < keylabels.Length && i < order.Length; i++) keylabels[i].text = keybinds.Label(order[i]);
        shownAt = Time.time;
    }

    public override void Update()
    {
        if (!conductor.begin && Time.time - shownAt >= leadin) conductor.startunpressed = true;
        if (conductor.chartms is double ms) Follow(ms);
        for (int i = 0; i < marks.Length; i++)
        {
            bool on = i < fingers.Count;
            if (marks[i].activeSelf != on) marks[i].SetActive(on);
            if (on) marks[i].transform.localPosition = fingers[i].at;
        }
        var input = feed?.current;
        for (int i = 0; i < keyfaces.Length && i < order.Length; i++)
        {
            bool down = input != null && conductor.gameObject.activeSelf && (input.GetKey(order[i]) || input.GetKeyDown(order[i]));
            keyfaces[i].color = down ? (i >= replay.keys.hold.Length ? slidelit : lit) : idle;
        }
    }

    /// <summary>Moves the fingers' marks on to chart time <paramref name="ms"/>.</summary>
    void Follow(double ms)
    {
        while (nextPlaced < placed.Length && placed[nextPlaced].input.atMs <= ms)
        {
            var e = placed[nextPlaced++];
            int at = -1;
            for (int i = 0; i < fingers.Count; i++) if (fingers[i].finger == e.input.finger) { at = i; break; }
            var p = new Vec3(e.x, e.y);
            if (e.input.phase == TouchPhase.Ended) { if (at >= 0) fingers.RemoveAt(at); }
            else if (at >= 0) fingers[at] = (e.input.finger, p);
            else if (e.input.phase == TouchPhase.Began && fingers.Count < marks.Length) fingers.Add((e.input.finger, p));
        }
        if (!conductor.gameObject.activeSelf) fingers.Clear();
    }
}

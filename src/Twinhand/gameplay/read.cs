using Twinhand.charts;
using System.Globalization;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.rules;

namespace Twinhand.gameplay;

/// <summary>
/// The conductor: loads the chosen chart and song, waits for the first press, starts the song at the
/// player's offset, turns the needles and the progress ring with chart time, clones every note onto the
/// dial <see cref="display_time"/> seconds before it is due, and ends the run with the song.
/// </summary>
public sealed class read : Component
{
    public float display_time = (float)(replay.ShowAheadMs / 1000);
    public const int max_num = chartcheck.MaxNotes;
    public string path;
    public string songpath;
    public long bias_time;
    public bool begin;
    /// <summary>The run starts in the next frame without waiting for a press (a replay being watched).</summary>
    public bool startunpressed;
    public readonly long[] notes = new long[max_num];
    public readonly bool[] multi = new bool[max_num];
    public readonly bool[] putin = new bool[max_num];
    public readonly int[] types = new int[max_num];
    public readonly int[] trace = new int[max_num];
    public readonly int[] angle = new int[max_num];
    /// <summary>Earliest `starttime` from each index to the end: the spawn scan stops where nothing later can be due.</summary>
    readonly long[] earliestfrom = new long[max_num];
    public int count;
    public bool songfinished;
    public GameObject niddle1, niddle2;
    public GameObject tappoint1, tappoint2, dragpoint1, dragpoint2, slidepoint1, slidepoint2;
    public GameObject bgimg, arrange, progressline, pausebutton, bgeffect, blurcircle;
    public GameObject data;
    public Text songname, autoplay, fps;
    /// <summary>The chart's text as it was read for this run: what a replay names by its hash.</summary>
    public string charttext { get; private set; }
    public float spn;
    public writeinfo info;
    public float fullscore = 1000000;
    public int frame;
    public float begintime;
    /// <summary>Chart time 0 to the full precision of the game clock: a float drifts by a tenth of a millisecond within the hour.</summary>
    public double beginExact;

    /// <summary>Chart time in seconds this frame, or null before the first press.</summary>
    public double? charttime => begin ? Time.timeExact - beginExact : null;
    /// <summary>Chart time in milliseconds this frame, or null before the first press (what scripted touches are timed by).</summary>
    public double? chartms => charttime * 1000.0;
    public float angle1, angle2, angle1_f, angle2_f;
    public bool songisonplay;

    /// <summary>
    /// Chart time in milliseconds at which the run starts (the chooser's <see cref="songinfo.startms"/>): the first
    /// press is that moment, the song is seeked there and the needles stand where they are then; notes due before
    /// it are neither shown nor judged, and the score is shared among the notes from it on.
    /// </summary>
    public long startms;
    /// <summary>Notes due before <see cref="startms"/>, left out of the run.</summary>
    public int skipped;
    /// <summary>The run plays the whole chart: only such a run is the chart's result in the score book.</summary>
    public bool whole => startms <= 0;

    /// <summary>A practice run: at <see cref="rate"/> (the game clock runs at it, the song is stretched to it), over <see cref="range"/>, <see cref="passes"/> times.</summary>
    public bool practice;
    /// <summary>Chart seconds per real second: 1 but in practice.</summary>
    public double rate = 1;
    public practicerange range;
    public int passes = 1;
    /// <summary>The pass being played now (0 first), by chart time.</summary>
    public int pass;
    /// <summary>Each note's pass: its next due time is this many passes after the chart's.</summary>
    public readonly int[] passOf = new int[max_num];
    /// <summary>Each pass's counts, as its notes are decided.</summary>
    public readonly List<passtally> passtallies = new();
    /// <summary>Seconds of the song at the stretched clip's start.</summary>
    double songOrigin;
    double passSeconds;

    /// <summary>When note <paramref name="i"/> falls due next, chart seconds (a later pass's copy of it after the first).</summary>
    public double DueOf(int i) => notes[i] / 1000.0 + (passOf[i] == 0 ? 0 : passOf[i] * passSeconds);

    /// <summary>Notes cloned so far.</summary>
    public int spawned;
    /// <summary>Largest gap seen between chart time and the song's play cursor since the song started, seconds.</summary>
    public double maxdivergence;
    /// <summary>This frame's gap between the song's cursor and chart time before any re-alignment, seconds; NaN when not measured.</summary>
    public double lastdivergence = double.NaN;
    /// <summary>How far the music may drift from chart time before it is moved back, seconds.</summary>
    public double aligntolerance = 0.003;
    /// <summary>Time to read and decode the chart at set-up, milliseconds.</summary>
    public double chartloadms;
    /// <summary>Times the music was moved back onto chart time.</summary>
    public int realignments;
    /// <summary>Called when the run cannot start (unreadable chart, missing song); the scene decides how to tell the player.</summary>
    public Action<string> refuse;

    AudioSource song;
    needlemotion motion1, motion2;
    rotate rotate1, rotate2;
    creator ring;
    note_arrange judge;
    int nextUnplaced;
    int lastFps = -1;
    const double ReadoutSeconds = 0.2;
    double readoutSeconds;
    int readoutFrames;

    public override void Start()
    {
        host.clock.targetFrameRate = 120;
        song = Require(GetComponent<AudioSource>(), "AudioSource");
        rotate1 = Require(Require(niddle1, nameof(niddle1)).GetComponent<rotate>(), "niddle1.rotate");
        rotate2 = Require(Require(niddle2, nameof(niddle2)).GetComponent<rotate>(), "niddle2.rotate");
        ring = Require(progressline, nameof(progressline)).GetComponent<creator>();
        judge = Require(arrange, nameof(arrange)).GetComponent<note_arrange>();
        foreach (var (t, n) in new[] { (tappoint1, "tappoint1"), (tappoint2, "tappoint2"), (dragpoint1, "dragpoint1"), (dragpoint2, "dragpoint2"), (slidepoint1, "slidepoint1"), (slidepoint2, "slidepoint2") })
            Require(t, n);

        data = scene.Find("data");
        var S = data?.GetComponent<songinfo>();
        if (S == null) { Refuse("No song was chosen."); return; }
        if (S.practice)
        {
            if (rules.practice.RateProblem(S.rate) is string badRate) { Refuse($"This practice cannot start: {badRate}."); return; }
            if (S.passes is < 1 or > rules.practice.MaxPasses) { Refuse($"This practice cannot start: {S.passes} passes is not from 1 to {rules.practice.MaxPasses}."); return; }
            practice = true;
            rate = rules.practice.Snap(S.rate);
            passes = S.passes;
        }

        autoplay?.gameObject.SetActive(S.autoplay);
        if (judge != null) judge.autoplay = S.autoplay;
        if (songname != null) songname.text = S.songname + songinfo.Suffix(S.level);
        path = S.notepath;
        songpath = S.songpath;
        var bgSprite = bgimg?.GetComponent<SpriteRenderer>();
        if (bgSprite != null && S.bgimg != null) bgSprite.sprite = S.bgimg;

        fps?.gameObject.SetActive(preferences.showfps.On(host));

        bool effects = preferences.Effects(host);
        blurcircle?.SetActive(effects);
        bgeffect?.SetActive(effects);

        Log.Info("open txt in path: " + host.files.PathOf(settings.BiasFile));
        if (!host.files.Exists(settings.BiasFile)) Log.Info("not found 1");
        bias_time = settings.readbias(host);

        var clip = host.resources.LoadClip(songpath);
        if (clip == null) { Refuse($"The chart \"{path}\" of \"{S.songname}\" cannot be played: its song's audio \"{songpath}\" is missing or unreadable."); return; }
        if (clip.failure != null) { Refuse($"The song \"{songpath}\" of \"{S.songname}\" cannot be played: {clip.failure}."); return; }
        song.clip = clip;
        // the song's voice is opened now rather than at its start in the run
        song.Prepare(host.audio, streamed: true);

        if (judge != null) judge.sound = settings.readsetting(host, settings.TapSoundFile, "1", false) != "0";

        Log.Info("resources/" + path);
        long loadStart = System.Diagnostics.Stopwatch.GetTimestamp();
        // a chart handed over whole (the editor's test play) comes from no file
        var text = S.charttext ?? host.resources.LoadText(path);
        charttext = text;
        if (text == null) { Refuse($"The chart \"{path}\" cannot be played: the file is missing."); return; }
        info = chartfile.TryRead(text, out var unreadable);
        chartloadms = System.Diagnostics.Stopwatch.GetElapsedTime(loadStart).TotalMilliseconds;
        if (info == null) { Refuse($"The chart \"{path}\" cannot be played: it is not a readable chart ({unreadable})."); return; }
        var problem = Unplayable(info);
        if (problem != null) { Refuse($"The chart \"{path}\" cannot be played: {problem}."); return; }
        count = info.notenum;
        motion1 = needlemotion.Of(info, 0);
        motion2 = needlemotion.Of(info, 1);

        bool highlight = preferences.highlight.On(host);
        for (int i = 0; i < info.notenum; i++)
        {
            var n = info.notelist[i];
            putin[i] = false;
            types[i] = n.type;
            trace[i] = n.trace;
            angle[i] = n.angle;
            notes[i] = n.starttime;
            if (i > 0 && highlight && Math.Abs((float)(notes[i] - notes[i - 1])) < 5)
                multi[i - 1] = multi[i] = true;
        }
        if (practice) { if (!StartPractice(S, clip)) return; }
        else StartAt(Math.Max(0, S.startms));
        if (count - skipped >= 1) spn = fullscore / ((count - skipped) * (float)passes);
        long earliest = long.MaxValue;
        for (int i = count - 1; i >= 0; i--) earliestfrom[i] = earliest = Math.Min(earliest, notes[i]);
        PrewarmCopies();
    }

    /// <summary>
    /// A practice run: its range of frames from the chooser's times, the notes outside it left out, the song's
    /// part for it stretched to the rate, and the game clock set to run at the rate. False when refused.
    /// </summary>
    bool StartPractice(songinfo S, AudioClip clip)
    {
        double songMs = clip.length * 1000.0 - info.songdelay;
        if (rules.practice.RangeProblem(S.practicefromms, S.practicetoms, songMs) is string bad) { Refuse($"This practice cannot start: {bad}."); return false; }
        if (!(motion1.frameSeconds > 0)) { Refuse($"The chart \"{path}\" has no frames to practise."); return false; }
        range = practicerange.Of(motion1, S.practicefromms, S.practicetoms);
        passSeconds = range.passSeconds;
        StartAt((long)Math.Floor(range.leadSeconds * 1000));
        for (int i = 0; i < count; i++)
            if (!putin[i] && !range.Holds(notes[i])) { putin[i] = true; skipped++; }
        for (int p = 0; p < passes; p++) passtallies.Add(new passtally());
        // the song from the lead-in to a second after the range, stretched; a second of it is kept after the range's end
        double delay = info.songdelay / 1000.0;
        songOrigin = Math.Max(0, range.leadSeconds + delay);
        double songEnd = Math.Min(clip.length, range.toSeconds + delay + 1);
        if ((songEnd - songOrigin) / rate > rules.practice.MaxStretchedSeconds)
        {
            Refuse($"This practice cannot start: its range lasts more than {rules.practice.MaxStretchedSeconds / 60:0} minutes at {rules.practice.RateLabel(rate)}; pick a shorter one.");
            return false;
        }
        var stretched = host.resources.LoadStretchedClip(songpath, rate, songOrigin, songEnd);
        if (stretched == null) { Refuse($"The song \"{songpath}\" cannot be stretched for practice."); return false; }
        song.clip = stretched;
        song.Prepare(host.audio, streamed: true);
        host.clock.timeScale = (float)rate;
        if (judge != null) judge.judged += Counted;
        return true;
    }

    /// <summary>The song's cursor (seconds of the practice clip) at chart time <paramref name="chartSeconds"/> of the range's first pass; the offset is real time.</summary>
    double PracticeSongAt(double chartSeconds) => (chartSeconds + info.songdelay / 1000.0 - songOrigin) / rate + bias_time / 1000.0;

    /// <summary>A practised note decided: counted in its pass, and on all passes but the last it comes round again.</summary>
    void Counted(judgement j)
    {
        int i = j.note;
        if (i < 0 || i >= count) return;
        int p = passOf[i];
        if (p < passtallies.Count) passtallies[p].Add(j.grade);
        if (p + 1 >= passes) return;
        passOf[i] = p + 1;
        putin[i] = false;
        nextUnplaced = Math.Min(nextUnplaced, i);
    }

    /// <summary>The pass chart time <paramref name="chartSeconds"/> falls in.</summary>
    int PassAt(double chartSeconds) => passes <= 1 || !(passSeconds > 0) ? 0
        : (int)Math.Clamp(Math.Floor((chartSeconds - range.leadSeconds) / passSeconds), 0, passes - 1);

    /// <summary>The run begins at chart time <paramref name="ms"/>: the notes before it count as placed, and the needles stand in its frame.</summary>
    void StartAt(long ms)
    {
        startms = ms;
        skipped = 0;
        for (int i = 0; i < count; i++)
            if (notes[i] < ms) { putin[i] = true; skipped++; }
        double seconds = ms / 1000.0;
        frame = (int)Math.Min(motion1.lastFrame < 0 ? 0 : motion1.lastFrame, motion1.FrameAt(seconds));
        angle1_f = (float)motion1.StartOf(frame);
        angle2_f = (float)motion2.StartOf(frame);
        angle1 = (float)motion1.AngleAt(seconds);
        angle2 = (float)motion2.AngleAt(seconds);
    }

    /// <summary>Copies of each template made ahead, as many as can be on the dial at once, so play builds none.</summary>
    void PrewarmCopies()
    {
        // a copy lives from its spawn until its effect is over: the lead time and about half a second more
        long span = (long)(Math.Abs(display_time) * 1000) + 600;
        var byTemplate = new Dictionary<GameObject, List<long>>();
        for (int i = 0; i < count; i++)
        {
            if (putin[i]) continue;
            var t = TemplateOf(i);
            if (!byTemplate.TryGetValue(t, out var times)) byTemplate[t] = times = new List<long>();
            times.Add(notes[i]);
        }
        foreach (var (t, times) in byTemplate)
        {
            times.Sort();
            int peak = 0;
            for (int a = 0, b = 0; b < times.Count; b++)
            {
                while (times[b] - times[a] > span) a++;
                peak = Math.Max(peak, b - a + 1);
            }
            scene.Prewarm(t, peak + 2);
        }
    }

    GameObject TemplateOf(int i)
    {
        bool first = trace[i] == 0;
        return types[i] switch
        {
            timingwindows.slide => first ? slidepoint1 : slidepoint2,
            timingwindows.drag => first ? dragpoint1 : dragpoint2,
            _ => first ? tappoint1 : tappoint2,
        };
    }

    /// <summary>Why a decoded chart cannot be played, or null; the chart check refuses the same charts.</summary>
    public static string Unplayable(writeinfo c) => chartcheck.Unplayable(c);

    void Refuse(string message)
    {
        Log.Error(message);
        enabled = false;
        if (refuse != null) refuse(message); else host.Fail(message);
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        // 1. frame-rate readout: the frames of each fifth of a real second, so it shows at any frame rate and clock rate
        readoutSeconds += Time.unscaledDeltaTime;
        readoutFrames++;
        if (readoutSeconds >= ReadoutSeconds && fps != null)
        {
            // frames with no game time passing (paused, a stopped clock) have no rate to show
            int rate = dt > 0 ? (int)Math.Min(readoutFrames / readoutSeconds, 100000.0) : 0;
            if (rate != lastFps) { lastFps = rate; fps.SetNumber(rate, "fps:"); }
            readoutSeconds = 0;
            readoutFrames = 0;
        }

        // 2. first press (a practice's song is stretched first, as far as its first seconds)
        if (!begin)
        {
            preparing = practice && song.clip.secondsReady < Math.Min(song.clip.length, PrepareSeconds);
            if (preparing) return;
            if (!Input.anyKeyDown && !startunpressed) return;
            begin = true;
            Log.Info("full notes:" + count);
            // chart time 0 is the moment of the press (which may lie a little before this frame), less where the run starts
            beginExact = Input.anyKeyDownTime - startms / 1000.0;
            begintime = (float)beginExact;
            long start = bias_time + info.songdelay;
            // the song is where it would be had it started at the press itself
            if (practice) { double at = PracticeSongAt(Time.time - begintime); if (at >= 0) StartSong((float)at); }
            else if (start >= 0) StartSong(start / 1000f + (Time.time - begintime));
            rotate1.enabled = true;
            rotate2.enabled = true;
        }

        float now = Time.time;
        float startSeconds = (bias_time + info.songdelay) / 1000f;
        // 3. delayed start when the offset puts the song's start after the press
        if (practice)
        {
            pass = PassAt(now - begintime);
            double at = PracticeSongAt(now - begintime - pass * passSeconds);
            if (!songisonplay && at >= 0) StartSong((float)at);
            // a new pass takes the song back to the lead-in (crossfaded, as any seek while it sounds)
            else if (songisonplay && pass != songPass && at >= 0) { song.time = (float)at; if (!song.isPlaying) song.Play(); }
            songPass = pass;
        }
        else if (!songisonplay && now + startSeconds - begintime >= 0) StartSong(now + startSeconds - begintime);

        var clip = song.clip;
        // a player's song decodes while the run goes on; one that turns out damaged ends the run with the reason
        if (clip.failure is string broken) { Refuse($"The song \"{songpath}\" stopped playing: {broken}."); return; }
        float cursor = song.time;
        lastdivergence = double.NaN;
        if (songisonplay && song.isPlaying && dt > 0)
        {
            double expected = practice ? PracticeSongAt(charttime.Value - pass * passSeconds) : startSeconds + charttime.Value;
            double gap = cursor - expected;
            if (expected >= 0 && expected < clip.length - 0.1)
            {
                lastdivergence = gap;
                if (Math.Abs(gap) > maxdivergence) maxdivergence = Math.Abs(gap);
                // chart time is the game clock's; the music follows it
                if (song.Align(expected, aligntolerance)) realignments++;
            }
        }

        // 4. progress ring
        if (ring != null) ring.angleDegree = clip.length > 0 ? cursor * 360f / clip.length : 0;

        // 5, 6, 7. needles follow chart time; in the last frame before a chart-frame boundary they stand on it,
        // and after a long frame they catch up one chart frame a frame
        rotate1.speed = 0;
        rotate2.speed = 0;
        float T = (float)motion1.frameSeconds;
        // a later pass turns the needles through the range again
        float shift = practice ? (float)(pass * passSeconds) : 0f;
        if (practice && pass != needlePass)
        {
            needlePass = pass;
            frame = (int)Math.Min(motion1.lastFrame, motion1.FrameAt(now - begintime - shift));
            angle1_f = (float)motion1.StartOf(frame);
            angle2_f = (float)motion2.StartOf(frame);
        }
        if (frame < motion1.lastFrame)
        {
            if (now - begintime - shift + dt > T + T * frame)
            {
                frame++;
                angle1_f = (float)motion1.StartOf(frame);
                angle2_f = (float)motion2.StartOf(frame);
                angle1 = angle1_f;
                angle2 = angle2_f;
            }
            else
            {
                double at = now - begintime - shift;
                angle1 = (float)motion1.Within(frame, at);
                angle2 = (float)motion2.Within(frame, at);
            }
        }
        rotate1.setangle(angle1);
        rotate2.setangle(angle2);

        // 8. end of the song (a practice's: of its range's last pass, once its notes are decided)
        if (practice && now - begintime >= range.toSeconds + (passes - 1) * passSeconds && judge.note_num == 0 && AllPlaced()) songfinished = true;
        if ((!practice || pass == passes - 1) && cursor >= clip.length - 0.1f || songfinished)
        {
            Log.Info("song finished");
            setrank();
            return;
        }

        // 9. spawning
        float elapsedMs = (now - begintime) * 1000f;
        float lead = Math.Abs(display_time * 1000f);
        for (int i = nextUnplaced; i < count; i++)
        {
            if (putin[i]) { if (i == nextUnplaced) nextUnplaced++; continue; }
            // charts are in time order in practice, but need not be: stop only where no later note can pass
            if (!(earliestfrom[i] - elapsedMs < lead)) break;
            if (passOf[i] == 0 ? notes[i] - elapsedMs < lead : DueOf(i) * 1000 - elapsedMs < lead) Spawn(i, now);
        }
    }

    int needlePass, songPass;
    /// <summary>A practice's song is being stretched: the run waits for its first seconds.</summary>
    public bool preparing;
    const double PrepareSeconds = 3;

    bool AllPlaced()
    {
        for (int i = nextUnplaced; i < count; i++) if (!putin[i]) return false;
        return true;
    }

    void StartSong(float at)
    {
        song.time = at;
        song.Play();
        songisonplay = true;
    }

    void Spawn(int i, float now)
    {
        putin[i] = true;
        spawned++;
        var template = TemplateOf(i);
        var t = template.transform;
        var clone = scene.Instantiate(template, t.position, t.rotation, template.parent);
        clone.transform.localScale = t.localScale;
        if (multi[i]) clone.FindPath("note_tap/multi")?.SetActive(true);
        var show = clone.GetComponent<noteshow>();
        float due = passOf[i] == 0 ? notes[i] / 1000f : (float)DueOf(i);
        if (show != null) show.lasttime = due - (now - begintime);
        clone.transform.Rotate(angle[i]);
        var ni = clone.GetComponent<note_info>();
        if (ni != null)
        {
            ni.outtime = begintime + due;
            ni.type = types[i];
            ni.id = i;
        }
        clone.SetActive(true);
    }

    /// <summary>Ends the run: results and score book through the judge, then the conductor stops.</summary>
    public void setrank()
    {
        // the results play at the clock's own speed
        if (practice) host.clock.timeScale = 1;
        judge?.setrank();
        pausebutton?.SetActive(false);
        gameObject.SetActive(false);
    }

    /// <summary>Forgets the player's choice.</summary>
    public void destroyData() => ForgetChoice(scene);

    /// <summary>Removes the carrier object "data", if there is one: the one body behind both ways of forgetting the choice.</summary>
    public static void ForgetChoice(Scene scene)
    {
        var d = scene.Find("data");
        if (d != null) scene.Destroy(d);
    }
}

/// <summary>One practice pass's counts.</summary>
public sealed class passtally
{
    public int perfect, good, bad, miss;
    public int decided => perfect + good + bad + miss;

    public void Add(grade g)
    {
        switch (hitlog.Kind(g))
        {
            case hitlog.Perfect: perfect++; break;
            case hitlog.Good: good++; break;
            case hitlog.Bad: bad++; break;
            default: miss++; break;
        }
    }
}

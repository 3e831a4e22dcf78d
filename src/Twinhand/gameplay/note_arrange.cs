using System.Globalization;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.rules;

namespace Twinhand.gameplay;

/// <summary>
/// The judge: keeps the notes on the dial that are not yet decided and hands each frame's touches to the rules
/// core, then turns the judgements it makes into score, combo, counts, labels, the timing bar, sounds, the notes'
/// effects and the hit log.
/// </summary>
public sealed class note_arrange : Component, ilivenotes
{
    public const int max_num = read.max_num;
    public int previous_id;
    public GameObject[] previous_note;
    public GameObject geer;
    public Text tscore, tcombo;
    public int perfect_num, good_num, early_num, late_num, bad_num, miss_num;
    public float score;
    public int combo;
    int maxcombo;
    public int note_num;
    public bool writelock;
    float spn;
    public GameObject debugtext;
    public GameObject lighteffect;
    public GameObject delay;
    public bool sound = true;
    public bool autoplay;
    float destroytime = 0.3f;

    Text grade;
    Animator gradeAnim;
    Slider timing;
    SpriteRenderer light;
    read conductor;
    int shownScore = -1, shownCombo = -1;
    /// <summary>Each live note's facts, beside its clone in <see cref="previous_note"/>.</summary>
    note_info[] liveinfo;
    readonly touchjudge touches = new();

    public int MaxCombo => maxcombo;
    /// <summary>Each judged note's offset and grade, for the results' timing graph.</summary>
    public readonly hitlog hits = new();
    /// <summary>Told of every judgement as it is made, after the judge has acted on it.</summary>
    public Action<judgement> judged;
    /// <summary>Told of every frame's touches as the judge takes them (what a replay keeps).</summary>
    public icontactlog contactlog { get => touches.log; set => touches.log = value; }
    /// <summary>A watched replay: it judges the run in place of the player's touches; the score book is left alone.</summary>
    public ireplayjudge replayfeed;

    /// <summary>Judges the live notes at chart time <paramref name="at"/> with these touches at their own times (a replay's moment); none taken while <paramref name="judgeTouches"/> is off.</summary>
    public void JudgeAt(Input input, double at, bool judgeTouches) =>
        touches.Frame(this, input, at, conductor.beginExact, Time.deltaTime, stamped: true, paused: !judgeTouches, autoplay: false);

    public override void Start()
    {
        maxcombo = 0;
        score = 0;
        combo = 0;
        previous_note = new GameObject[max_num];
        liveinfo = new note_info[max_num];
        conductor = Require(Require(geer, nameof(geer)).GetComponent<read>(), "geer.read");
        spn = conductor.spn;
        grade = debugtext?.GetComponent<Text>();
        gradeAnim = debugtext?.GetComponent<Animator>();
        timing = delay?.GetComponent<Slider>();
        delay?.SetActive(preferences.showtimingbar.On(host));
        light = lighteffect?.GetComponent<SpriteRenderer>();
        calm = preferences.reduceflash.On(host);
        precise = preferences.precise.On(host);
    }

    /// <summary>No light flare on touches (the "reduceflash" preference).</summary>
    bool calm;

    /// <summary>Judge presses at the moment they happened (the "precise" preference, on unless set to 0).</summary>
    public bool precise = true;

    /// <summary>Enters a clone at the end of the live-note list.</summary>
    public void register(GameObject clone)
    {
        if (note_num >= max_num) return;
        previous_note[note_num] = clone;
        liveinfo[note_num] = clone.GetComponent<note_info>();
        note_num++;
    }

    /// <summary>Removes entry idx from the live-note list, shifting the later ones down.</summary>
    public void pop_note(int idx)
    {
        if (note_num < 1 || idx < 0 || idx >= note_num) return;
        Array.Copy(previous_note, idx + 1, previous_note, idx, note_num - idx - 1);
        Array.Copy(liveinfo, idx + 1, liveinfo, idx, note_num - idx - 1);
        previous_note[note_num - 1] = null;
        liveinfo[note_num - 1] = null;
        note_num--;
    }

    public void texteffect(float t) => gradeAnim?.SetTrigger("popup");

    /// <summary>The clock's effects: a ripple on every 50th combo, a quiver on a miss (none with effects off).</summary>
    public IClockCues clockfx;
    int cuedCombo, cuedMiss;

    /// <summary>Cues the clock for what the last frame's judging did.</summary>
    public void clockeffect()
    {
        if (clockfx != null)
        {
            // several hits in one frame may step over the fiftieth
            if (combo > cuedCombo && combo / 50 > cuedCombo / 50) clockfx.wave();
            if (miss_num > cuedMiss) clockfx.quiver();
        }
        cuedCombo = combo;
        cuedMiss = miss_num;
    }

    // an all-perfect run lands exactly on full score despite float sums; a single good (half a note short) does not
    void Snap() { if (1000000 - score < spn * 0.25f) score = 1000000; }

    void Grade(string text)
    {
        if (grade == null) return;
        grade.text = text;
        grade.SetAlpha(1);
    }

    void Timing(float t) { if (timing != null) timing.value = t; }

    public override void Update()
    {
        // 1. readouts; labels are rebuilt only when their number changes
        maxcombo = Math.Max(maxcombo, combo);
        clockeffect();
        if (tcombo != null && combo != shownCombo)
        {
            shownCombo = combo;
            if (combo >= 5) tcombo.SetNumber(combo);
            else tcombo.text = "";
        }
        Snap();
        int whole = (int)score;
        if (tscore != null && whole != shownScore)
        {
            shownScore = whole;
            tscore.SetNumber(whole);
        }

        if (conductor.charttime is not double now) return;
        // 2. guard against registrations in the same pass
        if (writelock) return;
        writelock = true;
        try
        {
            // 3. light while touched
            if ((replayfeed?.current ?? Input).touchCount > 0 && light != null && !calm) light.SetAlpha(0.3f);

            // 4. misses, touches (or auto-play), misses: the rules core decides, Decide acts; with precise timing
            // a press counts when it happened, not when the frame that saw it began
            if (replayfeed != null) replayfeed.Judge(this, now);
            else touches.Frame(this, Input, now, conductor.beginExact, Time.deltaTime, precise, Time.timeScale == 0, autoplay);
        }
        finally { writelock = false; }
    }

    int ilivenotes.count => note_num;
    double ilivenotes.DueOf(int index) => conductor.DueOf(liveinfo[index].id);
    int ilivenotes.TypeOf(int index) => liveinfo[index].type;
    int ilivenotes.IdOf(int index) => liveinfo[index].id;

    void ilivenotes.Decide(int index, in judgement j)
    {
        var N = previous_note[index];
        float t = (float)j.offset;
        previous_id++;
        var d = N.GetComponent<destroy>();
        if (j.missed)
        {
            if (d != null) { d.lasttime = 0; d.enabled = true; }
            combo = 0;
            miss_num++;
            hits.Add(j);
            Timing((float)timingwindows.late);
            Grade("miss");
        }
        else if (j.auto)
        {
            HitSound(N, playNow: true);
            texteffect(t);
            Timing(t);
            Perfect(j);
            if (d != null) { d.lasttime = destroytime; d.enabled = true; }
        }
        else if (j.type == timingwindows.tap) Tap(N, d, j);
        else
        {
            // drag and slide hits are always perfect; an early one keeps its note in view until about its due time
            HitSound(N, playNow: false);
            texteffect(t);
            Timing(j.type == timingwindows.drag ? Math.Max(0, t) : t);
            Perfect(j);
            if (d != null)
            {
                d.lasttime = destroytime;
                d.destroytime = Math.Max(0, -t - Time.deltaTime);
                d.enabled = true;
            }
        }
        pop_note(index);
        judged?.Invoke(j);
    }

    void Perfect(in judgement j)
    {
        score += spn; perfect_num++; combo++;
        hits.Add(j);
        Grade("perfect");
    }

    void HitSound(GameObject N, bool playNow)
    {
        if (!sound) return;
        var a = N.GetComponent<AudioSource>();
        if (a != null) a.time = 0;
        var d = N.GetComponent<destroy>();
        if (d != null) d.sound = true;
        if (playNow && a != null)
        {
            if (a.enabled) a.Play(); else a.enabled = true;
        }
    }

    void Tap(GameObject N, destroy d, in judgement j)
    {
        float t = (float)j.offset;
        HitSound(N, playNow: true);
        texteffect(t);
        Timing(t);
        Log.Info("tap");
        switch (j.grade)
        {
            case rules.grade.perfect:
                if (d != null) d.lasttime = destroytime;
                Perfect(j);
                break;
            case rules.grade.early or rules.grade.late:
                if (d != null) d.lasttime = destroytime;
                combo++;
                score += spn * timingwindows.Share(j.grade);
                good_num++;
                hits.Add(j);
                if (j.grade == rules.grade.late) { Grade("late"); late_num++; }
                else { Grade("early"); early_num++; }
                break;
            default:
                if (d != null) d.lasttime = 0;
                combo = 0; bad_num++;
                hits.Add(j);
                Grade("bad");
                break;
        }
        if (d != null) d.enabled = true;
        Log.Info(t);
    }

    /// <summary>End of the run: hides the play readouts, fills the results screen, updates the score book unless auto-played, begun part-way, practice or a replay, and stops judging.</summary>
    public void setrank()
    {
        // a replay's last moments may lie after the frame that ended it
        replayfeed?.Finish(this);
        tscore?.gameObject.SetActive(false);
        tcombo?.gameObject.SetActive(false);
        delay?.SetActive(false);
        debugtext?.SetActive(false);
        // the last hit may have landed after this frame's readouts ran
        maxcombo = Math.Max(maxcombo, combo);
        Snap();
        var r = GetComponent<rank>();
        if (r != null)
        {
            var t = Tally();
            r.score = t.score;
            r.maxcombo = t.maxcombo;
            r.perfectnum = t.perfect;
            r.goodnum = t.good;
            r.badnum = t.bad;
            r.missnum = t.miss;
            r.fullcombo = t.fullcombo;
            if (t.fullcombo) r.allperfect = t.allperfect;
            r.enabled = true;
        }
        // a run begun part-way through is practice, not the chart's result; a replay is one already kept
        if (!autoplay && conductor.whole && !conductor.practice && replayfeed == null) setconfig();
        enabled = false;
    }

    /// <summary>The run so far: the one place its counts are gathered.</summary>
    public runtally Tally()
    {
        int best = Math.Max(maxcombo, combo);
        bool fc = best == perfect_num + good_num + bad_num + miss_num;
        return new runtally((int)score, perfect_num, good_num, early_num, late_num, bad_num, miss_num, best, fc, fc && best == perfect_num);
    }

    /// <summary>Merges this run into the score book.</summary>
    public void setconfig()
    {
        var S = scene.Find("data")?.GetComponent<songinfo>();
        if (S == null) { Log.Error("no song chosen: the score book is left as it is"); return; }
        var t = Tally();
        scorebook.setconfig(host, S.songname, S.level, score, t.perfect, t.early, t.late, t.bad, t.miss, t.fullcombo);
    }
}

/// <summary>What the judge cues on the clock; the clock's effects answer it.</summary>
public interface IClockCues
{
    /// <summary>A ripple out from the dial.</summary>
    void wave();
    /// <summary>The dial shakes.</summary>
    void quiver();
}

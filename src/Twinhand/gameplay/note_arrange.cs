using System.Globalization;
using Twinhand.platform;
using Twinhand.records;

namespace Twinhand.gameplay;

/// <summary>
/// The judge: keeps the notes on the dial that are not yet decided, misses the overdue ones, grades
/// touches (or auto-play) against the oldest fitting note, and keeps score, combo and counts.
/// </summary>
public sealed class note_arrange : Component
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
    float perfecttime = 0.06f;
    float goodtime = 0.12f;
    float badtime_b = -0.15f;
    float badtime_e = 0.125f;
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
    int shownScore = -1, shownCombo = -1;

    public int MaxCombo => maxcombo;
    /// <summary>Each judged note's offset and grade, for the results' timing graph.</summary>
    public readonly hitlog hits = new();

    public override void Start()
    {
        maxcombo = 0;
        score = 0;
        combo = 0;
        previous_note = new GameObject[max_num];
        spn = Require(Require(geer, nameof(geer)).GetComponent<read>(), "geer.read").spn;
        grade = debugtext?.GetComponent<Text>();
        gradeAnim = debugtext?.GetComponent<Animator>();
        timing = delay?.GetComponent<Slider>();
        light = lighteffect?.GetComponent<SpriteRenderer>();
        calm = prefkeys.ReduceFlashing(host);
        precise = !host.prefs.HasKey(prefkeys.precise) || host.prefs.GetInt(prefkeys.precise) != 0;
    }

    /// <summary>No light flare on touches (the "reduceflash" preference).</summary>
    bool calm;

    /// <summary>Judge presses at the moment they happened (the "precise" preference, on unless set to 0).</summary>
    public bool precise = true;

    /// <summary>Removes entry idx from the live-note list, shifting the later ones down.</summary>
    public void pop_note(int idx)
    {
        if (note_num < 1 || idx < 0 || idx >= note_num) return;
        Array.Copy(previous_note, idx + 1, previous_note, idx, note_num - idx - 1);
        previous_note[note_num - 1] = null;
        note_num--;
    }

    public void texteffect(float t) => gradeAnim?.SetTrigger("popup");

    /// <summary>The clock's effects: a ripple on every 50th combo, a quiver on a miss.</summary>
    public Twinhand.effects.clockeffect clockfx;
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
        float now = Time.time;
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

        // 2. misses, oldest first
        while (note_num > 0)
        {
            var N = previous_note[0];
            var info = N.GetComponent<note_info>();
            float limit = info.type == 1 ? goodtime : badtime_e;
            if (now - info.outtime <= limit) break;
            previous_id++;
            var d = N.GetComponent<destroy>();
            if (d != null) { d.lasttime = 0; d.enabled = true; }
            combo = 0;
            miss_num++;
            hits.Add(now - info.outtime, hitlog.Miss, info.type == 0);
            Timing(badtime_e);
            Grade("miss");
            pop_note(0);
        }

        // 3. guard against registrations in the same pass
        if (writelock) return;
        writelock = true;
        try
        {
            // 4. light while touched
            if (Input.touchCount > 0 && light != null && !calm) light.SetAlpha(0.3f);

            // 5. auto-play
            if (autoplay)
            {
                int idx = 0;
                while (idx < note_num)
                {
                    var N = previous_note[idx];
                    float t = now + Time.deltaTime * 0.5f - N.GetComponent<note_info>().outtime;
                    if (t > 0)
                    {
                        HitSound(N, playNow: true);
                        texteffect(t);
                        Timing(t);
                        score += spn; previous_id++; perfect_num++; combo++;
                        hits.Add(t, hitlog.Perfect, N.GetComponent<note_info>().type == 0);
                        var d = N.GetComponent<destroy>();
                        if (d != null) { d.lasttime = destroytime; d.enabled = true; }
                        pop_note(idx);
                        Grade("perfect");
                    }
                    else idx++;
                }
                return;
            }

            // 6. no judging while paused or untouched
            if (Time.timeScale == 0 || Input.touchCount == 0) return;

            // 7. each touch judges at most the oldest note that fits it
            for (int ti = 0; ti < Input.touchCount; ti++)
            {
                var touch = Input.GetTouch(ti);
                var phase = touch.phase;
                if (phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
                // with precise timing a press counts when it happened, not when the frame that saw it began
                float at = precise && phase == TouchPhase.Began ? (float)touch.time : now;
                for (int idx = 0; idx < note_num; idx++)
                {
                    var N = previous_note[idx];
                    var info = N.GetComponent<note_info>();
                    float t = at - info.outtime;
                    if (t < badtime_b || t > badtime_e) continue;
                    if (info.type == 0 && phase == TouchPhase.Began) { Tap(N, idx, t); break; }
                    if (info.type == 1 && phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary) { Drag(N, idx, t); break; }
                    if (info.type == 2 && phase == TouchPhase.Moved) { Slide(N, idx, t); break; }
                }
            }
        }
        finally { writelock = false; }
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

    void Tap(GameObject N, int idx, float t)
    {
        HitSound(N, playNow: true);
        texteffect(t);
        Timing(t);
        Log.Info("tap");
        previous_id++;
        var d = N.GetComponent<destroy>();
        float at = Math.Abs(t);
        if (at < perfecttime)
        {
            if (d != null) d.lasttime = destroytime;
            score += spn; combo++; perfect_num++;
            hits.Add(t, hitlog.Perfect, true);
            Grade("perfect");
        }
        else if (at < goodtime)
        {
            if (d != null) d.lasttime = destroytime;
            combo++;
            score += spn * 0.5f;
            good_num++;
            hits.Add(t, hitlog.Good, true);
            if (t > 0) { Grade("late"); late_num++; }
            else { Grade("early"); early_num++; }
        }
        else
        {
            if (d != null) d.lasttime = 0;
            combo = 0; bad_num++;
            hits.Add(t, hitlog.Bad, true);
            Grade("bad");
        }
        if (grade != null) grade.SetAlpha(1);
        if (d != null) d.enabled = true;
        pop_note(idx);
        Log.Info(t);
    }

    // drag and slide hits are always perfect; an early one keeps its note in view until about its due time
    void Drag(GameObject N, int idx, float t) => Held(N, idx, t, Math.Max(0, t));
    void Slide(GameObject N, int idx, float t) => Held(N, idx, t, t);

    void Held(GameObject N, int idx, float t, float shown)
    {
        HitSound(N, playNow: false);
        texteffect(t);
        Timing(shown);
        score += spn; previous_id++; perfect_num++; combo++;
        hits.Add(t, hitlog.Perfect, false);
        Grade("perfect");
        var d = N.GetComponent<destroy>();
        if (d != null)
        {
            d.lasttime = destroytime;
            d.destroytime = Math.Max(0, -t - Time.deltaTime);
            d.enabled = true;
        }
        pop_note(idx);
    }

    /// <summary>End of the run: hides the play readouts, fills the results screen, updates the score book unless auto-played, and stops judging.</summary>
    public void setrank()
    {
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
        if (!autoplay) setconfig();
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

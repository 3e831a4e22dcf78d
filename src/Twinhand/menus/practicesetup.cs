using System.Globalization;
using Twinhand.charts;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.rules;

namespace Twinhand.menus;

/// <summary>
/// The practice setup's choice for the song chosen in song select: the rate, the range of chart frames (the first
/// is where the run starts, after a lead-in of one frame; the last is where it ends or goes round again) and how
/// many times the range is played. The bar shows every frame of the song with its count of notes; Play hands the
/// choice to the run on the carrier.
/// </summary>
public sealed class practicesetup : Component
{
    public switchscene mask;
    public GameObject bar;
    public Text ratelabel, passeslabel, rangelabel, notice;
    /// <summary>The bar's colours: its track, the range's frames, the lead-in's, the others'.</summary>
    public Rgba track = Rgba.white.WithAlpha(0.06f), inside = Rgba.white, lead = Rgba.white.WithAlpha(0.7f), outside = Rgba.white.WithAlpha(0.35f);
    /// <summary>At most this many columns on the bar: a longer song's frames share them.</summary>
    public int maxColumns = 240;

    public double rate = 1;
    public long first, last;
    public int passes = 1;
    /// <summary>Frames of the chart that lie within the song.</summary>
    public long frames;
    public double frameSeconds;
    /// <summary>Notes due in each frame.</summary>
    public int[] density = [];
    /// <summary>Why this song cannot be practised, or null.</summary>
    public string problem;

    /// <summary>Between the range's times and its lead-in frame in the words under the bar (a narrow screen breaks the line there).</summary>
    public string leadSeparator
    {
        get => leadBreak;
        set { leadBreak = value; dirty = true; }
    }

    songinfo choice;
    SpriteRenderer[] columns = [];
    SpriteRenderer trackPicture, selection, leadin;
    UiRect barRect;
    // the bar's size its pictures were laid out at: they follow its rectangle, which is what takes the presses
    float barWidth, barHeight;
    string leadBreak = "   ·   ";
    bool dirty = true;
    static readonly int[] PassSteps = [1, 2, 3, 5, 10, 20, practice.MaxPasses];

    public override void Start()
    {
        choice = scene.Find("data")?.GetComponent<songinfo>();
        problem = Read();
        if (choice != null && choice.practice)
        {
            // back from a practice run: its choice again
            rate = practice.Snap(choice.rate);
            passes = Math.Clamp(choice.passes, 1, practice.MaxPasses);
            if (frameSeconds > 0)
            {
                first = Math.Clamp((long)Math.Floor(choice.practicefromms / 1000.0 / frameSeconds), 0, Math.Max(0, frames - 1));
                last = choice.practicetoms > 0 ? Math.Clamp((long)Math.Floor((choice.practicetoms - 1) / 1000.0 / frameSeconds), first, Math.Max(0, frames - 1)) : Math.Max(0, frames - 1);
            }
        }
        BuildBar();
    }

    /// <summary>The chart's frames and notes within the song; why it cannot be practised, or null.</summary>
    string Read()
    {
        if (choice == null) return "no song was chosen";
        var text = choice.charttext ?? host.resources.LoadText(choice.notepath);
        if (text == null) return "its chart is missing";
        var chart = chartfile.TryRead(text, out var unreadable);
        if (chart == null) return $"its chart does not read ({unreadable})";
        if (chartcheck.Unplayable(chart) is string bad) return bad;
        var motion = needlemotion.Of(chart, 0);
        frameSeconds = motion.frameSeconds;
        if (!(frameSeconds > 0)) return "its chart has no frames";
        // the song's length from its header; its sound is decoded meanwhile, for the run
        var clip = host.resources.LoadClip(choice.songpath);
        if (clip == null || clip.failure != null) return $"its song \"{choice.songpath}\" cannot be played";
        double songMs = clip.length * 1000.0 - chart.songdelay;
        frames = Math.Clamp((long)Math.Ceiling((songMs - 2) / (frameSeconds * 1000)), 1, motion.lastFrame + 1);
        density = new int[frames];
        for (int i = 0; i < chart.notenum; i++)
        {
            long k = motion.FrameAt(chart.notelist[i].starttime / 1000.0);
            if (k >= 0 && k < frames) density[k]++;
        }
        last = frames - 1;
        return null;
    }

    void BuildBar()
    {
        if (bar == null) return;
        barRect = bar.GetComponent<UiRect>();
        var white = host.resources.LoadTexture("images/ui/white");
        trackPicture = bar.Add("track", new SpriteRenderer { sprite = white, color = track, sortingOrder = 1 }).GetComponent<SpriteRenderer>();
        leadin = bar.Add("leadin", new SpriteRenderer { sprite = white, pivotX = 0, color = lead.WithAlpha(0.16f), sortingOrder = 2 }).GetComponent<SpriteRenderer>();
        selection = bar.Add("selection", new SpriteRenderer { sprite = white, pivotX = 0, color = inside.WithAlpha(0.16f), sortingOrder = 2 }).GetComponent<SpriteRenderer>();
        int n = (int)Math.Min(frames, maxColumns);
        columns = new SpriteRenderer[n];
        for (int i = 0; i < n; i++)
            columns[i] = bar.Add("column" + i, new SpriteRenderer { sprite = white, pivotY = 0, sortingOrder = 3 }).GetComponent<SpriteRenderer>();
        LayOutBar();
    }

    /// <summary>The track and the columns over the bar's rectangle as it is now; the range's marks follow with the labels.</summary>
    void LayOutBar()
    {
        var size = barRect?.sizeDelta ?? new Vec3(1400, 180);
        (barWidth, barHeight) = (size.x, size.y);
        trackPicture.size = new Vec3(barWidth, barHeight);
        int n = columns.Length, most = 1;
        float w = barWidth / Math.Max(1, n);
        for (int i = 0; i < n; i++) most = Math.Max(most, Notes(i));
        for (int i = 0; i < n; i++)
        {
            columns[i].transform.localPosition = new Vec3(-barWidth / 2 + (i + 0.5f) * w, -barHeight / 2 + 6);
            columns[i].size = new Vec3(Math.Max(1, w * 0.72f), Notes(i) == 0 ? 3 : 8 + (barHeight - 20) * Notes(i) / most);
        }
        dirty = true;
    }

    (long from, long to) FramesOf(int column) => (column * frames / columns.Length, (column + 1) * frames / columns.Length);

    int Notes(int column)
    {
        var (a, b) = FramesOf(column);
        int s = 0;
        for (long k = a; k < b; k++) s += density[k];
        return s;
    }

    /// <summary>The frame under a point of the bar, 0 at its left edge to 1 at its right.</summary>
    public long FrameAt(float along) => Math.Clamp((long)Math.Floor(along * frames), 0, Math.Max(0, frames - 1));

    public void StepRate(int steps) { rate = practice.Step(rate, steps); dirty = true; }

    public void StepPasses(int steps)
    {
        int at = Array.FindLastIndex(PassSteps, p => p <= passes);
        passes = PassSteps[Math.Clamp(at + steps, 0, PassSteps.Length - 1)];
        dirty = true;
    }

    /// <summary>The range from frame <paramref name="a"/> to <paramref name="b"/>, in either order.</summary>
    public void SetRange(long a, long b)
    {
        long top = Math.Max(0, frames - 1);
        (first, last) = (Math.Clamp(Math.Min(a, b), 0, top), Math.Clamp(Math.Max(a, b), 0, top));
        dirty = true;
    }

    /// <summary>Starts at frame <paramref name="k"/> and plays to the song's end.</summary>
    public void StartAt(long k) => SetRange(k, frames - 1);

    public void MoveFirst(int by) => SetRange(Math.Min(first + by, last), last);
    public void MoveLast(int by) => SetRange(first, Math.Max(last + by, first));
    public void WholeSong() => SetRange(0, frames - 1);

    /// <summary>Hands the choice to the run and opens it.</summary>
    public void Play()
    {
        if (mask == null || mask.leaving) return;
        if (problem != null) { if (notice != null) notice.text = "Cannot practise this one: " + problem + "."; return; }
        choice.practice = true;
        choice.rate = rate;
        choice.passes = passes;
        // just inside the first frame, and just inside the last (none: the song's end)
        choice.practicefromms = (long)Math.Floor(first * frameSeconds * 1000) + 1;
        choice.practicetoms = last >= frames - 1 ? 0 : (long)Math.Floor(last * frameSeconds * 1000) + 2;
        mask.go(SceneNames.Play);
    }

    /// <summary>Leaves for song select; the song stays chosen there, the practice forgotten.</summary>
    public void Back()
    {
        if (choice != null) choice.practice = false;
        mask?.go(SceneNames.SongSelect);
    }

    public override void Update()
    {
        // a window turned tall gives the bar another rectangle
        if (barRect != null && (barRect.sizeDelta.x != barWidth || barRect.sizeDelta.y != barHeight)) LayOutBar();
        if (!dirty) return;
        dirty = false;
        var inv = CultureInfo.InvariantCulture;
        if (ratelabel != null) ratelabel.text = practice.RateLabel(rate);
        if (passeslabel != null) passeslabel.text = passes == 1 ? "Once" : passes.ToString(inv) + " times";
        if (problem != null)
        {
            if (notice != null) notice.text = "Cannot practise this one: " + problem + ".";
            if (rangelabel != null) rangelabel.text = "";
            return;
        }
        string Clock(double s) => $"{(int)(s / 60)}:{(s % 60).ToString("00.0", inv)}";
        long leadFrame = Math.Max(0, first - 1);
        if (rangelabel != null)
            rangelabel.text = $"Frames {first + 1} – {last + 1} of {frames}   ·   {Clock(first * frameSeconds)} – {Clock((last + 1) * frameSeconds)}"
                + (first > 0 ? $"{leadBreak}lead-in frame {leadFrame + 1}" : "");
        float w = barWidth / Math.Max(1, frames);
        if (selection != null)
        {
            selection.transform.localPosition = new Vec3(-barWidth / 2 + first * w, 0);
            selection.size = new Vec3((last - first + 1) * w, barHeight);
        }
        if (leadin != null)
        {
            leadin.transform.localPosition = new Vec3(-barWidth / 2 + leadFrame * w, 0);
            leadin.size = new Vec3(first > 0 ? w : 0, barHeight);
        }
        for (int i = 0; i < columns.Length; i++)
        {
            var (a, b) = FramesOf(i);
            bool inRange = b > first && a <= last, isLead = first > 0 && a <= leadFrame && b > leadFrame && !inRange;
            columns[i].color = inRange ? inside : isLead ? lead : outside;
        }
    }
}

/// <summary>The bar of frames: a click starts the practice at the frame under it, a drag across frames picks the range.</summary>
public sealed class practicebar : PointerTarget
{
    public practicesetup setup;
    long anchor;
    bool dragged;

    public practicebar() { navigable = false; }

    float Along(Vec3 world)
    {
        var r = HitRect();
        return r.width > 0 ? Math.Clamp((world.x - r.x) / r.width, 0, 0.99999f) : 0;
    }

    public override void OnPointerDown(PointerEvent e)
    {
        anchor = setup.FrameAt(Along(e.worldPosition));
        dragged = false;
    }

    public override void OnPointerDrag(PointerEvent e)
    {
        long at = setup.FrameAt(Along(e.worldPosition));
        if (at == anchor && !dragged) return;
        dragged = true;
        setup.SetRange(anchor, at);
    }

    public override void OnPointerUp(PointerEvent e, bool inside)
    {
        if (!dragged) setup.StartAt(anchor);
    }
}

/// <summary>The setup's keys: ← → the first frame, Shift with them the last, ↑ ↓ the rate, P and Shift+P the passes, W the whole song, Enter plays, Esc goes back.</summary>
public sealed class practicekeys : KeyTaker
{
    public practicesetup setup;

    public override bool OnKeyDown(Key key, KeyMods mods)
    {
        bool shift = (mods & KeyMods.Shift) != 0;
        switch (key)
        {
            case Key.Left: if (shift) setup.MoveLast(-1); else setup.MoveFirst(-1); return true;
            case Key.Right: if (shift) setup.MoveLast(1); else setup.MoveFirst(1); return true;
            case Key.Up: setup.StepRate(1); return true;
            case Key.Down: setup.StepRate(-1); return true;
            case Key.P: setup.StepPasses(shift ? -1 : 1); return true;
            case Key.W: setup.WholeSong(); return true;
            case Key.Enter or Key.Space: setup.Play(); return true;
            case Key.Escape: setup.Back(); return true;
            default: return false;
        }
    }
}

using Twinhand.charts;
using System.Globalization;
using System.Text.RegularExpressions;
using Twinhand.gameplay;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.rules;

namespace Twinhand.editor;

/// <summary>
/// The chart editor's model: 1000 chart frames with two needle speeds and up to 500 notes each, the
/// editing operations the buttons call, playback against the song, and import and export of chart files.
/// Refused operations change nothing and say why on <see cref="message"/>.
/// </summary>
public sealed partial class arranger : Component
{
    public const int maxframe = 1000;
    public const int maxnote = 500;
    /// <summary>Frame records are kept compact in undo steps; this many steps are remembered.</summary>
    public const int UndoDepth = 200;

    AudioSource source;
    public InputField angle, delay, bpm, type, trace, savepath, songwriter, speed, speed2;
    public Text frametext;
    /// <summary>Where refusals and results are shown to the author.</summary>
    public Text message;
    public GameObject note1, note2, niddle, niddle2, sigline;
    /// <summary>Length of the song in seconds, for the chart check; null when no song is loaded.</summary>
    public Func<double?> clipSeconds;
    /// <summary>Where charts are imported from and exported to: the player's "texts" folder, or a player song's own folder.</summary>
    public string chartResources = "texts/";
    /// <summary>The folder exports are written to; null for the data folder's "Resources/texts".</summary>
    public string exportDir;

    readonly GameObject[] noteonshow = new GameObject[maxnote];
    /// <summary>
    /// Index of the frame being edited or played, kept from 0 to maxframe - 1 by getframe.
    /// </summary>
    int frame;
    /// <summary>
    /// Build takes notes from frames 0 up to and including this one. getframe only raises it, an
    /// import sets it to the number of speed entries, and undo or redo puts back the remembered
    /// value.
    /// </summary>
    int framecount;
    /// <summary>
    /// Seconds per chart frame, 240 / bpm; speedbase is the speed in degrees per second that makes
    /// one full turn in that time. At 120 bpm they are 2 s and 180. Both stay 0 until a tempo has
    /// been read.
    /// </summary>
    float timeperframe;
    float speedbase;
    /// <summary>
    /// Needle speeds in degrees per second, one entry per chart frame. The value -1 marks a frame
    /// that has no speed yet, and getframe replaces it on arrival.
    /// </summary>
    float[] speedperframe;
    float[] speedperframe2;
    /// <summary>
    /// In each frame, notelist and angle are parallel arrays of which only the first notenum
    /// entries count. Every insertion, removal or copy has to treat both alike.
    /// </summary>
    public noteperframe[] npf;
    /// <summary>
    /// Only the index of the copied frame is kept, so paste takes that frame as it is at the time
    /// of pasting, including edits made after the copy.
    /// </summary>
    int dupframe;
    bool onplay;
    public writeinfo jsoninfo;

    /// <summary>Model carried across a test play; null for a fresh editor.</summary>
    public editorstate state;
    /// <summary>The findings of the last chart check (export or test play).</summary>
    public List<string> findings = new();

    static readonly CultureInfo inv = CultureInfo.InvariantCulture;

    public int currentframe => frame;
    public int lastframe => framecount;
    public bool playing => onplay;
    public float T => timeperframe;
    public float B => speedbase;
    public float Speed1(int f) => speedperframe[f];
    public float Speed2(int f) => speedperframe2[f];
    public AudioSource song => source;
    /// <summary>True when the chart has changed since it was last exported or imported.</summary>
    public bool dirty => state.version != state.savedVersion;

    public override void Start()
    {
        foreach (var (f, n) in new (object, string)[] { (angle, "angle"), (delay, "delay"), (bpm, "bpm"), (type, "type"), (trace, "trace"), (savepath, "savepath"),
                     (songwriter, "songwriter"), (speed, "speed"), (speed2, "speed2"), (frametext, "frametext"), (note1, "note1"), (note2, "note2"),
                     (niddle, "niddle"), (niddle2, "niddle2"), (sigline, "sigline") })
            if (f == null) throw new InvalidOperationException($"arranger.{n} is not set");
        jsoninfo = new writeinfo();
        source = GetComponent<AudioSource>();
        if (state != null && state.npf != null)
        {
            // back from a test play: the chart as it was left
            npf = state.npf;
            speedperframe = state.speedperframe;
            speedperframe2 = state.speedperframe2;
            frame = state.frame;
            framecount = state.framecount;
            dupframe = state.dupframe;
            ReadTempo();
            show();
            StandNeedles();
            return;
        }
        state ??= new editorstate();
        speedperframe = new float[maxframe];
        speedperframe2 = new float[maxframe];
        Array.Fill(speedperframe, -1f);
        Array.Fill(speedperframe2, -1f);
        npf = FreshFrames();
        speedperframe[0] = speedbase;
        speedperframe2[0] = speedbase * 0.5f;
        FollowSpeeds();
        Keep();
    }

    /// <summary>Hands the model to the carried state, so a test play leaves it as it is.</summary>
    void Keep()
    {
        // References are stored, not copies, so edits inside the arrays show in the state at once.
        // The plain numbers, and the speed arrays that Restore swaps for others, reach it only
        // through this call.
        state.npf = npf;
        state.speedperframe = speedperframe;
        state.speedperframe2 = speedperframe2;
        state.frame = frame;
        state.framecount = framecount;
        state.dupframe = dupframe;
    }

    /// <summary>
    /// Each frame needs an object of its own; one shared instance would make a note added to one
    /// frame appear in all of them.
    /// </summary>
    noteperframe[] FreshFrames()
    {
        var frames = new noteperframe[maxframe];
        for (int i = 0; i < maxframe; i++) frames[i] = new noteperframe();
        return frames;
    }

    // ---- fields -------------------------------------------------------------

    void Say(string text)
    {
        // The screen gets at most five lines of 74 characters, while the log gets the whole text.
        if (message != null) message.text = Wrap(text, 74, 5);
        host.log.Info("editor: " + text);
    }

    /// <summary>Breaks text into lines of at most <paramref name="width"/> characters, keeping the first few.</summary>
    static string Wrap(string text, int width, int maxLines)
    {
        var lines = new List<string>();
        Text.WrapWords(text, width, lines);
        // Lines past the limit are dropped and the last kept line gets the ellipsis, which is
        // added after wrapping and so can take it past the width.
        if (lines.Count > maxLines) { lines.RemoveRange(maxLines, lines.Count - maxLines); lines[^1] += " …"; }
        return string.Join("\n", lines);
    }

    bool Float(InputField f, string what, out float v)
    {
        if (float.TryParse(f.text, NumberStyles.Float, inv, out v) && float.IsFinite(v)) return true;
        Say(f.text.Length == 0 ? $"Type the {what} first{(f == angle ? ": the degrees on the dial where the note goes (0 at the top, 90 on the right)" : "")}."
            : $"The {what} field does not read as a number (\"{f.text}\").");
        return false;
    }

    bool Int(InputField f, string what, out int v)
    {
        // left empty, a note is a tap on needle 1
        if (f.text.Length == 0 && (f == type || f == trace)) { v = 0; return true; }
        if (int.TryParse(f.text, NumberStyles.Integer, inv, out v)) return true;
        Say($"The {what} field does not read as a whole number (\"{f.text}\").");
        return false;
    }

    /// <summary>Tempo from its field; false (T and B kept) when it is empty or not a tempo.</summary>
    bool ReadTempo()
    {
        if (!float.TryParse(bpm.text, NumberStyles.Float, inv, out var b) || !(b > 0) || !float.IsFinite(b)) return false;
        timeperframe = (float)needlemotion.FrameSecondsOf(b);
        speedbase = 360f / timeperframe;
        DefaultSpeeds();
        return true;
    }

    bool NeedTempo()
    {
        if (ReadTempo()) return true;
        Say(bpm.text.Length == 0 ? "Type a tempo (beats per minute) first." : $"The tempo \"{bpm.text}\" is not a number above 0.");
        return false;
    }

    static string Dec(float v) => v.ToString("0.####", inv);

    /// <summary>A speed in turns, singular for exactly one: "1 turn", "0.5 turns", "-1 turn".</summary>
    static string Turns(float v) => Dec(v) + (Math.Abs(v) == 1 ? " turn" : " turns");
}

/// <summary>One undo step: the notes of every non-empty frame, both speed tables and the chart's fields.</summary>
public sealed class chartsnap
{
    public (note[] notes, int[] angles)?[] frames;
    public float[] speed1, speed2;
    /// <summary>Which frames have speeds of their own, the rest following the frame before.</summary>
    public bool[] ownspeed;
    public int frame, framecount;
    public string bpm, delay, songwriter;
    public int version;
}

/// <summary>The editor's chart and history, carried across a test play on the object "editorstate".</summary>
public sealed partial class editorstate : Component
{
    /// <summary>
    /// Null until an arranger has stored its model here, which is how Start tells a fresh state
    /// from a carried one.
    /// </summary>
    public noteperframe[] npf;
    public float[] speedperframe, speedperframe2;
    public int frame, framecount, dupframe;
    /// <summary>
    /// The newest step is at the end of both lists, and the oldest undo step, at index 0, is
    /// dropped first.
    /// </summary>
    public readonly List<chartsnap> undo = new();
    public readonly List<chartsnap> redo = new();
    /// <summary>Edits so far; the chart is unexported while <see cref="version"/> differs from <see cref="savedVersion"/>.</summary>
    public int counter, version, savedVersion;
    /// <summary>Field texts and song choice as they were left.</summary>
    public string bpm = "", delay = "", angle = "", type = "0", trace = "0", savepath = "", songwriter = "", speed = "", speed2 = "";
    public int song;
    /// <summary>A song to open on, by name, instead of <see cref="song"/> (taken once).</summary>
    public string wantsong;
}

using Twinhand.menus;
using Twinhand.editor;
using Twinhand.effects;
using Twinhand.gameplay;
using Twinhand.maker;
using Twinhand.platform;
using Twinhand.records;

namespace Twinhand.scenes;

/// <summary>
/// The chart editor: the dial with both needles, the guide line and the current frame's notes on the
/// left; the chart's fields and the editing buttons on the right. Test play (F5) exports the chart and
/// runs it in the play scene; quitting the run comes back here with the chart as it was.
/// </summary>
public static class EditorScene
{
    public const string Name = SceneNames.Editor;
    /// <summary>Where leaving the editor goes.</summary>
    public const string LeaveTo = SongSelectScene.Name;
    /// <summary>The carried object that keeps the chart across a test play.</summary>
    public const string StateName = "editorstate";

    /// <summary>Where the parts sit, in world units of the view ten units tall the editor is laid out in side by side.</summary>
    public static class Layout
    {
        public const float DialRadius = 4.0f, DialSize = DialRadius * 2;
        /// <summary>The circles needle 1's and needle 2's notes sit on.</summary>
        public const float Ring1 = DialRadius * 0.88f, Ring2 = DialRadius * 0.62f;
        /// <summary>The needles' lengths and widths; needle 1's shadow has its needle's size.</summary>
        public const float Needle1Length = DialRadius * 0.94f, Needle1Width = 0.34f, Needle2Length = DialRadius * 0.68f, Needle2Width = 0.38f;
        /// <summary>The guide line's length, where the typed angle is written beyond its tip, and where the tap-along ticks sit on needle 1.</summary>
        public const float GuideLength = DialRadius * 1.02f, GuideTipAt = DialRadius * 1.08f, TickAt = DialRadius * 0.97f;
        public const float HubSize = 0.7f, NoteSize = 0.7f;
        /// <summary>World width always in view side by side: the dial and the panel.</summary>
        public const float ViewWidth = 18.4f;
        public static readonly Vec3 ClockAt = new(-4.3f, -0.3f);
        /// <summary>The right-hand panel's middle and size.</summary>
        public const float PanelX = 4.35f;
        public static readonly Vec3 PanelSize = new(9.0f, 9.6f);
        /// <summary>The panel's texts: the title and the message from the left, the song's name to the right, on the top line.</summary>
        public const float TextLeft = 0.15f, TextRight = 8.6f, TopY = 4.45f;
        /// <summary>The four columns of fields and buttons, each this wide; a wide field spans two, its middle half a step in from theirs.</summary>
        public const float C1 = 1.15f, C2 = 3.35f, C3 = 5.55f, C4 = 7.75f, ColumnWidth = 2.0f, HalfStep = 1.1f, WideFieldWidth = 4.2f;
        public static readonly float[] Columns = [C1, C2, C3, C4];
        /// <summary>The rows from the top: the song, the chart's name, tempo and speeds, the note, angle steps, editing, frames, clipboard and playback, files; then the message.</summary>
        public const float SongRowY = 3.85f, NameRowY = 3.0f, TempoRowY = 1.95f, NoteRowY = 0.9f, AngleRowY = 0.05f,
            EditRowY = -0.75f, FrameRowY = -1.55f, PlayRowY = -2.35f, FileRowY = -3.15f, MessageY = -4.1f;
        /// <summary>The chart's name and its songwriter, each over two columns.</summary>
        public const float NameX = C1 + HalfStep, WriterX = C4 - HalfStep;
        /// <summary>The song row's two steps, narrower than the columns.</summary>
        public const float SongBackX = 4.3f, SongOnX = 5.8f, SongButtonWidth = 1.4f;
        /// <summary>The frame row's caption and number, between its two steps.</summary>
        public const float FrameLabelX = C2 - 0.95f, FrameNumberX = C2 + 0.4f;
        public const float ButtonHeight = 0.52f, FieldHeight = 0.5f;
        /// <summary>A field's caption sits this far above its middle, from its left edge.</summary>
        public const float CaptionRise = 0.42f;
        /// <summary>A tall window: its view, the clock (a little smaller) above, and the panel below it, its middle on the view's.</summary>
        public const float StackedViewHeight = 18.4f, StackedViewWidth = 9.6f, StackedDialScale = 0.9f;
        public static readonly Vec3 StackedClockAt = new(0, 4.4f), StackedPanelAt = new(-PanelX, -4.3f);
        /// <summary>The question before unexported work is left behind.</summary>
        public static readonly Vec3 AskPanelSize = new(7.4f, 3.4f), AskButtonSize = new(2.8f, 0.7f);
        public const float AskQuestionY = 0.6f, AskButtonX = 1.6f, AskButtonY = -0.8f;
    }

    /// <summary>Make charts: its button on the song row under the title, and the question before it replaces charts.</summary>
    public static class MakingLayout
    {
        public const float ButtonX = Layout.C1, ButtonWidth = Layout.ColumnWidth;
        public static readonly Vec3 AskPanelSize = new(8.2f, 3.6f);
        public const float AskQuestionY = 0.6f;
    }

    /// <summary>What the editor's builders hand each other.</summary>
    sealed class Parts
    {
        public GameObject kept, camera, clock, niddle, niddle2, sigline, note1, note2, ui, arrange;
        public editorstate state;
        public arranger editor;
        public songchooser chooser;
        public testplay tester;
        public copy tapalong;
        public Text readout;
    }

    public static void Build(Scene scene)
    {
        var p = TakeState(scene);
        p.camera = scene.Add("Main Camera", new Camera { isMain = true, orthographicSize = 5, backgroundColor = Style.Ink }, new cameracontrol { designWidth = Layout.ViewWidth, referenceSize = 5 });
        BuildClock(scene, p);
        BuildNoteTemplates(scene, p);
        BuildPanel(scene, p);
        AddModel(scene, p);
        BuildSongRow(p);
        AddTestPlay(scene, p);
        BuildFields(p);
        BuildButtons(p);
        BuildLeaveQuestion(scene, p);
        BuildChartMaking(scene, p);
        scene.Add("keys", new editorkeys { editor = p.editor, tester = p.tester });
        scene.Add("tapalong", new tapmarks { editor = p.editor, marks = p.tapalong, readout = p.readout });
        RestoreFields(p);
    }

    static Texture Ui(Scene scene, string name) => scene.host.resources.LoadTexture("images/ui/" + name);

    /// <summary>Back from a test play the run's choice goes and the chart stays; opened from song select, the editor starts on the song chosen there.</summary>
    static Parts TakeState(Scene scene)
    {
        var data = scene.Find("data");
        var kept = scene.Find(StateName);
        var state = kept?.GetComponent<editorstate>();
        if (kept == null)
        {
            state = new editorstate { wantsong = data?.GetComponent<songinfo>()?.songname };
            kept = scene.Add(StateName, state);
        }
        if (data != null) scene.Destroy(data);
        return new Parts { kept = kept, state = state };
    }

    /// <summary>The clock: its face, the two needles, the guide line, the tap-along ticks, the hub and needle 1's shadow.</summary>
    static void BuildClock(Scene scene, Parts p)
    {
        var clock = p.clock = scene.Add("clock");
        clock.transform.localPosition = Layout.ClockAt;
        clock.Add("dial", new SpriteRenderer { sprite = Ui(scene, "dial"), size = new Vec3(Layout.DialSize, Layout.DialSize), sortingLayer = "default" });
        p.niddle = Needle(scene, clock, "niddle", "needle1", Layout.Needle1Length, Layout.Needle1Width, Style.Warm, 6);
        p.niddle2 = Needle(scene, clock, "niddle2", "needle2", Layout.Needle2Length, Layout.Needle2Width, Style.Cool, 5);
        BuildGuideLine(scene, p);
        BuildTicks(scene, p);
        clock.Add("hub", new SpriteRenderer { sprite = Ui(scene, "hub"), size = new Vec3(Layout.HubSize, Layout.HubSize), sortingLayer = "default", sortingOrder = 7 });
        BuildShadow(scene, p);
    }

    // a needle turned by 90 + A points where a note turned by A sits, so its picture starts a quarter turn back
    static GameObject Needle(Scene scene, GameObject clock, string name, string picture, float length, float width, Rgba tint, int order)
    {
        var n = clock.Add(name, new rotate { enabled = false });
        var pic = n.Add("needle", new SpriteRenderer { sprite = Ui(scene, picture), size = new Vec3(width, length), pivotY = 0, color = tint, sortingLayer = "default", sortingOrder = order });
        pic.transform.localRotation = -90;
        n.transform.localRotation = 90;
        return n;
    }

    /// <summary>The guide line where the typed angle points, the angle written beyond its tip.</summary>
    static void BuildGuideLine(Scene scene, Parts p)
    {
        var sigline = p.sigline = p.clock.Add("sigline", new rotate { enabled = false });
        sigline.Add("line", new SpriteRenderer { sprite = Ui(scene, "white"), size = new Vec3(0.04f, Layout.GuideLength), pivotY = 0, color = Style.Faint(0.45f), sortingLayer = "default", sortingOrder = 4 });
        var tip = sigline.Add("tip");
        tip.transform.localPosition = new Vec3(0, Layout.GuideTipAt);
        p.readout = WorldKit.Label(p.clock, "anglereadout", "", Vec3.zero, 0.26f, color: Style.Faint(0.75f), layer: "ui", order: 8);
        p.readout.gameObject.AddComponent(new follow { head = tip });
    }

    /// <summary>While playing, each press leaves a tick at needle 1's tip: tapping along shows where the beats fall.</summary>
    static void BuildTicks(Scene scene, Parts p)
    {
        var ticks = p.clock.Add("ticks");
        var tick = p.niddle.Find("needle").Add("tick", new SpriteRenderer { sprite = Ui(scene, "white"), size = new Vec3(0.08f, 0.34f), color = Style.Warm.WithAlpha(0.8f), sortingLayer = "default", sortingOrder = 2 });
        tick.transform.localPosition = new Vec3(0, Layout.TickAt);
        tick.SetActive(false);
        ticks.AddComponent(p.tapalong = new copy { obj = tick, par = ticks, enabled = false });
    }

    /// <summary>A fading shadow of needle 1 at each press, as a guide to the beat being tapped along.</summary>
    static void BuildShadow(Scene scene, Parts p)
    {
        var holder = p.clock.Add("niddleshadow");
        var shadow = holder.Add("shadow", new SpriteRenderer { sprite = Ui(scene, "needle1"), size = new Vec3(Layout.Needle1Width, Layout.Needle1Length), pivotY = 0, color = Style.Warm.WithAlpha(0), sortingLayer = "default", sortingOrder = 3 });
        shadow.transform.localRotation = -90;
        holder.AddComponent(new cast { niddle = p.niddle, niddlecast = shadow });
    }

    /// <summary>What the frame's notes are copied from: a tap, a drag and a slide on each needle's ring, hidden.</summary>
    static void BuildNoteTemplates(Scene scene, Parts p)
    {
        var notes = p.clock.Add("notes");
        GameObject Template(string name, float radius, string tap, string drag, string slide)
        {
            var tpl = notes.Add(name);
            foreach (var (child, pic) in new[] { ("notetap", tap), ("notedrag", drag), ("noteslide", slide) })
            {
                var c = tpl.Add(child, new SpriteRenderer { sprite = Ui(scene, pic), size = new Vec3(Layout.NoteSize, Layout.NoteSize), color = Rgba.white, sortingLayer = "notes" });
                c.transform.localPosition = new Vec3(0, radius);
                c.SetActive(false);
            }
            return tpl;
        }
        p.note1 = Template("note1", Layout.Ring1, "tap1", "drag1", "slide1");
        p.note2 = Template("note2", Layout.Ring2, "tap2", "drag2", "slide2");
    }

    /// <summary>The right-hand panel; a tall window stacks it under the clock.</summary>
    static void BuildPanel(Scene scene, Parts p)
    {
        p.ui = scene.Add("ui");
        WorldKit.Panel(p.ui, "panel", new Vec3(Layout.PanelX, 0), Layout.PanelSize, Style.Slate, "ui", 0);
        p.camera.AddComponent(new stacked
        {
            clock = p.clock, panel = p.ui, viewHeight = Layout.StackedViewHeight, viewWidth = Layout.StackedViewWidth,
            dialScale = Layout.StackedDialScale, clockAt = Layout.StackedClockAt, panelAt = Layout.StackedPanelAt,
        });
    }

    /// <summary>The chart's model, which plays the song and moves the clock's needles, guide line and notes.</summary>
    static void AddModel(Scene scene, Parts p)
    {
        var ed = p.editor = new arranger { state = p.state };
        var arrange = p.arrange = scene.Add("arrange", ed, new AudioSource { group = volumes.Music });
        ed.clipSeconds = () => arrange.GetComponent<AudioSource>().clip is AudioClip c ? c.length : null;
        ed.note1 = p.note1;
        ed.note2 = p.note2;
        ed.niddle = p.niddle;
        ed.niddle2 = p.niddle2;
        ed.sigline = p.sigline;
    }

    /// <summary>The top line: the title, the chosen song and its two steps, and the chart check.</summary>
    static void BuildSongRow(Parts p)
    {
        Label(p, "Chart editor", Layout.TextLeft, Layout.TopY, 0.42f, color: Rgba.white);
        var songLabel = Label(p, "", Layout.TextRight, Layout.TopY, 0.3f, TextAlign.Right, Style.Warm);
        var chooser = p.chooser = new songchooser { label = songLabel, player = p.arrange.GetComponent<AudioSource>(), state = p.state, editor = p.editor };
        p.ui.AddComponent(chooser);
        Tool(p, "Check chart", Layout.C4, Layout.SongRowY, Layout.ColumnWidth, () => p.editor.check(), Style.ToolGrey);
        Tool(p, "< Song", Layout.SongBackX, Layout.SongRowY, Layout.SongButtonWidth, () => chooser.Step(-1), Style.ToolGrey);
        Tool(p, "Song >", Layout.SongOnX, Layout.SongRowY, Layout.SongButtonWidth, () => chooser.Step(1), Style.ToolGrey);
    }

    /// <summary>Test play and leaving, with the model; closing the window with unexported work asks first too, where other scenes close at once.</summary>
    static void AddTestPlay(Scene scene, Parts p)
    {
        var host = scene.host;
        p.tester = new testplay { editor = p.editor, chooser = p.chooser, state = p.state, kept = p.kept, leaveTo = LeaveTo };
        p.tester.run = entry =>
        {
            // level -1: no difficulty suffix, and no score-book entry to compete with
            Launch.MakeCarrier(scene, entry, -1, false);
            host.scenes.Load(SampleScene.Name);
        };
        p.arrange.AddComponent(p.tester);
        host.onCloseRequest = () =>
        {
            var t = host.scene?.FindComponent<testplay>();
            if (t == null || !t.editor.dirty) return true;
            t.quitting = true;
            t.ask.SetActive(true);
            return false;
        };
    }

    /// <summary>The chart's fields: its name and songwriter, the tempo, delay and needle speeds, and the note being placed.</summary>
    static void BuildFields(Parts p)
    {
        var ed = p.editor;
        const float W = Layout.ColumnWidth;
        ed.savepath = Field(p, "savepath", "chart name", Layout.NameX, Layout.NameRowY, Layout.WideFieldWidth, ContentType.Standard, "letters, digits, _ -", 64);
        ed.songwriter = Field(p, "songwriter", "songwriter", Layout.WriterX, Layout.NameRowY, Layout.WideFieldWidth, ContentType.Standard, "", 80);
        ed.bpm = Field(p, "bpm", "tempo (bpm)", Layout.C1, Layout.TempoRowY, W, ContentType.DecimalNumber, "e.g. 120", 8);
        ed.delay = Field(p, "delay", "delay (ms)", Layout.C2, Layout.TempoRowY, W, ContentType.IntegerNumber, "0", 9);
        ed.speed = Field(p, "speed", "needle 1 speed", Layout.C3, Layout.TempoRowY, W, ContentType.DecimalNumber, "1", 8);
        ed.speed2 = Field(p, "speed2", "needle 2 speed", Layout.C4, Layout.TempoRowY, W, ContentType.DecimalNumber, "0.5", 8);
        ed.angle = Field(p, "angle", "angle (°)", Layout.C1, Layout.NoteRowY, W, ContentType.DecimalNumber, "0", 9);
        ed.type = Field(p, "type", "type 0/1/2", Layout.C2, Layout.NoteRowY, W, ContentType.IntegerNumber, "0", 2);
        ed.trace = Field(p, "trace", "needle 0 or 1", Layout.C3, Layout.NoteRowY, W, ContentType.IntegerNumber, "0", 2);
    }

    /// <summary>The editing buttons in their rows, the frame number among them, and the message line under them.</summary>
    static void BuildButtons(Parts p)
    {
        var ed = p.editor;
        var tester = p.tester;
        Rgba go = Style.ButtonBlue, tool = Style.ToolGrey;
        Tool(p, "Set speed", Layout.C4, Layout.NoteRowY, Layout.ColumnWidth, ed.setspeed);
        Row(p, Layout.AngleRowY, ("-15°", () => ed.addangle(-15), tool), ("-1°", () => ed.addangle(-1), tool), ("+1°", () => ed.addangle(1), tool), ("+15°", () => ed.addangle(15), tool));
        Row(p, Layout.EditRowY, ("Add (A)", () => ed.add(""), go), ("Delete (Del)", () => ed.del(""), go), ("Clear frame", ed.clear, go), ("Undo (^Z)", ed.undo, tool));

        Tool(p, "< Frame (PgUp)", Layout.C1, Layout.FrameRowY, Layout.ColumnWidth, () => ed.getframe("-1"), tool);
        Label(p, "frame", Layout.FrameLabelX, Layout.FrameRowY, 0.26f);
        ed.frametext = Label(p, "0", Layout.FrameNumberX, Layout.FrameRowY, 0.42f, TextAlign.Center, Rgba.white);
        Tool(p, "Frame > (PgDn)", Layout.C3, Layout.FrameRowY, Layout.ColumnWidth, () => ed.getframe("1"), tool);
        Tool(p, "Redo (^Y)", Layout.C4, Layout.FrameRowY, Layout.ColumnWidth, ed.redo, tool);

        Row(p, Layout.PlayRowY, ("Copy (^C)", ed.copy, tool), ("Paste (^V)", ed.paste, tool), ("Play (Space)", () => ed.play("play"), go), ("Stop", () => ed.play("stop"), go));
        Row(p, Layout.FileRowY, ("Import", () => ed.loadjson(), tool), ("Export (^S)", () => ed.savejson(), go),
            ("Test play (F5)", tester.Go, new Rgba(0.85f, 0.5f, 0.2f, 1)), ("Leave (Esc)", () => tester.Leave(), tool));
        ed.message = Label(p, "Pick a song, type a tempo, set speeds (turns per frame), then add notes.", Layout.TextLeft, Layout.MessageY, 0.24f, color: new Rgba(1, 0.9f, 0.7f, 1));
    }

    /// <summary>The question before unexported work is left behind; Esc on it means stay.</summary>
    static void BuildLeaveQuestion(Scene scene, Parts p)
    {
        var tester = p.tester;
        var ask = scene.Add("ask", new Modal());
        WorldKit.Shade(ask, "dim", "top").GetComponent<SpriteRenderer>().coverView = true;
        WorldKit.Panel(ask, "panel", Vec3.zero, Layout.AskPanelSize, Style.Slate, "top", 1);
        WorldKit.Label(ask, "question", "The chart has changes that are not exported.\nLeave the editor anyway?", new Vec3(0, Layout.AskQuestionY), 0.34f, layer: "top", order: 3);
        void Answer(string label, float x, Action click, Key key) =>
            WorldKit.Button(ask, label, label, new Vec3(x, Layout.AskButtonY), Layout.AskButtonSize, click, key, Style.ButtonBlue, "top", 2, 0.3f);
        Answer("Leave (Y)", -Layout.AskButtonX, () => tester.Leave(force: true), Key.Y);
        Answer("Stay (N)", Layout.AskButtonX, () => { ask.SetActive(false); tester.quitting = false; }, Key.N);
        ask.SetActive(false);
        tester.ask = ask;
        ask.AddComponent(new askkeys { tester = tester });
    }

    /// <summary>Make charts for the current song (a player's own), asking before it replaces the charts its folder has.</summary>
    static void BuildChartMaking(Scene scene, Parts p)
    {
        var ask = scene.Add("makeask", new Modal());
        var making = new makecharts { editor = p.editor, chooser = p.chooser, ask = ask };
        // a test hears its songs through a service of its own
        if (scene.host.Service<songhearing>() is songhearing hear) making.hear = hear;
        scene.Add("makecharts", making);
        Tool(p, "Make charts", MakingLayout.ButtonX, Layout.SongRowY, MakingLayout.ButtonWidth, making.Go, Style.ButtonBlue);
        WorldKit.Shade(ask, "dim", "top").GetComponent<SpriteRenderer>().coverView = true;
        WorldKit.Panel(ask, "panel", Vec3.zero, MakingLayout.AskPanelSize, Style.Slate, "top", 1);
        making.question = WorldKit.Label(ask, "question", "", new Vec3(0, MakingLayout.AskQuestionY), 0.3f, layer: "top", order: 3);
        WorldKit.Button(ask, "Replace (Y)", "Replace (Y)", new Vec3(-Layout.AskButtonX, Layout.AskButtonY), Layout.AskButtonSize, making.Replace, Key.Y, Style.ButtonBlue, "top", 2, 0.3f);
        WorldKit.Button(ask, "Keep (N)", "Keep (N)", new Vec3(Layout.AskButtonX, Layout.AskButtonY), Layout.AskButtonSize, making.Keep, Key.N, Style.ButtonBlue, "top", 2, 0.3f);
        ask.AddComponent(new makechartskeys { making = making });
        ask.SetActive(false);
    }

    /// <summary>The fields as they were left before a test play.</summary>
    static void RestoreFields(Parts p)
    {
        var ed = p.editor;
        var state = p.state;
        ed.bpm.SetTextWithoutNotify(state.bpm);
        ed.delay.SetTextWithoutNotify(state.delay);
        ed.angle.SetTextWithoutNotify(state.angle);
        ed.type.SetTextWithoutNotify(state.type);
        ed.trace.SetTextWithoutNotify(state.trace);
        ed.savepath.SetTextWithoutNotify(state.savepath);
        ed.songwriter.SetTextWithoutNotify(state.songwriter);
        ed.speed.SetTextWithoutNotify(state.speed);
        ed.speed2.SetTextWithoutNotify(state.speed2);
    }

    /// <summary>A text on the panel; captions are faint.</summary>
    static Text Label(Parts p, string text, float x, float y, float size, TextAlign align = TextAlign.Left, Rgba? color = null) =>
        WorldKit.Label(p.ui, "label", text, new Vec3(x, y), size, align, color ?? Style.Faint(0.6f), layer: "ui", order: 3);

    /// <summary>A field on the panel, its caption above its left edge.</summary>
    static InputField Field(Parts p, string name, string caption, float x, float y, float w, ContentType kind, string placeholder, int limit)
    {
        Label(p, caption, x - w / 2, y + Layout.CaptionRise, 0.24f);
        return WorldKit.Field(p.ui, name, new Vec3(x, y), new Vec3(w, Layout.FieldHeight), kind, limit, placeholder, 0.3f, 0.26f, new Rgba(0.05f, 0.06f, 0.1f, 1), "ui", 1, 3);
    }

    /// <summary>A button on the panel, named by its label.</summary>
    static void Tool(Parts p, string label, float x, float y, float w, Action click, Rgba? color = null) =>
        WorldKit.Button(p.ui, label, label, new Vec3(x, y), new Vec3(w, Layout.ButtonHeight), click, Key.None, color, "ui", 1, 0.26f, 3);

    /// <summary>A row of buttons in the columns, from the left.</summary>
    static void Row(Parts p, float y, params (string label, Action click, Rgba color)[] buttons)
    {
        for (int i = 0; i < buttons.Length; i++) Tool(p, buttons[i].label, Layout.Columns[i], y, Layout.ColumnWidth, buttons[i].click, buttons[i].color);
    }
}

using Twinhand.menus;
using Twinhand.editor;
using Twinhand.effects;
using Twinhand.gameplay;
using Twinhand.maker;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.rules;

namespace Twinhand.scenes;

/// <summary>
/// The chart editor: the dial with both needles, the guide line and the current frame's notes on the
/// left; the chart's fields and the editing buttons on the right. Test play (F5) exports the chart and
/// runs it in the play scene; quitting the run comes back here with the chart as it was.
/// </summary>
public static class EditorScene
{
    public const string Name = SceneNames.Editor;
    /// <summary>Where leaving the editor goes when it was opened from song select; from anywhere else, the title.</summary>
    public const string LeaveTo = SongSelectScene.Name, LeaveToTitle = TitleScene.Name;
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
        /// <summary>World width always in view side by side: the dial and the panel over the timeline.</summary>
        public const float ViewWidth = 18.4f;
        /// <summary>The clock above the timeline on the left, a little smaller than its drawn size.</summary>
        public static readonly Vec3 ClockAt = new(-5.35f, 1.33f);
        public const float DialScale = 0.9f;
        /// <summary>The right-hand panel's middle and size.</summary>
        public const float PanelX = 4.3f, PanelY = 1.35f;
        public static readonly Vec3 PanelSize = new(9.4f, 7.2f);
        /// <summary>The panel's texts: the title from the left, the song's name between its two steps on the right, on the top line.</summary>
        public const float TextLeft = PanelX - 4.5f, TopY = 4.55f;
        /// <summary>The five columns of fields and buttons, each this wide; a wide field spans two or three.</summary>
        public const float C1 = 0.6f, C2 = 2.45f, C3 = 4.3f, C4 = 6.15f, C5 = 8.0f, ColumnWidth = 1.7f, ColumnStep = C2 - C1;
        public static readonly float[] Columns = [C1, C2, C3, C4, C5];
        /// <summary>The rows from the top: files, the chart's name, tempo and speeds, the note and angle steps, editing, frames and clipboard, playback; then the message.</summary>
        public const float FileRowY = 3.97f, NameRowY = 3.1f, TempoRowY = 2.2f, NoteRowY = 1.3f,
            EditRowY = 0.6f, FrameRowY = 0f, PlayRowY = -0.6f, MessageY = -1.82f;
        /// <summary>The chart's name over two columns and its songwriter over three.</summary>
        public const float NameX = (C1 + C2) / 2, NameWidth = ColumnWidth + ColumnStep, WriterX = C4, WriterWidth = ColumnWidth + 2 * ColumnStep;
        /// <summary>The song's name between its two steps, narrow buttons at the panel's right end.</summary>
        public const float SongBackX = 4.0f, SongNameX = 6.35f, SongOnX = 8.7f, SongButtonWidth = 0.5f;
        /// <summary>The angle steps: two narrow buttons in each of the last two columns of the note row.</summary>
        public const float AngleStepWidth = (ColumnWidth - 0.1f) / 2, AngleStepOffset = AngleStepWidth / 2 + 0.05f;
        /// <summary>The frame row's caption and number, in the column between its two steps.</summary>
        public const float FrameLabelX = C2 - 0.45f, FrameNumberX = C2 + 0.35f;
        public const float ButtonHeight = 0.46f, FieldHeight = 0.44f, ButtonText = 0.22f, FieldText = 0.27f, HintText = 0.22f, CaptionText = 0.22f, MessageText = 0.22f;
        /// <summary>A field's caption sits this far above its middle, from its left edge.</summary>
        public const float CaptionRise = 0.38f;
        /// <summary>A tall window: its view, the clock (a little smaller) at the top, the timeline under it, the panel at the bottom, its middle on the view's.</summary>
        public const float StackedViewHeight = 16.8f, StackedViewWidth = 9.6f, StackedDialScale = 0.8f;
        public static readonly Vec3 StackedClockAt = new(0, 5.1f), StackedPanelAt = new(-PanelX, -5.9f);
        /// <summary>The question before unexported work is left behind.</summary>
        public static readonly Vec3 AskPanelSize = new(7.4f, 3.4f), AskButtonSize = new(2.8f, 0.7f);
        public const float AskQuestionY = 0.6f, AskButtonX = 1.6f, AskButtonY = -0.8f;

        // ---- moving between frames, and the speed question ----
        /// <summary>The frame and its start time between the frame row's two steps; under playback a row of the rates, the jump field and where the frame's speeds come from.</summary>
        public const float FrameLabelSize = 0.22f, SpeedSourceSize = 0.2f, ToolRowY = -1.2f, JumpX = C3;
        /// <summary>Where the frame's speeds come from, as Set speed's caption (to the column's right edge).</summary>
        public const float SpeedSourceX = C5 + ColumnWidth / 2;
        /// <summary>The question a speed change asks when it moves notes: three answers side by side.</summary>
        public static readonly Vec3 SpeedAskPanelSize = new(9.2f, 3.8f), SpeedAskButtonSize = new(2.7f, 0.7f);
        public const float SpeedAskQuestionY = 1.05f, SpeedAskChoicesY = 0.1f, SpeedAskButtonX = 2.95f, SpeedAskButtonY = -1.1f;
        /// <summary>The question's lines are at most this many characters, so that it fits a tall window too.</summary>
        public const int SpeedAskLine = 58;
        // ---- finding the beat: tap, metronome and hit sounds beside Play and Stop, the rates under them
        public const float TapX = C3, MetronomeX = C4, HitsX = C5, LightX = C4 - ColumnWidth / 2 + 0.16f, LightSize = 0.2f;
        /// <summary>The three rates share the first two columns.</summary>
        public const float RateX = (C1 + C2) / 2, RateStep = (ColumnWidth + ColumnStep) / 3, RateWidth = RateStep - 0.08f;
        /// <summary>Files and songs: the question before a chart is written over or work is given up, and the list of a song's charts.</summary>
        public static class Files
        {
            /// <summary>The question: its panel, its text above the middle, up to three answers in a row under it.</summary>
            public static readonly Vec3 QuestionPanelSize = new(9.4f, 4.2f), AnswerSize = new(2.7f, 0.7f);
            public const float QuestionTextY = 0.75f, QuestionTextSize = 0.26f, QuestionMargin = 0.4f, AnswerY = -1.35f, AnswerStep = 2.95f;
            /// <summary>The chart list: its panel, its title at the top, its rows of charts from the top down, Cancel last.</summary>
            public const int ListRows = 7;
            public static readonly Vec3 ListRowSize = new(6.4f, 0.66f);
            public const float ListPanelWidth = 7.6f, ListTitleRoom = 1.3f, ListStep = 0.8f, ListMargin = 0.35f, ListTitleSize = 0.28f;
        }
        // ---- the timeline ----
        /// <summary>The timeline across the bottom side by side; under the clock on a tall window, as wide as the panel.</summary>
        public static readonly Vec3 TimelineAt = new(0, -3.67f), StackedTimelineAt = new(0, 0.47f);
        public const float TimelineWidth = 18.1f, TimelineHeight = 2.56f, StackedTimelineWidth = 9.4f;
        /// <summary>The snap selector in the timeline's header: its caption, then a button per divisor.</summary>
        public const float SnapCaptionX = 0.18f, SnapFirstX = 0.95f, SnapStep = 0.6f, SnapButtonWidth = 0.54f, SnapButtonHeight = 0.3f, ReadoutInset = 0.15f;
    }

    /// <summary>Make charts: its button on the song row under the title, and the question before it replaces charts.</summary>
    public static class MakingLayout
    {
        public const float ButtonX = Layout.C5, ButtonY = Layout.ToolRowY, ButtonWidth = Layout.ColumnWidth;
        public static readonly Vec3 AskPanelSize = new(8.2f, 3.6f);
        public const float AskQuestionY = 0.6f;
    }

    /// <summary>What the editor's builders hand each other.</summary>
    sealed class Parts
    {
        public GameObject kept, camera, clock, niddle, niddle2, sigline, note1, note2, ui, arrange;
        public timeline line;
        public editorstate state;
        public arranger editor;
        public songchooser chooser;
        public testplay tester;
        public question question, charts;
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
        BuildFrameNavigation(p);
        BuildSpeedQuestion(scene, p);
        BuildBeatStrip(scene, p);
        BuildTimeline(scene, p);
        BuildDialPick(p);
        BuildLeaveQuestion(scene, p);
        BuildFileQuestion(scene, p);
        BuildChartList(scene, p);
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
            // song select leaves its choice behind; the title and the command line do not
            state = new editorstate { wantsong = data?.GetComponent<songinfo>()?.songname, leaveTo = data != null ? LeaveTo : LeaveToTitle };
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
        clock.transform.localScale = new Vec3(Layout.DialScale, Layout.DialScale, 1);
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
        WorldKit.Panel(p.ui, "panel", new Vec3(Layout.PanelX, Layout.PanelY), Layout.PanelSize, Style.Slate, "ui", 0);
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

    /// <summary>The top line: the title, and the chosen song between its two steps.</summary>
    static void BuildSongRow(Parts p)
    {
        Label(p, "Chart editor", Layout.TextLeft, Layout.TopY, 0.36f, color: Rgba.white);
        var songLabel = Label(p, "", Layout.SongNameX, Layout.TopY, 0.26f, TextAlign.Center, Style.Warm);
        var chooser = p.chooser = new songchooser { label = songLabel, player = p.arrange.GetComponent<AudioSource>(), state = p.state, editor = p.editor };
        p.ui.AddComponent(chooser);
        WorldKit.Button(p.ui, "< Song", "<", new Vec3(Layout.SongBackX, Layout.TopY), new Vec3(Layout.SongButtonWidth, Layout.ButtonHeight), () => chooser.Step(-1), Key.None, Style.ToolGrey, "ui", 1, 0.26f, 3);
        WorldKit.Button(p.ui, "Song >", ">", new Vec3(Layout.SongOnX, Layout.TopY), new Vec3(Layout.SongButtonWidth, Layout.ButtonHeight), () => chooser.Step(1), Key.None, Style.ToolGrey, "ui", 1, 0.26f, 3);
    }

    /// <summary>Test play and leaving, with the model; closing the window with unexported work asks first too, where other scenes close at once.</summary>
    static void AddTestPlay(Scene scene, Parts p)
    {
        var host = scene.host;
        p.tester = new testplay { editor = p.editor, chooser = p.chooser, state = p.state, kept = p.kept, leaveTo = p.state.leaveTo ?? LeaveToTitle };
        p.tester.run = (entry, chart, startms) =>
        {
            // level -1: no difficulty suffix, and no score-book entry to compete with; the chart goes as it is, in no file
            var choice = Launch.MakeCarrier(scene, entry, -1, false).GetComponent<songinfo>();
            choice.charttext = chart;
            choice.startms = startms;
            host.scenes.Load(SampleScene.Name);
        };
        // song select opens on the song edited
        p.tester.beforeLeave = () => { if (p.tester.leaveTo == LeaveTo && p.chooser.current is songentry s) SongSelectScene.CentreOn(host, s.songname); };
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
        ed.savepath = Field(p, "savepath", "chart name", Layout.NameX, Layout.NameRowY, Layout.NameWidth, ContentType.Standard, "e.g. mysong_ez", filenames.MaxBytes);
        ed.songwriter = Field(p, "songwriter", "songwriter", Layout.WriterX, Layout.NameRowY, Layout.WriterWidth, ContentType.Standard, "", 80);
        ed.bpm = Field(p, "bpm", "tempo (bpm)", Layout.C1, Layout.TempoRowY, W, ContentType.DecimalNumber, "e.g. 120", 8);
        ed.delay = Field(p, "delay", "delay (ms)", Layout.C2, Layout.TempoRowY, W, ContentType.IntegerNumber, "ms", 9);
        ed.speed = Field(p, "speed", "needle 1 speed", Layout.C3, Layout.TempoRowY, W, ContentType.DecimalNumber, "turns/frame", 8);
        ed.speed2 = Field(p, "speed2", "needle 2 speed", Layout.C4, Layout.TempoRowY, W, ContentType.DecimalNumber, "turns/frame", 8);
        ed.angle = Field(p, "angle", "angle (°)", Layout.C1, Layout.NoteRowY, W, ContentType.DecimalNumber, "angle°", 9);
        ed.type = Field(p, "type", "type 0/1/2", Layout.C2, Layout.NoteRowY, W, ContentType.IntegerNumber, "tap", 2);
        ed.trace = Field(p, "trace", "needle 0 or 1", Layout.C3, Layout.NoteRowY, W, ContentType.IntegerNumber, "needle 1", 2);
    }

    /// <summary>The editing buttons in their rows, the frame number among them, and the message line under them.</summary>
    static void BuildButtons(Parts p)
    {
        var ed = p.editor;
        var tester = p.tester;
        Rgba go = Style.ButtonBlue, tool = Style.ToolGrey;
        Row(p, Layout.FileRowY, ("Import…", p.chooser.PickChart, tool), ("Export (^S)", () => ed.savejson(), go), ("Check chart", () => ed.check(), tool),
            ("Test play (F5)", () => tester.Go(), new Rgba(0.85f, 0.5f, 0.2f, 1)), ("Leave (Esc)", () => tester.Leave(), tool));
        Tool(p, "Set speed", Layout.C5, Layout.TempoRowY, Layout.ColumnWidth, ed.setspeed);
        float[] steps = [-15, -1, 1, 15];
        for (int i = 0; i < steps.Length; i++)
        {
            float d = steps[i];
            float x = (i < 2 ? Layout.C4 : Layout.C5) + (i % 2 == 0 ? -Layout.AngleStepOffset : Layout.AngleStepOffset);
            Tool(p, (d > 0 ? "+" : "") + d.ToString(System.Globalization.CultureInfo.InvariantCulture) + "°", x, Layout.NoteRowY, Layout.AngleStepWidth, () => ed.addangle(d), tool);
        }
        Row(p, Layout.EditRowY, ("Add (A)", () => ed.add(""), go), ("Delete (Del)", () => ed.del(""), go), ("Clear frame", ed.clear, go), ("Undo (^Z)", ed.undo, tool), ("Redo (^Y)", ed.redo, tool));

        Tool(p, "< Frame (PgUp)", Layout.C1, Layout.FrameRowY, Layout.ColumnWidth, () => ed.getframe("-1"), tool);
        Tool(p, "Frame > (PgDn)", Layout.C3, Layout.FrameRowY, Layout.ColumnWidth, () => ed.getframe("1"), tool);
        Tool(p, "Copy (^C)", Layout.C4, Layout.FrameRowY, Layout.ColumnWidth, ed.copy, tool);
        Tool(p, "Paste (^V)", Layout.C5, Layout.FrameRowY, Layout.ColumnWidth, ed.paste, tool);

        Row(p, Layout.PlayRowY, ("Play (Space)", () => ed.play("play"), go), ("Stop", () => ed.play("stop"), go));
        ed.message = Label(p, "Pick a song, type its tempo, then click a needle's lane on the timeline (or a circle on the dial) to\nadd notes on the beat. Import lists the song's charts; F5 tests from this frame, Shift+F5 from the start.",
            Layout.TextLeft, Layout.MessageY, Layout.MessageText, color: new Rgba(1, 0.9f, 0.7f, 1));
    }

    /// <summary>Above the dial the frame and its start time; between the frame steps a field that jumps to a typed frame or time (Ctrl+G).</summary>
    static void BuildFrameNavigation(Parts p)
    {
        var ed = p.editor;
        ed.frametext = WorldKit.Label(p.ui, "framelabel", "frame 0", new Vec3(Layout.C2, Layout.FrameRowY), Layout.FrameLabelSize, color: Rgba.white, bold: true, layer: "ui", order: 3);
        ed.speedsource = WorldKit.Label(p.ui, "speedsource", "", new Vec3(Layout.SpeedSourceX, Layout.TempoRowY + Layout.CaptionRise), Layout.SpeedSourceSize, TextAlign.Right, Style.Faint(0.6f), layer: "ui", order: 3);
        var jump = ed.jumpto = WorldKit.Field(p.ui, "jumpto", new Vec3(Layout.JumpX, Layout.ToolRowY), new Vec3(Layout.ColumnWidth, Layout.FieldHeight), ContentType.Standard,
            framejump.MaxLength, "go to (^G)", Layout.FieldText, Layout.HintText, new Rgba(0.05f, 0.06f, 0.1f, 1), "ui", 1, 3);
        jump.onEndEdit += text =>
        {
            // Esc leaves the field as a way out; Enter (or a press elsewhere with something typed) jumps
            if (jump.host.input.GetKeyDown(Key.Escape) || text.Trim().Length == 0) { jump.SetTextWithoutNotify(""); return; }
            if (ed.jump(text)) jump.SetTextWithoutNotify("");
        };
    }

    /// <summary>What a speed change that moves notes asks: keep their times, keep their angles, or change nothing.</summary>
    static void BuildSpeedQuestion(Scene scene, Parts p)
    {
        var ask = scene.Add("speedask", new Modal());
        WorldKit.Shade(ask, "dim", "top").GetComponent<SpriteRenderer>().coverView = true;
        WorldKit.Panel(ask, "panel", Vec3.zero, Layout.SpeedAskPanelSize, Style.Slate, "top", 1);
        var question = WorldKit.Label(ask, "question", "", new Vec3(0, Layout.SpeedAskQuestionY), 0.3f, layer: "top", order: 3);
        WorldKit.Label(ask, "choices", "Keep times: they stay due when they are, at the angles the needles then point at.\nKeep angles: they stay where they are on the dial, due when the needles reach them.",
            new Vec3(0, Layout.SpeedAskChoicesY), 0.22f, color: Style.Faint(0.7f), layer: "top", order: 3);
        var asker = p.editor.speedasker = ask.AddComponent(new speedquestion { question = question, lineLength = Layout.SpeedAskLine });
        void Answer(string label, float x, Action click) =>
            WorldKit.Button(ask, label, label, new Vec3(x, Layout.SpeedAskButtonY), Layout.SpeedAskButtonSize, click, Key.None, Style.ButtonBlue, "top", 2, 0.26f);
        Answer("Keep times (T)", -Layout.SpeedAskButtonX, () => asker.Answer(notekeep.times));
        Answer("Keep angles (A)", 0, () => asker.Answer(notekeep.angles));
        Answer("Cancel (Esc)", Layout.SpeedAskButtonX, asker.Cancel);
        ask.SetActive(false);
    }

    /// <summary>
    /// Finding the beat, over the clock: tap tempo, the metronome and its light, the playback rate and the hit
    /// sounds; the clicks and the notes' sounds follow the song's cursor.
    /// </summary>
    static void BuildBeatStrip(Scene scene, Parts p)
    {
        var ed = p.editor;
        var r = scene.host.resources;
        var song = p.arrange.GetComponent<AudioSource>();
        song.rate = ed.beatset.rate;
        var strip = p.ui.Add("beatstrip");
        SpriteRenderer Button(string label, float x, float y, float w, Action click)
        {
            var b = WorldKit.Button(strip, label, label, new Vec3(x, y), new Vec3(w, Layout.ButtonHeight), click, Key.None, Style.ToolGrey, "ui", 1, Layout.ButtonText, 3);
            return b.GetComponent<SpriteRenderer>();
        }
        Button("Tap (T)", Layout.TapX, Layout.PlayRowY, Layout.ColumnWidth, () => ed.Tap(scene.host.clock.timeExact));
        var metronomeButton = Button("Metronome (M)", Layout.MetronomeX, Layout.PlayRowY, Layout.ColumnWidth, ed.ToggleMetronome);
        var hitsButton = Button("Hit sounds (H)", Layout.HitsX, Layout.PlayRowY, Layout.ColumnWidth, ed.ToggleHitSounds);
        var rates = new SpriteRenderer[arranger.Rates.Length];
        for (int i = 0; i < rates.Length; i++)
        {
            double rate = arranger.Rates[i];
            rates[i] = Button(arranger.RateText(rate), Layout.RateX + (i - 1) * Layout.RateStep, Layout.ToolRowY, Layout.RateWidth, () => ed.SetRate(rate));
        }
        var light = strip.Add("beatlight", new SpriteRenderer { sprite = Ui(scene, "particle"), size = new Vec3(Layout.LightSize, Layout.LightSize), sortingLayer = "ui", sortingOrder = 4 });
        light.transform.localPosition = new Vec3(Layout.LightX, Layout.PlayRowY);

        var clicks = new metronome { editor = ed, beat = Sound(r.LoadClip("audio/sfx/beat")), bar = Sound(r.LoadClip("audio/sfx/bar")) };
        var kinds = timingwindows.KindNames.Select(k => Sound(r.LoadClip("audio/sfx/" + k))).ToArray();
        scene.Add("beat", clicks, new notesounds { editor = ed, kinds = kinds },
            new beatstrip
            {
                editor = ed, clicks = clicks, metronomeButton = metronomeButton, hitsButton = hitsButton, light = light.GetComponent<SpriteRenderer>(), rateButtons = rates,
                onColor = Style.ButtonBlue, offColor = Style.ToolGrey, barColor = Style.Warm, beatColor = Rgba.white,
            });
        AudioSource Sound(AudioClip clip) => scene.Add("beatsound", new AudioSource { clip = clip, group = volumes.Hit }).GetComponent<AudioSource>();
    }

    /// <summary>
    /// The timeline across the bottom (under the clock on a tall window): the song's waveform, its bars and
    /// beats, the frames, both needles' notes and the playhead, with the snap selector and the readout above it.
    /// </summary>
    static void BuildTimeline(Scene scene, Parts p)
    {
        var state = p.kept.GetComponent<timelinestate>() ?? p.kept.AddComponent(new timelinestate());
        var look = new timelinelook
        {
            white = Ui(scene, "white"), panel = Ui(scene, "panel"),
            notes = [Ui(scene, "tap1"), Ui(scene, "drag1"), Ui(scene, "slide1"), Ui(scene, "tap2"), Ui(scene, "drag2"), Ui(scene, "slide2")],
            back = Style.Slate, ruler = new Rgba(1, 1, 1, 0.05f), lane1 = Style.Warm.WithAlpha(0.06f), lane2 = Style.Cool.WithAlpha(0.06f),
            needle1 = Style.Warm, needle2 = Style.Cool, text = Style.Faint(0.78f), caption = Style.Faint(0.5f), playhead = Style.Gold, selection = Style.Gold,
            wave = new Rgba(0.55f, 0.68f, 0.9f, 0.45f), waveLoud = new Rgba(0.7f, 0.82f, 1f, 0.6f),
            bar = Style.Faint(0.34f), beat = Style.Faint(0.14f), part = Style.Faint(0.06f), band = Style.Faint(0.025f), current = Style.Gold.WithAlpha(0.06f),
            outside = Style.Ink.WithAlpha(0.65f), box = Style.Cool.WithAlpha(0.7f), chosen = Style.ButtonBlue, unchosen = Style.ToolGrey,
        };
        var o = scene.Add("timeline");
        o.transform.localPosition = Layout.TimelineAt;
        var line = p.line = new timeline { editor = p.editor, state = state, look = look, width = Layout.TimelineWidth, height = Layout.TimelineHeight, sortingLayer = "ui", sortingOrder = 1 };
        o.AddComponent(line);
        o.AddComponent(new timelinekeys { line = line });
        var header = line.header = o.Add("header");
        line.headerRight = o.Add("headerright");
        WorldKit.Label(header, "snap", "snap", new Vec3(Layout.SnapCaptionX, 0), Layout.CaptionText, TextAlign.Left, Style.Faint(0.5f), layer: "ui", order: 3);
        var buttons = new List<SpriteRenderer>();
        for (int i = 0; i < beatgrid.Divisors.Length; i++)
        {
            int d = beatgrid.Divisors[i];
            var b = WorldKit.Button(header, "snap 1/" + d, "1/" + d, new Vec3(Layout.SnapFirstX + i * Layout.SnapStep, 0), new Vec3(Layout.SnapButtonWidth, Layout.SnapButtonHeight),
                () => line.Snap(d), Key.None, Style.ToolGrey, "ui", 2, Layout.CaptionText, 3);
            buttons.Add(b.GetComponent<SpriteRenderer>());
        }
        line.snapButtons = buttons.ToArray();
        line.readout = WorldKit.Label(line.headerRight, "readout", "", new Vec3(-Layout.ReadoutInset, 0), Layout.CaptionText, TextAlign.Right, Style.Faint(0.75f), layer: "ui", order: 3);
        var stack = p.camera.GetComponent<stacked>();
        stack.line = line;
        stack.lineAt = Layout.StackedTimelineAt;
        stack.lineWidth = Layout.StackedTimelineWidth;
    }

    /// <summary>A click on the dial adds a note on the circle clicked, at the beat nearest where its needle reaches the angle.</summary>
    static void BuildDialPick(Parts p)
    {
        var dial = p.clock.Find("dial");
        dial.AddComponent(new dialpick { editor = p.editor, state = p.line.state, radius = Layout.DialRadius, split = (Layout.Ring1 + Layout.Ring2) / 2 });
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

    /// <summary>The question before a chart file is written over or unexported work is given up for another song.</summary>
    static void BuildFileQuestion(Scene scene, Parts p)
    {
        var o = scene.Add("filequestion", new Modal());
        WorldKit.Shade(o, "dim", "top").GetComponent<SpriteRenderer>().coverView = true;
        WorldKit.Panel(o, "panel", Vec3.zero, Layout.Files.QuestionPanelSize, Style.Slate, "top", 1);
        var q = p.question = new question { scope = o.GetComponent<Modal>() };
        q.text = WorldKit.Label(o, "text", "", new Vec3(0, Layout.Files.QuestionTextY), Layout.Files.QuestionTextSize, layer: "top", order: 3);
        // a long path shrinks the lines to the panel rather than running past it
        q.text.gameObject.AddComponent(new fitline { width = Layout.Files.QuestionPanelSize.x - 2 * Layout.Files.QuestionMargin });
        q.slots = Enumerable.Range(0, 3).Select(i =>
            WorldKit.Button(o, "answer" + i, "", Vec3.zero, Layout.Files.AnswerSize, null, Key.None, Style.ButtonBlue, "top", 2, 0.28f)).ToArray();
        // the answers centred in a row, the last (the one that changes nothing) in grey
        q.fit = n =>
        {
            for (int i = 0; i < n; i++)
            {
                q.slots[i].transform.localPosition = new Vec3((i - (n - 1) / 2f) * Layout.Files.AnswerStep, Layout.Files.AnswerY);
                q.slots[i].GetComponent<SpriteRenderer>().color = i == n - 1 ? Style.ToolGrey : Style.ButtonBlue;
            }
        };
        o.AddComponent(q);
        o.SetActive(false);
        p.editor.asker = q;
        p.chooser.asker = q;
    }

    /// <summary>The list of the song's charts that Import offers, one row each, and Cancel.</summary>
    static void BuildChartList(Scene scene, Parts p)
    {
        var o = scene.Add("charts", new Modal());
        WorldKit.Shade(o, "dim", "top").GetComponent<SpriteRenderer>().coverView = true;
        WorldKit.Panel(o, "panel", Vec3.zero, new Vec3(Layout.Files.ListPanelWidth, Layout.Files.ListTitleRoom), Style.Slate, "top", 1);
        var q = p.charts = new question { scope = o.GetComponent<Modal>() };
        q.text = WorldKit.Label(o, "text", "", Vec3.zero, Layout.Files.ListTitleSize, layer: "top", order: 3);
        q.slots = Enumerable.Range(0, Layout.Files.ListRows).Select(i =>
            WorldKit.Button(o, "chart" + i, "", Vec3.zero, Layout.Files.ListRowSize, null, Key.None, Style.ToolGrey, "top", 2, 0.26f)).ToArray();
        // the panel fits the rows shown, the title above them, all centred
        var panel = o.Find("panel").GetComponent<SpriteRenderer>();
        q.fit = n =>
        {
            float h = Layout.Files.ListTitleRoom + n * Layout.Files.ListStep + Layout.Files.ListMargin, top = h / 2;
            panel.size = new Vec3(Layout.Files.ListPanelWidth, h);
            q.text.transform.localPosition = new Vec3(0, top - Layout.Files.ListTitleRoom / 2);
            for (int i = 0; i < q.slots.Length; i++)
                q.slots[i].transform.localPosition = new Vec3(0, top - Layout.Files.ListTitleRoom - (i + 0.5f) * Layout.Files.ListStep);
        };
        o.AddComponent(q);
        o.SetActive(false);
        p.chooser.picker = q;
    }

    /// <summary>Make charts for the current song (a player's own), asking before it replaces the charts its folder has.</summary>
    static void BuildChartMaking(Scene scene, Parts p)
    {
        var ask = scene.Add("makeask", new Modal());
        var making = new makecharts { editor = p.editor, chooser = p.chooser, ask = ask };
        // a test hears its songs through a service of its own
        if (scene.host.Service<songhearing>() is songhearing hear) making.hear = hear;
        scene.Add("makecharts", making);
        Tool(p, "Make charts", MakingLayout.ButtonX, MakingLayout.ButtonY, MakingLayout.ButtonWidth, making.Go, Style.ButtonBlue);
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
        Label(p, caption, x - w / 2, y + Layout.CaptionRise, Layout.CaptionText);
        return WorldKit.Field(p.ui, name, new Vec3(x, y), new Vec3(w, Layout.FieldHeight), kind, limit, placeholder, Layout.FieldText, Layout.HintText, new Rgba(0.05f, 0.06f, 0.1f, 1), "ui", 1, 3);
    }

    /// <summary>A button on the panel, named by its label.</summary>
    static void Tool(Parts p, string label, float x, float y, float w, Action click, Rgba? color = null) =>
        WorldKit.Button(p.ui, label, label, new Vec3(x, y), new Vec3(w, Layout.ButtonHeight), click, Key.None, color, "ui", 1, Layout.ButtonText, 3);

    /// <summary>A row of buttons in the columns, from the left.</summary>
    static void Row(Parts p, float y, params (string label, Action click, Rgba color)[] buttons)
    {
        for (int i = 0; i < buttons.Length; i++) Tool(p, buttons[i].label, Layout.Columns[i], y, Layout.ColumnWidth, buttons[i].click, buttons[i].color);
    }
}

using System.Globalization;
using Twinhand.gameplay;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.rules;
using Twinhand.menus;

namespace Twinhand.scenes;

/// <summary>The play scene: the clock dial, its needles and notes, the judge, the results screen and the pause overlay.</summary>
public static class SampleScene
{
    public const string Name = SceneNames.Play;
    /// <summary>Where Quit leads from a run.</summary>
    public const string QuitTo = SceneNames.SongSelect;

    /// <summary>Where the parts sit, in world units of the 16:9 view ten units tall the scene is laid out in.</summary>
    public static class Layout
    {
        public const float ViewHalfHeight = 5;
        public const float DialRadius = 4.3f, DialSize = DialRadius * 2;
        /// <summary>The circles needle 1's and needle 2's notes sit on.</summary>
        public const float Ring1 = DialRadius * 0.88f, Ring2 = DialRadius * 0.62f;
        /// <summary>World width always in view: the dial and the readouts beside it.</summary>
        public const float FieldWidth = 17.7f;
        public static readonly Vec3 ViewSize = new(160f / 9f, 2 * ViewHalfHeight);
        /// <summary>The readouts' columns: the song's name on the left, the score on the right, combo and timing beside the dial.</summary>
        public const float LeftX = -7.9f, RightX = 8.6f, TopY = 4.45f, BesideX = 6.6f;
        /// <summary>The results' panel, its left column of figures, and the timing panel beside it (2.9 units fit between the panel and the edge of a 16:9 view).</summary>
        public static readonly Vec3 ResultsPanelSize = new(11.5f, 8.6f);
        public const float FiguresX = -4.9f, RankX = 2.9f, SidePanelX = 7.28f, SidePanelWidth = 2.85f;
        public static readonly Vec3 ResultButtonSize = new(3.4f, 0.85f);
        public const float ResultButtonX = 2.1f, ResultButtonY = -3.35f;
        /// <summary>A looped practice's passes, between the counts and the rank: the columns' right edges, their headings' height, the rows' top and size, the passes listed at most.</summary>
        public const float PassesX = -2.1f, PassesStep = 0.8f, PassesHeadY = 0.98f, PassesTop = 0.8f, PassesText = 0.3f;
        public const int PassRows = 6;
        /// <summary>The pause panel: its size and centre, its menu buttons, and its bottom row of two kept clear of its edges.</summary>
        public static readonly Vec3 PausePanelSize = new(6.4f, 6.6f);
        public static readonly Vec3 PauseButtonSize = new(4.2f, 0.9f);
        public const float PausePanelY = -0.05f, PauseRowY = -2.55f, PauseRowButtonWidth = 2.3f, PauseRowGap = 0.5f;
        public static readonly Vec3 OffsetPanelSize = new(7.4f, 3.6f);
    }

    /// <summary>The parts of the play scene its effects work on, handed over as they are built rather than looked up by name.</summary>
    public sealed class PlayParts
    {
        public Camera camera;
        public GameObject bgimg, bgeffect, blurcircle, clock, dial, needle1, hud, combo, grade, timingbar;
        public GameObject results, resultsBackground, detail, askDim, pauseMenu, pauseDim;
        public Text finalRank;
        public note_arrange judge;
        public read conductor;
        // what the scene's own builders hand each other
        internal GameObject lighteffect, progressline, needle2, score, pauseButton, pausePanel, pauseRestart;
    }

    public static void Build(Scene scene)
    {
        var parts = new PlayParts();
        parts.camera = scene.Add("Main Camera", new Camera { isMain = true, orthographicSize = Layout.ViewHalfHeight, backgroundColor = Style.Ink },
            new effects.cameracontrol { designWidth = Layout.FieldWidth, referenceSize = Layout.ViewHalfHeight }).GetComponent<Camera>();
        BuildBackdrop(scene, parts);
        BuildClock(scene, parts);
        BuildReadouts(scene, parts);
        // keys as fingers: held keys tap and hold, slide keys move
        var binds = keybinds.Read(scene.host);
        scene.Add("keys", new KeyFingers { holdKeys = binds.hold, slideKeys = binds.slide });
        AddQuickRestart(scene);
        scene.Add("title", new windowtitle());
        BuildConductor(scene, parts);
        BuildResults(scene, parts);
        BuildResultsDetail(scene, parts);
        BuildPause(scene, parts);
        BuildMenuButtons(scene, parts);
        SampleSceneReplay.Build(scene, parts);
        SampleScenePractice.Build(scene, parts);
        SampleSceneEffects.Build(scene, parts);
    }

    static Texture Ui(Scene scene, string name) => scene.host.resources.LoadTexture("images/ui/" + name);

    /// <summary>
    /// The backdrop; the light and the glass are shown with effects only, which a run cannot switch: without
    /// them their pictures are not loaded (the light's is 4 MB decoded; the glass's also backs the combo).
    /// </summary>
    static void BuildBackdrop(Scene scene, PlayParts parts)
    {
        bool effects = preferences.Effects(scene.host);
        parts.bgimg = scene.Add("bgimg", new SpriteRenderer { coverView = true, opaque = true, color = new Rgba(0.36f, 0.36f, 0.42f, 1), sortingLayer = "background" });
        parts.bgeffect = scene.Add("bgeffect", new SpriteRenderer { sprite = effects ? Ui(scene, "bgeffect") : null, size = new Vec3(12.5f, 12.5f), color = Style.Faint(0.22f), sortingLayer = "background", sortingOrder = 1 },
            new rotate { speed = 4 });
        parts.blurcircle = scene.Add("blurcircle", new SpriteRenderer { sprite = effects ? Ui(scene, "blurcircle") : null, size = new Vec3(10.2f, 10.2f), color = new Rgba(0.55f, 0.75f, 1f, 0.55f), sortingLayer = "background", sortingOrder = 2 });
        parts.lighteffect = scene.Add("lighteffect", new SpriteRenderer { sprite = Ui(scene, "light"), size = new Vec3(11.5f, 11.5f), color = new Rgba(1f, 0.95f, 0.85f, 0), sortingLayer = "background", sortingOrder = 3 },
            new lightfade());
    }

    /// <summary>The clock: its face, the progress ring round it with its head, the two needles and the hub.</summary>
    static void BuildClock(Scene scene, PlayParts parts)
    {
        Texture T(string name) => Ui(scene, name);
        var clock = parts.clock = scene.Add("clock");
        // the face is opaque to 98 % of its radius (0.97 leaves a margin): the backdrop under it is left undrawn
        parts.dial = clock.Add("dial", new SpriteRenderer { sprite = T("dial"), size = new Vec3(Layout.DialSize, Layout.DialSize), sortingLayer = "default", solidCore = 0.97f });
        var progressline = parts.progressline = clock.Add("progressline", new MeshFilter(), new MeshRenderer { color = new Rgba(1f, 0.93f, 0.75f, 0.6f) });
        var notehead = progressline.Add("note_head", new SpriteRenderer { sprite = T("notehead"), size = new Vec3(4.5f, 0.32f), color = Style.Gold, sortingLayer = "fgeffect", sortingOrder = 3 });
        progressline.AddComponent(new creator { Radius = Layout.DialRadius + 0.22f, innerRadius = Layout.DialRadius + 0.08f, angleDegree = 0, Segments = 200, texture = T("ring"), note_head = notehead });
        // the ring is built counter-clockwise from +x; mirror and turn it so it fills clockwise from twelve
        progressline.transform.localScale = new Vec3(1, -1, 1);
        progressline.transform.localRotation = -90;

        parts.needle1 = clock.Add("niddle1", new rotate { enabled = false });
        parts.needle1.Add("needle", new SpriteRenderer { sprite = T("needle1"), size = new Vec3(0.34f, 4.05f), pivotY = 0, color = Style.Warm, sortingLayer = "default", sortingOrder = 6 });
        parts.needle2 = clock.Add("niddle2", new rotate { enabled = false });
        parts.needle2.Add("needle", new SpriteRenderer { sprite = T("needle2"), size = new Vec3(0.38f, 2.9f), pivotY = 0, color = Style.Cool, sortingLayer = "default", sortingOrder = 5 });
        clock.Add("hub", new SpriteRenderer { sprite = T("hub"), size = new Vec3(0.7f, 0.7f), sortingLayer = "default", sortingOrder = 7 });
    }

    /// <summary>The readouts, kept at the window's edges: song name, auto-play mark, score, combo, grade, the timing bar, the frame rate and the start prompt.</summary>
    static void BuildReadouts(Scene scene, PlayParts parts)
    {
        var canvas = parts.hud = scene.Add("canvas", new Canvas { referenceSize = Layout.ViewSize, matchMode = ScreenMatchMode.Expand, maxScale = 1 });
        GameObject Readout(string name, string text, float x, float y, float size, TextAlign align = TextAlign.Center, bool bold = false, Rgba? color = null, params Component[] more)
        {
            var o = canvas.Add(name, new Text { text = text, fontSize = size, align = align, bold = bold, color = color ?? Rgba.white });
            foreach (var c in more) o.AddComponent(c);
            o.transform.localPosition = new Vec3(x, y);
            return o;
        }
        var songname = Readout("songname", null, Layout.LeftX, Layout.TopY, 0.42f, TextAlign.Left, bold: true);
        var autoplay = Readout("autoplay", "AUTO PLAY", Layout.LeftX, 3.9f, 0.32f, TextAlign.Left, color: Style.Gold);
        var fps = Readout("fps", "", Layout.RightX, -4.7f, 0.26f, TextAlign.Right, color: Style.Faint(0.5f));
        parts.score = Readout("score", "0", Layout.RightX, 4.4f, 0.75f, TextAlign.Right, bold: true);
        parts.combo = Readout("combo", "", Layout.BesideX, 0.8f, 1.2f, bold: true);
        parts.grade = Readout("debugtext", "", Layout.BesideX, -0.4f, 0.6f, bold: true, color: Style.Faint(0), more: Popup());

        const float barWidth = 3.2f;
        var delay = parts.timingbar = canvas.Add("delay", new SpriteRenderer { sprite = Ui(scene, "white"), size = new Vec3(barWidth, 0.05f), color = Style.Faint(0.4f), sortingLayer = "ui" },
            new Slider { minValue = (float)timingwindows.early, maxValue = (float)timingwindows.late, width = barWidth });
        delay.transform.localPosition = new Vec3(Layout.BesideX, -1.35f);
        delay.Add("zero", new SpriteRenderer { sprite = Ui(scene, "white"), size = new Vec3(0.04f, 0.32f), color = Style.Faint(0.6f), sortingLayer = "ui" })
            .transform.localPosition = new Vec3((float)(-timingwindows.early / (timingwindows.late - timingwindows.early) - 0.5) * barWidth, 0);
        delay.Add("handle", new SpriteRenderer { sprite = Ui(scene, "white"), size = new Vec3(0.09f, 0.42f), color = Style.Gold, sortingLayer = "ui", sortingOrder = 1 });
        Anchor(songname, 0, 1);
        Anchor(autoplay, 0, 1);
        Anchor(fps, 1, 0);
        Anchor(parts.score, 1, 1);
        var prompt = Readout("prompt", "Press any key, tap or click to start", 0, -4.72f, 0.36f, color: Style.Faint(0.85f));
        Anchor(prompt, 0.5f, 0);
        Anchor(filenotice.Add(canvas), 0.5f, 0);
    }

    /// <summary>The conductor and the judge, the six note templates they copy from (turned about the dial's centre), and what the conductor drives.</summary>
    static void BuildConductor(Scene scene, PlayParts parts)
    {
        var r = scene.host.resources;
        Texture T(string name) => Ui(scene, name);
        var canvas = parts.hud;
        var geer = scene.Add("geer", new read(), new AudioSource { group = volumes.Music });
        var arrange = scene.Add("arrange", new note_arrange { geer = geer, tscore = parts.score.GetComponent<Text>(), tcombo = parts.combo.GetComponent<Text>(), debugtext = parts.grade, lighteffect = parts.lighteffect, delay = parts.timingbar });

        var noteholder = parts.clock.Add("notes");
        GameObject Template(string name, string picture, float radius, Rgba tint, string soundPath)
        {
            var tpl = noteholder.Add(name);
            var noteTap = tpl.Add("note_tap", new SpriteRenderer { sprite = T(picture), size = new Vec3(0.78f, 0.78f), sortingLayer = "notes" });
            noteTap.transform.localPosition = new Vec3(0, radius);
            var multi = noteTap.Add("multi", new SpriteRenderer { sprite = T("multi"), size = new Vec3(1.12f, 1.12f), color = Style.Gold, sortingLayer = "notes", sortingOrder = -1 });
            multi.SetActive(false);
            var burst = tpl.Add("effectsystem", new ParticleBurst { sprite = T("particle"), color = tint, count = 10, speed = 2.6f, lifetime = 0.35f, size = 0.14f });
            burst.transform.localPosition = new Vec3(0, radius);
            burst.SetActive(false);
            var ring = tpl.Add("effectimg");
            ring.transform.localPosition = new Vec3(0, radius);
            ring.Add("effect_img", new SpriteRenderer { sprite = T("ripple"), size = new Vec3(1.5f, 1.5f), color = tint, sortingLayer = "effects" });
            ring.SetActive(false);
            tpl.AddComponent(new note_info());
            tpl.AddComponent(new putnote { arrange = arrange });
            tpl.AddComponent(new noteshow());
            tpl.AddComponent(new destroy { outlook = noteTap, destroytime = 0, enabled = false });
            tpl.AddComponent(new tap_effect { effectsystem = burst, effectimg = ring, enabled = false });
            tpl.AddComponent(new AudioSource { clip = r.LoadClip(soundPath), playOnEnable = true, volume = 0.8f, enabled = false, group = volumes.Hit });
            tpl.SetActive(false);
            return tpl;
        }
        var reader = geer.GetComponent<read>();
        reader.niddle1 = parts.needle1;
        reader.niddle2 = parts.needle2;
        reader.tappoint1 = Template("tappoint1", "tap1", Layout.Ring1, Style.Warm, "audio/sfx/tap");
        reader.dragpoint1 = Template("dragpoint1", "drag1", Layout.Ring1, Style.Warm, "audio/sfx/drag");
        reader.slidepoint1 = Template("slidepoint1", "slide1", Layout.Ring1, Style.Warm, "audio/sfx/slide");
        reader.tappoint2 = Template("tappoint2", "tap2", Layout.Ring2, Style.Cool, "audio/sfx/tap");
        reader.dragpoint2 = Template("dragpoint2", "drag2", Layout.Ring2, Style.Cool, "audio/sfx/drag");
        reader.slidepoint2 = Template("slidepoint2", "slide2", Layout.Ring2, Style.Cool, "audio/sfx/slide");
        reader.bgimg = parts.bgimg;
        reader.arrange = arrange;
        reader.progressline = parts.progressline;
        reader.bgeffect = parts.bgeffect;
        reader.blurcircle = parts.blurcircle;
        reader.songname = canvas.Find("songname").GetComponent<Text>();
        reader.autoplay = canvas.Find("autoplay").GetComponent<Text>();
        reader.fps = canvas.Find("fps").GetComponent<Text>();
        canvas.Find("prompt").AddComponent(new startprompt { conductor = reader });
        reader.refuse = m => Launch.Refuse(scene.host, m);
        (parts.judge, parts.conductor) = (arrange.GetComponent<note_arrange>(), reader);
    }

    /// <summary>
    /// The pause panel's world-space buttons: the bottom row (close the game, type the offset) and the
    /// panel's own Restart, which reloads the run from a press as from its key. Each is a one-unit sprite
    /// scaled to its size, as the presses are tested; the offset field they open comes with them.
    /// </summary>
    static void BuildMenuButtons(Scene scene, PlayParts parts)
    {
        var panel = parts.pausePanel;
        float rowX = (Layout.PauseRowButtonWidth + Layout.PauseRowGap) / 2;
        var rowSize = new Vec3(Layout.PauseRowButtonWidth, 0.62f);
        var start = WorldKit.ScaledButton(panel, "closegame", "Close game", new Vec3(-rowX, Layout.PauseRowY), rowSize, 0.28f, Style.ButtonGrey);
        var offset = WorldKit.ScaledButton(panel, "offset", "Offset (ms)", new Vec3(rowX, Layout.PauseRowY), rowSize, 0.28f, Style.ButtonGrey);

        // the typed offset, above the pause panel: the field carries its dialog with it
        var field = scene.Add("biasinput", new SpriteRenderer { sprite = Ui(scene, "white"), size = new Vec3(3.6f, 0.8f), color = Style.Faint(0.12f), sortingLayer = "top", sortingOrder = 21 },
            new InputField { size = new Vec3(3.6f, 0.8f), contentType = ContentType.IntegerNumber, characterLimit = 7 });
        field.transform.localPosition = new Vec3(0, 0.2f);
        // the pause menu under it is dimmed and hidden by the panel, so its labels do not read through
        WorldKit.Shade(field, "blocker", "top", 19, null, new Modal { sortingLayer = "top", sortingOrder = 19 }).GetComponent<SpriteRenderer>().coverView = true;
        WorldKit.Panel(field, "panel", new Vec3(0, -0.2f), Layout.OffsetPanelSize, Style.Navy, "top", 20);
        WorldKit.Label(field, "title", "Offset in milliseconds", new Vec3(0, 0.95f), 0.42f, bold: true, layer: "top", order: 22);
        field.Add("Text", new Text { fontSize = 0.45f, bold = true, sortingLayer = "top", sortingOrder = 23 });
        field.Add("Placeholder", new Text { fontSize = 0.45f, color = Style.Faint(0.4f), sortingLayer = "top", sortingOrder = 23 });
        // the hint's lines shrink to the panel's width, less a margin each side
        var notice = field.Add("notice", new Text { text = "", fontSize = 0.26f, color = Style.Faint(0.7f), sortingLayer = "top", sortingOrder = 22 },
            new fitline { width = Layout.OffsetPanelSize.x - 0.8f });
        notice.transform.localPosition = new Vec3(0, -1.1f);
        field.SetActive(false);
        offset.AddComponent(new calibration.setting { inputtext = field, mainobject = parts.conductor.gameObject, notice = notice.GetComponent<Text>(), enabled = false });
        var buttons = new menus.quit { start = start, restart = parts.pauseRestart, setting = offset };
        scene.Add("menubuttons", buttons);
        // reached by Tab and pressed by Enter too; a click is the world-space press above, so these answer only keys
        start.AddComponent(new Button { onClick = buttons.CloseGame, onlyKeys = true });
        start.AddComponent(new selectionring());
        offset.AddComponent(new Button { onClick = buttons.OpenOffset, onlyKeys = true });
        offset.AddComponent(new selectionring());
        // the run fades in like every other scene
        scene.Add("cover", new SpriteRenderer { sprite = Ui(scene, "white"), coverView = true, color = Style.Ink, sortingLayer = "top", sortingOrder = 1000 }, new menus.startscene());
    }

    /// <summary>Keeps an object laid out in the 16:9 view at a point of the window's edge (0..1 each way), as far from it as it was placed.</summary>
    internal static void Anchor(GameObject o, float ax, float ay)
    {
        var p = o.transform.localPosition;
        o.AddComponent(UiRect.At(ax, ay, p.x - (ax - 0.5f) * Layout.ViewSize.x, p.y - (ay - 0.5f) * Layout.ViewSize.y, 0, 0));
    }

    /// <summary>
    /// The scale starts at 1.35 and eases down to 1 as the square of the time left. Halfway through
    /// it is already 1 + 0.35 × 0.25, about 1.09, so the text jumps out and settles quickly.
    /// </summary>
    static Animator Popup() => new Animator().Clip(new AnimationClip
    {
        name = "popup", length = 0.18f,
        apply = (o, p) => { float s = 1 + 0.35f * (1 - p) * (1 - p); o.transform.localScale = new Vec3(s, s, 1); },
    });



    /// <summary>The results: the dimmed field, the panel with the score, combo, counts and rank, and the restart and quit buttons, all shown in turn by the rank.</summary>
    static void BuildResults(Scene scene, PlayParts parts)
    {
        var results = parts.results = scene.Add("results");
        var background = parts.resultsBackground = WorldKit.Shade(results, "background", "overlay", 0, new Rgba(0.02f, 0.03f, 0.07f, 0.78f));
        WorldKit.Panel(background, "panel", Vec3.zero, Layout.ResultsPanelSize, Style.Slate.WithAlpha(0.92f), "overlay", 1);
        background.SetActive(false);
        Text Line(string name, float x, float y, float size, TextAlign align = TextAlign.Left, bool bold = false, Rgba? color = null)
        {
            var t = WorldKit.Label(results, name, null, new Vec3(x, y), size, align, color, bold, "overlay", 5);
            t.gameObject.SetActive(false);
            return t;
        }
        const float x = Layout.FiguresX;
        var rk = new rank
        {
            background = background,
            tscore = Line("tscore", x, 2.9f, 0.95f, bold: true),
            line = results.Add("line", new SpriteRenderer { sprite = Ui(scene, "line"), size = new Vec3(9.8f, 0.08f), color = Style.Gold, sortingLayer = "overlay", sortingOrder = 5 }).GetComponent<SpriteRenderer>(),
            tmaxcombo = Line("tmaxcombo", x, 1.5f, 0.5f),
            tperfectnum = Line("tperfectnum", x, 0.7f, 0.42f, color: Style.Gold),
            tgoodnum = Line("tgoodnum", x, 0.05f, 0.42f, color: Style.Cool),
            tbadnum = Line("tbadnum", x, -0.6f, 0.42f, color: Style.Warm),
            tmissnum = Line("tmissnum", x, -1.25f, 0.42f, color: Style.Miss),
            tfinalrank = parts.finalRank = Line("tfinalrank", Layout.RankX, -0.1f, 3.2f, TextAlign.Center, bold: true, color: Style.Gold),
            tfullcombo = Line("tfullcombo", Layout.RankX, -2.3f, 0.5f, TextAlign.Center, bold: true, color: Style.Cool),
            enabled = false,
        };
        rk.line.transform.localPosition = new Vec3(0, 2.25f);
        rk.line.gameObject.SetActive(false);
        parts.judge.gameObject.AddComponent(rk);

        var restart = WorldKit.Button(results, "restartbutton", "Restart  (R)", new Vec3(-Layout.ResultButtonX, Layout.ResultButtonY), Layout.ResultButtonSize,
            () => Restart(scene), Key.R, Style.ButtonBlue, "overlay", 6, 0.38f);
        restart.SetActive(false);
        var quit = WorldKit.Button(results, "quitbutton", "Quit  (Q)", new Vec3(Layout.ResultButtonX, Layout.ResultButtonY), Layout.ResultButtonSize,
            () => { rk.Destroydata(); Quit(scene); }, Key.Q, Style.QuitGrey, "overlay", 6, 0.38f);
        quit.AddComponent(new alsokey { key = Key.Escape });
        quit.SetActive(false);
        rk.restartbutton = restart;
        rk.quitbutton = quit;
    }

    /// <summary>A looped practice's passes on the results: a column for each pass's number and one for each grade, in the counts' colours.</summary>
    static void BuildPasses(GameObject detail, resultdetail fx)
    {
        var passes = fx.passes = detail.Add("passes");
        string[] heads = ["pass", "perfect", "good", "bad", "miss"];
        Rgba[] colors = [Style.Faint(0.7f), Style.Gold, Style.Cool, Style.Warm, Style.Miss];
        fx.passcolumns = new Text[heads.Length];
        for (int i = 0; i < heads.Length; i++)
        {
            float x = Layout.PassesX + i * Layout.PassesStep;
            WorldKit.Label(passes, "passhead" + i, heads[i], new Vec3(x, Layout.PassesHeadY), 0.2f, TextAlign.Right, colors[i].WithAlpha(0.75f), false, "overlay", 5);
            fx.passcolumns[i] = WorldKit.Label(passes, "passcolumn" + i, "", new Vec3(x, Layout.PassesTop), Layout.PassesText, TextAlign.Right, colors[i], false, "overlay", 5);
        }
        fx.passesTop = Layout.PassesTop;
        fx.passRows = Layout.PassRows;
        fx.passesmore = WorldKit.Label(passes, "passesmore", "", new Vec3(Layout.PassesX + 4 * Layout.PassesStep, Layout.PassesTop - (Layout.PassRows + 0.6f) * Layout.PassesText), 0.2f,
            TextAlign.Right, Style.Faint(0.6f), false, "overlay", 5);
        passes.SetActive(false);
    }

    /// <summary>
    /// The results' timing detail: the song line and early/late counts on the panel, the hit-error
    /// histogram and figures on a narrow panel beside it, and the offset offer with its confirmation.
    /// All of it stays hidden until the results' own reveal is over.
    /// </summary>
    static void BuildResultsDetail(Scene scene, PlayParts parts)
    {
        var results = parts.results;
        var rk = parts.judge.GetComponent<rank>();
        var detail = parts.detail = results.Add("detail");
        Text Label(GameObject parent, string name, float x, float y, float size, TextAlign align = TextAlign.Left, Rgba? color = null, int order = 5, bool bold = false) =>
            WorldKit.Label(parent, name, null, new Vec3(x, y), size, align, color, bold, "overlay", order);
        var fx = new resultdetail { results = rk, judge = parts.judge, conductor = parts.conductor, detail = detail, gradeColors = [Style.Gold, Style.Cool, Style.Warm] };
        fx.songline = Label(detail, "songline", Layout.FiguresX, 3.8f, 0.34f, color: Style.Faint(0.85f));
        fx.autotag = Label(detail, "autotag", -Layout.FiguresX, 3.8f, 0.34f, TextAlign.Right, Style.Warm, bold: true);
        fx.earlylate = Label(detail, "earlylate", Layout.FiguresX, -1.95f, 0.36f, color: Style.Cool);
        fx.meanline = Label(detail, "meanline", Layout.FiguresX, -2.45f, 0.3f, color: Style.Cool);
        BuildPasses(detail, fx);

        // beside the panel
        const float cx = Layout.SidePanelX, w = 2.7f, baseY = 0.2f;
        WorldKit.Panel(detail, "sidepanel", new Vec3(cx, 0), new Vec3(Layout.SidePanelWidth, Layout.ResultsPanelSize.y), Style.Slate.WithAlpha(0.92f), "overlay", 1);
        Label(detail, "histtitle", cx, 3.7f, 0.3f, TextAlign.Center, bold: true).text = "Timing";
        float bw = w / hitlog.Buckets, left = cx - w / 2;
        fx.bars = new SpriteRenderer[hitlog.Buckets];
        for (int i = 0; i < hitlog.Buckets; i++)
        {
            var b = detail.Add("bar" + i, new SpriteRenderer { sprite = Ui(scene, "white"), size = new Vec3(bw * 0.8f, 0), pivotY = 0, sortingLayer = "overlay", sortingOrder = 5 });
            b.transform.localPosition = new Vec3(left + (i + 0.5f) * bw, baseY);
            fx.bars[i] = b.GetComponent<SpriteRenderer>();
        }
        float X(float ms) => left + (ms - hitlog.AxisFromMs) / (hitlog.AxisToMs - hitlog.AxisFromMs) * w;
        detail.Add("axis", new SpriteRenderer { sprite = Ui(scene, "white"), size = new Vec3(w, 0.02f), color = Style.Faint(0.5f), sortingLayer = "overlay", sortingOrder = 4 })
            .transform.localPosition = new Vec3(cx, baseY);
        detail.Add("zero", new SpriteRenderer { sprite = Ui(scene, "white"), size = new Vec3(0.02f, 2.2f), pivotY = 0, color = Style.Faint(0.35f), sortingLayer = "overlay", sortingOrder = 4 })
            .transform.localPosition = new Vec3(X(0), baseY);
        Label(detail, "axisfrom", X(hitlog.AxisFromMs), baseY - 0.3f, 0.2f, TextAlign.Left, Style.Faint(0.6f)).text = hitlog.AxisFromMs.ToString("0", CultureInfo.InvariantCulture);
        Label(detail, "axiszero", X(0), baseY - 0.3f, 0.2f, TextAlign.Center, Style.Faint(0.6f)).text = "0";
        Label(detail, "axisto", X(hitlog.AxisToMs), baseY - 0.3f, 0.2f, TextAlign.Right, Style.Faint(0.6f)).text = hitlog.AxisToMs.ToString("+0", CultureInfo.InvariantCulture) + " ms";
        Label(detail, "earlyside", left, 2.75f, 0.2f, TextAlign.Left, Style.Faint(0.6f)).text = "early";
        Label(detail, "lateside", left + w, 2.75f, 0.2f, TextAlign.Right, Style.Faint(0.6f)).text = "late";
        fx.figures = Label(detail, "figures", cx, -1.0f, 0.26f, TextAlign.Center);
        fx.notice = Label(detail, "notice", cx, -3.35f, 0.22f, TextAlign.Center, Style.Cool);

        var apply = fx.apply = WorldKit.Button(detail, "applyoffset", "", new Vec3(cx, Layout.ResultButtonY), new Vec3(2.7f, 0.7f), fx.Ask, Key.None, Style.ButtonBlue, "overlay", 6, 0.22f);
        fx.applylabel = apply.Find("label").GetComponent<Text>();

        var confirm = results.Add("applyconfirm", new Modal { sortingLayer = "overlay", sortingOrder = 20 });
        parts.askDim = WorldKit.Shade(confirm, "dim", "overlay", 20);
        WorldKit.Panel(confirm, "panel", Vec3.zero, new Vec3(7.4f, 3.2f), Style.Navy.WithAlpha(0.98f), "overlay", 21);
        fx.question = Label(confirm, "question", 0, 0.6f, 0.36f, TextAlign.Center, order: 22, bold: true);
        WorldKit.Button(confirm, "applyyes", "Apply  (Y)", new Vec3(-1.6f, -0.7f), new Vec3(2.6f, 0.75f), fx.Confirm, Key.Y, Style.ButtonBlue, "overlay", 22, 0.32f);
        WorldKit.Button(confirm, "applyno", "Cancel  (N)", new Vec3(1.6f, -0.7f), new Vec3(2.6f, 0.75f), fx.Cancel, Key.N, Style.ButtonBlue, "overlay", 22, 0.32f);
        // Esc on the question keeps the offset as it is
        confirm.AddComponent(new KeyHandler { onKey = (k, _) => { if (k != Key.Escape) return false; fx.Cancel(); return true; } });
        fx.confirm = confirm;
        confirm.SetActive(false);
        detail.SetActive(false);
        results.AddComponent(fx);
    }

    /// <summary>The pause menu's one Restart.</summary>
    public const string PauseRestart = "restartrun";

    /// <summary>The pause button, the pause menu (its dim, panel and three buttons) and the countdown that resumes the run.</summary>
    static void BuildPause(Scene scene, PlayParts parts)
    {
        var pausebutton = parts.pauseButton = parts.hud.Add("pausebutton", new SpriteRenderer { sprite = Ui(scene, "pause"), size = new Vec3(0.62f, 0.62f), color = Style.Faint(0.8f), sortingLayer = "ui" },
            new pause { song = parts.conductor.gameObject }, new Button { size = new Vec3(0.8f, 0.8f) });
        pausebutton.transform.localPosition = new Vec3(-8.45f, Layout.TopY);
        Anchor(pausebutton, 0, 1);
        parts.conductor.pausebutton = pausebutton;

        var pausesystem = parts.pauseMenu = scene.Add("pausesystem");
        // the dim blocks presses and shortcuts below the menu
        parts.pauseDim = WorldKit.Shade(pausesystem, "dim", "top", 0, null, new Modal());
        var bg = parts.pausePanel = pausesystem.Add("bg");
        WorldKit.Panel(bg, "panel", new Vec3(0, Layout.PausePanelY), Layout.PausePanelSize, Style.Slate, "top", 1);
        WorldKit.Label(bg, "title", "Paused", new Vec3(0, 2.35f), 0.8f, bold: true, layer: "top", order: 3);
        var tx = pausesystem.Add("tx");
        tx.Add("textbg", new SpriteRenderer { sprite = Ui(scene, "blurcircle"), size = new Vec3(4.2f, 4.2f), color = new Rgba(0.3f, 0.55f, 1f, 1), sortingLayer = "top", sortingOrder = 2 });
        tx.Add("Text", new Text { text = "3", fontSize = 2.2f, bold = true, sortingLayer = "top", sortingOrder = 3 });
        tx.SetActive(false);
        var resumer = new resume { pausebutton = pausebutton, bg = bg, tx = tx, pausesystem = pausesystem, enabled = false };
        pausesystem.AddComponent(resumer);

        // a one-unit sprite scaled to its size: the world-space presses of the menu buttons test it so
        GameObject MenuButton(string name, string label, float y, Action click, Key key)
        {
            var b = WorldKit.ScaledButton(bg, name, label, new Vec3(0, y), Layout.PauseButtonSize, 0.4f);
            b.AddComponent(new Button { onClick = click, shortcut = key });
            b.AddComponent(new selectionring());
            return b;
        }
        MenuButton("resumerun", "Resume  (Esc)", 1.05f, () => resumer.enabled = true, Key.None);
        parts.pauseRestart = MenuButton(PauseRestart, "Restart  (R)", -0.1f, () => Restart(scene), Key.R);
        // says where Q leads: a test play from the editor goes back to it
        var leaveTo = scene.Find(EditorScene.StateName) != null ? "Editor" : "Song select";
        MenuButton("leaverun", leaveTo + "  (Q)", -1.25f, () => Quit(scene), Key.Q);
        pausesystem.SetActive(false);

        var p = pausebutton.GetComponent<pause>();
        pausebutton.GetComponent<Button>().onClick = () => pausekeys.OpenPause(p, pausesystem);
        // on the menu Esc belongs to it: the menu's backdrop is its scope
        scene.Add("pausekeys", new pausekeys { button = p, overlay = pausesystem, countdown = resumer, conductor = parts.conductor, scope = parts.pauseDim.GetComponent<Modal>() });
    }

    /// <summary>Holding ` for half a second restarts a run without the pause menu; a short tap does nothing.</summary>
    static void AddQuickRestart(Scene scene) =>
        scene.Add("quickrestart", new holdtorestart { key = Key.Grave, holdSeconds = 0.5f, restart = () => Restart(scene) });

    static void Restart(Scene scene)
    {
        scene.host.clock.timeScale = 1;
        // a restart is the player's own run, after a replay too
        replaychoice.Forget(scene);
        scene.host.scenes.Load(Name);
    }

    internal static void Quit(Scene scene)
    {
        scene.host.clock.timeScale = 1;
        // a test play from the editor goes back to it
        if (scene.Find(EditorScene.StateName) != null) { scene.host.scenes.Load(EditorScene.Name); return; }
        // song select makes a new choice; the old one is dropped here
        scene.FindComponent<read>()?.destroyData();
        scene.host.scenes.Load(QuitTo);
    }
}

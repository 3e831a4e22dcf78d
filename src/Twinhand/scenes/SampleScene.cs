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
    public const string Name = "SampleScene";
    /// <summary>Where Quit leads from a run.</summary>
    public const int QuitTo = SceneNumbers.SongSelect;

    public static readonly Rgba Warm = Rgba.Hex("#FFB347");
    public static readonly Rgba Cool = Rgba.Hex("#4FD8FF");
    static readonly Rgba Gold = Rgba.Hex("#FFE27A");
    const float DialRadius = 4.3f;
    /// <summary>World width always in view: the dial and the readouts beside it.</summary>
    const float FieldWidth = 17.7f;
    /// <summary>The 16:9 view the screen is laid out in, ten units tall.</summary>
    static readonly Vec3 LayoutSize = new(160f / 9f, 10f);
    const float Ring1 = DialRadius * 0.88f, Ring2 = DialRadius * 0.62f;

    /// <summary>The parts of the play scene its effects work on, handed over as they are built rather than looked up by name.</summary>
    public sealed class PlayParts
    {
        public Camera camera;
        public GameObject bgimg, bgeffect, blurcircle, clock, dial, needle1, hud, combo, grade, timingbar;
        public GameObject results, resultsBackground, detail, askDim, pauseMenu, pauseDim;
        public Text finalRank;
        public note_arrange judge;
        public read conductor;
    }

    public static void Build(Scene scene)
    {
        var r = scene.host.resources;
        Texture T(string name) => r.LoadTexture("images/ui/" + name);
        var parts = new PlayParts();

        parts.camera = scene.Add("Main Camera", new Camera { isMain = true, orthographicSize = 5, minWorldWidth = FieldWidth, backgroundColor = new Rgba(0.04f, 0.05f, 0.09f, 1) }).GetComponent<Camera>();

        // backdrop; the light and the glass are shown with effects only, which a run cannot switch: without
        // them their pictures are not loaded (the light's is 4 MB decoded; the glass's also backs the combo)
        bool effects = preferences.Effects(scene.host);
        var bgimg = scene.Add("bgimg", new SpriteRenderer { coverView = true, opaque = true, color = new Rgba(0.36f, 0.36f, 0.42f, 1), sortingLayer = "background" });
        var bgeffect = scene.Add("bgeffect", new SpriteRenderer { sprite = effects ? T("bgeffect") : null, size = new Vec3(12.5f, 12.5f), color = new Rgba(1, 1, 1, 0.22f), sortingLayer = "background", sortingOrder = 1 },
            new rotate { speed = 4 });
        var blurcircle = scene.Add("blurcircle", new SpriteRenderer { sprite = effects ? T("blurcircle") : null, size = new Vec3(10.2f, 10.2f), color = new Rgba(0.55f, 0.75f, 1f, 0.55f), sortingLayer = "background", sortingOrder = 2 });
        var lighteffect = scene.Add("lighteffect", new SpriteRenderer { sprite = T("light"), size = new Vec3(11.5f, 11.5f), color = new Rgba(1f, 0.95f, 0.85f, 0), sortingLayer = "background", sortingOrder = 3 },
            new lightfade());

        // the clock
        var clock = scene.Add("clock");
        // the face is opaque to 98 % of its radius (0.97 leaves a margin): the backdrop under it is left undrawn
        parts.dial = clock.Add("dial", new SpriteRenderer { sprite = T("dial"), size = new Vec3(DialRadius * 2, DialRadius * 2), sortingLayer = "default", solidCore = 0.97f });
        var progressline = clock.Add("progressline", new MeshFilter(), new MeshRenderer { color = new Rgba(1f, 0.93f, 0.75f, 0.6f) });
        var notehead = progressline.Add("note_head", new SpriteRenderer { sprite = T("notehead"), size = new Vec3(4.5f, 0.32f), color = Gold, sortingLayer = "fgeffect", sortingOrder = 3 });
        progressline.AddComponent(new creator { Radius = DialRadius + 0.22f, innerRadius = DialRadius + 0.08f, angleDegree = 0, Segments = 200, texture = T("ring"), note_head = notehead });
        // the ring is built counter-clockwise from +x; mirror and turn it so it fills clockwise from twelve
        progressline.transform.localScale = new Vec3(1, -1, 1);
        progressline.transform.localRotation = -90;

        var niddle1 = clock.Add("niddle1", new rotate { enabled = false });
        niddle1.Add("needle", new SpriteRenderer { sprite = T("needle1"), size = new Vec3(0.34f, 4.05f), pivotY = 0, color = Warm, sortingLayer = "default", sortingOrder = 6 });
        var niddle2 = clock.Add("niddle2", new rotate { enabled = false });
        niddle2.Add("needle", new SpriteRenderer { sprite = T("needle2"), size = new Vec3(0.38f, 2.9f), pivotY = 0, color = Cool, sortingLayer = "default", sortingOrder = 5 });
        clock.Add("hub", new SpriteRenderer { sprite = T("hub"), size = new Vec3(0.7f, 0.7f), sortingLayer = "default", sortingOrder = 7 });

        // readouts, kept at the window's edges
        var canvas = scene.Add("canvas", new Canvas { referenceSize = LayoutSize, matchMode = ScreenMatchMode.Expand, maxScale = 1 });
        var songname = canvas.Add("songname", new Text { fontSize = 0.42f, align = TextAlign.Left, bold = true }).transform;
        songname.localPosition = new Vec3(-7.9f, 4.45f);
        var autoplayLabel = canvas.Add("autoplay", new Text { text = "AUTO PLAY", fontSize = 0.32f, align = TextAlign.Left, color = Gold });
        autoplayLabel.transform.localPosition = new Vec3(-7.9f, 3.9f);
        var fps = canvas.Add("fps", new Text { text = "", fontSize = 0.26f, align = TextAlign.Right, color = new Rgba(1, 1, 1, 0.5f) });
        fps.transform.localPosition = new Vec3(8.6f, -4.7f);
        var tscore = canvas.Add("score", new Text { text = "0", fontSize = 0.75f, align = TextAlign.Right, bold = true });
        tscore.transform.localPosition = new Vec3(8.6f, 4.4f);
        var tcombo = canvas.Add("combo", new Text { text = "", fontSize = 1.2f, bold = true });
        tcombo.transform.localPosition = new Vec3(6.6f, 0.8f);
        var debugtext = canvas.Add("debugtext", new Text { text = "", fontSize = 0.6f, bold = true, color = new Rgba(1, 1, 1, 0) }, Popup());
        debugtext.transform.localPosition = new Vec3(6.6f, -0.4f);
        var delay = canvas.Add("delay", new SpriteRenderer { sprite = T("white"), size = new Vec3(3.2f, 0.05f), color = new Rgba(1, 1, 1, 0.4f), sortingLayer = "ui" },
            new Slider { minValue = (float)timingwindows.early, maxValue = (float)timingwindows.late, width = 3.2f });
        delay.transform.localPosition = new Vec3(6.6f, -1.35f);
        delay.Add("zero", new SpriteRenderer { sprite = T("white"), size = new Vec3(0.04f, 0.32f), color = new Rgba(1, 1, 1, 0.6f), sortingLayer = "ui" })
            .transform.localPosition = new Vec3((float)(-timingwindows.early / (timingwindows.late - timingwindows.early) - 0.5) * 3.2f, 0);
        delay.Add("handle", new SpriteRenderer { sprite = T("white"), size = new Vec3(0.09f, 0.42f), color = Gold, sortingLayer = "ui", sortingOrder = 1 });
        Anchor(songname.owner, 0, 1);
        Anchor(autoplayLabel, 0, 1);
        Anchor(fps, 1, 0);
        Anchor(tscore, 1, 1);
        var prompt = canvas.Add("prompt", new Text { text = "Press any key, tap or click to start", fontSize = 0.36f, color = new Rgba(1, 1, 1, 0.85f) });
        prompt.transform.localPosition = new Vec3(0, -4.72f);
        Anchor(prompt, 0.5f, 0);
        Anchor(filenotice.Add(canvas), 0.5f, 0);

        // keys as fingers: held keys tap and hold, slide keys move
        var binds = keybinds.Read(scene.host);
        scene.Add("keys", new KeyFingers { holdKeys = binds.hold, slideKeys = binds.slide });
        AddQuickRestart(scene);
        scene.Add("title", new windowtitle());

        // conductor and judge
        var geer = scene.Add("geer", new read(), new AudioSource { group = volumes.Music });
        var arrange = scene.Add("arrange", new note_arrange { geer = geer, tscore = tscore.GetComponent<Text>(), tcombo = tcombo.GetComponent<Text>(), debugtext = debugtext, lighteffect = lighteffect, delay = delay });

        // note templates, turned about the dial's centre
        var noteholder = clock.Add("notes");
        GameObject Template(string name, string picture, float radius, Rgba tint, string soundPath)
        {
            var tpl = noteholder.Add(name);
            var noteTap = tpl.Add("note_tap", new SpriteRenderer { sprite = T(picture), size = new Vec3(0.78f, 0.78f), sortingLayer = "notes" });
            noteTap.transform.localPosition = new Vec3(0, radius);
            var multi = noteTap.Add("multi", new SpriteRenderer { sprite = T("multi"), size = new Vec3(1.12f, 1.12f), color = Gold, sortingLayer = "notes", sortingOrder = -1 });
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
        reader.niddle1 = niddle1;
        reader.niddle2 = niddle2;
        reader.tappoint1 = Template("tappoint1", "tap1", Ring1, Warm, "audio/sfx/tap");
        reader.dragpoint1 = Template("dragpoint1", "drag1", Ring1, Warm, "audio/sfx/drag");
        reader.slidepoint1 = Template("slidepoint1", "slide1", Ring1, Warm, "audio/sfx/slide");
        reader.tappoint2 = Template("tappoint2", "tap2", Ring2, Cool, "audio/sfx/tap");
        reader.dragpoint2 = Template("dragpoint2", "drag2", Ring2, Cool, "audio/sfx/drag");
        reader.slidepoint2 = Template("slidepoint2", "slide2", Ring2, Cool, "audio/sfx/slide");
        reader.bgimg = bgimg;
        reader.arrange = arrange;
        reader.progressline = progressline;
        reader.bgeffect = bgeffect;
        reader.blurcircle = blurcircle;
        reader.songname = songname.owner.GetComponent<Text>();
        reader.autoplay = autoplayLabel.GetComponent<Text>();
        reader.fps = fps.GetComponent<Text>();
        prompt.AddComponent(new startprompt { conductor = reader });
        reader.refuse = m => Launch.Refuse(scene.host, m);

        BuildResults(scene, arrange, T, parts);
        BuildResultsDetail(scene, arrange, T, parts);
        var pauseButton = BuildPause(scene, canvas, geer, T, parts);
        reader.pausebutton = pauseButton;
        BuildMenuButtons(scene, geer, T);
        (parts.bgimg, parts.bgeffect, parts.blurcircle, parts.clock, parts.needle1) = (bgimg, bgeffect, blurcircle, clock, niddle1);
        (parts.hud, parts.combo, parts.grade, parts.timingbar) = (canvas, tcombo, debugtext, delay);
        (parts.judge, parts.conductor) = (arrange.GetComponent<note_arrange>(), reader);
        SampleSceneEffects.Build(scene, parts);
    }

    /// <summary>
    /// The pause panel's world-space buttons: the bottom row (close the game, type the offset) and the
    /// panel's own Restart, which reloads the run from a press as from its key. Each is a one-unit sprite
    /// scaled to its size, as the presses are tested; the offset field they open comes with them.
    /// </summary>
    static void BuildMenuButtons(Scene scene, GameObject geer, Func<string, Texture> T)
    {
        var panel = scene.Find("pausesystem")?.Find("bg");
        var restart = panel?.Find(PauseRestart);
        if (panel == null || restart == null) return;
        GameObject WorldButton(string name, string label, float x)
        {
            var at = new Vec3(x, PauseRowY);
            var b = panel.Add(name, new SpriteRenderer { sprite = T("button"), color = new Rgba(0.32f, 0.34f, 0.44f, 1), sortingLayer = "top", sortingOrder = 2 });
            b.transform.localPosition = at;
            b.transform.localScale = new Vec3(PauseRowButtonWidth, 0.62f, 1);
            panel.Add(name + "label", new Text { text = label, fontSize = 0.28f, bold = true, sortingLayer = "top", sortingOrder = 3 }).transform.localPosition = at;
            return b;
        }
        float rowX = (PauseRowButtonWidth + PauseRowGap) / 2;
        var start = WorldButton("closegame", "Close game", -rowX);
        var offset = WorldButton("offset", "Offset (ms)", rowX);

        // the typed offset, above the pause panel: the field carries its dialog with it
        var field = scene.Add("biasinput", new SpriteRenderer { sprite = T("white"), size = new Vec3(3.6f, 0.8f), color = new Rgba(1, 1, 1, 0.12f), sortingLayer = "top", sortingOrder = 21 },
            new InputField { size = new Vec3(3.6f, 0.8f), contentType = ContentType.IntegerNumber, characterLimit = 7 });
        field.transform.localPosition = new Vec3(0, 0.2f);
        // the pause menu under it is dimmed and hidden by the panel, so its labels do not read through
        field.Add("blocker", new Modal { sortingLayer = "top", sortingOrder = 19 },
            new SpriteRenderer { sprite = T("white"), size = new Vec3(40, 20), coverView = true, color = new Rgba(0, 0, 0, 0.6f), sortingLayer = "top", sortingOrder = 19 });
        field.Add("panel", new SpriteRenderer { sprite = T("panel"), size = OffsetPanelSize, color = new Rgba(0.08f, 0.1f, 0.17f, 1), sortingLayer = "top", sortingOrder = 20 })
            .transform.localPosition = new Vec3(0, -0.2f);
        field.Add("title", new Text { text = "Offset in milliseconds", fontSize = 0.42f, bold = true, sortingLayer = "top", sortingOrder = 22 }).transform.localPosition = new Vec3(0, 0.95f);
        field.Add("Text", new Text { fontSize = 0.45f, bold = true, sortingLayer = "top", sortingOrder = 23 });
        field.Add("Placeholder", new Text { fontSize = 0.45f, color = new Rgba(1, 1, 1, 0.4f), sortingLayer = "top", sortingOrder = 23 });
        // the hint's lines shrink to the panel's width, less a margin each side
        var notice = field.Add("notice", new Text { text = "", fontSize = 0.26f, color = new Rgba(1, 1, 1, 0.7f), sortingLayer = "top", sortingOrder = 22 },
            new fitline { width = OffsetPanelSize.x - 0.8f });
        notice.transform.localPosition = new Vec3(0, -1.1f);
        field.SetActive(false);
        offset.AddComponent(new calibration.setting { inputtext = field, mainobject = geer, notice = notice.GetComponent<Text>(), enabled = false });
        var buttons = new menus.quit { start = start, restart = restart, setting = offset };
        scene.Add("menubuttons", buttons);
        // reached by Tab and pressed by Enter too; a click is the world-space press above, so these answer only keys
        start.AddComponent(new Button { onClick = buttons.CloseGame, onlyKeys = true });
        start.AddComponent(new selectionring());
        offset.AddComponent(new Button { onClick = buttons.OpenOffset, onlyKeys = true });
        offset.AddComponent(new selectionring());
        // the run fades in like every other scene
        scene.Add("cover", new SpriteRenderer { sprite = T("white"), coverView = true, color = new Rgba(0.04f, 0.05f, 0.09f, 1), sortingLayer = "top", sortingOrder = 1000 }, new menus.startscene());
    }

    /// <summary>Keeps an object laid out in the 16:9 view at a point of the window's edge (0..1 each way), as far from it as it was placed.</summary>
    static void Anchor(GameObject o, float ax, float ay)
    {
        var p = o.transform.localPosition;
        o.AddComponent(UiRect.At(ax, ay, p.x - (ax - 0.5f) * LayoutSize.x, p.y - (ay - 0.5f) * LayoutSize.y, 0, 0));
    }

    static Animator Popup() => new Animator().Clip(new AnimationClip
    {
        name = "popup", length = 0.18f,
        apply = (o, p) => { float s = 1 + 0.35f * (1 - p) * (1 - p); o.transform.localScale = new Vec3(s, s, 1); },
    });


    static void BuildResults(Scene scene, GameObject arrange, Func<string, Texture> T, PlayParts parts)
    {
        var results = parts.results = scene.Add("results");
        var background = parts.resultsBackground = results.Add("background", new SpriteRenderer { sprite = T("white"), size = new Vec3(40, 20), color = new Rgba(0.02f, 0.03f, 0.07f, 0.78f), sortingLayer = "overlay" });
        background.Add("panel", new SpriteRenderer { sprite = T("panel"), size = new Vec3(11.5f, 8.6f), color = new Rgba(0.1f, 0.12f, 0.2f, 0.92f), sortingLayer = "overlay", sortingOrder = 1 });
        background.SetActive(false);
        Text Line(string name, float x, float y, float size, TextAlign align = TextAlign.Left, bool bold = false, Rgba? color = null)
        {
            var o = results.Add(name, new Text { fontSize = size, align = align, bold = bold, color = color ?? Rgba.white, sortingLayer = "overlay", sortingOrder = 5 });
            o.transform.localPosition = new Vec3(x, y);
            o.SetActive(false);
            return o.GetComponent<Text>();
        }
        var rk = new rank
        {
            background = background,
            tscore = Line("tscore", -4.9f, 2.9f, 0.95f, bold: true),
            line = results.Add("line", new SpriteRenderer { sprite = T("line"), size = new Vec3(9.8f, 0.08f), color = Gold, sortingLayer = "overlay", sortingOrder = 5 }).GetComponent<SpriteRenderer>(),
            tmaxcombo = Line("tmaxcombo", -4.9f, 1.5f, 0.5f),
            tperfectnum = Line("tperfectnum", -4.9f, 0.7f, 0.42f, color: Gold),
            tgoodnum = Line("tgoodnum", -4.9f, 0.05f, 0.42f, color: Cool),
            tbadnum = Line("tbadnum", -4.9f, -0.6f, 0.42f, color: Warm),
            tmissnum = Line("tmissnum", -4.9f, -1.25f, 0.42f, color: new Rgba(1, 0.45f, 0.45f, 1)),
            tfinalrank = parts.finalRank = Line("tfinalrank", 2.9f, -0.1f, 3.2f, TextAlign.Center, bold: true, color: Gold),
            tfullcombo = Line("tfullcombo", 2.9f, -2.3f, 0.5f, TextAlign.Center, bold: true, color: Cool),
            enabled = false,
        };
        rk.line.transform.localPosition = new Vec3(0, 2.25f);
        rk.line.gameObject.SetActive(false);
        arrange.AddComponent(rk);

        var restart = results.Add("restartbutton", new SpriteRenderer { sprite = T("button"), size = new Vec3(3.4f, 0.85f), color = new Rgba(0.25f, 0.5f, 0.9f, 1), sortingLayer = "overlay", sortingOrder = 6 },
            new Button { size = new Vec3(3.4f, 0.85f), shortcut = Key.R, onClick = () => Restart(scene) }, new selectionring());
        restart.Add("label", new Text { text = "Restart  (R)", fontSize = 0.38f, bold = true, sortingLayer = "overlay", sortingOrder = 7 });
        restart.transform.localPosition = new Vec3(-2.1f, -3.35f);
        restart.SetActive(false);
        var quit = results.Add("quitbutton", new SpriteRenderer { sprite = T("button"), size = new Vec3(3.4f, 0.85f), color = new Rgba(0.35f, 0.35f, 0.45f, 1), sortingLayer = "overlay", sortingOrder = 6 },
            new Button { size = new Vec3(3.4f, 0.85f), shortcut = Key.Q, onClick = () => { rk.Destroydata(); Quit(scene); } }, new alsokey { key = Key.Escape }, new selectionring());
        quit.Add("label", new Text { text = "Quit  (Q)", fontSize = 0.38f, bold = true, sortingLayer = "overlay", sortingOrder = 7 });
        quit.transform.localPosition = new Vec3(2.1f, -3.35f);
        quit.SetActive(false);
        rk.restartbutton = restart;
        rk.quitbutton = quit;
    }

    /// <summary>
    /// The results' timing detail: the song line and early/late counts on the panel, the hit-error
    /// histogram and figures on a narrow panel beside it, and the offset offer with its confirmation.
    /// All of it stays hidden until the results' own reveal is over.
    /// </summary>
    static void BuildResultsDetail(Scene scene, GameObject arrange, Func<string, Texture> T, PlayParts parts)
    {
        var results = parts.results;
        var rk = arrange.GetComponent<rank>();
        if (results == null || rk == null) return;
        var detail = parts.detail = results.Add("detail");
        Text Label(GameObject parent, string name, float x, float y, float size, TextAlign align = TextAlign.Left, Rgba? color = null, int order = 5, bool bold = false)
        {
            var o = parent.Add(name, new Text { fontSize = size, align = align, bold = bold, color = color ?? Rgba.white, sortingLayer = "overlay", sortingOrder = order });
            o.transform.localPosition = new Vec3(x, y);
            return o.GetComponent<Text>();
        }
        var fx = new resultdetail { results = rk, judge = arrange.GetComponent<note_arrange>(), detail = detail, gradeColors = [Gold, Cool, Warm] };
        fx.songline = Label(detail, "songline", -4.9f, 3.8f, 0.34f, color: new Rgba(1, 1, 1, 0.85f));
        fx.autotag = Label(detail, "autotag", 4.9f, 3.8f, 0.34f, TextAlign.Right, Warm, bold: true);
        fx.earlylate = Label(detail, "earlylate", -4.9f, -1.95f, 0.36f, color: Cool);
        fx.meanline = Label(detail, "meanline", -4.9f, -2.45f, 0.3f, color: Cool);

        // beside the panel: 2.9 units fit between it and the edge of a 16:9 view
        const float cx = 7.28f, w = 2.7f, baseY = 0.2f;
        detail.Add("sidepanel", new SpriteRenderer { sprite = T("panel"), size = new Vec3(2.85f, 8.6f), color = new Rgba(0.1f, 0.12f, 0.2f, 0.92f), sortingLayer = "overlay", sortingOrder = 1 })
            .transform.localPosition = new Vec3(cx, 0);
        Label(detail, "histtitle", cx, 3.7f, 0.3f, TextAlign.Center, bold: true).text = "Timing";
        float bw = w / hitlog.Buckets, left = cx - w / 2;
        fx.bars = new SpriteRenderer[hitlog.Buckets];
        for (int i = 0; i < hitlog.Buckets; i++)
        {
            var b = detail.Add("bar" + i, new SpriteRenderer { sprite = T("white"), size = new Vec3(bw * 0.8f, 0), pivotY = 0, sortingLayer = "overlay", sortingOrder = 5 });
            b.transform.localPosition = new Vec3(left + (i + 0.5f) * bw, baseY);
            fx.bars[i] = b.GetComponent<SpriteRenderer>();
        }
        float X(float ms) => left + (ms - hitlog.AxisFromMs) / (hitlog.AxisToMs - hitlog.AxisFromMs) * w;
        detail.Add("axis", new SpriteRenderer { sprite = T("white"), size = new Vec3(w, 0.02f), color = new Rgba(1, 1, 1, 0.5f), sortingLayer = "overlay", sortingOrder = 4 })
            .transform.localPosition = new Vec3(cx, baseY);
        detail.Add("zero", new SpriteRenderer { sprite = T("white"), size = new Vec3(0.02f, 2.2f), pivotY = 0, color = new Rgba(1, 1, 1, 0.35f), sortingLayer = "overlay", sortingOrder = 4 })
            .transform.localPosition = new Vec3(X(0), baseY);
        Label(detail, "axisfrom", X(hitlog.AxisFromMs), baseY - 0.3f, 0.2f, TextAlign.Left, new Rgba(1, 1, 1, 0.6f)).text = hitlog.AxisFromMs.ToString("0", CultureInfo.InvariantCulture);
        Label(detail, "axiszero", X(0), baseY - 0.3f, 0.2f, TextAlign.Center, new Rgba(1, 1, 1, 0.6f)).text = "0";
        Label(detail, "axisto", X(hitlog.AxisToMs), baseY - 0.3f, 0.2f, TextAlign.Right, new Rgba(1, 1, 1, 0.6f)).text = hitlog.AxisToMs.ToString("+0", CultureInfo.InvariantCulture) + " ms";
        Label(detail, "earlyside", left, 2.75f, 0.2f, TextAlign.Left, new Rgba(1, 1, 1, 0.6f)).text = "early";
        Label(detail, "lateside", left + w, 2.75f, 0.2f, TextAlign.Right, new Rgba(1, 1, 1, 0.6f)).text = "late";
        fx.figures = Label(detail, "figures", cx, -1.0f, 0.26f, TextAlign.Center);
        fx.notice = Label(detail, "notice", cx, -3.35f, 0.22f, TextAlign.Center, Cool);

        var apply = detail.Add("applyoffset", new SpriteRenderer { sprite = T("button"), size = new Vec3(2.7f, 0.7f), color = new Rgba(0.25f, 0.5f, 0.9f, 1), sortingLayer = "overlay", sortingOrder = 6 },
            new Button { size = new Vec3(2.7f, 0.7f), onClick = fx.Ask }, new selectionring());
        apply.transform.localPosition = new Vec3(cx, -3.35f);
        fx.applylabel = Label(apply, "label", 0, 0, 0.22f, TextAlign.Center, order: 7, bold: true);
        fx.apply = apply;

        var confirm = results.Add("applyconfirm", new Modal { sortingLayer = "overlay", sortingOrder = 20 });
        parts.askDim = confirm.Add("dim", new SpriteRenderer { sprite = T("white"), size = new Vec3(40, 20), color = new Rgba(0, 0, 0, 0.6f), sortingLayer = "overlay", sortingOrder = 20 });
        confirm.Add("panel", new SpriteRenderer { sprite = T("panel"), size = new Vec3(7.4f, 3.2f), color = new Rgba(0.08f, 0.1f, 0.17f, 0.98f), sortingLayer = "overlay", sortingOrder = 21 });
        fx.question = Label(confirm, "question", 0, 0.6f, 0.36f, TextAlign.Center, order: 22, bold: true);
        GameObject Choice(string name, string label, float x, Key key, Action click)
        {
            var b = confirm.Add(name, new SpriteRenderer { sprite = T("button"), size = new Vec3(2.6f, 0.75f), color = new Rgba(0.25f, 0.5f, 0.9f, 1), sortingLayer = "overlay", sortingOrder = 22 },
                new Button { size = new Vec3(2.6f, 0.75f), shortcut = key, onClick = click }, new selectionring());
            b.transform.localPosition = new Vec3(x, -0.7f);
            Label(b, "label", 0, 0, 0.32f, TextAlign.Center, order: 23, bold: true).text = label;
            return b;
        }
        Choice("applyyes", "Apply  (Y)", -1.6f, Key.Y, fx.Confirm);
        Choice("applyno", "Cancel  (N)", 1.6f, Key.N, fx.Cancel);
        // Esc on the question keeps the offset as it is
        confirm.AddComponent(new KeyHandler { onKey = (k, _) => { if (k != Key.Escape) return false; fx.Cancel(); return true; } });
        fx.confirm = confirm;
        confirm.SetActive(false);
        detail.SetActive(false);
        results.AddComponent(fx);
    }

    /// <summary>The pause panel: its size and centre, and its bottom row of two buttons kept clear of its edges.</summary>
    static readonly Vec3 PausePanelSize = new(6.4f, 6.6f);
    const float PausePanelY = -0.05f, PauseRowY = -2.55f, PauseRowButtonWidth = 2.3f, PauseRowGap = 0.5f;
    static readonly Vec3 OffsetPanelSize = new(7.4f, 3.6f);
    /// <summary>The pause menu's one Restart.</summary>
    public const string PauseRestart = "restartrun";

    static GameObject BuildPause(Scene scene, GameObject canvas, GameObject geer, Func<string, Texture> T, PlayParts parts)
    {
        var pausebutton = canvas.Add("pausebutton", new SpriteRenderer { sprite = T("pause"), size = new Vec3(0.62f, 0.62f), color = new Rgba(1, 1, 1, 0.8f), sortingLayer = "ui" },
            new pause { song = geer }, new Button { size = new Vec3(0.8f, 0.8f) });
        pausebutton.transform.localPosition = new Vec3(-8.45f, 4.45f);
        Anchor(pausebutton, 0, 1);

        var pausesystem = parts.pauseMenu = scene.Add("pausesystem");
        // the dim blocks presses and shortcuts below the menu
        parts.pauseDim = pausesystem.Add("dim", new SpriteRenderer { sprite = T("white"), size = new Vec3(40, 20), color = new Rgba(0, 0, 0, 0.6f), sortingLayer = "top" }, new Modal());
        var bg = pausesystem.Add("bg");
        bg.Add("panel", new SpriteRenderer { sprite = T("panel"), size = PausePanelSize, color = new Rgba(0.1f, 0.12f, 0.2f, 0.95f), sortingLayer = "top", sortingOrder = 1 })
            .transform.localPosition = new Vec3(0, PausePanelY);
        bg.Add("title", new Text { text = "Paused", fontSize = 0.8f, bold = true, sortingLayer = "top", sortingOrder = 3 }).transform.localPosition = new Vec3(0, 2.35f);
        var tx = pausesystem.Add("tx");
        var textbg = tx.Add("textbg", new SpriteRenderer { sprite = T("blurcircle"), size = new Vec3(4.2f, 4.2f), color = new Rgba(0.3f, 0.55f, 1f, 1), sortingLayer = "top", sortingOrder = 2 });
        var countText = tx.Add("Text", new Text { text = "3", fontSize = 2.2f, bold = true, sortingLayer = "top", sortingOrder = 3 });
        tx.SetActive(false);
        var resumer = new resume { pausebutton = pausebutton, bg = bg, tx = tx, pausesystem = pausesystem, enabled = false };
        pausesystem.AddComponent(resumer);

        // a one-unit sprite scaled to its size: the world-space presses of the menu buttons test it so
        GameObject MenuButton(string name, string label, float y, Action click, Key key)
        {
            var b = bg.Add(name, new SpriteRenderer { sprite = T("button"), color = new Rgba(0.25f, 0.5f, 0.9f, 1), sortingLayer = "top", sortingOrder = 2 },
                new Button { onClick = click, shortcut = key }, new selectionring());
            b.transform.localScale = new Vec3(4.2f, 0.9f, 1);
            b.transform.localPosition = new Vec3(0, y);
            bg.Add(name + "label", new Text { text = label, fontSize = 0.4f, bold = true, sortingLayer = "top", sortingOrder = 3 }).transform.localPosition = new Vec3(0, y);
            return b;
        }
        MenuButton("resumerun", "Resume  (Esc)", 1.05f, () => resumer.enabled = true, Key.None);
        MenuButton(PauseRestart, "Restart  (R)", -0.1f, () => Restart(scene), Key.R);
        // says where Q leads: a test play from the editor goes back to it
        var leaveTo = scene.Find(EditorScene.StateName) != null ? "Editor" : "Song select";
        MenuButton("leaverun", leaveTo + "  (Q)", -1.25f, () => Quit(scene), Key.Q);
        pausesystem.SetActive(false);

        var p = pausebutton.GetComponent<pause>();
        pausebutton.GetComponent<Button>().onClick = () => pausekeys.OpenPause(p, pausesystem);
        // on the menu Esc belongs to it: the menu's backdrop is its scope
        scene.Add("pausekeys", new pausekeys { button = p, overlay = pausesystem, countdown = resumer, conductor = geer.GetComponent<read>(), scope = pausesystem.Find("dim").GetComponent<Modal>() });
        return pausebutton;
    }

    /// <summary>Holding ` for half a second restarts a run without the pause menu; a short tap does nothing.</summary>
    static void AddQuickRestart(Scene scene) =>
        scene.Add("quickrestart", new holdtorestart { key = Key.Grave, holdSeconds = 0.5f, restart = () => Restart(scene) });

    static void Restart(Scene scene)
    {
        scene.host.clock.timeScale = 1;
        scene.host.scenes.Load(Name);
    }

    static void Quit(Scene scene)
    {
        scene.host.clock.timeScale = 1;
        // a test play from the editor goes back to it
        if (scene.Find(EditorScene.StateName) != null) { scene.host.scenes.Load(EditorScene.Name); return; }
        // song select makes a new choice; the old one is dropped here
        scene.FindComponent<read>()?.destroyData();
        scene.host.scenes.Load(QuitTo);
    }
}

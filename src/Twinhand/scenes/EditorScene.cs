using Twinhand.editor;
using Twinhand.gameplay;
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
    public const string Name = "editor";
    /// <summary>Where leaving the editor goes.</summary>
    public const string LeaveTo = SongSelectScene.Name;
    /// <summary>The carried object that keeps the chart across a test play.</summary>
    public const string StateName = "editorstate";

    const float DialRadius = 4.0f;
    const float Ring1 = DialRadius * 0.88f, Ring2 = DialRadius * 0.62f;

    public static void Build(Scene scene)
    {
        var host = scene.host;
        var r = host.resources;
        Texture T(string name) => r.LoadTexture("images/ui/" + name);

        // back from a test play: the run's choice goes, the chart stays
        var data = scene.Find("data");
        var kept = scene.Find(StateName);
        var state = kept?.GetComponent<editorstate>();
        if (kept == null)
        {
            // opened from song select: start on the song that was chosen there
            state = new editorstate { wantsong = data?.GetComponent<songinfo>()?.songname };
            kept = scene.Add(StateName, state);
        }
        if (data != null) scene.Destroy(data);

        var camera = scene.Add("Main Camera", new Camera { isMain = true, orthographicSize = 5, minWorldWidth = 18.4f, backgroundColor = new Rgba(0.04f, 0.05f, 0.09f, 1) });

        // the dial
        var clock = scene.Add("clock");
        clock.transform.localPosition = new Vec3(-4.3f, -0.3f);
        clock.Add("dial", new SpriteRenderer { sprite = T("dial"), size = new Vec3(DialRadius * 2, DialRadius * 2), sortingLayer = "default" });
        // a needle turned by 90 + A points where a note turned by A sits, so its picture starts a quarter turn back
        GameObject Needle(string name, string picture, float length, float width, Rgba tint, int order)
        {
            var n = clock.Add(name, new rotate { enabled = false });
            var pic = n.Add("needle", new SpriteRenderer { sprite = T(picture), size = new Vec3(width, length), pivotY = 0, color = tint, sortingLayer = "default", sortingOrder = order });
            pic.transform.localRotation = -90;
            n.transform.localRotation = 90;
            return n;
        }
        var niddle = Needle("niddle", "needle1", DialRadius * 0.94f, 0.34f, Style.Warm, 6);
        var niddle2 = Needle("niddle2", "needle2", DialRadius * 0.68f, 0.38f, Style.Cool, 5);
        var sigline = clock.Add("sigline", new rotate { enabled = false });
        sigline.Add("line", new SpriteRenderer { sprite = T("white"), size = new Vec3(0.04f, DialRadius * 1.02f), pivotY = 0, color = new Rgba(1, 1, 1, 0.45f), sortingLayer = "default", sortingOrder = 4 });
        // the typed angle beside the guide line's tip
        var tip = sigline.Add("tip");
        tip.transform.localPosition = new Vec3(0, DialRadius * 1.08f);
        var readout = clock.Add("anglereadout", new Text { text = "", fontSize = 0.26f, color = new Rgba(1, 1, 1, 0.75f), sortingLayer = "ui", sortingOrder = 8 }, new follow { head = tip });

        // while playing, each press leaves a tick at needle 1's tip: tapping along shows where the beats fall
        var ticks = clock.Add("ticks");
        var tick = niddle.Find("needle").Add("tick", new SpriteRenderer { sprite = T("white"), size = new Vec3(0.08f, 0.34f), color = Style.Warm.WithAlpha(0.8f), sortingLayer = "default", sortingOrder = 2 });
        tick.transform.localPosition = new Vec3(0, DialRadius * 0.97f);
        tick.SetActive(false);
        var tapalong = new copy { obj = tick, par = ticks, enabled = false };
        ticks.AddComponent(tapalong);

        clock.Add("hub", new SpriteRenderer { sprite = T("hub"), size = new Vec3(0.7f, 0.7f), sortingLayer = "default", sortingOrder = 7 });

        // a fading shadow of needle 1 at each press, as a guide to the beat being tapped along
        var shadowHolder = clock.Add("niddleshadow");
        var shadow = shadowHolder.Add("shadow", new SpriteRenderer { sprite = T("needle1"), size = new Vec3(0.34f, DialRadius * 0.94f), pivotY = 0, color = Style.Warm.WithAlpha(0), sortingLayer = "default", sortingOrder = 3 });
        shadow.transform.localRotation = -90;
        shadowHolder.AddComponent(new cast { niddle = niddle, niddlecast = shadow });

        var notes = clock.Add("notes");
        GameObject Template(string name, float radius, string tap, string drag, string slide, Rgba tint)
        {
            var tpl = notes.Add(name);
            foreach (var (child, pic) in new[] { ("notetap", tap), ("notedrag", drag), ("noteslide", slide) })
            {
                var c = tpl.Add(child, new SpriteRenderer { sprite = T(pic), size = new Vec3(0.7f, 0.7f), color = Rgba.white, sortingLayer = "notes" });
                c.transform.localPosition = new Vec3(0, radius);
                c.SetActive(false);
            }
            return tpl;
        }
        var note1 = Template("note1", Ring1, "tap1", "drag1", "slide1", Style.Warm);
        var note2 = Template("note2", Ring2, "tap2", "drag2", "slide2", Style.Cool);

        // the right-hand panel
        var ui = scene.Add("ui");
        ui.Add("panel", new SpriteRenderer { sprite = T("panel"), size = new Vec3(9.0f, 9.6f), color = Style.Slate, sortingLayer = "ui", sortingOrder = 0 })
            .transform.localPosition = new Vec3(4.35f, 0);
        Text Label(string text, float x, float y, float size = 0.28f, TextAlign align = TextAlign.Left, Rgba? color = null)
        {
            var o = ui.Add("label", new Text { text = text, fontSize = size, align = align, color = color ?? Style.Faint(0.6f), sortingLayer = "ui", sortingOrder = 3 });
            o.transform.localPosition = new Vec3(x, y);
            return o.GetComponent<Text>();
        }
        InputField Field(string name, string label, float x, float y, float w, ContentType kind, string placeholder, int limit = 0)
        {
            Label(label, x - w / 2, y + 0.42f, 0.24f);
            var o = ui.Add(name, new SpriteRenderer { sprite = T("white"), size = new Vec3(w, 0.5f), color = new Rgba(0.05f, 0.06f, 0.1f, 1), sortingLayer = "ui", sortingOrder = 1 },
                new InputField { size = new Vec3(w, 0.5f), contentType = kind, characterLimit = limit });
            o.transform.localPosition = new Vec3(x, y);
            o.Add("Text", new Text { fontSize = 0.3f, sortingLayer = "ui", sortingOrder = 3 });
            o.Add("Placeholder", new Text { text = placeholder, fontSize = 0.26f, color = new Rgba(1, 1, 1, 0.3f), sortingLayer = "ui", sortingOrder = 3 });
            o.AddComponent(new selectionring());
            return o.GetComponent<InputField>();
        }
        Button Btn(string label, float x, float y, float w, Action click, Rgba? color = null, Key key = Key.None)
        {
            var o = ui.Add(label, new SpriteRenderer { sprite = T("button"), size = new Vec3(w, 0.52f), color = color ?? Style.ButtonBlue, sortingLayer = "ui", sortingOrder = 1 },
                new Button { size = new Vec3(w, 0.52f), onClick = click, shortcut = key });
            o.Add("label", new Text { text = label, fontSize = 0.26f, bold = true, sortingLayer = "ui", sortingOrder = 3 });
            o.AddComponent(new selectionring());
            o.transform.localPosition = new Vec3(x, y);
            return o.GetComponent<Button>();
        }

        camera.AddComponent(new stacked { clock = clock, panel = ui, viewHeight = 18.4f, viewWidth = 9.6f, dialScale = 0.9f, clockAt = new(0, 4.4f), panelAt = new(-4.35f, -4.3f) });

        var ed = new arranger { state = state };
        var arrange = scene.Add("arrange", ed, new AudioSource { group = volumes.Music });

        Label("Chart editor", 0.15f, 4.45f, 0.42f, color: Rgba.white);
        var songLabel = Label("", 8.6f, 4.45f, 0.3f, TextAlign.Right, Style.Warm);
        var chooser = new songchooser { label = songLabel, player = arrange.GetComponent<AudioSource>(), state = state, editor = ed };
        ui.AddComponent(chooser);
        Btn("Check chart", 7.75f, 3.85f, 2.0f, () => ed.check(), Style.ToolGrey);
        Btn("< Song", 4.3f, 3.85f, 1.4f, () => chooser.Step(-1), Style.ToolGrey);
        Btn("Song >", 5.8f, 3.85f, 1.4f, () => chooser.Step(1), Style.ToolGrey);

        const float C1 = 1.15f, C2 = 3.35f, C3 = 5.55f, C4 = 7.75f, W = 2.0f;
        ed.savepath = Field("savepath", "chart name", C1 + 1.1f, 3.0f, 4.2f, ContentType.Standard, "letters, digits, _ -", 64);
        ed.songwriter = Field("songwriter", "songwriter", C4 - 1.1f, 3.0f, 4.2f, ContentType.Standard, "", 80);
        ed.bpm = Field("bpm", "tempo (bpm)", C1, 1.95f, W, ContentType.DecimalNumber, "e.g. 120", 8);
        ed.delay = Field("delay", "delay (ms)", C2, 1.95f, W, ContentType.IntegerNumber, "0", 9);
        ed.speed = Field("speed", "needle 1 speed", C3, 1.95f, W, ContentType.DecimalNumber, "1", 8);
        ed.speed2 = Field("speed2", "needle 2 speed", C4, 1.95f, W, ContentType.DecimalNumber, "0.5", 8);
        ed.angle = Field("angle", "angle (°)", C1, 0.9f, W, ContentType.DecimalNumber, "0", 9);
        ed.type = Field("type", "type 0/1/2", C2, 0.9f, W, ContentType.IntegerNumber, "0", 2);
        ed.trace = Field("trace", "needle 0 or 1", C3, 0.9f, W, ContentType.IntegerNumber, "0", 2);
        Btn("Set speed", C4, 0.9f, W, ed.setspeed);

        Btn("-15°", C1, 0.05f, W, () => ed.addangle(-15), Style.ToolGrey);
        Btn("-1°", C2, 0.05f, W, () => ed.addangle(-1), Style.ToolGrey);
        Btn("+1°", C3, 0.05f, W, () => ed.addangle(1), Style.ToolGrey);
        Btn("+15°", C4, 0.05f, W, () => ed.addangle(15), Style.ToolGrey);

        Btn("Add (A)", C1, -0.75f, W, () => ed.add(""));
        Btn("Delete (Del)", C2, -0.75f, W, () => ed.del(""));
        Btn("Clear frame", C3, -0.75f, W, ed.clear);
        Btn("Undo (^Z)", C4, -0.75f, W, ed.undo, Style.ToolGrey);

        Btn("< Frame (PgUp)", C1, -1.55f, W, () => ed.getframe("-1"), Style.ToolGrey);
        Label("frame", C2 - 0.95f, -1.55f, 0.26f);
        ed.frametext = Label("0", C2 + 0.4f, -1.55f, 0.42f, TextAlign.Center, Rgba.white);
        Btn("Frame > (PgDn)", C3, -1.55f, W, () => ed.getframe("1"), Style.ToolGrey);
        Btn("Redo (^Y)", C4, -1.55f, W, ed.redo, Style.ToolGrey);

        Btn("Copy (^C)", C1, -2.35f, W, ed.copy, Style.ToolGrey);
        Btn("Paste (^V)", C2, -2.35f, W, ed.paste, Style.ToolGrey);
        Btn("Play (Space)", C3, -2.35f, W, () => ed.play("play"));
        Btn("Stop", C4, -2.35f, W, () => ed.play("stop"));

        Btn("Import", C1, -3.15f, W, () => ed.loadjson(), Style.ToolGrey);
        Btn("Export (^S)", C2, -3.15f, W, () => ed.savejson());
        var tester = new testplay { editor = ed, chooser = chooser, state = state, kept = kept, leaveTo = LeaveTo };
        tester.run = entry =>
        {
            // level -1: no difficulty suffix, and no score-book entry to compete with
            Launch.MakeCarrier(scene, entry, -1, false);
            host.scenes.Load(SampleScene.Name);
        };
        Btn("Test play (F5)", C3, -3.15f, W, tester.Go, new Rgba(0.85f, 0.5f, 0.2f, 1));
        Btn("Leave (Esc)", C4, -3.15f, W, () => tester.Leave(), Style.ToolGrey);
        ed.message = Label("Pick a song, type a tempo, set speeds (turns per frame), then add notes.", 0.15f, -4.1f, 0.24f, color: new Rgba(1, 0.9f, 0.7f, 1));
        ed.clipSeconds = () => arrange.GetComponent<AudioSource>().clip is AudioClip c ? c.length : null;
        ed.note1 = note1;
        ed.note2 = note2;
        ed.niddle = niddle;
        ed.niddle2 = niddle2;
        ed.sigline = sigline;

        // the question before unexported work is left behind
        var ask = scene.Add("ask", new Modal());
        ask.Add("dim", new SpriteRenderer { sprite = T("white"), coverView = true, color = new Rgba(0, 0, 0, 0.6f), sortingLayer = "top" });
        ask.Add("panel", new SpriteRenderer { sprite = T("panel"), size = new Vec3(7.4f, 3.4f), color = Style.Slate, sortingLayer = "top", sortingOrder = 1 });
        ask.Add("question", new Text { text = "The chart has changes that are not exported.\nLeave the editor anyway?", fontSize = 0.34f, sortingLayer = "top", sortingOrder = 3 })
            .transform.localPosition = new Vec3(0, 0.6f);
        GameObject AskButton(string label, float x, Action click, Key key)
        {
            var b = ask.Add(label, new SpriteRenderer { sprite = T("button"), size = new Vec3(2.8f, 0.7f), color = Style.ButtonBlue, sortingLayer = "top", sortingOrder = 2 },
                new Button { size = new Vec3(2.8f, 0.7f), onClick = click, shortcut = key }, new selectionring());
            b.Add("label", new Text { text = label, fontSize = 0.3f, bold = true, sortingLayer = "top", sortingOrder = 3 });
            b.transform.localPosition = new Vec3(x, -0.8f);
            return b;
        }
        AskButton("Leave (Y)", -1.6f, () => tester.Leave(force: true), Key.Y);
        AskButton("Stay (N)", 1.6f, () => { ask.SetActive(false); tester.quitting = false; }, Key.N);
        ask.SetActive(false);
        tester.ask = ask;

        ask.AddComponent(new askkeys { tester = tester });
        scene.Add("keys", new editorkeys { editor = ed, tester = tester });
        scene.Add("tapalong", new tapmarks { editor = ed, marks = tapalong, readout = readout.GetComponent<Text>() });
        // closing the window with unexported work asks too; other scenes close at once
        host.onCloseRequest = () =>
        {
            var t = host.scene?.FindComponent<testplay>();
            if (t == null || !t.editor.dirty) return true;
            t.quitting = true;
            t.ask.SetActive(true);
            return false;
        };
        arrange.AddComponent(tester);

        // fields as they were left before a test play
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
}

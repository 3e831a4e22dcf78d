using Twinhand.effects;
using Twinhand.menus;
using Twinhand.platform;
using Twinhand.records;

namespace Twinhand.scenes;

/// <summary>
/// Settings on three pages. Game: graphic effects, highlighting of notes that fall together, exact timing
/// of presses, less flashing, the run's frame-rate readout and timing bar, the frame limiter. Sound: hit sounds, the three volumes, the audio buffer.
/// Keys: the playing and slide keys. Esc goes back to the title.
/// </summary>
public static class SettingsScene
{
    public const string Name = SceneNames.Settings;
    public static readonly string[] PageNames = ["Game", "Sound", "Keys"];
    const float RowHeight = 66;

    public static void Build(Scene scene)
    {
        var host = scene.host;
        var r = host.resources;
        Texture T(string n) => r.LoadTexture("images/ui/" + n);
        var (canvas, mask) = MenuKit.Frame(scene, "images/clockwork");
        // the pages are narrower than the other menus: a narrow or tall window shows them larger
        canvas.GetComponent<Canvas>().referenceSize = new Vec3(1400, MenuKit.Reference.y);
        // a tall window stacks each label over its control in a column that uses the height
        var orient = MenuKit.Orient(canvas);
        orient.wideSize = canvas.GetComponent<Canvas>().referenceSize;
        GameObject Tall(GameObject o, float x, float y)
        {
            orient.Tall(o, Place.Of(o.GetComponent<UiRect>()) with { position = new Vec3(x, y) });
            return o;
        }
        // a long line wraps in a box on the narrow column
        GameObject Boxed(GameObject o, float wideWidth, float tallWidth, float x, float y)
        {
            o.GetComponent<Text>().box = true;
            var r = o.GetComponent<UiRect>();
            r.sizeDelta = new Vec3(wideWidth, 80);
            orient.Tall(o, Place.Of(r) with { position = new Vec3(x, y), size = new Vec3(tallWidth, 110) });
            return o;
        }
        Tall(MenuKit.Label(canvas, "heading", "Settings", 0.5f, 0.5f, 0, 360, 80, bold: true), 0, 650);

        var pages = new List<GameObject>[PageNames.Length];
        for (int p = 0; p < pages.Length; p++) pages[p] = new();
        int building = 0;
        GameObject On(GameObject o) { pages[building].Add(o); return o; }

        // seven rows on the Game page fit above the Back button
        float rowY(int i) => 160 - i * 78;
        float tallY(int i) => 290 - i * 140;
        GameObject RowLabel(string name, int row, string label) => Tall(On(MenuKit.Label(canvas, name, label, 0.5f, 0.5f, -420, rowY(row), 40, TextAlign.Left)), -400, tallY(row) + 42);
        // on a tall window a row's controls sit under its label, centred
        GameObject Under(GameObject o, int row, float x, float dy = 0) => Tall(o, x, tallY(row) - 28 + dy);
        (GameObject on, GameObject off) Pair(int id, int row, string label, Action on, Action off)
        {
            RowLabel("label" + id, row, label);
            var b1 = Under(On(MenuKit.Button(canvas, "on" + id, "On", 0.5f, 0.5f, 200, rowY(row), 200, RowHeight, on, color: Style.ButtonBlue, textSize: 34)), row, -115);
            var b2 = Under(On(MenuKit.Button(canvas, "off" + id, "Off", 0.5f, 0.5f, 430, rowY(row), 200, RowHeight, off, color: Style.ButtonBlue, textSize: 34)), row, 115);
            return (b1, b2);
        }
        GameObject Bar(string name, int row, float min, float max, float step = 0)
        {
            var s = On(canvas.Add(name, new SpriteRenderer { sprite = T("white"), size = new Vec3(430, 8), color = new Rgba(1, 1, 1, 0.5f) },
                new Slider { minValue = min, maxValue = max, wholeNumbers = true, step = step, width = 430, interactable = true, size = new Vec3(470, 60) }, UiRect.At(0.5f, 0.5f, 315, rowY(row), 0, 0)));
            Under(s, row, -40);
            s.Add("handle", new SpriteRenderer { sprite = T("hub"), size = new Vec3(44, 44), color = Style.Gold, sortingOrder = 2 });
            s.AddComponent(new selectionring());
            return s;
        }

        // the sounds the Sound page plays: a hit, an interface click, a loop of a song
        var sample = scene.Add("sample", new AudioSource { clip = r.LoadClip("audio/sfx/tap"), group = volumes.Hit });
        var click = scene.Add("click", new AudioSource { clip = r.LoadClip("audio/sfx/click"), group = volumes.Ui });
        var songs = songcatalog.Load(host)?.songs;
        var loop = scene.Add("musicsample", new AudioSource { clip = r.LoadClip(songs?.FirstOrDefault(s => s.problem == null)?.preview), group = volumes.Music });

        // Game
        building = 0;
        var fx = new grapheffect();
        (fx.button1, fx.button2) = Pair(1, 0, "Graphic effects", () => fx.seteffecton(true), () => fx.seteffecton(false));
        var hl = new highlightarrange();
        (hl.button1, hl.button2) = Pair(2, 1, "Mark notes that fall together", () => hl.sethighlight(true), () => hl.sethighlight(false));
        var pr = new precisearrange();
        (pr.button1, pr.button2) = Pair(3, 2, "Time presses exactly", () => pr.setprecise(true), () => pr.setprecise(false));
        var rf = new reduceflasharrange();
        (rf.button1, rf.button2) = Pair(4, 3, "Reduce flashing", () => rf.setreduce(true), () => rf.setreduce(false));
        var sf = new fpsarrange();
        (sf.button1, sf.button2) = Pair(6, 4, "Frame rate readout", () => sf.setshown(true), () => sf.setshown(false));
        var tb = new timingbararrange();
        (tb.button1, tb.button2) = Pair(7, 5, "Timing bar", () => tb.setshown(true), () => tb.setshown(false));
        RowLabel("labellimit", 6, "Frame limiter");
        var fl = new framelimitarrange { buttons = new GameObject[framelimit.Labels.Length] };
        for (int i = 0; i < fl.buttons.Length; i++)
        {
            int c = i;
            fl.buttons[i] = Under(On(MenuKit.Button(canvas, "limit" + i, framelimit.Labels[i], 0.5f, 0.5f, 315 + (i - 1.5f) * 142, rowY(6), 134, RowHeight, () => fl.setlimit(c), color: Style.ButtonBlue, textSize: 27)), 6, (i - 1.5f) * 150);
        }

        // Sound
        building = 1;
        var tap = new switchtapsound { tapsound = sample };
        var hitSample = sample.GetComponent<AudioSource>();
        (tap.button1, tap.button2) = Pair(0, 0, "Hit sounds", () => { tap.switchbutton("1"); tap.write(""); hitSample.Play(); },
                                                            () => { tap.switchbutton("0"); tap.write(""); hitSample.Play(); });
        volumearrange Volume(string id, int row, string label, string group, string key, GameObject preview, bool keep)
        {
            RowLabel("label" + id, row, label);
            // the wheel and the arrows move a volume in fives
            var bar = Bar(id, row, 0, volumes.Full, 5);
            var readout = Under(On(MenuKit.Label(canvas, id + "readout", "", 0.5f, 0.5f, 580, rowY(row), 30, TextAlign.Left, color: new Rgba(1, 1, 1, 0.8f))), row, 225);
            return new volumearrange { key = key, group = group, slider = bar, readout = readout.GetComponent<Text>(), preview = preview, keepPlaying = keep };
        }
        var vm = Volume("musicvolume", 1, "Music volume", volumes.Music, prefkeys.musicvolume, loop, true);
        var vh = Volume("hitvolume", 2, "Hit sound volume", volumes.Hit, prefkeys.hitvolume, sample, false);
        var vu = Volume("uivolume", 3, "Interface volume", volumes.Ui, prefkeys.uivolume, click, false);
        RowLabel("label5", 4, "Audio buffer");
        var slider = Bar("buffer", 4, 0, 4);
        var readoutBuffer = Under(On(MenuKit.Label(canvas, "buffersize", "", 0.5f, 0.5f, 315, rowY(4) - 46, 26, color: new Rgba(1, 1, 1, 0.7f))), 4, -40, -46);
        var dsp = new dsparrange { slider = slider, readout = readoutBuffer.GetComponent<Text>() };
        slider.GetComponent<Slider>().onValueChanged = dsp.setDspbufferSize;
        Boxed(On(MenuKit.Label(canvas, "bufferhint", "A larger buffer plays more smoothly on a slow machine but answers later. Songs started from now on use it.",
            0.5f, 0.5f, 0, rowY(4) - 88, 24, color: new Rgba(1, 1, 1, 0.55f))), 1360, 800, 0, tallY(4) - 150);

        // Keys
        building = 2;
        var kb = new keybindarrange { holdslots = new GameObject[keybinds.DefaultHold.Length], slideslots = new GameObject[keybinds.DefaultSlide.Length] };
        Tall(On(MenuKit.Label(canvas, "holdtitle", "Playing keys: a finger held on the screen", 0.5f, 0.5f, 0, 175, 34)), 0, 330);
        // the playing keys go in rows of four on a tall window
        int perRow = (kb.holdslots.Length + 1) / 2;
        for (int i = 0; i < kb.holdslots.Length; i++)
            kb.holdslots[i] = Tall(On(KeySlot(canvas, "hold" + i, (i - (kb.holdslots.Length - 1) / 2f) * 150, 100)), (i % perRow - (perRow - 1) / 2f) * 150, 235 - i / perRow * 100);
        Tall(On(MenuKit.Label(canvas, "slidetitle", "Slide keys: a finger moving", 0.5f, 0.5f, 0, 10, 34)), 0, 50);
        for (int i = 0; i < kb.slideslots.Length; i++)
            kb.slideslots[i] = Tall(On(KeySlot(canvas, "slide" + i, (i - (kb.slideslots.Length - 1) / 2f) * 150, -65)), (i - (kb.slideslots.Length - 1) / 2f) * 150, -45);
        var message = Boxed(On(MenuKit.Label(canvas, "keysmessage", "Select a key and press the new one. Keys are kept by their place on the keyboard.", 0.5f, 0.5f, 0, -150, 28, color: Style.Gold)), 1360, 800, 0, -175);
        kb.message = message.GetComponent<Text>();
        Tall(On(MenuKit.Button(canvas, "defaults", "Defaults", 0.5f, 0.5f, 0, -240, 240, 70, kb.setdefaults, color: Style.ButtonGrey, textSize: 30)), 0, -300);

        // the tabs, with a light breathing under the open one
        var tabs = new GameObject[PageNames.Length];
        var book = new settingspages { tabs = tabs, pages = pages.Select(p => p.ToArray()).ToArray() };
        for (int p = 0; p < tabs.Length; p++)
        {
            int page = p;
            tabs[p] = Tall(MenuKit.Button(canvas, "tab" + PageNames[p].ToLowerInvariant(), PageNames[p], 0.5f, 0.5f, (p - (tabs.Length - 1) / 2f) * 260, 260, 230, 70,
                () => book.Show(page), color: Style.ButtonGrey, textSize: 32), (p - (tabs.Length - 1) / 2f) * 260, 510);
        }
        Tall(MenuKit.Label(canvas, "pagekeys", "PgUp / PgDn", 0.5f, 0.5f, 520, 260, 24, TextAlign.Left, color: new Rgba(1, 1, 1, 0.5f)), 300, 440);
        book.marker = canvas.Add("tabmarker", new SpriteRenderer { sprite = T("white"), size = new Vec3(200, 6), color = Style.Gold, sortingLayer = "ui", sortingOrder = 3 },
            new breathlight { maxalpha = 0.95f, minalpha = 0.3f, deltime = 3 }, UiRect.At(0.5f, 0.5f, 0, 214, 200, 6));
        // the marker follows its tab, in either layout
        orient.onSwitch += () =>
        {
            if (book.current < 0) return;
            var at = tabs[book.current].GetComponent<UiRect>().anchoredPosition;
            book.marker.GetComponent<UiRect>().anchoredPosition = new Vec3(at.x, at.y - book.markerDrop);
        };

        scene.Add("settings", tap, fx, hl, pr, rf, sf, tb, fl, vm, vh, vu, dsp, kb, book);
        Tall(MenuKit.Button(canvas, "back", "Back  (Esc)", 0.5f, 0.5f, 0, -394, 260, 72, () => mask.go(SceneNames.Title), color: Style.ButtonGrey, textSize: 30), 0, -700);
        scene.Add("keys", new backkey { mask = mask, target = SceneNames.Title });
    }

    /// <summary>A key slot: a button face with the key's name that waits for a key when pressed.</summary>
    static GameObject KeySlot(GameObject canvas, string name, float x, float y)
    {
        var tex = canvas.scene.host.resources.LoadTexture("images/ui/button");
        const float w = 130, h = 84;
        var o = canvas.Add(name, new SpriteRenderer { sprite = tex, size = new Vec3(w, h), color = Style.ButtonBlue, sortingLayer = "ui", sortingOrder = 2 },
            new keycapture(), new selectionring(), UiRect.At(0.5f, 0.5f, x, y, w, h, 0.5f, 0.5f));
        o.Add("label", new Text { text = "", fontSize = 34, bold = true, sortingLayer = "ui", sortingOrder = 4 });
        return o;
    }
}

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
    const int GamePage = 0, SoundPage = 1, KeysPage = 2;

    /// <summary>Where the parts sit on the canvas, and on a tall window, where each label stands over its controls in one column.</summary>
    public static class Layout
    {
        /// <summary>The pages are narrower than the other menus: a narrow or tall window shows them larger.</summary>
        public static readonly Vec3 Reference = new(1400, MenuKit.Reference.y);
        public const float HeadingY = 360, TallHeadingY = 650;
        /// <summary>The rows: seven on the Game page fit above the Back button; a tall window spaces them further apart.</summary>
        public const float RowTop = 160, RowStep = 78, RowHeight = 66, TallRowTop = 290, TallRowStep = 140;
        public static float RowY(int row) => RowTop - row * RowStep;
        public static float TallRowY(int row) => TallRowTop - row * TallRowStep;
        /// <summary>A row's label, on the left; on a tall window above the row's place, with its controls centred below it.</summary>
        public const float LabelX = -420, TallLabelX = -400, TallLabelAbove = 42, TallControlsBelow = 28;
        /// <summary>An on/off pair.</summary>
        public const float OnX = 200, OffX = 430, SwitchWidth = 200, TallSwitchX = 115;
        /// <summary>A slider and its readout beside it; the frame limiter's buttons share the slider's centre.</summary>
        public const float ControlX = 315, BarWidth = 430, TallBarX = -40, ReadoutX = 580, TallReadoutX = 225;
        public const float LimitStep = 142, LimitWidth = 134, TallLimitStep = 150;
        /// <summary>The audio buffer's size under its slider, and the hint under that; the hints wrap in a box.</summary>
        public const float BufferSizeBelow = 46, HintBelow = 88, TallHintBelow = 150;
        public static readonly Vec3 HintBox = new(1360, 80), TallHintBox = new(800, 110);
        /// <summary>The Keys page: the two titles, their rows of key slots (the playing keys two rows of four on a tall window), the message and Defaults.</summary>
        public static readonly Vec3 SlotSize = new(130, 84);
        public const float SlotStep = 150, HoldTitleY = 175, TallHoldTitleY = 330, HoldY = 100, TallHoldY = 235, TallHoldRowStep = 100;
        public const float SlideTitleY = 10, TallSlideTitleY = 50, SlideY = -65, TallSlideY = -45;
        public const float KeysMessageY = -150, TallKeysMessageY = -175, DefaultsY = -240, TallDefaultsY = -300;
        public static readonly Vec3 DefaultsSize = new(240, 70);
        /// <summary>The tabs, the marker under the open one, and the hint of the page keys.</summary>
        public const float TabStep = 260, TabY = 260, TallTabY = 510, MarkerDrop = 46;
        public static readonly Vec3 TabSize = new(230, 70), MarkerSize = new(200, 6), PageKeysAt = new(520, TabY), TallPageKeysAt = new(300, 440);
        public const float BackY = -394, TallBackY = -700;
        public static readonly Vec3 BackSize = new(260, 72);
    }

    /// <summary>What the builders hand each other, and the pieces every row is made of.</summary>
    sealed class SettingsParts
    {
        public GameObject canvas;
        public orientlayout orient;
        public switchscene mask;
        public readonly List<GameObject>[] pages = [.. PageNames.Select(_ => new List<GameObject>())];
        /// <summary>The page what is built now goes on.</summary>
        public int page;
        /// <summary>The sounds the Sound page plays: a hit, an interface click, a loop of a song.</summary>
        public GameObject hitSample, click, music;
        // the settings' components
        public switchtapsound tap;
        public prefswitch[] switches;
        public framelimitarrange limit;
        public volumearrange[] volumeRows;
        public dsparrange buffer;
        public keybindarrange keys;
        public settingspages book;

        public GameObject On(GameObject o) { pages[page].Add(o); return o; }

        /// <summary>Where <paramref name="o"/> goes on a tall window, its anchors and size kept.</summary>
        public GameObject Tall(GameObject o, float x, float y)
        {
            orient.Tall(o, Place.Of(o.GetComponent<UiRect>()) with { position = new Vec3(x, y) });
            return o;
        }

        /// <summary>A long line wraps in a box, narrower and taller on the tall column.</summary>
        public GameObject Boxed(GameObject o, float tallX, float tallY)
        {
            MenuKit.Boxed(o, Layout.HintBox.x, Layout.HintBox.y);
            orient.Tall(o, Place.Of(o.GetComponent<UiRect>()) with { position = new Vec3(tallX, tallY), size = Layout.TallHintBox });
            return o;
        }

        public GameObject RowLabel(string name, int row, string label) =>
            Tall(On(MenuKit.Label(canvas, name, label, 0.5f, 0.5f, Layout.LabelX, Layout.RowY(row), 40, TextAlign.Left)), Layout.TallLabelX, Layout.TallRowY(row) + Layout.TallLabelAbove);

        /// <summary>On a tall window a row's controls sit under its label, centred.</summary>
        public GameObject Under(GameObject o, int row, float x, float dy = 0) => Tall(o, x, Layout.TallRowY(row) - Layout.TallControlsBelow + dy);

        /// <summary>A row of an On and an Off button.</summary>
        public (GameObject on, GameObject off) Switch(int id, int row, string label, Action on, Action off)
        {
            RowLabel("label" + id, row, label);
            var b1 = Under(On(MenuKit.Button(canvas, "on" + id, "On", 0.5f, 0.5f, Layout.OnX, Layout.RowY(row), Layout.SwitchWidth, Layout.RowHeight, on, color: Style.ButtonBlue, textSize: 34)), row, -Layout.TallSwitchX);
            var b2 = Under(On(MenuKit.Button(canvas, "off" + id, "Off", 0.5f, 0.5f, Layout.OffX, Layout.RowY(row), Layout.SwitchWidth, Layout.RowHeight, off, color: Style.ButtonBlue, textSize: 34)), row, Layout.TallSwitchX);
            return (b1, b2);
        }

        /// <summary>A row's slider.</summary>
        public GameObject Bar(string name, int row, float min, float max, float step = 0) =>
            Under(On(MenuKit.Slider(canvas, name, 0.5f, 0.5f, Layout.ControlX, Layout.RowY(row), Layout.BarWidth, min, max, step)), row, Layout.TallBarX);
    }

    public static void Build(Scene scene)
    {
        var parts = BuildFrame(scene);
        BuildSamples(scene, parts);
        parts.page = GamePage;
        BuildSwitches(parts);
        BuildFrameLimit(parts);
        parts.page = SoundPage;
        BuildHitSounds(parts);
        BuildVolumes(parts);
        BuildAudioBuffer(parts);
        parts.page = KeysPage;
        BuildKeys(parts);
        BuildTabs(parts);
        scene.Add("settings", [parts.tap, .. parts.switches, parts.limit, .. parts.volumeRows, parts.buffer, parts.keys, parts.book]);
        BuildBack(scene, parts);
    }

    /// <summary>Place <paramref name="i"/> of <paramref name="count"/> in a row centred on zero, in steps of one.</summary>
    static float Centred(int i, int count) => i - (count - 1) / 2f;

    /// <summary>The menu frame over the clockwork backdrop, laid out again on a tall window, and the heading.</summary>
    static SettingsParts BuildFrame(Scene scene)
    {
        var (canvas, mask) = MenuKit.Frame(scene, "images/clockwork");
        canvas.GetComponent<Canvas>().referenceSize = Layout.Reference;
        var orient = MenuKit.Orient(canvas);
        orient.wideSize = Layout.Reference;
        var parts = new SettingsParts { canvas = canvas, orient = orient, mask = mask };
        parts.Tall(MenuKit.Label(canvas, "heading", "Settings", 0.5f, 0.5f, 0, Layout.HeadingY, 80, bold: true), 0, Layout.TallHeadingY);
        return parts;
    }

    static void BuildSamples(Scene scene, SettingsParts parts)
    {
        var r = scene.host.resources;
        parts.hitSample = scene.Add("sample", new AudioSource { clip = r.LoadClip("audio/sfx/tap"), group = volumes.Hit });
        parts.click = scene.Add("click", new AudioSource { clip = r.LoadClip("audio/sfx/click"), group = volumes.Ui });
        var songs = songcatalog.Load(scene.host)?.songs;
        parts.music = scene.Add("musicsample", new AudioSource { clip = r.LoadClip(songs?.FirstOrDefault(s => s.problem == null)?.preview), group = volumes.Music });
    }

    /// <summary>The Game page's on/off rows.</summary>
    static void BuildSwitches(SettingsParts parts)
    {
        var fx = new grapheffect();
        var hl = new highlightarrange();
        var pr = new precisearrange();
        var rf = new reduceflasharrange();
        var sf = new fpsarrange();
        var tb = new timingbararrange();
        (prefswitch row, int id, string label, Action<bool> set)[] rows =
        [
            (fx, 1, "Graphic effects", fx.seteffecton),
            (hl, 2, "Mark notes that fall together", hl.sethighlight),
            (pr, 3, "Time presses exactly", pr.setprecise),
            (rf, 4, "Reduce flashing", rf.setreduce),
            (sf, 6, "Frame rate readout", sf.setshown),
            (tb, 7, "Timing bar", tb.setshown),
        ];
        for (int i = 0; i < rows.Length; i++)
        {
            var (row, id, label, set) = rows[i];
            (row.button1, row.button2) = parts.Switch(id, i, label, () => set(true), () => set(false));
        }
        parts.switches = [.. rows.Select(r => r.row)];
    }

    /// <summary>The frame limiter's row of choices, under the on/off rows.</summary>
    static void BuildFrameLimit(SettingsParts parts)
    {
        const int row = 6;
        parts.RowLabel("labellimit", row, "Frame limiter");
        var fl = parts.limit = new framelimitarrange { buttons = new GameObject[framelimit.Labels.Length] };
        for (int i = 0; i < fl.buttons.Length; i++)
        {
            int c = i;
            float at = Centred(i, fl.buttons.Length);
            fl.buttons[i] = parts.Under(parts.On(MenuKit.Button(parts.canvas, "limit" + i, framelimit.Labels[i], 0.5f, 0.5f, Layout.ControlX + at * Layout.LimitStep, Layout.RowY(row), Layout.LimitWidth, Layout.RowHeight,
                () => fl.setlimit(c), color: Style.ButtonBlue, textSize: 27)), row, at * Layout.TallLimitStep);
        }
    }

    /// <summary>The Sound page's first row: hit sounds on or off, each press playing one.</summary>
    static void BuildHitSounds(SettingsParts parts)
    {
        var tap = parts.tap = new switchtapsound { tapsound = parts.hitSample };
        var hitSample = parts.hitSample.GetComponent<AudioSource>();
        (tap.button1, tap.button2) = parts.Switch(0, 0, "Hit sounds", () => { tap.switchbutton("1"); tap.write(""); hitSample.Play(); },
                                                                  () => { tap.switchbutton("0"); tap.write(""); hitSample.Play(); });
    }

    /// <summary>The three volumes, each a slider with its percentage beside it; the wheel and the arrows move a volume in fives.</summary>
    static void BuildVolumes(SettingsParts parts)
    {
        volumearrange Volume(string id, int row, string label, string group, string key, GameObject preview, bool keep)
        {
            parts.RowLabel("label" + id, row, label);
            var bar = parts.Bar(id, row, 0, volumes.Full, 5);
            var readout = parts.Under(parts.On(MenuKit.Label(parts.canvas, id + "readout", "", 0.5f, 0.5f, Layout.ReadoutX, Layout.RowY(row), 30, TextAlign.Left, color: Style.Faint(0.8f))), row, Layout.TallReadoutX);
            return new volumearrange { key = key, group = group, slider = bar, readout = readout.GetComponent<Text>(), preview = preview, keepPlaying = keep };
        }
        parts.volumeRows =
        [
            Volume("musicvolume", 1, "Music volume", volumes.Music, preferences.musicvolume.key, parts.music, true),
            Volume("hitvolume", 2, "Hit sound volume", volumes.Hit, preferences.hitvolume.key, parts.hitSample, false),
            Volume("uivolume", 3, "Interface volume", volumes.Ui, preferences.uivolume.key, parts.click, false),
        ];
    }

    /// <summary>The audio buffer: a slider of sizes, the size in samples under it, and what a larger one does.</summary>
    static void BuildAudioBuffer(SettingsParts parts)
    {
        const int row = 4;
        parts.RowLabel("label5", row, "Audio buffer");
        var slider = parts.Bar("buffer", row, 0, 4);
        var size = parts.Under(parts.On(MenuKit.Label(parts.canvas, "buffersize", "", 0.5f, 0.5f, Layout.ControlX, Layout.RowY(row) - Layout.BufferSizeBelow, 26, color: Style.Faint(0.7f))),
            row, Layout.TallBarX, -Layout.BufferSizeBelow);
        var dsp = parts.buffer = new dsparrange { slider = slider, readout = size.GetComponent<Text>() };
        slider.GetComponent<Slider>().onValueChanged = dsp.setDspbufferSize;
        parts.Boxed(parts.On(MenuKit.Label(parts.canvas, "bufferhint", "A larger buffer plays more smoothly on a slow machine but answers later. Songs started from now on use it.",
            0.5f, 0.5f, 0, Layout.RowY(row) - Layout.HintBelow, 24, color: Style.Faint(0.55f))), 0, Layout.TallRowY(row) - Layout.TallHintBelow);
    }

    /// <summary>The Keys page: a slot for each playing key and each slide key, the message under them and Defaults.</summary>
    static void BuildKeys(SettingsParts parts)
    {
        var canvas = parts.canvas;
        var kb = parts.keys = new keybindarrange { holdslots = new GameObject[keybinds.DefaultHold.Length], slideslots = new GameObject[keybinds.DefaultSlide.Length] };
        parts.Tall(parts.On(MenuKit.Label(canvas, "holdtitle", "Playing keys: a finger held on the screen", 0.5f, 0.5f, 0, Layout.HoldTitleY, 34)), 0, Layout.TallHoldTitleY);
        // the playing keys go in rows of four on a tall window
        int hold = kb.holdslots.Length, perRow = (hold + 1) / 2;
        for (int i = 0; i < hold; i++)
            kb.holdslots[i] = parts.Tall(parts.On(KeySlot(canvas, "hold" + i, Centred(i, hold) * Layout.SlotStep, Layout.HoldY)),
                Centred(i % perRow, perRow) * Layout.SlotStep, Layout.TallHoldY - i / perRow * Layout.TallHoldRowStep);
        parts.Tall(parts.On(MenuKit.Label(canvas, "slidetitle", "Slide keys: a finger moving", 0.5f, 0.5f, 0, Layout.SlideTitleY, 34)), 0, Layout.TallSlideTitleY);
        int slide = kb.slideslots.Length;
        for (int i = 0; i < slide; i++)
            kb.slideslots[i] = parts.Tall(parts.On(KeySlot(canvas, "slide" + i, Centred(i, slide) * Layout.SlotStep, Layout.SlideY)), Centred(i, slide) * Layout.SlotStep, Layout.TallSlideY);
        var message = parts.Boxed(parts.On(MenuKit.Label(canvas, "keysmessage", "Select a key and press the new one. Keys are kept by their place on the keyboard.",
            0.5f, 0.5f, 0, Layout.KeysMessageY, 28, color: Style.Gold)), 0, Layout.TallKeysMessageY);
        kb.message = message.GetComponent<Text>();
        parts.Tall(parts.On(MenuKit.Button(canvas, "defaults", "Defaults", 0.5f, 0.5f, 0, Layout.DefaultsY, Layout.DefaultsSize.x, Layout.DefaultsSize.y, kb.setdefaults,
            color: Style.ButtonGrey, textSize: 30)), 0, Layout.TallDefaultsY);
    }

    /// <summary>A key slot: a button face with the key's name that waits for a key when pressed.</summary>
    static GameObject KeySlot(GameObject canvas, string name, float x, float y)
    {
        var tex = canvas.scene.host.resources.LoadTexture("images/ui/button");
        var (w, h) = (Layout.SlotSize.x, Layout.SlotSize.y);
        var o = canvas.Add(name, new SpriteRenderer { sprite = tex, size = new Vec3(w, h), color = Style.ButtonBlue, sortingLayer = "ui", sortingOrder = 2 },
            new keycapture(), new selectionring(), UiRect.At(0.5f, 0.5f, x, y, w, h, 0.5f, 0.5f));
        o.Add("label", new Text { text = "", fontSize = 34, bold = true, sortingLayer = "ui", sortingOrder = 4 });
        return o;
    }

    /// <summary>The tabs, with a light breathing under the open one, and the hint of the page keys.</summary>
    static void BuildTabs(SettingsParts parts)
    {
        var canvas = parts.canvas;
        var tabs = new GameObject[PageNames.Length];
        var book = parts.book = new settingspages { tabs = tabs, pages = [.. parts.pages.Select(p => p.ToArray())], markerDrop = Layout.MarkerDrop };
        for (int p = 0; p < tabs.Length; p++)
        {
            int page = p;
            float x = Centred(p, tabs.Length) * Layout.TabStep;
            tabs[p] = parts.Tall(MenuKit.Button(canvas, "tab" + PageNames[p].ToLowerInvariant(), PageNames[p], 0.5f, 0.5f, x, Layout.TabY, Layout.TabSize.x, Layout.TabSize.y,
                () => book.Show(page), color: Style.ButtonGrey, textSize: 32), x, Layout.TallTabY);
        }
        parts.Tall(MenuKit.Label(canvas, "pagekeys", "PgUp / PgDn", 0.5f, 0.5f, Layout.PageKeysAt.x, Layout.PageKeysAt.y, 24, TextAlign.Left, color: Style.Faint(0.5f)),
            Layout.TallPageKeysAt.x, Layout.TallPageKeysAt.y);
        book.marker = canvas.Add("tabmarker", new SpriteRenderer { sprite = canvas.scene.host.resources.LoadTexture("images/ui/white"), size = Layout.MarkerSize, color = Style.Gold, sortingLayer = "ui", sortingOrder = 3 },
            new breathlight { maxalpha = 0.95f, minalpha = 0.3f, deltime = 3 }, UiRect.At(0.5f, 0.5f, 0, Layout.TabY - Layout.MarkerDrop, Layout.MarkerSize.x, Layout.MarkerSize.y));
        // the marker follows its tab, in either layout
        parts.orient.onSwitch += () =>
        {
            if (book.current < 0) return;
            var at = tabs[book.current].GetComponent<UiRect>().anchoredPosition;
            book.marker.GetComponent<UiRect>().anchoredPosition = new Vec3(at.x, at.y - book.markerDrop);
        };
    }

    /// <summary>Back, and Esc, to the title.</summary>
    static void BuildBack(Scene scene, SettingsParts parts)
    {
        parts.Tall(MenuKit.Button(parts.canvas, "back", "Back  (Esc)", 0.5f, 0.5f, 0, Layout.BackY, Layout.BackSize.x, Layout.BackSize.y, () => parts.mask.go(SceneNames.Title),
            color: Style.ButtonGrey, textSize: 30), 0, Layout.TallBackY);
        scene.Add("keys", new backkey { mask = parts.mask, target = SceneNames.Title });
    }
}

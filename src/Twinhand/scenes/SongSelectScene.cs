using Twinhand.menus;
using Twinhand.platform;
using Twinhand.records;

namespace Twinhand.scenes;

/// <summary>
/// Song select: the carousel of songs on the left, the panel with the centred song's best result and the
/// difficulty on the right, the song's picture behind. Up/Down or the wheel step through songs,
/// Left/Right change the difficulty, Enter starts, Esc goes back to the title.
/// </summary>
public static class SongSelectScene
{
    public const string Name = "songselect";
    public const float NodeHeight = 240;
    static readonly string[] LevelNames = songinfo.LevelNames;

    public static void Build(Scene scene)
    {
        var host = scene.host;
        var r = host.resources;
        Texture T(string n) => r.LoadTexture("images/ui/" + n);
        var (canvas, mask) = MenuKit.Frame(scene);

        // an old choice still carried from a run makes way for this screen's
        var old = scene.Find("data");
        if (old != null) scene.Destroy(old);
        var data = scene.Add("data", new songinfo());

        var songs = songcatalog.Load(host)?.songs ?? [];
        // the list, the panel and the buttons keep to a centred band, clear of the window's sides
        var area = canvas.Add("area", new UiRect(), new contentarea { canvas = canvas.GetComponent<Canvas>() });
        var back = scene.Add("bg", new SpriteRenderer { coverView = true, opaque = true, color = new Rgba(0.28f, 0.28f, 0.34f, 1), sortingLayer = "background" });

        // the carousel
        // the column runs the window's full height; its content follows the view's height
        var view = area.Add("scrollview", new UiRect { anchorMin = new Vec3(0, 0), anchorMax = new Vec3(0, 1), anchoredPosition = new Vec3(380, 0), sizeDelta = new Vec3(640, 0) });
        var content = view.Add("content");
        float viewH = 900;
        float contentH = Math.Max(0, songs.Length - 1) * NodeHeight + viewH;
        // pivot at song 0, so that content y = i × height centres song i
        content.AddComponent(new UiRect { anchorMin = new Vec3(0.5f, 0.5f), anchorMax = new Vec3(0.5f, 0.5f), pivot = new Vec3(0.5f, 1 - viewH / 2 / contentH), sizeDelta = new Vec3(640, contentH) });
        var sv = new ScrollView { content = content.GetComponent<UiRect>(), vertical = true, horizontal = false, decelerationRate = 0.7f, elasticity = 0.15f };
        var switchSound = scene.Add("switchsound", new AudioSource { clip = r.LoadClip("audio/sfx/switch"), playOnEnable = true, enabled = false, group = volumes.Ui });
        var carousel = new slide { content = content, soundsource = switchSound, height = NodeHeight };
        view.AddComponent(sv);
        view.AddComponent(new AudioSource { group = volumes.Music });
        view.AddComponent(carousel);
        // the frame round the centred song breathes slowly
        view.Add("centre", new SpriteRenderer { sprite = T("panel"), size = new Vec3(610, 226), color = new Rgba(1f, 0.89f, 0.48f, 0.22f), sortingOrder = 0 },
            new effects.breathlight { maxalpha = 0.3f, minalpha = 0.45f, deltime = 3.2f });
        for (int i = 0; i < songs.Length; i++)
        {
            var s = songs[i];
            int index = i;
            var problem = s.problem ?? (!r.HasClip(s.songpath) ? $"its audio \"{s.songpath}\" is missing" : null);
            var levelProblems = s.levelproblems ?? new string[3];
            for (int l = 0; l < 3; l++)
                if (levelProblems[l] == null && problem == null && !r.HasText(s.notepath + songcatalog.Suffixes[l])) levelProblems[l] = $"the {LevelNames[l].ToLowerInvariant()} chart is missing";
            var pic = r.LoadTexture(s.picture);
            var n = content.Add("node" + i, new info { songname = s.songname, songpath = s.songpath, notepath = s.notepath, artistname = s.artistname, picture = pic, problem = problem, levelproblems = levelProblems },
                new AudioSource { clip = r.LoadClip(s.preview), enabled = false },
                new Button { size = new Vec3(600, 220), onClick = () => carousel.switchnode(index), navigable = false });
            n.transform.localPosition = new Vec3(0, -i * NodeHeight);
            // a song without a picture shows a quiet square, not a white one
            n.Add("picture", new SpriteRenderer { sprite = pic, size = new Vec3(190, 190), sortingOrder = 2, color = pic != null ? Rgba.white : new Rgba(0.22f, 0.2f, 0.26f, 1) }).transform.localPosition = new Vec3(-190, 0);
            var name = n.Add("name", new Text { text = s.songname, fontSize = 44, bold = true, align = TextAlign.Left, sortingOrder = 3 }, new fitline { width = 360 });
            name.transform.localPosition = new Vec3(-70, 26);
            var who = n.Add("artist", new Text { text = problem != null ? "unavailable" : s.artistname, fontSize = 28, align = TextAlign.Left, color = new Rgba(1, 1, 1, 0.7f), sortingOrder = 3 });
            who.transform.localPosition = new Vec3(-70, -30);
        }
        if (songs.Length == 0) MenuKit.Label(area, "nosongs", "No songs are installed.", 0, 0.5f, 380, 0, 40);

        // the panel
        var panel = area.Add("panel", new SpriteRenderer { sprite = T("panel"), size = new Vec3(760, 640), color = new Rgba(0.08f, 0.1f, 0.17f, 0.88f) },
            new UiRect { anchorMin = new Vec3(1, 0.5f), anchorMax = new Vec3(1, 0.5f), pivot = new Vec3(1, 0.5f), anchoredPosition = new Vec3(-60, 85), sizeDelta = new Vec3(760, 600), sizeSprite = true });
        var pc = panel.Add("inside", UiRect.Fill());
        var tname = MenuKit.Label(pc, "songname", "", 0.5f, 1, 0, -80, 58, bold: true);
        tname.AddComponent(new fitline { width = 700 });
        var tcomp = MenuKit.Label(pc, "composer", "", 0.5f, 1, 0, -150, 32, color: new Rgba(1, 1, 1, 0.8f));
        // a reason the song cannot be played may take two lines
        var compText = tcomp.GetComponent<Text>();
        compText.box = true;
        compText.overflow = TextOverflow.Truncate;
        tcomp.GetComponent<UiRect>().sizeDelta = new Vec3(700, 72);
        MenuKit.Label(pc, "bestlabel", "Best", 0.5f, 0.5f, -170, 80, 30, color: new Rgba(1, 1, 1, 0.6f));
        var trank = MenuKit.Label(pc, "rank", "", 0.5f, 0.5f, 170, 40, 170, bold: true);
        var tscore = MenuKit.Label(pc, "score", "", 0.5f, 0.5f, -170, 20, 64, bold: true);
        // under the rank letter, clear of its line and of the slider: the best score's column keeps its level number ("Lv 7") in view
        var light = pc.Add("autolight", new SpriteRenderer { sprite = T("button"), size = new Vec3(240, 48), color = Style.Gold.WithAlpha(0) }, UiRect.At(0.5f, 0.5f, 170, -76, 0, 0));
        light.Add("label", new Text { text = "AUTO PLAY", fontSize = 30, bold = true, color = Style.Ink.WithAlpha(0), sortingOrder = 6 }, new followalpha());

        // difficulty
        var slider = pc.Add("difficulty", new SpriteRenderer { sprite = T("white"), size = new Vec3(440, 8), color = new Rgba(1, 1, 1, 0.5f) },
            new Slider { minValue = 0, maxValue = 2, wholeNumbers = true, width = 440, interactable = true, size = new Vec3(480, 60) }, UiRect.At(0.5f, 0.5f, 0, -140, 0, 0));
        slider.Add("handle", new SpriteRenderer { sprite = T("hub"), size = new Vec3(44, 44), color = Style.Gold, sortingOrder = 2 });
        // the ring takes in the level names under the track, which belong to the slider
        slider.AddComponent(new selectionring { area = new RectF(-270, -72, 540, 110) });
        for (int l = 0; l < 3; l++)
            slider.Add("mark" + l, new Text { text = LevelNames[l], fontSize = 28, color = new Rgba(1, 1, 1, 0.8f) }).transform.localPosition = new Vec3((l - 1) * 220, -46);
        MenuKit.Label(pc, "levelkeys", "← → difficulty     ↑ ↓ song", 0.5f, 0.5f, 0, -235, 24, color: new Rgba(1, 1, 1, 0.5f));

        var tlevel = MenuKit.Label(pc, "levelnum", "", 0.5f, 0.5f, -170, -40, 30, color: new Rgba(1, 0.85f, 0.5f, 0.9f));
        var sw = new switchinfo { scrollview = view, data = data, songname = tname, composer = tcomp, rank = trank, score = tscore, slider = slider, levelnum = tlevel };
        var auto = new autostart { aud = scene.Add("autosound", new AudioSource { clip = r.LoadClip("audio/sfx/autoplay"), group = volumes.Ui }), lighteffect = light };
        var panelObj = scene.Add("songpanel", sw, auto);
        slider.GetComponent<Slider>().onValueChanged = v => sw.setlevel(v);
        // the hidden toggle: the best-score area takes the taps (or the A key)
        pc.Add("autotap", new Button { size = new Vec3(300, 120), onClick = auto.setauto, shortcut = Key.A, navigable = false, sortingLayer = "ui", sortingOrder = 9 }, UiRect.At(0.5f, 0.5f, -170, 40, 300, 140));

        var notice = MenuKit.Label(area, "notice", "", 1, 0, -520, 198, 28, color: new Rgba(1, 0.6f, 0.5f, 1));
        // a long reason wraps instead of running off the window
        notice.GetComponent<Text>().box = true;
        notice.GetComponent<Text>().overflow = TextOverflow.Truncate;
        notice.GetComponent<UiRect>().sizeDelta = new Vec3(560, 70);
        void Start()
        {
            if (mask.leaving || songs.Length == 0) return;
            var why = sw.unavailableReason;
            if (why != null) { notice.GetComponent<Text>().text = "Cannot play this one: " + why + "."; return; }
            sw.quit("");
            mask.go(SceneNumbers.Play);
        }
        MenuKit.Button(area, "start", "Start  (Enter)", 1, 0, -440, 110, 380, 96, Start, textSize: 40);
        MenuKit.Button(area, "back", "Back  (Esc)", 1, 0, -120, 110, 220, 76, () => { sw.quit(""); mask.go(SceneNumbers.Title); }, color: Style.ButtonGrey, textSize: 28);
        // chart authors open the editor from here, as players open a run
        MenuKit.Button(area, "editor", "Editor", 1, 0, -120, 192, 220, 64, () => { sw.quit(""); mask.go(SceneNumbers.Editor); }, color: Style.ButtonGrey, textSize: 26);
        view.AddComponent(new carouselfit { content = content.GetComponent<UiRect>(), count = songs.Length, height = NodeHeight });

        // a tall window: the panel on top, the buttons in a row at the bottom, the column between them;
        // the row is narrower there, so the buttons' pictures follow their places
        foreach (var name in new[] { "start", "editor", "back" }) area.Find(name).GetComponent<UiRect>().sizeSprite = true;
        var orient = MenuKit.Orient(canvas)
            .Tall(panel, Place.At(0.5f, 1, 0, -40, 760, 600, 0.5f, 1))
            .Tall(notice, Place.At(0.5f, 1, 0, -612, 720, 40))
            .Tall(area.Find("start"), Place.At(0.5f, 0, -230, 90, 320, 96))
            .Tall(area.Find("editor"), Place.At(0.5f, 0, 50, 90, 200, 64))
            .Tall(area.Find("back"), Place.At(0.5f, 0, 280, 90, 220, 76));
        view.AddComponent(new tallcolumn { tall = () => orient.tall, area = area.GetComponent<UiRect>(), panel = panel.GetComponent<UiRect>(),
            buttons = [.. new[] { "start", "editor", "back" }.Select(b => area.Find(b).GetComponent<UiRect>())], height = NodeHeight });

        back.AddComponent(new switchbackground { scrollview = view });
        scene.Add("keys", new selectkeys { carousel = carousel, slider = slider.GetComponent<Slider>(), start = Start },
            new backkey { mask = mask, target = SceneNumbers.Title });
        foreach (var node in content.children) MenuEffects.ClickPop(node.GetComponent<Button>(), 0.96f);
        foreach (var b in new[] { "start", "back", "editor" }) MenuEffects.ClickPop(area.Find(b).GetComponent<Button>(), 0.9f);
    }
}

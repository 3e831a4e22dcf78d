using Twinhand.effects;
using Twinhand.maker;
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
    public const string Name = SceneNames.SongSelect;
    static readonly string[] LevelNames = songinfo.LevelNames;

    /// <summary>Where the parts sit on the 1600×900 canvas, and on a tall window.</summary>
    public static class Layout
    {
        /// <summary>One song of the carousel: the column's step, what a song takes presses on, and the frame round the centred one.</summary>
        public const float NodeHeight = 240;
        public static readonly Vec3 NodeSize = new(600, 220), CentreFrameSize = new(610, 226);
        /// <summary>The column, from the area's left edge; a song's picture, and its name and artist beside it.</summary>
        public const float ColumnX = 380, ColumnWidth = 640;
        public const float PictureSize = 190, PictureX = -190, NameX = -70, NameY = 26, ArtistY = -30, NameWidth = 286;
        /// <summary>A song's star, right of its name; what it takes presses on.</summary>
        public static readonly Vec3 StarAt = new(260, 26), StarSize = new(76, 76);
        public const float StarText = 54;
        /// <summary>The panel, from the area's right edge; its title lines from its top.</summary>
        public static readonly Vec3 PanelSize = new(760, 600), PanelAt = new(-60, 85);
        public const float TitleY = -80, ComposerY = -150, TitleWidth = 700;
        public static readonly Vec3 ComposerBox = new(700, 72);
        /// <summary>The best result: the score's column on the left, the rank's on the right, from the panel's centre.</summary>
        public const float BestX = -170, RankX = 170;
        public const float BestLabelY = 80, RankY = 40, ScoreY = 20, LevelNumY = -40, AutoLightY = -76;
        public static readonly Vec3 AutoLightSize = new(240, 48);
        /// <summary>The hidden auto-play toggle over the best score: where it is laid out, and what it takes presses on.</summary>
        public static readonly Vec3 AutoTapAt = new(BestX, 40), AutoTapSize = new(300, 140), AutoTapCatch = new(300, 120);
        /// <summary>The difficulty slider, the level names under it, and the keys' hint.</summary>
        public const float DifficultyY = -140, DifficultyWidth = 440, MarkStep = 220, MarkY = -46, KeysHintY = -235;
        public static readonly RectF DifficultyRing = new(-270, -72, 540, 110);
        /// <summary>The buttons and the notice above them, from the area's lower-right corner.</summary>
        public static readonly Place StartButton = Place.At(1, 0, -440, 110, 380, 96), BackButton = Place.At(1, 0, -120, 110, 220, 76), EditorButton = Place.At(1, 0, -120, 192, 220, 64);
        public static readonly Vec3 NoticeAt = new(-520, 198), NoticeBox = new(560, 70);
        /// <summary>A tall window: the panel on top, the notice under it, the buttons in a row at the bottom.</summary>
        public static readonly Place TallPanel = Place.At(0.5f, 1, 0, -40, PanelSize.x, PanelSize.y, 0.5f, 1), TallNotice = Place.At(0.5f, 1, 0, -612, 720, 40);
        public static readonly Place TallStart = Place.At(0.5f, 0, -230, 90, 320, 96), TallEditor = Place.At(0.5f, 0, 50, 90, 200, 64), TallBack = Place.At(0.5f, 0, 280, 90, 220, 76);
    }

    /// <summary>The search field, the order and the stars-only filter, in a row over the panel (under it on a tall window).</summary>
    public static class ListLayout
    {
        public static readonly Place Row = Place.At(1, 1, -440, -36, 760, 52), TallRow = Place.At(0.5f, 1, 0, -670, 760, 52);
        public const float FieldWidth = 330, SortWidth = 276, StarsWidth = 134, Gap = 10, FieldText = 28, ButtonText = 22;
        /// <summary>The word that nothing matches, in the column's middle.</summary>
        public const float EmptyText = 34, EmptyWidth = 560;
    }

    /// <summary>Make charts: its button in the panel where the best result goes, and its dialog over the screen.</summary>
    public static class MakingLayout
    {
        public static readonly Vec3 ButtonAt = new(0, 22), ButtonSize = new(420, 92);
        public const float CaptionY = -44;
        public static readonly Vec3 PanelSize = new(860, 420);
        public const float TitleY = 130, StatusY = 36, BarY = -40, BarWidth = 640, BarHeight = 22, AnswerY = -130, AnswerX = 180;
        public static readonly Vec3 StatusBox = new(780, 120), AnswerSize = new(320, 80);
    }

    /// <summary>What the builders hand each other.</summary>
    sealed class SelectParts
    {
        public GameObject canvas, area, backdrop, view, content, inside, panel, title, composer, rank, score, autolight, difficulty, notice;
        public switchscene mask;
        public GameObject data;
        public songentry[] songs;
        public songlist list;
        public slide carousel;
        public switchinfo info;
        public config book, builtin;
        public Action start;
        public GameObject[] buttons;
    }

    public static void Build(Scene scene)
    {
        var parts = new SelectParts();
        (parts.canvas, parts.mask) = MenuKit.Frame(scene);
        BuildChoice(scene, parts);
        parts.songs = songcatalog.Load(scene.host)?.songs ?? [];
        BuildSongList(scene, parts);
        // the list, the panel and the buttons keep to a centred band, clear of the window's sides
        parts.area = parts.canvas.Add("area", new UiRect(), new contentarea { canvas = parts.canvas.GetComponent<Canvas>() });
        // behind everything, the centred song's picture, dimmed
        parts.backdrop = scene.Add("bg", new SpriteRenderer { coverView = true, opaque = true, color = new Rgba(0.28f, 0.28f, 0.34f, 1), sortingLayer = "background" });
        BuildCarousel(scene, parts);
        BuildSongPanel(parts);
        BuildDifficulty(parts);
        BuildBest(scene, parts);
        BuildButtons(parts);
        BuildPractice(parts);
        BuildChartMaking(scene, parts);
        BuildRecords(scene, parts);
        BuildTallLayout(parts);
        BuildListTools(scene, parts);
        BuildKeys(scene, parts);
    }

    static Texture Ui(GameObject o, string name) => o.scene.host.resources.LoadTexture("images/ui/" + name);

    /// <summary>Song select opens next on this song, wherever the list's order puts it.</summary>
    public static void CentreOn(GameHost host, string songname) => selectstate.Of(host).centred = songname;

    /// <summary>The choice this screen hands the run ("data"); an old one still carried from a run makes way for it.</summary>
    static void BuildChoice(Scene scene, SelectParts parts)
    {
        var old = scene.Find("data");
        if (old != null) scene.Destroy(old);
        parts.data = scene.Add("data", new songinfo());
    }

    /// <summary>The carousel: a column the window's full height, its frame round the centred song, and a song node each.</summary>
    static void BuildCarousel(Scene scene, SelectParts parts)
    {
        var r = scene.host.resources;
        var songs = parts.songs;
        var shown = parts.list.shown.Count;
        // the column runs the window's full height; its content follows the view's height
        var view = parts.view = parts.area.Add("scrollview", new UiRect { anchorMin = new Vec3(0, 0), anchorMax = new Vec3(0, 1), anchoredPosition = new Vec3(Layout.ColumnX, 0), sizeDelta = new Vec3(Layout.ColumnWidth, 0) });
        var content = parts.content = view.Add("content");
        float viewH = MenuKit.Reference.y;
        float contentH = Math.Max(0, shown - 1) * Layout.NodeHeight + viewH;
        // pivot at song 0, so that content y = i × height centres song i
        content.AddComponent(new UiRect { anchorMin = new Vec3(0.5f, 0.5f), anchorMax = new Vec3(0.5f, 0.5f), pivot = new Vec3(0.5f, 1 - viewH / 2 / contentH), sizeDelta = new Vec3(Layout.ColumnWidth, contentH) });
        var sv = new ScrollView { content = content.GetComponent<UiRect>(), vertical = true, horizontal = false, decelerationRate = 0.7f, elasticity = 0.15f };
        var switchSound = scene.Add("switchsound", new AudioSource { clip = r.LoadClip("audio/sfx/switch"), playOnEnable = true, enabled = false, group = volumes.Ui });
        var carousel = parts.carousel = new slide { content = content, soundsource = switchSound, height = Layout.NodeHeight };
        view.AddComponent(sv);
        // the centred song's preview plays here, over and over, a second voice taking the crossfade
        var preview = new AudioSource { group = volumes.Music };
        view.AddComponent(preview);
        var loopVoice = new AudioSource { group = volumes.Music };
        view.AddComponent(loopVoice);
        view.AddComponent(new previewloop { first = preview, second = loopVoice });
        view.AddComponent(carousel);
        var fit = view.AddComponent(new carouselfit { content = content.GetComponent<UiRect>(), count = shown, height = Layout.NodeHeight });
        parts.list.content = content;
        parts.list.carousel = carousel;
        parts.list.fit = fit;
        parts.list.height = Layout.NodeHeight;
        view.AddComponent(parts.list);
        // the frame round the centred song breathes slowly
        view.Add("centre", new SpriteRenderer { sprite = Ui(view, "panel"), size = Layout.CentreFrameSize, color = Style.Gold.WithAlpha(0.22f), sortingOrder = 0 },
            new breathlight { maxalpha = 0.3f, minalpha = 0.45f, deltime = 3.2f });
        for (int i = 0; i < songs.Length; i++) BuildNode(parts, i);
        parts.list.BindShown();
        if (songs.Length == 0) MenuKit.Label(parts.area, "nosongs", "No songs are installed.", 0, 0.5f, Layout.ColumnX, 0, 40);
    }

    /// <summary>
    /// Every song's facts for the list (why it cannot be played, its level numbers, best ranks, last play, star), and the
    /// list ordered and filtered as it was left.
    /// </summary>
    static void BuildSongList(Scene scene, SelectParts parts)
    {
        var host = scene.host;
        var r = host.resources;
        foreach (var s in parts.songs)
        {
            s.problem ??= !r.HasClip(s.songpath) ? $"its audio \"{s.songpath}\" is missing" : null;
            s.levelproblems ??= new string[3];
            for (int l = 0; l < 3; l++)
                if (s.levelproblems[l] == null && s.problem == null && !r.HasText(s.notepath + songcatalog.Suffixes[l])) s.levelproblems[l] = $"the {LevelNames[l].ToLowerInvariant()} chart is missing";
        }
        // read once a visit: the panel shows the same books
        parts.builtin = scorebook.BuiltInBook(host);
        parts.book = scorebook.readConfig(host);
        var stars = favourites.Read(host);
        var facts = songorder.Gather(parts.songs, parts.book, parts.builtin, stars.names as ICollection<string>, songorder.AddedTime);
        parts.list = new songlist { all = [.. facts], stars = stars, starOn = Style.Gold };
        parts.list.Prepare(host);
    }

    /// <summary>A node of the column: a song's picture, name, artist (or that it cannot be played) and star; the list puts a song in it.</summary>
    static void BuildNode(SelectParts parts, int index)
    {
        var carousel = parts.carousel;
        var list = parts.list;
        var n = parts.content.Add("node" + index, new info(), new AudioSource { enabled = false },
            new Button { size = Layout.NodeSize, onClick = () => carousel.switchnode(index), navigable = false });
        n.transform.localPosition = new Vec3(0, -index * Layout.NodeHeight);
        n.Add("picture", new SpriteRenderer { size = new Vec3(Layout.PictureSize, Layout.PictureSize), sortingOrder = 2 })
            .transform.localPosition = new Vec3(Layout.PictureX, 0);
        n.Add("name", new Text { fontSize = 44, bold = true, align = TextAlign.Left, sortingOrder = 3 }, new fitline { width = Layout.NameWidth })
            .transform.localPosition = new Vec3(Layout.NameX, Layout.NameY);
        n.Add("artist", new Text { fontSize = 28, align = TextAlign.Left, color = Style.Faint(0.7f), sortingOrder = 3 })
            .transform.localPosition = new Vec3(Layout.NameX, Layout.ArtistY);
        var star = n.Add("star", new Button { size = Layout.StarSize, onClick = () => list.ToggleStar(index), navigable = false, sortingOrder = 4 });
        star.transform.localPosition = Layout.StarAt;
        star.Add("label", new Text { text = "☆", fontSize = Layout.StarText, sortingOrder = 5 });
    }

    /// <summary>The panel on the right: the centred song's name and composer, and its best score, rank and auto-play light.</summary>
    static void BuildSongPanel(SelectParts parts)
    {
        var panel = parts.panel = parts.area.Add("panel", new SpriteRenderer { sprite = Ui(parts.area, "panel"), size = Layout.PanelSize, color = Style.Navy.WithAlpha(0.88f) },
            new UiRect { anchorMin = new Vec3(1, 0.5f), anchorMax = new Vec3(1, 0.5f), pivot = new Vec3(1, 0.5f), anchoredPosition = Layout.PanelAt, sizeDelta = Layout.PanelSize, sizeSprite = true });
        var pc = parts.inside = panel.Add("inside", UiRect.Fill());
        parts.title = MenuKit.Label(pc, "songname", "", 0.5f, 1, 0, Layout.TitleY, 58, bold: true);
        parts.title.AddComponent(new fitline { width = Layout.TitleWidth });
        // a reason the song cannot be played may take two lines
        parts.composer = MenuKit.Boxed(MenuKit.Label(pc, "composer", "", 0.5f, 1, 0, Layout.ComposerY, 32, color: Style.Faint(0.8f)), Layout.ComposerBox.x, Layout.ComposerBox.y, truncate: true);
        MenuKit.Label(pc, "bestlabel", "Best", 0.5f, 0.5f, Layout.BestX, Layout.BestLabelY, 30, color: Style.Faint(0.6f));
        parts.rank = MenuKit.Label(pc, "rank", "", 0.5f, 0.5f, Layout.RankX, Layout.RankY, 170, bold: true);
        parts.score = MenuKit.Label(pc, "score", "", 0.5f, 0.5f, Layout.BestX, Layout.ScoreY, 64, bold: true);
        // under the rank letter, clear of its line and of the slider: the best score's column keeps its level number ("Lv 7") in view
        var light = parts.autolight = pc.Add("autolight", new SpriteRenderer { sprite = Ui(pc, "button"), size = Layout.AutoLightSize, color = Style.Gold.WithAlpha(0) }, UiRect.At(0.5f, 0.5f, Layout.RankX, Layout.AutoLightY, 0, 0));
        light.Add("label", new Text { text = "AUTO PLAY", fontSize = 30, bold = true, color = Style.Ink.WithAlpha(0), sortingOrder = 6 }, new followalpha());
    }

    /// <summary>The difficulty slider with the level names under it, and the hint of the arrow keys.</summary>
    static void BuildDifficulty(SelectParts parts)
    {
        // the ring takes in the level names under the track, which belong to the slider
        var slider = parts.difficulty = MenuKit.Slider(parts.inside, "difficulty", 0.5f, 0.5f, 0, Layout.DifficultyY, Layout.DifficultyWidth, 0, 2, ring: Layout.DifficultyRing);
        for (int l = 0; l < 3; l++)
            slider.Add("mark" + l, new Text { text = LevelNames[l], fontSize = 28, color = Style.Faint(0.8f) }).transform.localPosition = new Vec3((l - 1) * Layout.MarkStep, Layout.MarkY);
        MenuKit.Label(parts.inside, "levelkeys", "← → difficulty     ↑ ↓ song", 0.5f, 0.5f, 0, Layout.KeysHintY, 24, color: Style.Faint(0.5f));
    }

    /// <summary>
    /// What fills the panel as the column turns (the song's lines, its best result and level number), and the
    /// hidden auto-play toggle: the best-score area takes the taps (or the A key).
    /// </summary>
    static void BuildBest(Scene scene, SelectParts parts)
    {
        var pc = parts.inside;
        var tlevel = MenuKit.Label(pc, "levelnum", "", 0.5f, 0.5f, Layout.BestX, Layout.LevelNumY, 30, color: new Rgba(1, 0.85f, 0.5f, 0.9f));
        var sw = parts.info = new switchinfo { book = parts.book, builtinbook = parts.builtin, scrollview = parts.view, data = parts.data, songname = parts.title, composer = parts.composer, rank = parts.rank, score = parts.score, slider = parts.difficulty, levelnum = tlevel };
        var auto = new autostart { aud = scene.Add("autosound", new AudioSource { clip = scene.host.resources.LoadClip("audio/sfx/autoplay"), group = volumes.Ui }), lighteffect = parts.autolight };
        scene.Add("songpanel", sw, auto);
        parts.difficulty.GetComponent<Slider>().onValueChanged = v => sw.setlevel(v);
        pc.Add("autotap", new Button { size = Layout.AutoTapCatch, onClick = auto.setauto, shortcut = Key.A, navigable = false, sortingLayer = "ui", sortingOrder = 9 },
            UiRect.At(0.5f, 0.5f, Layout.AutoTapAt.x, Layout.AutoTapAt.y, Layout.AutoTapSize.x, Layout.AutoTapSize.y));
    }

    /// <summary>The notice of a song that cannot be played, above Start, Back and Editor.</summary>
    static void BuildButtons(SelectParts parts)
    {
        var area = parts.area;
        var mask = parts.mask;
        var sw = parts.info;
        // a long reason wraps instead of running off the window
        var notice = parts.notice = MenuKit.Boxed(MenuKit.Label(area, "notice", "", 1, 0, Layout.NoticeAt.x, Layout.NoticeAt.y, 28, color: new Rgba(1, 0.6f, 0.5f, 1)), Layout.NoticeBox.x, Layout.NoticeBox.y, truncate: true);
        var songs = parts.songs;
        void Start()
        {
            if (mask.leaving || songs.Length == 0) return;
            var why = sw.unavailableReason;
            if (why != null) { notice.GetComponent<Text>().text = "Cannot play this one: " + why + "."; return; }
            sw.quit("");
            mask.go(SceneNames.Play);
        }
        parts.start = Start;
        GameObject Add(string name, string label, Place at, Action click, Rgba? color, float textSize) =>
            MenuKit.Button(area, name, label, at.anchorMin.x, at.anchorMin.y, at.position.x, at.position.y, at.size.x, at.size.y, click, color: color, textSize: textSize);
        var start = Add("start", "Start  (Enter)", Layout.StartButton, Start, null, 40);
        var back = Add("back", "Back  (Esc)", Layout.BackButton, () => { sw.quit(""); mask.go(SceneNames.Title); }, Style.ButtonGrey, 28);
        // chart authors open the editor from here, as players open a run
        var editor = Add("editor", "Editor", Layout.EditorButton, () => { sw.quit(""); mask.go(SceneNames.Editor); }, Style.ButtonGrey, 26);
        parts.buttons = [start, editor, back];
    }

    /// <summary>Practice: its button beside Start; on a tall window, whose bottom row is full, in the panel's lower left corner (the records' button has the right).</summary>
    public static class PracticeLayout
    {
        public static readonly Place Button = Place.At(1, 0, -755, 110, 230, 80), Tall = Place.At(0.5f, 1, -262, -597, 184, 48);
    }

    /// <summary>Practice, beside Start: the centred song at the chosen level opens in the practice setup.</summary>
    static void BuildPractice(SelectParts parts)
    {
        var sw = parts.info;
        void Open()
        {
            if (parts.mask.leaving || parts.songs.Length == 0) return;
            if (sw.unavailableReason is string why) { parts.notice.GetComponent<Text>().text = "Cannot practise this one: " + why + "."; return; }
            sw.quit("");
            parts.mask.go(PracticeScene.Name);
        }
        var at = PracticeLayout.Button;
        var b = MenuKit.Button(parts.area, "practice", "Practice  (P)", at.anchorMin.x, at.anchorMin.y, at.position.x, at.position.y, at.size.x, at.size.y, Open, Key.P, Style.ButtonBlue, textSize: 28);
        b.GetComponent<UiRect>().sizeSprite = true;
        MenuKit.Orient(parts.canvas).Tall(b, PracticeLayout.Tall);
        MenuEffects.ClickPop(b.GetComponent<Button>(), 0.9f);
    }

    /// <summary>
    /// Make charts, on a player's song that cannot be played at the chosen level: the button in the panel in place
    /// of the best result, and the dialog that asks before replacing charts, shows the making's progress and tells
    /// what came of it.
    /// </summary>
    static void BuildChartMaking(Scene scene, SelectParts parts)
    {
        var making = new chartmaking { scrollview = parts.view, panel = parts.info, mask = parts.mask, barWidth = MakingLayout.BarWidth, answerX = MakingLayout.AnswerX, answerY = MakingLayout.AnswerY };
        // a test hears its songs through a service of its own
        if (scene.host.Service<songhearing>() is songhearing hear) making.hear = hear;
        var pc = parts.inside;
        var button = making.button = MenuKit.Button(pc, "makecharts", "Make charts  (M)", 0.5f, 0.5f, MakingLayout.ButtonAt.x, MakingLayout.ButtonAt.y,
            MakingLayout.ButtonSize.x, MakingLayout.ButtonSize.y, making.Make, Key.M, Style.ButtonBlue, order: 10, textSize: 38);
        MenuKit.Label(button, "caption", "hears the song and makes its easy, hard and special charts", 0.5f, 0.5f, 0, MakingLayout.CaptionY - MakingLayout.ButtonAt.y, 24, color: Style.Faint(0.7f));
        button.SetActive(false);
        making.besides = [pc.Find("bestlabel"), parts.rank, parts.score, pc.Find("levelnum"), pc.Find("autotap")];

        Texture T(string n) => Ui(parts.area, n);
        var dialog = making.dialog = parts.canvas.Add("making", new Modal { sortingLayer = "overlay", sortingOrder = 0 }, UiRect.Fill());
        dialog.Add("dim", new SpriteRenderer { sprite = T("white"), coverView = true, color = new Rgba(0, 0, 0, 0.6f), sortingLayer = "overlay" });
        dialog.Add("panel", new SpriteRenderer { sprite = T("panel"), size = MakingLayout.PanelSize, color = Style.Navy, sortingLayer = "overlay", sortingOrder = 1 });
        making.title = MenuKit.Label(dialog, "title", "", 0.5f, 0.5f, 0, MakingLayout.TitleY, 44, bold: true, layer: "overlay", order: 3).GetComponent<Text>();
        making.title.gameObject.AddComponent(new fitline { width = MakingLayout.PanelSize.x - 80 });
        making.status = MenuKit.Boxed(MenuKit.Label(dialog, "status", "", 0.5f, 0.5f, 0, MakingLayout.StatusY, 30, color: Style.Faint(0.85f), layer: "overlay", order: 3),
            MakingLayout.StatusBox.x, MakingLayout.StatusBox.y, truncate: true).GetComponent<Text>();
        var bar = making.bar = dialog.Add("bar", UiRect.At(0.5f, 0.5f, 0, MakingLayout.BarY, MakingLayout.BarWidth, MakingLayout.BarHeight));
        bar.Add("track", new SpriteRenderer { sprite = T("white"), size = new Vec3(MakingLayout.BarWidth, MakingLayout.BarHeight), color = Style.Faint(0.15f), sortingLayer = "overlay", sortingOrder = 2 });
        var fill = bar.Add("fill", new SpriteRenderer { sprite = T("white"), size = new Vec3(0, MakingLayout.BarHeight), pivotX = 0, color = Style.Gold, sortingLayer = "overlay", sortingOrder = 3 });
        fill.transform.localPosition = new Vec3(-MakingLayout.BarWidth / 2, 0);
        making.fill = fill.GetComponent<SpriteRenderer>();
        making.yes = MenuKit.Button(dialog, "yes", "", 0.5f, 0.5f, -MakingLayout.AnswerX, MakingLayout.AnswerY, MakingLayout.AnswerSize.x, MakingLayout.AnswerSize.y,
            making.Yes, layer: "overlay", order: 4, textSize: 30);
        making.no = MenuKit.Button(dialog, "no", "", 0.5f, 0.5f, MakingLayout.AnswerX, MakingLayout.AnswerY, MakingLayout.AnswerSize.x, MakingLayout.AnswerSize.y,
            making.No, color: Style.ButtonGrey, layer: "overlay", order: 4, textSize: 30);
        making.yesLabel = making.yes.Find("label").GetComponent<Text>();
        making.noLabel = making.no.Find("label").GetComponent<Text>();
        dialog.AddComponent(new yesnokeys { yes = making.Yes, no = making.No });
        scene.Add("chartmaking", making);
        MenuEffects.ClickPop(button.GetComponent<Button>(), 0.94f);
    }

    /// <summary>The kept runs of the chart, beside the best result: the panel's Records button and the card it opens.</summary>
    static void BuildRecords(Scene scene, SelectParts parts) =>
        SongSelectRecords.Build(scene, parts.canvas, parts.area, parts.inside, parts.info, parts.mask, parts.data.GetComponent<songinfo>());

    /// <summary>
    /// A tall window: the panel on top, the buttons in a row at the bottom, the column between them; the row is
    /// narrower there, so the buttons' pictures follow their places.
    /// </summary>
    static void BuildTallLayout(SelectParts parts)
    {
        var (start, editor, back) = (parts.buttons[0], parts.buttons[1], parts.buttons[2]);
        foreach (var b in parts.buttons) b.GetComponent<UiRect>().sizeSprite = true;
        var orient = MenuKit.Orient(parts.canvas)
            .Tall(parts.panel, Layout.TallPanel)
            .Tall(parts.notice, Layout.TallNotice)
            .Tall(start, Layout.TallStart)
            .Tall(editor, Layout.TallEditor)
            .Tall(back, Layout.TallBack);
        parts.view.AddComponent(new tallcolumn { tall = () => orient.tall, area = parts.area.GetComponent<UiRect>(), panel = parts.panel.GetComponent<UiRect>(),
            buttons = [.. parts.buttons.Select(b => b.GetComponent<UiRect>())], height = Layout.NodeHeight });
    }

    /// <summary>
    /// The row over the panel: the search field ("/" or Ctrl+F, or a click, opens it; the list filters as it is typed;
    /// Esc clears it), the order (O) and the stars-only filter (Shift+F); what is said when nothing is listed; the keys.
    /// </summary>
    static void BuildListTools(Scene scene, SelectParts parts)
    {
        var list = parts.list;
        var row = parts.area.Add("listtools", new UiRect());
        ListLayout.Row.To(row.GetComponent<UiRect>());
        float left = -ListLayout.Row.size.x / 2, h = ListLayout.Row.size.y;
        var field = WorldKit.Field(row, "search", new Vec3(left + ListLayout.FieldWidth / 2, 0), new Vec3(ListLayout.FieldWidth, h), ContentType.Standard,
            songorder.MaxQueryChars, "Search  ( / )", ListLayout.FieldText, ListLayout.FieldText, Style.Navy.WithAlpha(0.92f), "ui", 3, 5);
        // reached by the keys above, not by Tab: a field Tab reached would take the arrows that step the songs
        field.navigable = false;
        list.search = field;
        float x = left + ListLayout.FieldWidth + ListLayout.Gap;
        var sort = MenuKit.Button(row, "sort", "", 0.5f, 0.5f, x + ListLayout.SortWidth / 2, 0, ListLayout.SortWidth, h, () => list.StepSort(1), color: Style.ButtonGrey, textSize: ListLayout.ButtonText);
        x += ListLayout.SortWidth + ListLayout.Gap;
        var stars = MenuKit.Button(row, "starsonly", "", 0.5f, 0.5f, x + ListLayout.StarsWidth / 2, 0, ListLayout.StarsWidth, h, () => list.SetFavouritesOnly(!list.favouritesOnly), color: Style.ButtonGrey, textSize: ListLayout.ButtonText);
        sort.GetComponent<Button>().navigable = stars.GetComponent<Button>().navigable = false;
        list.sortlabel = sort.Find("label").GetComponent<Text>();
        list.favouriteslabel = stars.Find("label").GetComponent<Text>();
        list.panel = parts.info;
        var empty = MenuKit.Boxed(MenuKit.Label(parts.view, "nomatch", "", 0.5f, 0.5f, 0, 0, ListLayout.EmptyText, color: Style.Faint(0.75f)), ListLayout.EmptyWidth, 160, truncate: true);
        list.empty = empty.GetComponent<Text>();
        scene.Add("listkeys", new listkeys { list = list });
        // on a tall window the row sits under the panel and the column starts below it
        MenuKit.Orient(parts.canvas).Tall(row, ListLayout.TallRow);
        if (parts.view.GetComponent<tallcolumn>() is tallcolumn column) column.panel = row.GetComponent<UiRect>();
        MenuEffects.ClickPop(sort.GetComponent<Button>(), 0.92f);
        MenuEffects.ClickPop(stars.GetComponent<Button>(), 0.92f);
    }

    /// <summary>The backdrop follows the centred song; the keys; and a press dips each song and button.</summary>
    static void BuildKeys(Scene scene, SelectParts parts)
    {
        parts.backdrop.AddComponent(new switchbackground { scrollview = parts.view });
        scene.Add("keys", new selectkeys { carousel = parts.carousel, slider = parts.difficulty.GetComponent<Slider>(), start = parts.start },
            new backkey { mask = parts.mask, target = SceneNames.Title });
        foreach (var node in parts.content.children) MenuEffects.ClickPop(node.GetComponent<Button>(), 0.96f);
        foreach (var b in new[] { "start", "back", "editor" }) MenuEffects.ClickPop(parts.area.Find(b).GetComponent<Button>(), 0.9f);
    }
}

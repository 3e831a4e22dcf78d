using Twinhand.menus;
using Twinhand.platform;

namespace Twinhand.scenes;

/// <summary>
/// The practice setup, from song select's Practice: the rate, the passes, and the bar of the song's chart frames
/// with its notes, where a click picks the frame to start from and a drag the range to play over; Play opens the run.
/// </summary>
public static class PracticeScene
{
    public const string Name = "practice";

    /// <summary>Where the parts sit on the 1600×900 canvas, and on a tall window's 900×1600, where they stack.</summary>
    public static class Layout
    {
        public const float HeadingY = -70, SongY = -135, TallHeadingY = -110, TallSongY = -190;
        /// <summary>The rate's and the passes' columns, their captions above them, their − and + either side; one over the other on a tall window, across its width.</summary>
        public const float RateX = -320, PassesX = 320, ChoiceY = 170, CaptionY = 245, StepX = 190;
        public const float TallRateY = 430, TallPassesY = 200, TallCaptionAbove = 92, TallStepX = 330;
        public static readonly Vec3 StepSize = new(96, 76), TallStepSize = new(150, 120);
        /// <summary>The bar, the range's line under it and the hint under that.</summary>
        public const float BarY = -20, BarWidth = 1400, BarHeight = 180, RangeY = -145, HintY = -190, NoticeY = -235;
        public const float TallBarY = -60, TallBarWidth = 820, TallBarHeight = 340, TallRangeY = -300, TallHintY = -425, TallNoticeY = -530;
        public static readonly Vec3 TallNoticeBox = new(820, 100);
        public static readonly Place PlayButton = Place.At(0.5f, 0, 360, 110, 380, 96), WholeButton = Place.At(0.5f, 0, 0, 110, 260, 76), BackButton = Place.At(0.5f, 0, -330, 110, 260, 76);
        /// <summary>On a tall window the three buttons share the bottom row, tall enough for a thumb.</summary>
        public static readonly Place TallPlayButton = Place.At(0.5f, 0, 267, 120, 286, 120), TallWholeButton = Place.At(0.5f, 0, -22, 120, 262, 120), TallBackButton = Place.At(0.5f, 0, -290, 120, 240, 120);
        public const string Hint = "Click a frame to start there, drag across frames to play them over   ·   ← → first frame, Shift+← → last   ·   W whole song";
        public const string TallHint = "Click a frame to start there,\ndrag across frames to play them over\n← → first frame   ·   Shift+← → last   ·   W whole song";
    }

    /// <summary>What a tall window changes besides places: the sizes of texts, and the words of the hint and the range.</summary>
    sealed class TallParts
    {
        public orientlayout orient;
        public readonly List<(Text text, float wide, float tall)> sizes = new();

        public GameObject Tall(GameObject o, Place place) { orient.Tall(o, place); return o; }

        /// <summary>Moves a label to (x, y) on a tall window, its anchors kept, at another text size.</summary>
        public GameObject Tall(GameObject o, float x, float y, float size)
        {
            var t = o.GetComponent<Text>() ?? o.Find("label").GetComponent<Text>();
            sizes.Add((t, t.fontSize, size));
            return Tall(o, Place.Of(o.GetComponent<UiRect>()) with { position = new Vec3(x, y) });
        }

        /// <summary>A button's tall place; its picture follows its rectangle.</summary>
        public GameObject Button(GameObject b, Place place, float textSize)
        {
            b.GetComponent<UiRect>().sizeSprite = true;
            var t = b.Find("label").GetComponent<Text>();
            sizes.Add((t, t.fontSize, textSize));
            return Tall(b, place);
        }
    }

    public static void Build(Scene scene)
    {
        var (canvas, mask) = MenuKit.Frame(scene);
        var setup = new practicesetup { mask = mask,
            track = Style.Faint(0.06f), inside = Style.Gold, lead = Style.Cool.WithAlpha(0.8f), outside = Style.Faint(0.35f) };
        var tall = new TallParts { orient = MenuKit.Orient(canvas) };
        BuildHeading(canvas, scene, tall);
        BuildChoices(canvas, setup, tall);
        var (hint, notice) = BuildBar(canvas, setup, tall);
        BuildButtons(canvas, setup, tall);
        scene.Add("practice", setup, new practicekeys { setup = setup });
        tall.orient.onSwitch += () =>
        {
            bool on = tall.orient.tall;
            foreach (var (t, wide, big) in tall.sizes) t.fontSize = on ? big : wide;
            hint.text = on ? Layout.TallHint : Layout.Hint;
            // a reason may be long: the narrow column wraps it
            notice.box = on;
            setup.leadSeparator = on ? "\n" : "   ·   ";
        };
        MenuEffects.ClickPops(canvas);
    }

    static void BuildHeading(GameObject canvas, Scene scene, TallParts tall)
    {
        tall.Tall(MenuKit.Label(canvas, "heading", "Practice", 0.5f, 1, 0, Layout.HeadingY, 64, bold: true), 0, Layout.TallHeadingY, 76);
        var S = scene.Find("data")?.GetComponent<records.songinfo>();
        var song = S == null ? "" : S.songname + (records.songinfo.LevelName(S.level) is { Length: > 0 } l ? "  ·  " + l : "");
        tall.Tall(MenuKit.Label(canvas, "song", song, 0.5f, 1, 0, Layout.SongY, 32, color: Style.Faint(0.8f)), 0, Layout.TallSongY, 38);
    }

    /// <summary>The rate and the passes, each a value between its − and + buttons under a caption that names its keys.</summary>
    static void BuildChoices(GameObject canvas, practicesetup setup, TallParts tall)
    {
        void Choice(string name, string caption, float x, float tallY, Action less, Action more, out Text value)
        {
            tall.Tall(MenuKit.Label(canvas, name + "caption", caption, 0.5f, 0.5f, x, Layout.CaptionY, 28, color: Style.Faint(0.6f)), 0, tallY + Layout.TallCaptionAbove, 34);
            value = tall.Tall(MenuKit.Label(canvas, name, "", 0.5f, 0.5f, x, Layout.ChoiceY, 68, bold: true), 0, tallY, 88).GetComponent<Text>();
            Place Step(float sx) => Place.At(0.5f, 0.5f, sx, tallY, Layout.TallStepSize.x, Layout.TallStepSize.y);
            tall.Button(MenuKit.Button(canvas, name + "less", "–", 0.5f, 0.5f, x - Layout.StepX, Layout.ChoiceY, Layout.StepSize.x, Layout.StepSize.y, less, color: Style.ButtonGrey, textSize: 44),
                Step(-Layout.TallStepX), 60);
            tall.Button(MenuKit.Button(canvas, name + "more", "+", 0.5f, 0.5f, x + Layout.StepX, Layout.ChoiceY, Layout.StepSize.x, Layout.StepSize.y, more, color: Style.ButtonGrey, textSize: 44),
                Step(Layout.TallStepX), 60);
        }
        Choice("rate", "Rate, pitch kept  (↑ ↓)", Layout.RateX, Layout.TallRateY, () => setup.StepRate(-1), () => setup.StepRate(1), out setup.ratelabel);
        Choice("passes", "Passes  (P, Shift+P)", Layout.PassesX, Layout.TallPassesY, () => setup.StepPasses(-1), () => setup.StepPasses(1), out setup.passeslabel);
    }

    /// <summary>The bar of frames (its columns come with the chart), the range it shows in words, and how to pick one.</summary>
    static (Text hint, Text notice) BuildBar(GameObject canvas, practicesetup setup, TallParts tall)
    {
        var bar = canvas.Add("bar", UiRect.At(0.5f, 0.5f, 0, Layout.BarY, Layout.BarWidth, Layout.BarHeight), new practicebar { setup = setup, tint = false });
        tall.Tall(bar, Place.At(0.5f, 0.5f, 0, Layout.TallBarY, Layout.TallBarWidth, Layout.TallBarHeight));
        setup.bar = bar;
        setup.rangelabel = tall.Tall(MenuKit.Label(canvas, "range", "", 0.5f, 0.5f, 0, Layout.RangeY, 30), 0, Layout.TallRangeY, 32).GetComponent<Text>();
        var hint = tall.Tall(MenuKit.Label(canvas, "hint", Layout.Hint, 0.5f, 0.5f, 0, Layout.HintY, 24, color: Style.Faint(0.55f)), 0, Layout.TallHintY, 27);
        var notice = MenuKit.Label(canvas, "notice", "", 0.5f, 0.5f, 0, Layout.NoticeY, 28, color: Style.Miss);
        tall.sizes.Add((notice.GetComponent<Text>(), 28, 30));
        tall.Tall(notice, Place.At(0.5f, 0.5f, 0, Layout.TallNoticeY, Layout.TallNoticeBox.x, Layout.TallNoticeBox.y));
        setup.notice = notice.GetComponent<Text>();
        return (hint.GetComponent<Text>(), setup.notice);
    }

    static void BuildButtons(GameObject canvas, practicesetup setup, TallParts tall)
    {
        GameObject Add(string name, string label, Place at, Action click, Rgba? color, float textSize) =>
            MenuKit.Button(canvas, name, label, at.anchorMin.x, at.anchorMin.y, at.position.x, at.position.y, at.size.x, at.size.y, click, color: color, textSize: textSize);
        tall.Button(Add("play", "Play  (Enter)", Layout.PlayButton, setup.Play, null, 40), Layout.TallPlayButton, 36);
        tall.Button(Add("whole", "Whole song  (W)", Layout.WholeButton, setup.WholeSong, Style.ButtonGrey, 28), Layout.TallWholeButton, 31);
        tall.Button(Add("back", "Back  (Esc)", Layout.BackButton, setup.Back, Style.ButtonGrey, 28), Layout.TallBackButton, 31);
    }
}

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

    public static class Layout
    {
        public const float HeadingY = -70, SongY = -135;
        /// <summary>The rate's and the passes' columns, their captions above them, their − and + either side.</summary>
        public const float RateX = -320, PassesX = 320, ChoiceY = 170, CaptionY = 245, StepX = 190;
        public static readonly Vec3 StepSize = new(96, 76);
        /// <summary>The bar, the range's line under it and the hint under that.</summary>
        public const float BarY = -20, BarWidth = 1400, BarHeight = 180, RangeY = -145, HintY = -190, NoticeY = -235;
        public static readonly Place PlayButton = Place.At(0.5f, 0, 360, 110, 380, 96), WholeButton = Place.At(0.5f, 0, 0, 110, 260, 76), BackButton = Place.At(0.5f, 0, -330, 110, 260, 76);
    }

    public static void Build(Scene scene)
    {
        var (canvas, mask) = MenuKit.Frame(scene);
        var setup = new practicesetup { mask = mask, barWidth = Layout.BarWidth, barHeight = Layout.BarHeight,
            track = Style.Faint(0.06f), inside = Style.Gold, lead = Style.Cool.WithAlpha(0.8f), outside = Style.Faint(0.35f) };
        BuildHeading(canvas, scene);
        BuildChoices(canvas, setup);
        BuildBar(canvas, setup);
        BuildButtons(canvas, setup);
        scene.Add("practice", setup, new practicekeys { setup = setup });
        MenuEffects.ClickPops(canvas);
    }

    static void BuildHeading(GameObject canvas, Scene scene)
    {
        MenuKit.Label(canvas, "heading", "Practice", 0.5f, 1, 0, Layout.HeadingY, 64, bold: true);
        var S = scene.Find("data")?.GetComponent<records.songinfo>();
        var song = S == null ? "" : S.songname + (records.songinfo.LevelName(S.level) is { Length: > 0 } l ? "  ·  " + l : "");
        MenuKit.Label(canvas, "song", song, 0.5f, 1, 0, Layout.SongY, 32, color: Style.Faint(0.8f));
    }

    /// <summary>The rate and the passes, each a value between its − and + buttons under a caption that names its keys.</summary>
    static void BuildChoices(GameObject canvas, practicesetup setup)
    {
        void Choice(string name, string caption, float x, Action less, Action more, out Text value)
        {
            MenuKit.Label(canvas, name + "caption", caption, 0.5f, 0.5f, x, Layout.CaptionY, 28, color: Style.Faint(0.6f));
            value = MenuKit.Label(canvas, name, "", 0.5f, 0.5f, x, Layout.ChoiceY, 68, bold: true).GetComponent<Text>();
            MenuKit.Button(canvas, name + "less", "–", 0.5f, 0.5f, x - Layout.StepX, Layout.ChoiceY, Layout.StepSize.x, Layout.StepSize.y, less, color: Style.ButtonGrey, textSize: 44);
            MenuKit.Button(canvas, name + "more", "+", 0.5f, 0.5f, x + Layout.StepX, Layout.ChoiceY, Layout.StepSize.x, Layout.StepSize.y, more, color: Style.ButtonGrey, textSize: 44);
        }
        Choice("rate", "Rate, pitch kept  (↑ ↓)", Layout.RateX, () => setup.StepRate(-1), () => setup.StepRate(1), out setup.ratelabel);
        Choice("passes", "Passes  (P, Shift+P)", Layout.PassesX, () => setup.StepPasses(-1), () => setup.StepPasses(1), out setup.passeslabel);
    }

    /// <summary>The bar of frames (its columns come with the chart), the range it shows in words, and how to pick one.</summary>
    static void BuildBar(GameObject canvas, practicesetup setup)
    {
        var bar = canvas.Add("bar", UiRect.At(0.5f, 0.5f, 0, Layout.BarY, Layout.BarWidth, Layout.BarHeight), new practicebar { setup = setup, tint = false });
        setup.bar = bar;
        setup.rangelabel = MenuKit.Label(canvas, "range", "", 0.5f, 0.5f, 0, Layout.RangeY, 30).GetComponent<Text>();
        MenuKit.Label(canvas, "hint", "Click a frame to start there, drag across frames to play them over   ·   ← → first frame, Shift+← → last   ·   W whole song",
            0.5f, 0.5f, 0, Layout.HintY, 24, color: Style.Faint(0.55f));
        setup.notice = MenuKit.Label(canvas, "notice", "", 0.5f, 0.5f, 0, Layout.NoticeY, 28, color: Style.Miss).GetComponent<Text>();
    }

    static void BuildButtons(GameObject canvas, practicesetup setup)
    {
        GameObject Add(string name, string label, Place at, Action click, Rgba? color, float textSize) =>
            MenuKit.Button(canvas, name, label, at.anchorMin.x, at.anchorMin.y, at.position.x, at.position.y, at.size.x, at.size.y, click, color: color, textSize: textSize);
        Add("play", "Play  (Enter)", Layout.PlayButton, setup.Play, null, 40);
        Add("whole", "Whole song  (W)", Layout.WholeButton, setup.WholeSong, Style.ButtonGrey, 28);
        Add("back", "Back  (Esc)", Layout.BackButton, setup.Back, Style.ButtonGrey, 28);
    }
}

using System.Globalization;
using Twinhand.menus;
using Twinhand.platform;
using Twinhand.records;

namespace Twinhand.scenes;

/// <summary>
/// Song select's records: a button in the song panel's corner, and the card it opens over the song column, beside
/// the panel's best result (under it on a tall window): the last or the best kept runs of the chart, each with
/// Watch and Delete, and the question before a delete.
/// </summary>
public static class SongSelectRecords
{
    /// <summary>Where the parts sit, in canvas units; the card's from its centre.</summary>
    public static class Layout
    {
        /// <summary>The panel's button, from the panel's centre.</summary>
        public static readonly Vec3 OpenerAt = new(262, -258), OpenerSize = new(184, 44);
        /// <summary>The card over the song column, as tall as the panel; on a tall window under the panel.</summary>
        public static readonly Vec3 CardSize = new(700, 600);
        public static readonly Place TallCard = Place.At(0.5f, 1, 0, -664 - CardSize.y / 2, CardSize.x, CardSize.y);
        /// <summary>The shade over the column round the card: its whole height and out to the window's left edge, or on a tall window from the panel down to the buttons.</summary>
        public static readonly Place Shade = Place.At(0.5f, 0.5f, -350, 0, 1400, 1800), TallShade = Place.At(0.5f, 0.5f, 0, -76, 1000, 800);
        public const float Left = -322, TitleY = 252, SubtitleY = 212, HeadY = 170;
        /// <summary>The tabs, top right.</summary>
        public static readonly Vec3 LastTabAt = new(160, 236), BestTabAt = new(280, 236), TabSize = new(110, 48);
        /// <summary>The rows: the first's centre, the step down, and each row's face.</summary>
        public const float FirstRowY = 124, RowStep = 62, DateY = 10, MarkY = -14, MarkWidth = 510;
        public static readonly Vec3 RowSize = new(672, 56);
        /// <summary>The columns' centres (the date's left edge is <see cref="Left"/>).</summary>
        public const float ScoreX = -66, RankX = 14, AccuracyX = 86, MeanX = 164, WatchX = 240, DeleteX = 310;
        public static readonly Vec3 WatchSize = new(88, 42), DeleteSize = new(46, 42);
        /// <summary>What came of a press, up to two lines (a refusal names the song), over the keys' hint.</summary>
        public const float StatusY = -241, HintY = -275;
        public static readonly Vec3 StatusBox = new(660, 46), EmptyBox = new(560, 120);
        /// <summary>The question before a delete, over the whole screen.</summary>
        public static readonly Vec3 AskSize = new(680, 320), AnswerSize = new(280, 76);
        public const float QuestionY = 52, AnswerY = -86, AnswerX = 160;
        public static readonly Vec3 QuestionBox = new(620, 130);
        public const int Order = 20;
    }

    public static void Build(Scene scene, GameObject canvas, GameObject area, GameObject inside, switchinfo panel, switchscene mask, songinfo carrier)
    {
        var records = new recordslist
        {
            carrier = carrier, panel = panel, mask = mask,
            rowIdle = Style.Faint(0.04f), rowLit = Style.Gold.WithAlpha(0.16f), tabIdle = Style.ButtonGrey, tabLit = Style.ButtonBlue,
            practiceColor = Style.Cool, changedColor = Style.Warm, damagedColor = Style.Miss, noticeColor = Style.Faint(0.8f), doneColor = Style.Faint(0.8f),
        };
        BuildOpener(inside, records);
        BuildCard(area, records);
        BuildQuestion(canvas, records);
        MenuKit.Orient(canvas).Tall(records.card, Layout.TallCard).Tall(records.card.Find("recordsshade"), Layout.TallShade);
        scene.Add("records", records);
    }

    static Texture Ui(GameObject o, string name) => o.scene.host.resources.LoadTexture("images/ui/" + name);

    static void BuildOpener(GameObject inside, recordslist records)
    {
        var b = MenuKit.Button(inside, "recordsbutton", "Records  (R)", 0.5f, 0.5f, Layout.OpenerAt.x, Layout.OpenerAt.y, Layout.OpenerSize.x, Layout.OpenerSize.y,
            records.Toggle, Key.R, Style.ButtonGrey, order: 10, textSize: 22);
        MenuEffects.ClickPop(b.GetComponent<Button>(), 0.92f);
    }

    static GameObject Text(GameObject parent, string name, float x, float y, float size, TextAlign align = TextAlign.Center, bool bold = false, Rgba? color = null) =>
        MenuKit.Label(parent, name, "", 0.5f, 0.5f, x, y, size, align, bold, color, order: Layout.Order + 3);

    /// <summary>The card: its title and tabs, the columns' heads, the rows, the line that says what came of a press, and the keys.</summary>
    static void BuildCard(GameObject area, recordslist records)
    {
        const int o = Layout.Order;
        var s = SongSelectScene.Layout.PanelAt;
        var card = records.card = area.Add("recordscard", new SpriteRenderer { sprite = Ui(area, "panel"), size = Layout.CardSize, color = Style.Navy, sortingLayer = "ui", sortingOrder = o },
            // a press on the card is the card's, not the song's under it
            new Button { size = Layout.CardSize, navigable = false, sortingLayer = "ui", sortingOrder = o },
            UiRect.At(0, 0.5f, SongSelectScene.Layout.ColumnX, s.y, Layout.CardSize.x, Layout.CardSize.y, 0.5f, 0.5f));
        records.scope = card.GetComponent<Button>();
        // the songs round the card step back while it is open; a press on them closes the card, not picks one
        card.Add("recordsshade", new SpriteRenderer { sprite = Ui(area, "white"), color = Style.Ink.WithAlpha(0.82f), sortingLayer = "ui", sortingOrder = o - 1 },
            new Button { onClick = records.Close, navigable = false, tint = false, sortingLayer = "ui", sortingOrder = o - 1 },
            new UiRect { anchorMin = Layout.Shade.anchorMin, anchorMax = Layout.Shade.anchorMax, pivot = Layout.Shade.pivot, anchoredPosition = Layout.Shade.position, sizeDelta = Layout.Shade.size, sizeSprite = true });
        var title = Text(card, "recordstitle", Layout.Left, Layout.TitleY, 40, TextAlign.Left, bold: true);
        title.GetComponent<Text>().text = "Records";
        records.subtitle = Text(card, "recordssubtitle", Layout.Left, Layout.SubtitleY, 24, TextAlign.Left, color: Style.Faint(0.65f)).GetComponent<Text>();
        records.subtitle.gameObject.AddComponent(new fitline { width = 420 });

        GameObject Tab(string name, string label, Vec3 at, bool best)
        {
            var t = MenuKit.Button(card, name, label, 0.5f, 0.5f, at.x, at.y, Layout.TabSize.x, Layout.TabSize.y, () => records.ShowBest(best), color: Style.ButtonGrey, order: o + 2, textSize: 24);
            MenuEffects.ClickPop(t.GetComponent<Button>(), 0.92f);
            return t;
        }
        records.lastTab = Tab("lasttab", "Last", Layout.LastTabAt, false).GetComponent<SpriteRenderer>();
        records.bestTab = Tab("besttab", "Best", Layout.BestTabAt, true).GetComponent<SpriteRenderer>();

        foreach (var (name, label, x, align) in new[] { ("headdate", "Played", Layout.Left, TextAlign.Left), ("headscore", "Score", Layout.ScoreX, TextAlign.Center),
                     ("headrank", "Rank", Layout.RankX, TextAlign.Center), ("headaccuracy", "Accuracy", Layout.AccuracyX, TextAlign.Center), ("headmean", "Mean", Layout.MeanX, TextAlign.Center) })
            Text(card, name, x, Layout.HeadY, 19, align, color: Style.Faint(0.45f)).GetComponent<Text>().text = label;

        records.rows = new recordrow[recordslist.Rows];
        for (int i = 0; i < records.rows.Length; i++) records.rows[i] = BuildRow(card, records, i);

        records.empty = MenuKit.Boxed(Text(card, "recordsempty", 0, Layout.FirstRowY - 2 * Layout.RowStep, 26, color: Style.Faint(0.6f)), Layout.EmptyBox.x, Layout.EmptyBox.y).GetComponent<Text>();
        records.status = MenuKit.Boxed(Text(card, "recordsstatus", 0, Layout.StatusY, 18, color: Style.Faint(0.8f)), Layout.StatusBox.x, Layout.StatusBox.y, truncate: true).GetComponent<Text>();
        Text(card, "recordskeys", 0, Layout.HintY, 18, color: Style.Faint(0.45f)).GetComponent<Text>().text = "↑ ↓ run     ← → last / best     W watch     Del delete     Esc close";
        card.SetActive(false);
    }

    static recordrow BuildRow(GameObject card, recordslist records, int index)
    {
        const int o = Layout.Order;
        var row = card.Add("run" + index.ToString(CultureInfo.InvariantCulture), UiRect.At(0.5f, 0.5f, 0, Layout.FirstRowY - index * Layout.RowStep, Layout.RowSize.x, Layout.RowSize.y));
        var face = row.Add("runface", new SpriteRenderer { sprite = Ui(card, "panel"), size = Layout.RowSize, color = records.rowIdle, sortingLayer = "ui", sortingOrder = o + 1 },
            new Button { size = Layout.RowSize, navigable = false, onClick = () => records.Select(index), sortingLayer = "ui", sortingOrder = o + 1 });
        var r = new recordrow
        {
            root = row, face = face.GetComponent<SpriteRenderer>(),
            date = Text(row, "rundate", Layout.Left, Layout.DateY, 21, TextAlign.Left).GetComponent<Text>(),
            mark = Text(row, "runmark", Layout.Left, Layout.MarkY, 16, TextAlign.Left).GetComponent<Text>(),
            score = Text(row, "runscore", Layout.ScoreX, 0, 27, bold: true).GetComponent<Text>(),
            rank = Text(row, "runrank", Layout.RankX, 0, 32, bold: true).GetComponent<Text>(),
            accuracy = Text(row, "runaccuracy", Layout.AccuracyX, 0, 21).GetComponent<Text>(),
            mean = Text(row, "runmean", Layout.MeanX, 0, 19, color: Style.Faint(0.75f)).GetComponent<Text>(),
        };
        // a damaged file's reason may be long: its box runs from the date's edge to the buttons, one line
        MenuKit.Boxed(r.mark.gameObject, Layout.MarkWidth, 22, truncate: true);
        r.mark.GetComponent<UiRect>().anchoredPosition = new Vec3(Layout.Left + Layout.MarkWidth / 2, Layout.MarkY);
        r.watch = MenuKit.Button(row, "runwatch", "▶ Watch", 0.5f, 0.5f, Layout.WatchX, 0, Layout.WatchSize.x, Layout.WatchSize.y, () => records.Watch(index), order: o + 2, textSize: 18);
        r.delete = MenuKit.Button(row, "rundelete", "✕", 0.5f, 0.5f, Layout.DeleteX, 0, Layout.DeleteSize.x, Layout.DeleteSize.y, () => records.AskDelete(index), color: Style.ButtonGrey, order: o + 2, textSize: 22);
        MenuEffects.ClickPop(r.watch.GetComponent<Button>(), 0.92f);
        MenuEffects.ClickPop(r.delete.GetComponent<Button>(), 0.92f);
        row.SetActive(false);
        return r;
    }

    /// <summary>The question before a delete: the run named, Delete and Keep.</summary>
    static void BuildQuestion(GameObject canvas, recordslist records)
    {
        var ask = records.confirm = canvas.Add("recorddelete", new Modal { sortingLayer = "overlay", sortingOrder = 0 }, UiRect.Fill(), new yesnokeys { yes = records.ConfirmDelete, no = records.CancelDelete });
        ask.GetComponent<yesnokeys>().scope = ask.GetComponent<Modal>();
        ask.Add("deletedim", new SpriteRenderer { sprite = Ui(canvas, "white"), coverView = true, color = Style.Shade, sortingLayer = "overlay" });
        ask.Add("deletepanel", new SpriteRenderer { sprite = Ui(canvas, "panel"), size = Layout.AskSize, color = Style.Navy, sortingLayer = "overlay", sortingOrder = 1 });
        records.question = MenuKit.Boxed(MenuKit.Label(ask, "deletequestion", "", 0.5f, 0.5f, 0, Layout.QuestionY, 30, color: Style.Faint(0.9f), layer: "overlay", order: 3),
            Layout.QuestionBox.x, Layout.QuestionBox.y, truncate: true).GetComponent<Text>();
        MenuKit.Button(ask, "deleteyes", "Delete  (Enter)", 0.5f, 0.5f, -Layout.AnswerX, Layout.AnswerY, Layout.AnswerSize.x, Layout.AnswerSize.y, records.ConfirmDelete,
            layer: "overlay", order: 4, textSize: 28);
        MenuKit.Button(ask, "deleteno", "Keep  (Esc)", 0.5f, 0.5f, Layout.AnswerX, Layout.AnswerY, Layout.AnswerSize.x, Layout.AnswerSize.y, records.CancelDelete,
            color: Style.ButtonGrey, layer: "overlay", order: 4, textSize: 28);
        ask.SetActive(false);
    }
}

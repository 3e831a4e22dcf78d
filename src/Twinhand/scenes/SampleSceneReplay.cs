using System.Globalization;
using Twinhand.gameplay;
using Twinhand.platform;
using Twinhand.records;

namespace Twinhand.scenes;

/// <summary>
/// The play scene's replays: a scored run is recorded and its results offer Watch; a run that plays a replay
/// shows the fingers on the dial, the keys lit and a REPLAY tag, writes no score and leaves on Esc or Q.
/// </summary>
public static class SampleSceneReplay
{
    /// <summary>Where the replay's parts sit, in the play scene's world units.</summary>
    public static class Layout
    {
        /// <summary>The results' row of three buttons: Restart, Watch, Quit, kept clear of the panel's edges.</summary>
        public const float ResultRowX = 3.6f;
        public static readonly Vec3 ResultRowButton = new(3.2f, 0.85f);
        /// <summary>The tag and the line under it, below the song's name.</summary>
        public const float TagY = 3.9f, HintY = 3.45f;
        /// <summary>The keys' rows in the bottom left corner: playing keys below, slide keys above.</summary>
        public const float KeysX = -7.9f, HoldRowY = -4.55f, SlideRowY = -3.95f, KeySize = 0.46f, KeyGap = 0.08f, SpaceWidth = 0.96f;
        public const int Marks = 10;
        public const float MarkSize = 0.62f, MarkDot = 0.2f;
    }

    public static void Build(Scene scene, SampleScene.PlayParts parts)
    {
        var data = scene.Find("data")?.GetComponent<songinfo>();
        // auto-play is no run of the player's, a test play from the editor is no run of a song's level, and a
        // run begun part-way has a start the replay's lines do not carry
        if (data == null || data.autoplay || data.level is < 0 or > 2 || data.startms > 0) return;
        var watch = BuildWatchButton(scene, parts);
        var replay = replaychoice.Of(scene);
        if (replay == null) BuildRecorder(scene, parts, watch);
        else BuildPlayer(scene, parts, replay, watch);
    }

    /// <summary>Watch, between Restart and Quit: the run's replay in the play scene.</summary>
    static GameObject BuildWatchButton(Scene scene, SampleScene.PlayParts parts)
    {
        var results = parts.results;
        var rk = parts.judge.GetComponent<rank>();
        var y = rk.restartbutton.transform.localPosition.y;
        foreach (var (b, x) in new[] { (rk.restartbutton, -Layout.ResultRowX), (rk.quitbutton, Layout.ResultRowX) })
        {
            b.transform.localPosition = new Vec3(x, y);
            b.GetComponent<SpriteRenderer>().size = Layout.ResultRowButton;
            b.GetComponent<Button>().size = Layout.ResultRowButton;
        }
        var watch = WorldKit.Button(results, "watchbutton", "Watch  (W)", new Vec3(0, y), Layout.ResultRowButton, null, Key.W, Style.ButtonBlue, "overlay", 6, 0.38f);
        watch.SetActive(false);
        return watch;
    }

    static void Watch(Scene scene, replayfile replay)
    {
        var carrier = scene.Find("data");
        if (carrier == null || replay == null) return;
        replaychoice.Choose(carrier, replay);
        scene.host.clock.timeScale = 1;
        scene.host.scenes.Load(SampleScene.Name);
    }

    /// <summary>The player's own run is kept as it is judged; Watch shows once its replay is made.</summary>
    static void BuildRecorder(Scene scene, SampleScene.PlayParts parts, GameObject watch)
    {
        var rk = parts.judge.GetComponent<rank>();
        var rec = new runrecorder { judge = parts.judge, conductor = parts.conductor, camera = parts.camera, keys = scene.FindComponent<KeyFingers>() };
        rec.finished = r => rk.watchbutton = watch;
        watch.GetComponent<Button>().onClick = () => Watch(scene, rec.made);
        scene.Add("recorder", rec);
    }

    /// <summary>A replay playing: its marks, its keys and its tag; the player's keys play nothing and Esc or Q leaves.</summary>
    static void BuildPlayer(Scene scene, SampleScene.PlayParts parts, replayfile replay, GameObject watch)
    {
        var rk = parts.judge.GetComponent<rank>();
        rk.watchbutton = watch;
        watch.GetComponent<Button>().onClick = () => Watch(scene, replay);
        var player = new replayplayer
        {
            replay = replay, judge = parts.judge, conductor = parts.conductor, refuse = m => Launch.Refuse(scene.host, m),
            idle = Style.Faint(0.14f), lit = Style.Gold, slidelit = Style.Cool, label = Style.Faint(0.9f), litlabel = Style.Ink,
        };
        var root = scene.Add("replay", player);
        BuildMarks(scene, root, player);
        BuildKeys(scene, parts, replay, player);
        BuildTag(parts, replay);

        // the player's own keys are no fingers, the run is not paused, and the prompt has nothing to ask
        scene.FindComponent<KeyFingers>().enabled = false;
        scene.FindComponent<pausekeys>().enabled = false;
        parts.pauseButton.SetActive(false);
        parts.hud.Find("prompt")?.SetActive(false);
        root.AddComponent(new KeyHandler
        {
            onKey = (k, _) =>
            {
                if (k is not (Key.Escape or Key.Q) || !parts.conductor.gameObject.activeSelf) return false;
                SampleScene.Quit(scene);
                return true;
            },
        });
    }

    static Texture Ui(Scene scene, string name) => scene.host.resources.LoadTexture("images/ui/" + name);

    static void BuildMarks(Scene scene, GameObject root, replayplayer player)
    {
        player.marks = new GameObject[Layout.Marks];
        for (int i = 0; i < player.marks.Length; i++)
        {
            // white, so a finger is never read as a note of either needle or the gold of notes that fall together
            var m = root.Add("mark" + i.ToString(CultureInfo.InvariantCulture),
                new SpriteRenderer { sprite = Ui(scene, "ripple"), size = new Vec3(Layout.MarkSize, Layout.MarkSize), color = Style.Faint(0.9f), sortingLayer = "effects", sortingOrder = 20 });
            m.Add("glow", new SpriteRenderer { sprite = Ui(scene, "particle"), size = new Vec3(Layout.MarkSize, Layout.MarkSize), color = Style.Faint(0.25f), sortingLayer = "effects", sortingOrder = 19 });
            m.Add("dot", new SpriteRenderer { sprite = Ui(scene, "particle"), size = new Vec3(Layout.MarkDot, Layout.MarkDot), color = Rgba.white, sortingLayer = "effects", sortingOrder = 21 });
            m.SetActive(false);
            player.marks[i] = m;
        }
    }

    /// <summary>The replay's keys as two rows of small keys in the bottom left corner, kept at the window's edge.</summary>
    static void BuildKeys(Scene scene, SampleScene.PlayParts parts, replayfile replay, replayplayer player)
    {
        var keys = parts.hud.Add("replaykeys");
        keys.transform.localPosition = new Vec3(Layout.KeysX, Layout.HoldRowY);
        SampleScene.Anchor(keys, 0, 0);
        var faces = new List<SpriteRenderer>();
        var labels = new List<Text>();
        void Row(Key[] row, float y)
        {
            float x = 0;
            foreach (var k in row)
            {
                float w = k == Key.Space ? Layout.SpaceWidth : Layout.KeySize;
                var face = keys.Add("key" + faces.Count.ToString(CultureInfo.InvariantCulture),
                    new SpriteRenderer { sprite = Ui(scene, "panel"), size = new Vec3(w, Layout.KeySize), color = player.idle, sortingLayer = "ui", sortingOrder = 2 });
                face.transform.localPosition = new Vec3(x + w / 2, y);
                var label = face.Add("label", new Text { fontSize = 0.2f, bold = true, color = Style.Faint(0.9f), sortingLayer = "ui", sortingOrder = 3 });
                faces.Add(face.GetComponent<SpriteRenderer>());
                labels.Add(label.GetComponent<Text>());
                x += w + Layout.KeyGap;
            }
        }
        Row(replay.keys.hold, 0);
        Row(replay.keys.slide, Layout.SlideRowY - Layout.HoldRowY);
        player.keyfaces = [.. faces];
        player.keylabels = [.. labels];
    }

    /// <summary>REPLAY where auto-play says so, and when the run was played.</summary>
    static void BuildTag(SampleScene.PlayParts parts, replayfile replay)
    {
        var tag = parts.hud.Add("replaytag", new Text { text = "REPLAY", fontSize = 0.32f, bold = true, align = TextAlign.Left, color = Style.Cool });
        tag.transform.localPosition = new Vec3(SampleScene.Layout.LeftX, Layout.TagY);
        SampleScene.Anchor(tag, 0, 1);
        string when = DateTime.TryParse(replay.header.date, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var d)
            ? d.ToUniversalTime().ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture) : "";
        var hint = parts.hud.Add("replayhint", new Text { text = $"played {when}  ·  Esc / Q to leave", fontSize = 0.22f, align = TextAlign.Left, color = Style.Faint(0.6f) });
        hint.transform.localPosition = new Vec3(SampleScene.Layout.LeftX, Layout.HintY);
        SampleScene.Anchor(hint, 0, 1);
    }
}

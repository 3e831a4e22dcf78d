using Twinhand.charts;
using Twinhand.gameplay;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.rules;
using Twinhand.scenes;

namespace Twinhand.Tests.Fixtures;

/// <summary>What a play-scene run is set up with.</summary>
public sealed class PlayOptions
{
    public double fps = 120;
    public bool autoplay;
    public int level;
    /// <summary>Length of the silent song; null leaves the song's audio out.</summary>
    public double? clipSeconds = 5;
    /// <summary>Chart file text used instead of the chart record (null: write the record; "" with <see cref="noChart"/>: none).</summary>
    public string chartText;
    public bool noChart;
    /// <summary>Files in the data directory before the run ("bias.txt" → "0").</summary>
    public readonly Dictionary<string, string> data = new();
    /// <summary>Files in assets/package (the default copies of the settings files).</summary>
    public readonly Dictionary<string, string> package = new();
    public readonly Dictionary<string, int> prefs = new();
    /// <summary>The built-in score book (assets/configs/config.json).</summary>
    public string builtInBook = PlayHarness.DefaultBook();
    /// <summary>Build the play scene before the host's first frame, so its first frame has frame time 0.</summary>
    public bool direct;
    /// <summary>Song to ask for (by name); the test song when null.</summary>
    public string song;
    /// <summary>An assets folder to use as it is instead of the test song's (nothing is written to it).</summary>
    public string assetsDir;
    /// <summary>The sound device (silent voices on the step clock when null).</summary>
    public IAudioDevice audio;
    /// <summary>Fills the temporary assets folder instead of the test song's files.</summary>
    public Action<TempDirs> prepareAssets;
    /// <summary>Chart time the run starts at, in milliseconds (with <see cref="direct"/>).</summary>
    public long startms;
    /// <summary>A replay the run plays instead of the scripted touches.</summary>
    public replayfile replay;
    /// <summary>The data folder's file operations (the real ones when null).</summary>
    public FileSystem fileSystem;
    /// <summary>A practice run: its rate, its range of chart ms (to 0: the end) and its passes, as the command line gives them.</summary>
    public (double rate, long fromms, long toms, int passes)? practice;
}

/// <summary>
/// The real play scene on a headless host, on a temporary data and assets folder: a chart, a silent song,
/// the song list and the built-in score book. Offers frame stepping, the first press and scripted touches
/// timed in chart milliseconds.
/// </summary>
public sealed class PlayHarness : IDisposable
{
    public const string SongName = "Test Song";
    public const string NotePath = "texts/test";
    public const string SongPath = "audio/test";

    public readonly TempDirs dirs = new();
    public readonly HeadlessHost host;
    public readonly PlayOptions options;
    long pressFrame = -1;

    public string ChartResource => NotePath + songinfo.Suffix(options.level);

    public static string DefaultBook() => JsonRecords.Encode(new config
    {
        songnum = 3,
        songlist = new[] { 0, 1, 2 }.Select(l => new songscore { songname = SongName, level_num = l, level = l, rank = "n" }).ToArray(),
    });

    public PlayHarness(writeinfo chart, PlayOptions options = null)
    {
        this.options = options ??= new PlayOptions();
        var catalog = new songcatalog
        {
            songs = [new songentry { songname = SongName, artistname = "tester", songpath = SongPath, notepath = NotePath, picture = "images/none", preview = "audio/none" }],
        };
        if (options.prepareAssets != null) options.prepareAssets(dirs);
        else if (options.assetsDir == null)
        {
            dirs.Asset("configs/songs.json", JsonRecords.Encode(catalog));
            if (options.builtInBook != null) dirs.Asset("configs/config.json", options.builtInBook + "\n");
            if (!options.noChart)
            {
                var path = ChartResource + ".json";
                if (options.chartText != null) dirs.Asset(path, options.chartText);
                else dirs.Asset(path, chartfile.Write(chart, null));
            }
            if (options.clipSeconds is double secs) dirs.Asset(SongPath + ".wav", Charts.SilentWav(secs));
            foreach (var (n, t) in options.package) dirs.Asset("package/" + n, t);
        }
        foreach (var (n, t) in options.data) dirs.Data(n, t);

        host = new HeadlessHost(dirs.data, options.assetsDir ?? dirs.assets, options.fps, audio: options.audio, fileSystem: options.fileSystem);
        foreach (var (k, v) in options.prefs) host.prefs.SetInt(k, v);
        SceneList.Register(host.scenes);
        var launch = new Launch { song = options.song ?? SongName, level = options.level, autoplay = options.autoplay, headless = true, replay = options.replay };
        if (options.practice is var (rate, fromms, toms, passes)) (launch.practice, launch.rate, launch.fromms, launch.toms, launch.passes) = (true, rate, fromms, toms, passes);
        host.services[typeof(Launch)] = launch;
        // touches are timed in chart time, as the command line's --input scripts are
        host.script.timeSourceMs = () => ChartMs;
        host.scenes.Load(0);
        host.scenes.ApplyPending();
        if (options.direct && options.song == null)
        {
            Launch.MakeCarrier(host.scene, catalog.songs[0], options.level, options.autoplay).GetComponent<songinfo>().startms = options.startms;
            host.scenes.Load(SampleScene.Name);
            host.scenes.ApplyPending();
        }
    }

    /// <summary>A harness stepped until the play scene's conductor has started (or the run was refused).</summary>
    public static PlayHarness Ready(writeinfo chart, PlayOptions options = null)
    {
        var h = new PlayHarness(chart, options);
        h.host.StepUntil(() => h.InPlayScene && h.conductor.started, 10);
        return h;
    }

    public bool InPlayScene => host.scene?.name == SampleScene.Name;
    public Scene scene => host.scene;
    public read conductor => InPlayScene ? scene.FindComponent<read>() : null;
    public note_arrange judge => InPlayScene ? scene.FindComponent<note_arrange>() : null;
    public rank results => InPlayScene ? scene.FindComponent<rank>() : null;
    public GameObject geer => scene.Find("geer");
    public AudioSource song => geer.GetComponent<AudioSource>();
    public rotate needle1 => scene.Find("niddle1").GetComponent<rotate>();
    public rotate needle2 => scene.Find("niddle2").GetComponent<rotate>();
    public GameObject noteHolder => scene.Find("notes");
    public Text Label(string name) => scene.Find(name).GetComponent<Text>();

    /// <summary>Note clones on the dial (the templates stay inactive).</summary>
    public List<GameObject> Clones() => noteHolder.children.Where(c => c.activeSelf && !c.destroyed).ToList();

    /// <summary>Chart time of the current frame in ms once the run has begun, else null.</summary>
    public double? ChartMs
    {
        get
        {
            var c = conductor;
            return c?.chartms;
        }
    }

    /// <summary>Display frames since the first press (0 in the press frame).</summary>
    public long FramesSincePress => pressFrame < 0 ? -1 : host.clock.frameCount - pressFrame;

    public void Step(int n = 1) => host.Step(n);

    public bool StepUntil(Func<bool> condition, int maxFrames) => host.StepUntil(condition, maxFrames);

    /// <summary>"Press to start": a key that is no finger, then one frame.</summary>
    public void Press()
    {
        host.script.PressAnyKey();
        host.Step();
        pressFrame = host.clock.frameCount;
    }

    /// <summary>Starts the run, holds a key for 40 frames from chart time 600 ms and plays on to 1200 ms; the perfect and miss counts.</summary>
    public (int perfect, int miss) HoldKeyFrom600(Key key)
    {
        Press();
        Assert.True(StepUntil(() => ChartMs >= 600, 200));
        host.script.HoldKey(key, true);
        Step(40);
        host.script.HoldKey(key, false);
        Assert.True(StepUntil(() => ChartMs >= 1200, 200));
        return (judge.perfect_num, judge.miss_num);
    }

    /// <summary>Steps until <paramref name="frames"/> display frames have passed since the press.</summary>
    public void StepToFrame(long frames)
    {
        Assert.True(pressFrame >= 0, "press first");
        while (FramesSincePress < frames) host.Step();
    }

    /// <summary>A scripted finger event at a chart time.</summary>
    public void Touch(double ms, int finger, TouchPhase phase) => host.script.Add(ms, finger, phase);

    /// <summary>Began, and ended a little later.</summary>
    public void TapAt(double ms, int finger = 0, double holdMs = 30)
    {
        Touch(ms, finger, TouchPhase.Began);
        Touch(ms + holdMs, finger, TouchPhase.Ended);
    }

    readonly List<judgement> judgements = new();
    note_arrange recorded;

    /// <summary>From now on every judgement the play scene's judge makes, in the order made (call before the notes fall due).</summary>
    public List<judgement> Record()
    {
        var j = judge;
        Assert.NotNull(j);
        if (j != recorded) { recorded = j; j.judged += judgements.Add; }
        return judgements;
    }

    /// <summary>The recorded judgements as (note, grade), by note.</summary>
    public List<(int note, grade grade)> Verdicts() => judgements.OrderBy(j => j.note).Select(j => (j.note, j.grade)).ToList();

    public int LogCount(string line) => host.log.recent.Count(l => l == line);

    public string DataFile(string name) => Path.Combine(dirs.data, name);

    public void Dispose()
    {
        host.Dispose();
        dirs.Dispose();
    }
}

using Twinhand.charts;
using System.Globalization;
using System.Text.Json;
using Twinhand.gameplay;
using Twinhand.maker;
using Twinhand.menus;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.scenes;
using Twinhand.rules;

namespace Twinhand;

public static class Program
{
    const string Help = """
        Twinhand - a rhythm game on a clock dial.

        Usage: Twinhand [options]

          (no options)            open the game window
          --song NAME             play this song straight away (name or file stem; see --list-songs)
          --level 0|1|2           difficulty with --song: 0 easy (_ez), 1 hard (_hd), 2 special (_sp); default 0
          --autoplay, --auto      let the game play the run by itself (not scored)
          --headless              no window and no sound: run the play scene with a fixed time step and
                                  print one JSON line of figures when the run ends
          --fps N                 frames per second of the headless time step (default 120)
          --input FILE            headless: replay scripted touches and keys, one per line:
                                  "<chart time ms> <finger id> <began|moved|ended>" for a finger,
                                  "<chart time ms> key <KEY> <down|up>" for a key named as in keys.json
                                  (D, Space, ...), played through the key bindings ('#' starts a comment)
          --precise-input         headless: judge scripted presses and keys at their own times, not the frame's
          --replay FILE           play a replay back (from <data dir>/replays): with --headless print the run's
                                  JSON line, the same score and counts at any --fps; in the window, watch it.
                                  A replay whose chart has changed since is refused (exit 2)
          --practice              play --song as practice, never in the score book: with --rate R (0.5 to 1.5 in
                                  steps of 0.05, the song stretched with its pitch kept), --from MS and --to MS
                                  (chart time: the chart frames that hold them are played, after a lead-in of
                                  one frame) and --passes N (the range played N times over, each pass counted)
          --max-seconds S         stop after S seconds (headless: of game time; window: of real time)
          --stats                 window: print the same JSON line of figures on exit
          --uncapped              window: draw frames as fast as they come (to measure what a frame costs)
          --polled-presses        window: time presses by the frame's own polling, without the listener thread
          --effects 0|1           set the graphic-effects preference before starting
          --screenshot FILE@S     window: save a PNG of the window once S seconds have passed (repeatable)
          --soak N                window: play N cycles by itself (song select, a few auto-played seconds of
                                  the next built-in song, results, song select), printing memory and live
                                  counts as a JSON line every 10 cycles, then quit
          --size WxH              window size in pixels (default: as the window was last closed, else 1280x720)
          --data-dir DIR          where scores, settings and the log live
                                  (default $XDG_DATA_HOME/twinhand or ~/.local/share/twinhand)
          --list-songs            print the songs, built-in then the player's own: name, chart path, audio path,
                                  and "ok" or why the song cannot be played (tab-separated)
          --list-settings         print every preference the game keeps, as a markdown table (the README's)
          --check-chart PATH      check a chart file and report every rule it breaks (exit 1 if any)
          --audio FILE            with --check-chart: the song's audio, to check notes against its length
          --analyse-audio FILE    find the beat and the onsets of a song (Ogg Vorbis, MP3, FLAC or WAV) and print
                                  one JSON line: seconds, bpm, offset_ms (the first downbeat), meter (beats per
                                  bar; 2 for a 6/8 felt in two), triple (beats divide in three), beats_ms,
                                  downbeats_ms, onsets_ms with onset_strength (0..1), onset_band (low, mid, high),
                                  onset_hold_ms and onset_sweep (semitones) per onset, loudness per 100 ms (0..1);
                                  a song that cannot be analysed prints its "refusal" and exits 2
          --make-charts FOLDER    hear the song of a song folder (as under <data dir>/songs) and write its easy,
                                  hard and special charts there, as its info.json names them; print one JSON
                                  line (per chart: path, notes, notes per second, level number)
          --force                 with --make-charts: write over the charts the folder has
          --scene NAME|INDEX      open this scene of the list (startup, SampleScene, title, songselect,
                                  settings, calibration, dialog, editor, or its number; practice, the practice
                                  setup of --song or the first song, by name); with --headless it runs
                                  for --max-seconds and prints the JSON line; SampleScene (the run) plays
                                  --song, or the first song
          --generate-config       write the first copy of the score book, built from the song list, to
                                  <data dir>/Resources/configs/config.json (an authoring command)
          --verbose               show every log line on the console, not only errors
          --help                  show this text

        Exit status: 0 done; 1 the game could not start or run (the reason is on stderr); 2 a bad
        command line or data folder, (headless) a song that cannot be played, (--analyse-audio) a song that
        cannot be analysed, or (--make-charts) a song folder whose charts cannot be made (the reason on stderr);
        3 (headless) the run was played but scores or settings could not be read or saved (each
        problem on stderr).
        """;

    public static int Main(string[] args)
    {
        Options o;
        try { o = Options.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("Try --help.");
            return 2;
        }
        if (o.help) { Console.WriteLine(Help); return 0; }
        if (!ReadReplay(o)) return 2;
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        if (o.listSongs) return ListSongs(assets, DataDir(o));
        if (o.listSettings) { Console.Write(SettingsTable()); return 0; }
        if (o.checkChart != null) return CheckChart(o, assets);
        if (o.analyseAudio != null) return AnalyseAudio(o.analyseAudio);
        if (o.makeCharts != null) return MakeCharts(o.makeCharts, o.force, foldercharts.Hear);
        // the JSON readers' first use costs tens of milliseconds: pay it beside the window's start
        _ = Task.Run(() => { chartfile.Warm(); recordjson.Warm(); });
        if (o.generateConfig) return GenerateConfig(o, assets);
        return o.headless ? RunHeadless(o, assets) : RunWindow(o, assets);
    }

    /// <summary>The data folder; null when there is no home folder to put it in.</summary>
    static string DataDir(Options o)
    {
        // A folder given on the command line beats XDG_DATA_HOME, which beats the home folder. If
        // the given path cannot be made absolute it is returned as typed, so a game run can still
        // hand it to DataFiles.Prepare and report the result.
        if (o.dataDir != null)
        {
            try { return Path.GetFullPath(o.dataDir); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException) { return o.dataDir; }
        }
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // the XDG rule: a relative path there is invalid and is ignored
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "twinhand");
        // DoNotVerify returns the path without checking that it exists. With no home folder the
        // result is not rooted, and the test below turns that into null instead of a path relative
        // to the current folder.
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        return Path.IsPathRooted(home) ? Path.Combine(home, ".local", "share", "twinhand") : null;
    }

    /// <summary>
    /// A null result means there is no usable list, and why then says what happened. Callers test
    /// the catalogue itself for failure, because why comes straight from Decode on the last path
    /// and ListSongs prints it even when songs were read.
    /// </summary>
    static songcatalog ReadCatalog(string assets, out string why)
    {
        var f = Path.Combine(assets, "configs", "songs.json");
        // Set before the existence test so that the early return carries a reason; Decode
        // overwrites it once the file has been read.
        why = "the song list is missing";
        if (!File.Exists(f)) return null;
        string text;
        try { text = File.ReadAllText(f); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { why = $"the song list cannot be read: {e.Message}"; return null; }
        var cat = songcatalog.Decode(text, out why);
        if (cat == null) why = $"the song list is unreadable: {why}";
        return cat;
    }

    static int ListSongs(string assets, string dataDir)
    {
        var cat = ReadCatalog(assets, out var why);
        if (why != null) Console.Error.WriteLine(why);
        if (cat == null) return 1;
        foreach (var s in cat.songs) Console.WriteLine($"{s.songname}\t{s.notepath}\t{s.songpath}\tok");
        // Having no data folder is not an error here: the built-in songs are already printed, and
        // there is no place to look for the player's own.
        if (dataDir == null) return 0;
        foreach (var s in playersongs.Read(Path.Combine(dataDir, playersongs.FolderName), cat.songs.Select(x => x.songname).ToList(), null))
        {
            // a level without a chart is normal; the song is ok when one level plays
            var state = s.problem ?? "ok";
            Console.WriteLine($"{OneLine(s.songname)}\t{s.notepath}\t{s.songpath}\t{OneLine(state)}");
        }
        return 0;
    }

    /// <summary>
    /// Keeps one song to one row of tab-separated columns, since a tab or line break inside a name
    /// would shift or split the row. Each character is replaced separately, so a "\r\n" pair
    /// becomes two spaces.
    /// </summary>
    static string OneLine(string s) => s.Replace('\t', ' ').Replace('\n', ' ').Replace('\r', ' ');

    /// <summary>
    /// Returns 1 when the chart is missing, unreadable or breaks a rule, and 0 otherwise. Trouble
    /// with the audio does not change the status; it just means the notes are not checked against a
    /// length.
    /// </summary>
    static int CheckChart(Options o, string assets)
    {
        if (!File.Exists(o.checkChart)) { Console.Error.WriteLine($"{o.checkChart}: no such file"); return 1; }
        string chartText;
        try { chartText = ReadBounded(o.checkChart, MaxChartBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"{o.checkChart}: {e.Message}"); return 1; }
        string audio = o.audio;
        if (audio == null)
        {
            // a built-in chart is checked against its own song's length
            var stem = Path.GetFileNameWithoutExtension(o.checkChart);
            // The match is on the file name alone, not its folder: a notepath ending in "foo" with
            // the suffix "_ez" matches any chart whose stem is "foo_ez". The songpath carries no
            // extension, so the first file found with that stem is taken. An unreadable song list
            // counts as an empty one, which leaves audio null.
            foreach (var s in ReadCatalog(assets, out _)?.songs ?? [])
                if (songcatalog.Suffixes.Any(x => Path.GetFileName(s.notepath) + x == stem))
                    audio = Directory.EnumerateFiles(Path.Combine(assets, Path.GetDirectoryName(s.songpath) ?? ""), Path.GetFileName(s.songpath) + ".*").FirstOrDefault();
        }
        // Stays null when no audio was found or its header could not be read, and CheckText is
        // then called without a length.
        double? clip = null;
        if (audio != null)
        {
            var c = File.Exists(audio) ? AudioClip.FromHeader(audio, audio) : null;
            if (c == null) { Console.Error.WriteLine($"{audio}: not a QOA or WAV file; song length not checked"); }
            else clip = c.length;
        }
        var problems = chartcheck.CheckText(chartText, clip);
        foreach (var p in problems) Console.WriteLine($"{o.checkChart}: {p}");
        if (problems.Count > 0) return 1;
        // The invariant culture keeps a decimal point whatever the system language: a clip of
        // 93.456 seconds prints as "(song 93.46 s)".
        Console.WriteLine($"{o.checkChart}: ok" + (clip is double d ? $" (song {d.ToString("0.00", CultureInfo.InvariantCulture)} s)" : ""));
        return 0;
    }

    static int AnalyseAudio(string path)
    {
        var a = analysis.songanalyser.Analyse(path, DecodeLimits.Default);
        Console.WriteLine(analysis.analysisjson.Line(a));
        if (a.refusal == null) return 0;
        Console.Error.WriteLine($"{path}: cannot be analysed: {a.refusal}");
        return 2;
    }

    /// <summary>Makes a song folder's charts; a folder that cannot have them made is refused with the reason (exit 2).</summary>
    internal static int MakeCharts(string folder, bool force, songhearing hear)
    {
        var made = foldercharts.Make(folder, force, hear);
        if (made.refusal != null)
        {
            var why = made.hascharts ? made.refusal + "; --force replaces them" : made.refusal;
            Console.Error.WriteLine($"{folder}: no charts made: {why}");
            return 2;
        }
        Console.WriteLine(made.Json());
        return 0;
    }

    static void PickFirstSong(Options o, string assets)
    {
        if (o.firstSong && o.song == null) o.song = ReadCatalog(assets, out _)?.songs.FirstOrDefault()?.songname ?? "";
    }

    /// <summary>The preferences as a markdown table, from their declarations.</summary>
    internal static string SettingsTable()
    {
        var sb = new System.Text.StringBuilder("| Key | Meaning | Absent reads | Values | Stored when absent |\n|---|---|---|---|---|\n");
        foreach (var p in preferences.All)
        {
            string range = p.max == int.MaxValue ? $"{p.min} or more" : $"{p.min}..{p.max}";
            sb.Append($"| \"{p.key}\" | {p.meaning} | {p.absent} | {range} | {p.seededBy ?? "—"} |\n");
        }
        return sb.ToString();
    }

    static Launch MakeLaunch(Options o, bool headless) => new()
    {
        song = o.song, level = o.level, autoplay = o.autoplay, headless = headless, scene = o.scene, replay = o.replayed,
        practice = o.practice, rate = o.rate, fromms = o.fromMs, toms = o.toMs, passes = o.passes,
    };

    /// <summary>Reads --replay's file and points the run at its song; false (after saying why) when it cannot be played.</summary>
    static bool ReadReplay(Options o)
    {
        if (o.replay == null) return true;
        var r = replayfile.Read(o.replay, out var why);
        if (r == null) { Console.Error.WriteLine($"{o.replay}: not a replay that can be played: {why}"); return false; }
        o.replayed = r;
        o.song = r.header.song;
        o.level = r.header.level;
        return true;
    }

    static int GenerateConfig(Options o, string assets)
    {
        var cat = ReadCatalog(assets, out var why);
        if (cat == null) { Console.Error.WriteLine(why); return 1; }
        var path = Path.Combine(DataDir(o), "Resources", "configs", "config.json");
        menus.scorebookgen.Write(path, JsonRecords.Encode(menus.scorebookgen.Make(cat.songs.Select(s => s.songname))));
        // The count is worked out from the song list at three levels a song, not read back from
        // the book just written: 10 songs print as 30 entries.
        Console.WriteLine($"config saved: {path} ({cat.songs.Length * 3} entries)");
        return 0;
    }

    /// <summary>A --scene value as a scene name of the list, or an error naming the choices.</summary>
    static string SceneName(SceneDirector d, string v)
    {
        // NumberStyles.None accepts bare digits, so "3" is an index while "-1" or "+3" falls
        // through to the name lookup and fails there. NameOf gives null for an index outside the
        // list, which becomes the error naming the valid range.
        if (int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var i)) return d.NameOf(i) ?? throw new ArgumentException($"--scene: there is no scene {i} (0 to {d.count - 1})");
        if (d.IndexOf(v) >= 0) return v;
        var names = Enumerable.Range(0, d.count).Select(d.NameOf);
        throw new ArgumentException($"--scene: no scene called '{v}' (scenes: {string.Join(", ", names)})");
    }

    /// <summary>
    /// Shifting by 20 multiplies by 1,048,576, so the limits are 16 MB for a touch script and 64 MB
    /// for a chart. ReadBounded shifts back by 20 to print them.
    /// </summary>
    const long MaxScriptBytes = 16 << 20, MaxChartBytes = 64 << 20;

    /// <summary>A regular file's text, refusing folders, pipes, devices and anything longer than <paramref name="maxBytes"/>.</summary>
    static string ReadBounded(string path, long maxBytes)
    {
        if (Directory.Exists(path)) throw new IOException("is a folder, not a file");
        // a pipe would hold the game until a writer came; a device has no honest length
        return OutsideFiles.ReadText(path, maxBytes);
    }

    /// <summary>The data folder, ready, locked for this process; null (after saying why) when the game must not start.</summary>
    static DataDirLock OpenDataDir(string dataDir, out int exitCode, out string readOnly)
    {
        // Status 2 means the folder cannot be used and 1 means another copy holds it; RunWindow
        // relies on that difference. A folder that cannot be written is not a failure: readOnly
        // carries the reason, the lock is still tried, and the caller warns through WarnReadOnly.
        exitCode = 0;
        readOnly = null;
        if (dataDir == null)
        {
            Console.Error.WriteLine("no home folder (HOME is not set) to keep scores in; pick a data folder with --data-dir");
            exitCode = 2;
            return null;
        }
        var unusable = DataFiles.Prepare(dataDir, out readOnly);
        if (unusable != null)
        {
            Console.Error.WriteLine($"--data-dir: {unusable}");
            exitCode = 2;
            return null;
        }
        // Taken after Prepare, because the lock belongs to a folder that must already be usable.
        // The caller owns the result and holds it for the whole run.
        var dirLock = DataDirLock.TryTake(dataDir, "twinhand.lock");
        if (dirLock == null)
        {
            Console.Error.WriteLine(AlreadyRunning(dataDir));
            exitCode = 1;
        }
        return dirLock;
    }

    static string AlreadyRunning(string dataDir) => $"Twinhand is already running with the data folder {dataDir}; close it first (or pick another folder with --data-dir).";

    /// <summary>Tells the player in a window why this copy of the game does not start; the running copy's folder is not touched.</summary>
    static void ShowInWindow(Options o, string assets, string message)
    {
        // The process id keeps two copies that show this message at the same time in separate
        // folders. The folder is deleted in the finally block, whether or not the window opened.
        var scratch = Path.Combine(Path.GetTempPath(), "twinhand-message-" + Environment.ProcessId);
        // A window that cannot open is ignored here, because OpenDataDir has already written the
        // same message to stderr and the caller returns its own status.
        try
        {
            var log = new Log(null, toConsole: false);
            using var host = RaylibHost.Open("Twinhand", o.width, o.height, scratch, assets, log, 1024, LoadFonts(assets, log));
            host.services[typeof(Launch)] = new Launch { message = message };
            SceneList.Register(host.scenes);
            foreach (var (at, path) in o.screenshots) host.ScreenshotAt(at, Path.GetFullPath(path));
            host.scenes.Load(MessageScene.Name);
            host.scenes.ApplyPending();
            host.Run(o.maxSeconds);
        }
        catch (InvalidOperationException) { }
        finally { try { Directory.Delete(scratch, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } }
    }

    static void WarnReadOnly(GameHost host, string readOnly)
    {
        if (readOnly != null) host.Warn($"{scorebook.CannotSave}the data folder {host.files.directory} cannot be written ({readOnly})");
    }

    static int RunHeadless(Options o, string assets)
    {
        var dataDir = DataDir(o);
        using var dirLock = OpenDataDir(dataDir, out var exitCode, out var readOnly);
        if (dirLock == null) return exitCode;
        var log = new Log(Path.Combine(dataDir, "twinhand.log"), toConsole: false);
        var script = new ScriptedInput { preciseTimes = o.preciseInput };
        if (o.input != null)
        {
            try { script.AddRange(ScriptedInput.Parse(ReadBounded(o.input, MaxScriptBytes))); }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"{o.input}: {e.Message}");
                return 2;
            }
        }
        using var host = new HeadlessHost(dataDir, assets, o.fps, log, script);
        host.fonts = LoadFonts(assets, log);
        WarnReadOnly(host, readOnly);
        if (o.effects >= 0) host.prefs.SetInt(preferences.effect.key, o.effects);
        SceneList.Register(host.scenes);
        if (!ResolveScene(o, host.scenes)) return 2;
        // a headless run with nothing named plays the first song, as it always has
        if (o.scene == null && o.song == null) o.firstSong = true;
        PickFirstSong(o, assets);
        var launch = MakeLaunch(o, headless: true);
        host.services[typeof(Launch)] = launch;
        var run = RunWatch.PlayHeadless(host, o.maxSeconds);
        if (host.fatalError != null) { Console.Error.WriteLine(host.fatalError); return launch.refused ? 2 : 1; }
        Console.WriteLine(run.Figures(window: false));
        // the run is played, but the player's files are not as they should be
        foreach (var w in host.warnings) Console.Error.WriteLine(w);
        return host.warnings.Count > 0 ? 3 : 0;
    }

    /// <summary>The game's faces in the order they are tried; CJK comes after the Latin faces of either weight.</summary>
    internal static FontSet LoadFonts(string assets, Log log)
    {
        var dir = Path.Combine(assets, "fonts");
        // a damaged face is left out before the native rasteriser sees it; the other weight stands in
        string regular = FontFileCheck.Usable(Path.Combine(dir, "twinhand.ttf"), log), bold = FontFileCheck.Usable(Path.Combine(dir, "twinhand-bold.ttf"), log);
        // OfType drops the nulls that stand for unusable faces. With neither Latin weight usable,
        // the first list holds at most the CJK face and the second is empty.
        return FontSet.Load(new[] { regular ?? bold, FontFileCheck.Usable(Path.Combine(dir, "twinhand-cjk.ttf"), log) }.OfType<string>(),
                            new[] { bold ?? regular }.OfType<string>(), log.Error);
    }

    static int RunWindow(Options o, string assets)
    {
        var dataDir = DataDir(o);
        using var dirLock = OpenDataDir(dataDir, out var exitCode, out var readOnly);
        if (dirLock == null)
        {
            if (exitCode == 1) ShowInWindow(o, assets, AlreadyRunning(dataDir));
            return exitCode;
        }
        var log = new Log(Path.Combine(dataDir, "twinhand.log"), toConsole: true) { consoleInfo = o.verbose };
        RaylibHost opened;
        try { opened = RaylibHost.Open("Twinhand", o.width, o.height, dataDir, assets, log, 1024, LoadFonts(assets, log)); }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        using var host = opened;
        WarnReadOnly(host, readOnly);
        var saved = windowstate.Read(host);
        var place = windowstate.Place(saved, host.Monitors(), Options.DefaultWidth, Options.DefaultHeight, o.sizeGiven ? (o.width, o.height) : null);
        if (place is WindowPlacement wp && (saved != null || wp.width != o.width || wp.height != o.height)) host.Place(wp);
        host.uncapped = o.uncapped;
        host.noPressListener = o.polledPresses;
        if (o.effects >= 0) host.prefs.SetInt(preferences.effect.key, o.effects);
        SceneList.Register(host.scenes);
        if (!ResolveScene(o, host.scenes)) return 2;
        if (o.practice && o.song == null) o.firstSong = true;
        PickFirstSong(o, assets);
        host.services[typeof(Launch)] = MakeLaunch(o, headless: false);
        foreach (var (at, path) in o.screenshots) host.ScreenshotAt(at, Path.GetFullPath(path));
        var run = new RunWatch(host);
        host.scenes.Load(SceneNames.Startup);
        host.scenes.ApplyPending();
        host.frameHook = run.AfterFrame;
        if (o.soak > 0) SoakDriver.Attach(host, o.soak);
        host.Run(o.maxSeconds);
        var now = host.placement;
        if (now != saved) windowstate.Write(host, now);
        if (o.stats) Console.WriteLine(run.Figures(window: true));
        if (host.fatalError != null) { Console.Error.WriteLine(host.fatalError); return 1; }
        return host.failedScreenshots > 0 ? 1 : 0;
    }

    static bool ResolveScene(Options o, SceneDirector d)
    {
        if (o.scene == null) return true;
        try { o.scene = SceneName(d, o.scene); }
        catch (ArgumentException e) { Console.Error.WriteLine(e.Message); return false; }
        // the run needs a song: the one named, else the first, as a headless run with nothing named plays
        if (o.scene == SampleScene.Name) { o.scene = null; o.firstSong = true; }
        return true;
    }

    sealed class Options
    {
        /// <summary>Larger windows fail inside the X server or the GL driver.</summary>
        const int MaxSide = 16384;
        public string song, dataDir, input, checkChart, audio, scene, analyseAudio, makeCharts, replay;
        public replayfile replayed;
        public int level;
        /// <summary>No song named where a run is asked for: the first of the list.</summary>
        public bool firstSong;
        public bool practice;
        public double rate = 1;
        public long fromMs, toMs;
        public int passes = 1;
        public bool autoplay, headless, listSongs, listSettings, stats, help, preciseInput, uncapped, polledPresses, generateConfig, verbose, force;
        public int effects = -1;
        public int soak;
        public double fps = 120, maxSeconds;
        public const int DefaultWidth = 1280, DefaultHeight = 720;
        public int width = DefaultWidth, height = DefaultHeight;
        /// <summary>
        /// Tells an explicit "--size 1280x720" from the same numbers left as the default, so that a
        /// typed size is passed to windowstate.Place and an untyped one is not.
        /// </summary>
        public bool sizeGiven;
        public List<(double, string)> screenshots = new();

        public static Options Parse(string[] args)
        {
            var o = new Options();
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
                double Number(double min, double max)
                {
                    var s = Next();
                    if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v) || v < min || v > max)
                        throw new ArgumentException($"{a}: '{s}' is not a number from {min} to {max}");
                    return v;
                }
                switch (a)
                {
                    case "--song": o.song = Next(); break;
                    case "--level":
                        var lv = Next();
                        if (lv is not ("0" or "1" or "2")) throw new ArgumentException($"--level: '{lv}' must be 0, 1 or 2");
                        o.level = lv[0] - '0';
                        break;
                    case "--autoplay" or "--auto": o.autoplay = true; break;
                    case "--practice": o.practice = true; break;
                    case "--rate":
                        o.rate = Number(-1e6, 1e6);
                        if (rules.practice.RateProblem(o.rate) is string badRate) throw new ArgumentException($"--rate: {badRate}");
                        o.rate = rules.practice.Snap(o.rate);
                        break;
                    case "--from": o.fromMs = (long)Math.Round(Number(0, rules.replay.HorizonMs)); break;
                    case "--to": o.toMs = (long)Math.Round(Number(0, rules.replay.HorizonMs)); break;
                    case "--passes": o.passes = (int)Number(1, rules.practice.MaxPasses); break;
                    case "--precise-input": o.preciseInput = true; break;
                    case "--headless": o.headless = true; break;
                    case "--fps": o.fps = Number(1, 10000); break;
                    case "--max-seconds": o.maxSeconds = Number(0, 1e7); break;
                    case "--input": o.input = Next(); break;
                    case "--replay": o.replay = Next(); break;
                    case "--stats": o.stats = true; break;
                    case "--uncapped": o.uncapped = true; break;
                    case "--polled-presses": o.polledPresses = true; break;
                    case "--effects":
                        var fx = Next();
                        if (fx is not ("0" or "1")) throw new ArgumentException($"--effects: '{fx}' must be 0 or 1");
                        o.effects = fx[0] - '0';
                        break;
                    case "--data-dir": o.dataDir = Next(); break;
                    case "--list-songs": o.listSongs = true; break;
                    case "--list-settings": o.listSettings = true; break;
                    case "--check-chart": o.checkChart = Next(); break;
                    case "--audio": o.audio = Next(); break;
                    case "--analyse-audio": o.analyseAudio = Next(); break;
                    case "--make-charts": o.makeCharts = Next(); break;
                    case "--force": o.force = true; break;
                    case "--size":
                        var sz = Next().Split('x');
                        if (sz.Length != 2 || !int.TryParse(sz[0], out o.width) || !int.TryParse(sz[1], out o.height) || o.width < 320 || o.height < 200 || o.width > MaxSide || o.height > MaxSide)
                            throw new ArgumentException($"--size: expected WIDTHxHEIGHT, from 320x200 to {MaxSide}x{MaxSide}");
                        o.sizeGiven = true;
                        break;
                    case "--screenshot":
                        var v = Next();
                        int at = v.LastIndexOf('@');
                        if (at <= 0 || !double.TryParse(v[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var secs) || !double.IsFinite(secs) || secs < 0)
                            throw new ArgumentException("--screenshot: expected FILE@SECONDS");
                        var shotDir = Path.GetDirectoryName(Path.GetFullPath(v[..at]));
                        if (!Directory.Exists(shotDir)) throw new ArgumentException($"--screenshot: the folder {shotDir} does not exist");
                        o.screenshots.Add((secs, v[..at]));
                        break;
                    case "--scene": o.scene = Next(); break;
                    case "--generate-config": o.generateConfig = true; break;
                    case "--verbose": o.verbose = true; break;
                    case "--soak": o.soak = (int)Number(1, 1e6); break;
                    case "--help" or "-h": o.help = true; break;
                    default: throw new ArgumentException($"unknown option '{a}'");
                }
            }
            if (o.input != null && !o.headless) throw new ArgumentException("--input works with --headless");
            bool practiceOptions = args.Any(x => x is "--rate" or "--from" or "--to" or "--passes");
            if (practiceOptions && !o.practice) throw new ArgumentException("--rate, --from, --to and --passes work with --practice");
            if (o.practice && (o.replay != null || o.scene != null || o.soak > 0)) throw new ArgumentException("--practice plays a song: not with --replay, --scene or --soak");
            if (o.practice && rules.practice.RangeProblem(o.fromMs, o.toMs, double.NaN) is string badRange) throw new ArgumentException($"--from/--to: {badRange}");
            if (o.force && o.makeCharts == null) throw new ArgumentException("--force works with --make-charts");
            if (o.replay != null && (o.song != null || o.input != null || o.autoplay || o.scene != null || o.soak > 0))
                throw new ArgumentException("--replay plays the replay's own song and touches: not with --song, --input, --autoplay, --scene or --soak");
            if (o.soak > 0 && (o.headless || o.song != null || o.scene != null)) throw new ArgumentException("--soak drives the window from its start, without --headless, --song or --scene");
            return o;
        }
    }
}

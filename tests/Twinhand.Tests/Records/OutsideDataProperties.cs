using Twinhand.charts;
using CsCheck;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.Tests.Fixtures;
using Twinhand.rules;

namespace Twinhand.Tests.Records;

/// <summary>
/// Everything the game reads from outside (charts, the score book, the settings files, input scripts,
/// the song list) is fed random and mutated text: each reader ends in a result or a stated reason, never
/// an exception. Cases per property: TWINHAND_PROPERTY_CASES (default 3000).
/// </summary>
[Collection(PlaySceneCollection.Name)]
public class OutsideDataProperties
{
    /// <summary>
    /// An unset, unreadable, zero or negative value falls back to 3000: "500" gives 500 cases,
    /// while "0" and "many" give 3000.
    /// </summary>
    static readonly long Cases = long.TryParse(Environment.GetEnvironmentVariable("TWINHAND_PROPERTY_CASES"), out var n) && n > 0 ? n : 3000;

    const string ChartSample = """{"songwriter":"x","bpm":120.0,"notenum":3,"songdelay":250,"speed1":[180.0,180.0,180.0],"speed2":[90.0,90.0,90.0],"notelist":[{"starttime":500,"type":0,"trace":0,"angle":90,"id":"0"},{"starttime":1000,"type":1,"trace":0,"angle":180,"id":"1"},{"starttime":1500,"type":2,"trace":1,"angle":135,"id":"2"}]}""";
    const string BookSample = """{"playername":"","songnum":2,"songlist":[{"songname":"A","level_num":0,"level":0,"score":912345,"perfect_num":1,"early_num":2,"late_num":3,"bad_num":4,"miss_num":5,"fullcombo":true,"rank":"B","able":true},{"songname":"A","level_num":0,"level":1,"score":0,"perfect_num":0,"early_num":0,"late_num":0,"bad_num":0,"miss_num":0,"fullcombo":false,"rank":"n","able":false}]}""";
    const string PrefsSample = """{"diff":2,"effect":1,"highlight":0,"prevnode":3}""";
    const string SongsSample = """{"songs":[{"songname":"A","artistname":"B","songpath":"audio/a","notepath":"texts/a","picture":"images/a","preview":"audio/a_p"}]}""";
    const string ScriptSample = "2500 1 began\n2510 key D down\n2550 1 moved\n# a comment\n2580.5\tKEY space DOWN\n2600 1 ended\n2610 key d up\n";

    // pieces that break readers: structure, odd numbers, byte-order marks, line breaks, nothing at all
    static readonly string[] Tokens =
    [
        "{", "}", "[", "]", "\"", ":", ",", "null", "-", "1e309", "NaN", "-Infinity", "9223372036854775808", "-2147483649",
        "\uFEFF", "\n", "\r\n", "\0", "true", "\"x\"", "0.5", "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[", "\\u0000", "\\uD800", " ",
    ];

    /// <summary>
    /// Either up to 80 random characters or up to 12 tokens joined without a separator. Drawing
    /// "{", "null" and "," gives "{null,", and drawing no tokens gives the empty string.
    /// </summary>
    static readonly Gen<string> Noise = Gen.OneOf(
        Gen.String[0, 80],
        Gen.OneOf(Tokens).Array[0, 12].Select(a => string.Concat(a)));

    /// <summary>A sample with a few cuts, insertions, copies and swapped characters.</summary>
    static Gen<string> Mutated(string sample) => Mutations.Of(sample, Noise, 30, 5);

    /// <summary>
    /// Weights of 1 and 4 make about one input in five pure noise and the rest damaged samples.
    /// </summary>
    static Gen<string> Inputs(string sample) => Gen.Frequency((1, Noise), (4, Mutated(sample)));

    // a script's own words, so that mangled lines are often nearly right: a key by number, a finger's phase on a key
    static readonly string[] ScriptWords =
    [
        "key", "KEY", "down", "up", "began", "moved", "ended", "D", "space", "LeftShift", "D5", "5", "None", "Count", "Nope",
        " ", "\t", "\n", "#", "-1", "1e3", "NaN", "Infinity",
    ];

    static readonly Gen<string> ScriptNoise = Gen.Frequency((1, Noise), (2, Gen.OneOf(ScriptWords).Array[1, 6].Select(a => string.Join(" ", a))));

    static readonly Gen<string> Scripts = Gen.Frequency((1, Noise), (4, Mutations.Of(ScriptSample, ScriptNoise, 30, 5)));

    [Fact]
    public void Chart_text_reads_to_a_chart_or_a_reason()
    {
        Check.Sample(Inputs(ChartSample), text =>
        {
            // Exactly what the reader rejects is left open; a null chart with an empty reason is
            // what fails here.
            var chart = chartfile.TryRead(text, out var why);
            Assert.True(chart != null || !string.IsNullOrEmpty(why));
            // a chart that decodes is judged by the shared rules without a fault
            // the play scene refuses only what the chart check rejects
            if (chart != null && chartcheck.Unplayable(chart) != null) Assert.NotEmpty(chartcheck.Check(chart, 20));
            // The text check runs on the same input and must not throw either. It has to report at
            // least one line when the chart did not decode; for a decoded chart its findings are
            // not judged.
            var lines = chartcheck.CheckText(text, null);
            if (chart == null) Assert.NotEmpty(lines);
        }, iter: Cases);
    }

    [Fact]
    public void A_score_book_on_disk_reads_to_a_book_and_an_undecodable_one_is_kept_aside()
    {
        using var b = new BareHost();
        b.dirs.Asset("configs/config.json", BookSample + "\n");
        var path = b.DataPath(scorebook.FileName);
        // The cases overwrite the same file, so two at once would read each other's text.
        Check.Sample(Inputs(BookSample), text =>
        {
            // Copies set aside by the previous case go first, so that the search below finds only
            // what this case produced.
            foreach (var f in Directory.GetFiles(b.dirs.data, scorebook.FileName + ".*")) File.Delete(f);
            // The bytes are kept for the comparison at the end. UTF-8 encoding replaces a lone
            // surrogate, so the string itself might not match what reached the disk.
            var bytes = System.Text.Encoding.UTF8.GetBytes(text);
            File.WriteAllBytes(path, bytes);
            var book = scorebook.readConfig(b.host);
            Assert.NotNull(book);
            // A mutation can change the stated count or cut entries out of the list, yet the book
            // handed back must never claim more songs than it holds.
            Assert.InRange(book.songnum, 0, book.songlist.Length);
            Assert.All(book.songlist, e => Assert.NotNull(e));
            // With no copy set aside, the book file itself must still hold the input byte for
            // byte. Two copies from one case would make Single throw.
            var aside = Directory.GetFiles(b.dirs.data, scorebook.FileName + ".corrupt-*");
            // the player's text is either the book or kept whole beside the new one
            Assert.Equal(bytes, File.ReadAllBytes(aside.Length == 0 ? path : aside.Single()));
        }, iter: Cases, threads: 1);
    }

    [Fact]
    public void Prefs_bias_and_tapsound_read_to_a_value()
    {
        using var b = new BareHost();
        var files = b.host.files;
        // Three inputs are drawn together, so one case covers the three settings files.
        Check.Sample(Gen.Select(Inputs(PrefsSample), Inputs("-35\n"), Inputs("1\n")), (prefs, bias, tap) =>
        {
            File.WriteAllText(b.DataPath(Prefs.FileName), prefs);
            foreach (var f in Directory.GetFiles(b.dirs.data, Prefs.FileName + ".*")) File.Delete(f);
            var store = new Prefs(files, b.host.log);
            // The value is not judged; the call only has to return.
            store.GetInt("effect");

            File.WriteAllText(b.DataPath(settings.BiasFile), bias);
            // Whatever the text says, the bias must come back inside the limits on both sides, so
            // huge numbers and plain noise are covered by one assertion.
            Assert.InRange(settings.readbias(b.host), -settings.MaxBiasMs, settings.MaxBiasMs);
            File.WriteAllText(b.DataPath(settings.TapSoundFile), tap);
            Assert.NotNull(settings.readsetting(b.host, settings.TapSoundFile, "1", false));
        }, iter: Cases, threads: 1);
    }

    [Fact]
    public void Input_scripts_parse_to_events_or_name_the_bad_line()
    {
        Check.Sample(Scripts, text =>
        {
            try
            {
                var events = ScriptedInput.Parse(text);
                Assert.All(events, e => Assert.True(double.IsFinite(e.atMs)));
                // a key read is one the game has, going down or up
                Assert.All(events.Where(e => e.key != Key.None), e =>
                    Assert.True(Enum.IsDefined(e.key) && e.key != Key.Count && e.phase is TouchPhase.Began or TouchPhase.Ended, $"{e}"));
                Assert.Equal(events, ScriptedInput.Parse(ScriptedInput.Write(events)));
            }
            catch (FormatException e) { Assert.StartsWith("line ", e.Message); }
        }, iter: Cases);
    }

    const string ReplaySample = """{"song":"A","level":1,"chart":"b367c9210f6bb70b53fd92d27d813ffdd73113f6a9b1a5615e9a068121637b63","offset":-12,"rate":1,"keys":{"hold":["D","F","J","K","S","L","E","I"],"slide":["Space","G","H"]},"version":"1.0.0","date":"2026-01-02T08:36:42.5347443Z","score":7132,"counts":{"perfect":5,"early":0,"late":0,"bad":1,"miss":22,"maxcombo":2}}""" +
        "\n0 key Space down\n0 judged\n0.001 key Space up\n1533.447 0 began -1.944 0.833\n1533.5 judged\n1691.67 0 moved 3.472 0\n1700 paused\n1779.49 0 ended 3.458 0.014\n1787.1457 key D down\n1787.5 judged\n1959.7 key D up\n";

    // a replay's words beside a script's: its moments, and places
    static readonly Gen<string> ReplayNoise = Gen.Frequency((2, ScriptNoise), (1, Noise), (1, Gen.OneOf("judged", "paused", " 1.5 -2", " NaN 0", "\n12 judged", "\n3 paused").Array[1, 3].Select(string.Concat)));

    const string PracticeReplaySample = """{"song":"A","level":2,"chart":"b367c9210f6bb70b53fd92d27d813ffdd73113f6a9b1a5615e9a068121637b63","offset":0,"rate":0.75,"practice":true,"from":4000,"to":8000,"passes":3,"meanoffset":-4.5,"keys":{"hold":["D","F","J","K","S","L","E","I"],"slide":["Space","G","H"]},"version":"1.0.0","date":"2026-01-02T08:36:42.5347443Z","score":900000,"counts":{"perfect":9,"early":1,"late":0,"bad":0,"miss":0,"maxcombo":10}}""" +
        "\n4000 key D down\n4000 judged\n4040 key D up\n";

    static readonly Gen<string> Replays = Gen.Frequency((1, Noise), (4, Mutations.Of(ReplaySample, ReplayNoise, 30, 5)), (2, Mutations.Of(PracticeReplaySample, ReplayNoise, 30, 5)));

    [Fact]
    public void Favourites_read_to_names_or_a_reason()
    {
        Check.Sample(Inputs("""{"songs":["A","Caf\u00e9 River","B"]}"""), text =>
        {
            var names = favourites.Decode(text, out var why);
            if (names == null) { Assert.False(string.IsNullOrEmpty(why)); return; }
            Assert.InRange(names.Length, 0, favourites.MaxSongs);
            Assert.All(names, n => Assert.InRange(n?.Length ?? 0, 1, favourites.MaxNameChars));
        }, iter: Cases);
    }

    [Fact]
    public void Replays_read_to_a_replay_or_name_the_line_at_fault()
    {
        Check.Sample(Replays, text =>
        {
            var r = replayfile.Decode(text, out var why);
            if (r == null)
            {
                Assert.Matches("^(line [0-9]+: |the file is empty)", why);
                Assert.False(ShownText.HasHidden(why), why);
                return;
            }
            // what reads is what a run can play: whole bindings, times within a day, places on the field
            Assert.Equal((8, 3), (r.keys.hold.Length, r.keys.slide.Length));
            Assert.InRange(r.header.level, 0, 2);
            Assert.All(r.events, e => Assert.True(Math.Abs(e.input.atMs) <= replay.HorizonMs && float.IsFinite(e.x) && float.IsFinite(e.y), $"{e}"));
            // written and read again it stays as it was written
            var again = replayfile.Decode(r.Encode(), out why);
            Assert.True(again != null, why);
            Assert.Equal(r.Encode(), again.Encode());
            Assert.Equal(r.Script(), again.Script());
            Assert.Equal(r.frames, again.frames);
            Assert.All(r.frames, f => Assert.True(Math.Abs(f.atMs) <= replay.HorizonMs));
        }, iter: Cases);
    }

    [Fact]
    public void The_song_list_reads_to_whole_entries_or_a_reason()
    {
        Check.Sample(Inputs(SongsSample), text =>
        {
            var cat = songcatalog.Decode(text, out var why);
            // A listed song needs a non-empty name and non-null chart, audio and picture paths.
            // The paths may be empty, and artist and preview are not checked.
            if (cat == null) Assert.False(string.IsNullOrEmpty(why));
            else Assert.All(cat.songs, s => Assert.False(string.IsNullOrEmpty(s.songname) || s.notepath == null || s.songpath == null || s.picture == null));
        }, iter: Cases);
    }

    // ---- song folders and pictures ------------------------------------------------------------------

    const string InfoSample = """{"songname":"Fuzz","artistname":"Me","picture":"cover.png","chart":"fuzz"}""";
    // pieces of a field's value as they stand in the JSON: escapes of characters a name must not show, names of the folder's files, ways out
    static readonly string[] InfoPieces = ["Fuzz", "\\u0000", "\\u001b[2J", "\\u202e", "\\t", "\\n", "cover.png", "cover.PNG", "track.wav", "track", "fuzz", "..", "/", "\\\\", " ", ".png", "é"];
    static readonly Gen<string> InfoValue = Gen.Frequency((1, Gen.Const((string)null)), (4, Gen.OneOf(InfoPieces).Array[1, 3].Select(a => "\"" + string.Concat(a) + "\"")));
    /// <summary>An info.json that reads, with each field made of those pieces.</summary>
    static readonly Gen<string> Infos = Gen.Frequency((2, Inputs(InfoSample)), (1, Gen.Select(InfoValue.Array[5], v =>
        "{" + string.Join(",", new[] { "songname", "artistname", "picture", "chart", "audio" }.Zip(v).Where(f => f.Second != null).Select(f => $"\"{f.First}\":{f.Second}")) + "}")));
    static readonly byte[] PictureSample = Twinhand.Content.Art.Png.Encode(5, 4, Enumerable.Range(0, 80).Select(i => (byte)(i * 37)).ToArray());

    /// <summary>A sample with bits flipped, bytes set, now and then the size fields overwritten, and cut anywhere.</summary>
    static Gen<byte[]> Damaged(byte[] sample) =>
        Gen.Select(Gen.Int[0, sample.Length * 8 - 1].Array[0, 6], Gen.Select(Gen.Int[0, sample.Length - 1], Gen.Byte).Array[0, 3],
                   Gen.Frequency((3, Gen.Const(-1L)), (1, Gen.Long[0, uint.MaxValue])), Gen.Frequency((3, Gen.Const(sample.Length)), (1, Gen.Int[0, sample.Length])),
            (flips, sets, size, cut) =>
            {
                var b = (byte[])sample.Clone();
                foreach (var f in flips) b[f / 8] ^= (byte)(1 << (f % 8));
                foreach (var (at, v) in sets) b[at] = v;
                if (size >= 0) System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16 + (int)(size & 4)), (uint)size);
                return b[..cut];
            });

    [Fact]
    public void A_picture_header_gives_a_size_within_bounds_or_a_reason()
    {
        var render = new HeadlessRender();
        Check.Sample(Damaged(PictureSample), bytes =>
        {
            var why = PngFile.Check(bytes, out int w, out int h);
            var tex = render.LoadTexture(bytes, "fuzz");
            if (why != null) { Assert.Null(tex); Assert.False(ShownText.HasHidden(why)); return; }
            // believed only as the header says it, and never more than a texture may hold
            Assert.Equal(((int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(16)), (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(20))), (w, h));
            Assert.True(w > 0 && h > 0 && (long)w * h <= PngFile.MaxPixels, $"{w} x {h}");
            Assert.Equal(Texture.Fit(w, h), (tex.width, tex.height));
        }, iter: Cases * 10);
    }

    [Fact]
    public void A_song_folder_of_damaged_files_reads_to_a_playable_song_or_a_reason()
    {
        using var m = new MenuHost(1);
        var root = Path.Combine(m.dirs.data, playersongs.FolderName);
        var dir = Path.Combine(root, "fuzz");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "track.wav"), Fixtures.Charts.SilentWav(3));
        var r = m.host.resources;
        r.Mount(playersongs.Prefix, root);
        Check.Sample(Gen.Select(Infos, Inputs(ChartSample), Inputs(ChartSample), Damaged(PictureSample)), (info, ez, hd, picture) =>
        {
            foreach (var f in Directory.GetFiles(dir).Where(f => !f.EndsWith("track.wav"))) File.Delete(f);
            File.WriteAllText(Path.Combine(dir, "info.json"), info);
            File.WriteAllText(Path.Combine(dir, "fuzz_ez.json"), ez);
            File.WriteAllText(Path.Combine(dir, "fuzz_hd.json"), hd);
            File.WriteAllBytes(Path.Combine(dir, "cover.png"), picture);
            var e = Assert.Single(playersongs.Read(root, ["Song 0"], null));
            // whatever the files hold, nothing they say reaches the screen raw
            Assert.All(new[] { e.problem, e.pictureproblem, e.songname, e.artistname }.Concat(e.levelproblems), t => Assert.False(ShownText.HasHidden(t), t));
            if (e.problem != null) { Assert.NotEmpty(e.problem); return; }
            Assert.NotNull(r.LoadClip(e.songpath));
            Assert.Contains(e.levelproblems, p => p == null);
            for (int l = 0; l < 3; l++)
                if (e.levelproblems[l] == null) Assert.NotNull(chartfile.TryRead(r.LoadText(e.notepath + songcatalog.Suffixes[l]), out _));
            if (string.IsNullOrEmpty(e.picture)) return;
            Assert.Null(e.pictureproblem);
            Assert.NotNull(r.LoadTexture(e.picture));
        }, iter: Cases, threads: 1);
    }

    // ---- round trips -----------------------------------------------------------------------------

    static readonly Gen<string> Text = Gen.Char[' ', '\u2FFF'].Array[0, 12].Select(c => new string(c));
    /// <summary>
    /// About one draw in nine is a special value: not-a-number, an infinity, the smallest positive
    /// float or negative zero.
    /// </summary>
    static readonly Gen<float> AnyFloat = Gen.Frequency((8, Gen.Float), (1, Gen.OneOf(float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.Epsilon, -0f)));

    /// <summary>
    /// notenum follows the real length of the note list, and speed2 is speed1 reversed, so a writer
    /// or reader that mixed up the two arrays would show. Text stops below the surrogate range, so
    /// its strings survive UTF-8, while quotes and backslashes still exercise the escaping.
    /// </summary>
    static readonly Gen<writeinfo> Charts =
        Gen.Select(Text, AnyFloat, Gen.Int, AnyFloat.Array[0, 12],
            Gen.Select(Gen.Long, Gen.Int, Gen.Int, Gen.Int, Text, (t, ty, tr, a, id) => new note { starttime = t, type = ty, trace = tr, angle = a, id = id }).Array[0, 12],
            (writer, bpm, delay, speeds, notes) => new writeinfo
            {
                songwriter = writer, bpm = bpm, songdelay = delay, speed1 = speeds, speed2 = speeds.Reverse().ToArray(),
                notelist = notes, notenum = notes.Length,
            });

    /// <summary>
    /// Flattens a chart to text for comparing. Floats go in as their bit patterns, so not-a-number
    /// equals itself and 0 differs from -0, which become 0 and -2147483648.
    /// </summary>
    static string Bits(writeinfo c) => string.Join("|", c.songwriter, BitConverter.SingleToInt32Bits(c.bpm), c.notenum, c.songdelay,
        string.Join(",", c.speed1.Select(BitConverter.SingleToInt32Bits)), string.Join(",", c.speed2.Select(BitConverter.SingleToInt32Bits)),
        string.Join(",", c.notelist.Select(n => $"{n.starttime}/{n.type}/{n.trace}/{n.angle}/{n.id}")));

    [Fact]
    public void Any_chart_written_reads_back_equal()
    {
        Check.Sample(Charts, chart =>
        {
            // The written bytes are decoded as text first, because the reader takes a string.
            var back = chartfile.TryRead(System.Text.Encoding.UTF8.GetString(chartfile.Write(chart, _ => { })), out var why);
            Assert.True(back != null, why);
            Assert.Equal(Bits(chart), Bits(back));
        }, iter: Cases);
    }

    /// <summary>
    /// Numbers span the whole int range, negatives included, and names may repeat or be empty. Only
    /// songnum is tied to the data, as the number of entries, so that a correct reader has no cause
    /// to alter it.
    /// </summary>
    static readonly Gen<config> Books =
        Gen.Select(Text,
            Gen.Select(Text, Gen.Int, Gen.Int, Gen.Int, Gen.Int.Array[5], Gen.Bool, Text, Gen.Bool,
                (name, ln, lv, score, counts, fc, rank, able) => new songscore
                {
                    songname = name, level_num = ln, level = lv, score = score, perfect_num = counts[0], early_num = counts[1],
                    late_num = counts[2], bad_num = counts[3], miss_num = counts[4], fullcombo = fc, rank = rank, able = able,
                }).Array[0, 8],
            (player, entries) => new config { playername = player, songnum = entries.Length, songlist = entries });

    [Fact]
    public void Any_book_written_reads_back_equal()
    {
        using var b = new BareHost();
        // One file is rewritten in each case, hence the single thread.
        Check.Sample(Books, book =>
        {
            Assert.True(scorebook.write(b.host, book));
            var back = scorebook.readConfig(b.host);
            // Comparing the encoded text covers all that the encoder writes without needing
            // equality on the records.
            Assert.Equal(JsonRecords.Encode(book), JsonRecords.Encode(back));
            // one line, as the book is read by its first line
            Assert.Single(File.ReadAllText(b.DataPath(scorebook.FileName)).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }, iter: Cases, threads: 1);
    }
}

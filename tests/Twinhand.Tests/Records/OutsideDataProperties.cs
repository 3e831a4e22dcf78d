using CsCheck;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Records;

/// <summary>
/// Everything the game reads from outside (charts, the score book, the settings files, input scripts,
/// the song list) is fed random and mutated text: each reader ends in a result or a stated reason, never
/// an exception. Cases per property: TWINHAND_PROPERTY_CASES (default 3000).
/// </summary>
[Collection(PlaySceneCollection.Name)]
public class OutsideDataProperties
{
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

    static readonly Gen<string> Noise = Gen.OneOf(
        Gen.String[0, 80],
        Gen.OneOf(Tokens).Array[0, 12].Select(a => string.Concat(a)));

    /// <summary>A sample with a few cuts, insertions, copies and swapped characters.</summary>
    static Gen<string> Mutated(string sample) => Mutations.Of(sample, Noise, 30, 5);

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
            var chart = chartfile.TryRead(text, out var why);
            Assert.True(chart != null || !string.IsNullOrEmpty(why));
            // a chart that decodes is judged by the shared rules without a fault
            // the play scene refuses only what the chart check rejects
            if (chart != null && chartcheck.Unplayable(chart) != null) Assert.NotEmpty(chartcheck.Check(chart, 20));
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
        Check.Sample(Inputs(BookSample), text =>
        {
            foreach (var f in Directory.GetFiles(b.dirs.data, scorebook.FileName + ".*")) File.Delete(f);
            var bytes = System.Text.Encoding.UTF8.GetBytes(text);
            File.WriteAllBytes(path, bytes);
            var book = scorebook.readConfig(b.host);
            Assert.NotNull(book);
            Assert.InRange(book.songnum, 0, book.songlist.Length);
            Assert.All(book.songlist, e => Assert.NotNull(e));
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
        Check.Sample(Gen.Select(Inputs(PrefsSample), Inputs("-35\n"), Inputs("1\n")), (prefs, bias, tap) =>
        {
            File.WriteAllText(b.DataPath(Prefs.FileName), prefs);
            foreach (var f in Directory.GetFiles(b.dirs.data, Prefs.FileName + ".*")) File.Delete(f);
            var store = new Prefs(files, b.host.log);
            store.GetInt("effect");

            File.WriteAllText(b.DataPath(settings.BiasFile), bias);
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

    [Fact]
    public void The_song_list_reads_to_whole_entries_or_a_reason()
    {
        Check.Sample(Inputs(SongsSample), text =>
        {
            var cat = songcatalog.Decode(text, out var why);
            if (cat == null) Assert.False(string.IsNullOrEmpty(why));
            else Assert.All(cat.songs, s => Assert.False(string.IsNullOrEmpty(s.songname) || s.notepath == null || s.songpath == null || s.picture == null));
        }, iter: Cases);
    }

    // ---- round trips -----------------------------------------------------------------------------

    static readonly Gen<string> Text = Gen.Char[' ', '\u2FFF'].Array[0, 12].Select(c => new string(c));
    static readonly Gen<float> AnyFloat = Gen.Frequency((8, Gen.Float), (1, Gen.OneOf(float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.Epsilon, -0f)));

    static readonly Gen<writeinfo> Charts =
        Gen.Select(Text, AnyFloat, Gen.Int, AnyFloat.Array[0, 12],
            Gen.Select(Gen.Long, Gen.Int, Gen.Int, Gen.Int, Text, (t, ty, tr, a, id) => new note { starttime = t, type = ty, trace = tr, angle = a, id = id }).Array[0, 12],
            (writer, bpm, delay, speeds, notes) => new writeinfo
            {
                songwriter = writer, bpm = bpm, songdelay = delay, speed1 = speeds, speed2 = speeds.Reverse().ToArray(),
                notelist = notes, notenum = notes.Length,
            });

    static string Bits(writeinfo c) => string.Join("|", c.songwriter, BitConverter.SingleToInt32Bits(c.bpm), c.notenum, c.songdelay,
        string.Join(",", c.speed1.Select(BitConverter.SingleToInt32Bits)), string.Join(",", c.speed2.Select(BitConverter.SingleToInt32Bits)),
        string.Join(",", c.notelist.Select(n => $"{n.starttime}/{n.type}/{n.trace}/{n.angle}/{n.id}")));

    [Fact]
    public void Any_chart_written_reads_back_equal()
    {
        Check.Sample(Charts, chart =>
        {
            var back = chartfile.TryRead(System.Text.Encoding.UTF8.GetString(chartfile.Write(chart, _ => { })), out var why);
            Assert.True(back != null, why);
            Assert.Equal(Bits(chart), Bits(back));
        }, iter: Cases);
    }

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
        Check.Sample(Books, book =>
        {
            Assert.True(scorebook.write(b.host, book));
            var back = scorebook.readConfig(b.host);
            Assert.Equal(JsonRecords.Encode(book), JsonRecords.Encode(back));
            // one line, as the book is read by its first line
            Assert.Single(File.ReadAllText(b.DataPath(scorebook.FileName)).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }, iter: Cases, threads: 1);
    }
}

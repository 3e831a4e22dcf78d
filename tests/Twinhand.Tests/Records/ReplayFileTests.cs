using Twinhand.platform;
using Twinhand.records;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Records;

/// <summary>A replay file reads back as it was written; a damaged one is refused with the reason and the line at fault.</summary>
public class ReplayFileTests
{
    const string Hash = "b367c9210f6bb70b53fd92d27d813ffdd73113f6a9b1a5615e9a068121637b63";
    const string Header = """{"song":"Storm Gate","level":2,"chart":"HASH","offset":-12,"rate":1,"keys":{"hold":["D","F","J","K","S","L","E","I"],"slide":["Space","G","H"]},"version":"1.0.0","date":"2026-01-02T08:36:42.5347443Z","score":7132,"counts":{"perfect":5,"early":0,"late":0,"bad":1,"miss":22,"maxcombo":2}}""";
    const string Body = "0 key Space down\n0 judged\n0.001 key Space up\n1533.447 0 began -1.944 0.833\n1533.5 judged\n1691.67 0 moved 3.472 0\n1691.67 judged\n"
        + "1700 paused\n1779.49 0 ended 3.458 0.014\n1787.1457 key D down\n1787.5 judged\n1959.7 key D up\n";

    static string Good => Header.Replace("HASH", Hash) + "\n" + Body;

    static string Edit(string from, string to)
    {
        Assert.Contains(from, Good);
        return Good.Replace(from, to);
    }

    [Fact]
    public void A_replay_reads_back_as_it_was_written()
    {
        var r = replayfile.Decode(Good, out var why);
        Assert.True(r != null, why);
        Assert.Equal(("Storm Gate", 2, -12L, 7132, 22), (r.header.song, r.header.level, r.header.offset, r.header.score, r.header.counts.miss));
        Assert.Equal(Key.I, r.keys.hold[^1]);
        Assert.Equal(7, r.events.Count);
        Assert.Equal([new(0, true), new(1533.5, true), new(1691.67, true), new(1700, false), new(1787.5, true)], r.frames);
        Assert.Equal(new replayevent(new ScriptedInput.Event(1533.447, 0, TouchPhase.Began, new Vec3(-1, -1)), true, -1.944f, 0.833f), r.events[2]);
        Assert.Equal(ScriptedInput.Event.KeyDown(1787.1457, Key.D), r.events[5].input);
        Assert.False(r.events[5].placed);
        // written again it is the same text, and the script lines are those of --input
        Assert.Equal(Good, r.Encode());
        var scriptLines = Body.Split('\n').Where(l => !l.EndsWith("judged") && !l.EndsWith("paused"));
        Assert.Equal(r.Script(), ScriptedInput.Parse(string.Concat(scriptLines.Select(l => string.Join(' ', l.Split(' ').Take(l.Contains("key") ? 4 : 3)) + "\n"))));
    }

    public static TheoryData<string, string, string> Damaged() => new()
    {
        { "an empty file", "", "empty" },
        { "a header that is no JSON", "replay\n0 key D down\n", "line 1: the header does not read" },
        { "a header cut short", Good[..40], "line 1: the header does not read" },
        { "no song", Edit("\"song\":\"Storm Gate\"", "\"song\":\"\""), "line 1: no song named" },
        { "a level that is none", Edit("\"level\":2", "\"level\":3"), "line 1: level 3 is none of 0, 1 and 2" },
        { "a hash that is none", Edit(Hash, "abc"), "line 1: the chart's hash is not 64 lower-case hex digits" },
        { "an offset beyond any", Edit("\"offset\":-12", "\"offset\":-99999"), "line 1: the offset -99999 ms is beyond" },
        { "another rate", Edit("\"rate\":1", "\"rate\":1.5"), "line 1: the rate 1.5 cannot be played back" },
        { "a practice faster than any", Edit("\"rate\":1", "\"rate\":1.7,\"practice\":true"), "line 1: the rate 1.7 is outside 0.5 to 1.5" },
        { "a practice range backwards", Edit("\"rate\":1", "\"rate\":0.75,\"practice\":true,\"from\":5000,\"to\":3000"), "line 1: the start 5000 ms is not before the end 3000 ms" },
        { "a practice of no passes", Edit("\"rate\":1", "\"rate\":0.75,\"practice\":true,\"passes\":0"), "line 1: 0 passes" },
        { "a key bound twice", Edit("\"S\",\"L\"", "\"S\",\"D\""), "line 1: the keys do not read" },
        { "too few keys", Edit("\"slide\":[\"Space\",\"G\",\"H\"]", "\"slide\":[\"Space\"]"), "line 1: the keys do not read" },
        { "no date", Edit("\"date\":\"2026-01-02T08:36:42.5347443Z\"", "\"date\":\"yesterday\""), "line 1: the date does not read" },
        { "a score beyond full", Edit("\"score\":7132", "\"score\":1000001"), "line 1: the score 1000001" },
        { "a count below none", Edit("\"bad\":1", "\"bad\":-1"), "line 1: the counts are not those of a chart" },
        { "a combo longer than the hits", Edit("\"maxcombo\":2", "\"maxcombo\":9"), "line 1: the longest combo" },
        { "a mean offset no hit can have", Edit("\"maxcombo\":2}", "\"maxcombo\":2},\"meanoffset\":-151"), "line 1: the mean offset -151 ms lies outside" },
        { "a mean offset that is no number", Edit("\"maxcombo\":2}", "\"maxcombo\":2},\"meanoffset\":\"NaN\""), "line 1: the mean offset NaN ms lies outside" },
        { "an unknown phase", Edit("1691.67 0 moved", "1691.67 0 sideways"), "line 7: unknown phase" },
        { "an unknown key", Edit("1787.1457 key D down", "1787.1457 key Nope down"), "line 11: 'Nope' is not a key name" },
        { "a place that is no number", Edit("began -1.944 0.833", "began -1.944 NaN"), "line 5: the finger's place" },
        { "a place far off the field", Edit("began -1.944 0.833", "began -1.944 1e9"), "line 5: the finger's place" },
        { "a time beyond any song", Edit("1959.7 key D up", "1e12 key D up"), "line 13: " },
        { "a torn line", Edit("1779.49 0 ended 3.458 0.014", "1779.49 0 en"), "line 10: unknown phase" },
        { "a moment beyond any song", Edit("1787.5 judged", "1e15 judged"), "line 12: '1e15' is no time of the run" },
        { "a moment that is no number", Edit("1787.5 judged", "soon judged"), "line 12: " },
        { "binary noise", "\u0001\u00ff\ufffd\n\u0000", "line 1: the header does not read" },
    };

    [Fact]
    public void A_practice_replay_at_its_rate_reads_back_and_writes_its_range()
    {
        var text = Edit("\"rate\":1", "\"rate\":0.75,\"practice\":true,\"from\":4000,\"to\":8000,\"passes\":3");
        var r = replayfile.Decode(text, out var why);
        Assert.True(r != null, why);
        Assert.Equal((0.75, true, 4000L, 8000L, 3), (r.header.rate, r.header.practice, r.header.from, r.header.to, r.header.Passes()));
        Assert.Equal(text, r.Encode());
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_replay_is_refused_with_the_reason(string why, string text, string reason)
    {
        Assert.Null(replayfile.Decode(text, out var said));
        Assert.True(said != null && said.Contains(reason), $"{why}: {said}");
        Assert.False(ShownText.HasHidden(said), said);
    }

    [Fact]
    public void A_replay_of_more_events_than_a_script_holds_is_refused()
    {
        var text = Good + string.Concat(Enumerable.Repeat("2000 key D down\n", replayfile.MaxEvents));
        Assert.Null(replayfile.Decode(text, out var why));
        Assert.Contains($"more than {replayfile.MaxEvents} events", why);
    }

    public static TheoryData<string, string> NoFiles() => new()
    {
        { "a folder", "it is a folder, not a file" },
        { "a named pipe", "named pipe" },
        { "a file too large to be one", "larger than" },
        { "nothing", "it is missing" },
    };

    [Theory]
    [MemberData(nameof(NoFiles))]
    public void A_replay_that_is_no_regular_file_of_a_replays_size_is_refused_unread(string what, string reason)
    {
        if (what.Contains("pipe") && !Fifos.Supported) return;
        using var dirs = new TempDirs();
        var path = Path.Combine(dirs.data, "x.replay");
        if (what == "a folder") Directory.CreateDirectory(path);
        else if (what.Contains("pipe")) Fifos.Make(path);
        else if (what.Contains("large"))
        {
            // a sparse file: its length is what is refused, before anything is read
            using var f = new FileStream(path, FileMode.CreateNew);
            f.SetLength(replayfile.MaxBytes + 1);
        }
        var read = Task.Run(() => (replayfile.Read(path, out var why), why));
        Assert.True(read.Wait(TimeSpan.FromSeconds(20)), $"{what}: reading it did not return");
        Assert.Null(read.Result.Item1);
        Assert.Contains(reason, read.Result.why);
    }

    public static TheoryData<string, string> Names() => new()
    {
        { "Storm Gate", "Storm-Gate" },
        { "../../etc/passwd", "etc-passwd" },
        { "名前 の 歌", "名前-の-歌" },
        { "a_b.c", "a-b-c" },
        { "\u0000\u001b[2J", "2J" },
        { "...", "song" },
        { new string('x', 300), new string('x', 60) },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_songs_name_is_made_safe_for_its_replays_file_name(string song, string safe)
    {
        var name = replayfile.FileName(song, 1, new DateTime(2026, 3, 4, 5, 6, 7, 89, DateTimeKind.Utc));
        Assert.Equal($"{safe}_1_20260304T050607089Z.replay", name);
        Assert.Equal(name, Path.GetFileName(name));
    }

    [Fact]
    public void Two_replays_saved_in_one_moment_keep_both()
    {
        using var dirs = new TempDirs();
        var files = new DataFiles(dirs.data);
        var r = replayfile.Decode(Good, out _);
        var at = DateTime.UtcNow;
        Assert.Null(r.Save(files, at, out var first));
        Assert.Null(r.Save(files, at, out var second));
        Assert.NotEqual(first, second);
        Assert.Equal(Good, File.ReadAllText(first));
        Assert.Equal(Good, File.ReadAllText(second));
        // the write leaves no temporary beside them
        Assert.Equal(2, Directory.GetFiles(Path.GetDirectoryName(first)!, "*", SearchOption.AllDirectories).Length);
    }
}

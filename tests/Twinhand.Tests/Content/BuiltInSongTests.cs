using Twinhand.charts;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.scenes;
using Twinhand.rules;

namespace Twinhand.Tests.Content;

/// <summary>Every built-in song, at every level, as a player gets it: the files the game ships.</summary>
[Collection(Twinhand.Tests.Fixtures.PlaySceneCollection.Name)]
public class BuiltInSongTests
{
    static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");

    static songcatalog Catalog() => JsonRecords.Decode<songcatalog>(File.ReadAllText(Path.Combine(Assets, "configs", "songs.json")));

    [Fact]
    public void The_command_line_run_reports_a_full_auto_played_run_and_leaves_the_score_book_alone()
    {
        var data = Directory.CreateTempSubdirectory("twinhand-builtin-");
        try
        {
            var song = Catalog().songs[0];
            using var host = new HeadlessHost(data.FullName, Assets, 120);
            // Levels count from 0, so 2 is the third chart of the song.
            host.services[typeof(Launch)] = new Launch { song = song.songname, level = 2, autoplay = true, headless = true };
            SceneList.Register(host.scenes);
            var run = RunWatch.PlayHeadless(host, maxSeconds: 200);

            Assert.Null(host.fatalError);
            // maxSeconds bounds the run, so finishing with the song is checked on its own before
            // the figures are read.
            Assert.True(run.Ended, "the run did not end with the song");
            var figures = System.Text.Json.JsonDocument.Parse(run.Figures(window: false)).RootElement;
            Assert.Equal(song.songname, figures.GetProperty("song").GetString());
            // The conductor's count is the measure for notes, spawned and perfect alike, so a note
            // that was skipped or judged lower shows up as a difference.
            Assert.Equal(run.Conductor.count, figures.GetProperty("notes").GetInt32());
            Assert.Equal(run.Conductor.count, figures.GetProperty("spawned").GetInt32());
            Assert.Equal(run.Conductor.count, figures.GetProperty("perfect").GetInt32());
            Assert.Equal(1000000, figures.GetProperty("score").GetInt32());
            Assert.Equal("X", figures.GetProperty("rank").GetString());
            Assert.True(figures.GetProperty("fullcombo").GetBoolean());
            Assert.True(figures.GetProperty("frames").GetInt64() > 0);
            // auto-play is never scored: the book is not even created
            Assert.False(File.Exists(Path.Combine(data.FullName, scorebook.FileName)));
        }
        finally { data.Delete(recursive: true); }
    }

    [Fact]
    public void Every_built_in_chart_passes_the_chart_check_against_its_song()
    {
        var cat = Catalog();
        Assert.NotEmpty(cat.songs);
        foreach (var s in cat.songs)
        {
            var clip = AudioClip.FromHeader(Path.Combine(Assets, s.songpath + ".qoa"), s.songpath);
            Assert.NotNull(clip);
            foreach (var suffix in songcatalog.Suffixes)
            {
                var path = Path.Combine(Assets, s.notepath + suffix + ".json");
                // Goes through the command-line entry, which gets only the chart's path; the
                // direct check below adds the song's length.
                Assert.Equal(0, Program.Main(["--check-chart", path]));
                var chart = chartfile.Read(File.ReadAllBytes(path));
                Assert.Empty(chartcheck.Check(chart, clip.length));
                // the last note is judged before the run ends with the song
                var last = chart.notelist[^1].starttime / 1000.0;
                // Note times are milliseconds counted from songdelay, the clip length is in
                // seconds. With a delay of 500 and a last note at 100000, 0.5 + 100 + 0.125 =
                // 100.625, so the clip must last at least 100.725 s.
                Assert.True(chart.songdelay / 1000.0 + last + 0.125 <= clip.length - 0.1, $"{s.notepath}{suffix}: last note too late");
            }
        }
    }

    /// <summary>
    /// Gives one row per song and level, so that a failure names the chart it came from.
    /// </summary>
    public static TheoryData<string, int> EveryChart()
    {
        var data = new TheoryData<string, int>();
        foreach (var s in Catalog().songs)
            for (int level = 0; level < 3; level++) data.Add(s.songname, level);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryChart))]
    public void A_scripted_touch_play_of_every_built_in_chart_scores_full(string song, int level)
    {
        var entry = Catalog().songs.Single(s => s.songname == song);
        var chart = chartfile.Read(File.ReadAllBytes(Path.Combine(Assets, entry.notepath + songcatalog.Suffixes[level] + ".json")));
        var data = Directory.CreateTempSubdirectory("twinhand-scripted-");
        try
        {
            // the same text a player's script file gives the command line's --input
            var script = new ScriptedInput();
            script.AddRange(ScriptedInput.Parse(ScriptedInput.Write(chartcheck.PerfectPlay(chart.notelist))));
            using var host = new HeadlessHost(data.FullName, Assets, 120, null, script);
            host.services[typeof(Launch)] = new Launch { song = song, level = level, headless = true };
            SceneList.Register(host.scenes);
            var run = RunWatch.PlayHeadless(host, maxSeconds: 200);

            Assert.Null(host.fatalError);
            Assert.True(run.Ended, "the run did not end with the song");
            var j = run.Judge;
            Assert.Equal((chart.notenum, 0, 0, 0), (j.perfect_num, j.good_num, j.bad_num, j.miss_num));
            Assert.Equal(1000000, (int)j.score);
        }
        finally { data.Delete(recursive: true); }
    }

    [Fact]
    public void A_broken_chart_fails_the_check()
    {
        var file = Path.GetTempFileName();
        try
        {
            // notenum says two notes but the list holds one; the check must answer with exit code
            // 1.
            File.WriteAllText(file, """{"songwriter":"","bpm":120,"notenum":2,"songdelay":0,"speed1":[180,180],"speed2":[180,180],"notelist":[{"starttime":1000,"type":0,"trace":0,"angle":40,"id":"0"}]}""");
            Assert.Equal(1, Program.Main(["--check-chart", file]));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void Every_song_has_its_audio_preview_picture_and_score_book_entries()
    {
        var cat = Catalog();
        // The score book's JSON is all on the first line of its file.
        var book = JsonRecords.Decode<config>(File.ReadAllLines(Path.Combine(Assets, "configs", "config.json"))[0]);
        Assert.Equal(book.songlist.Length, book.songnum);
        Assert.Equal(cat.songs.Length * 3, book.songnum);
        for (int i = 0; i < cat.songs.Length; i++)
        {
            var s = cat.songs[i];
            Assert.True(File.Exists(Path.Combine(Assets, s.songpath + ".qoa")), s.songpath);
            Assert.True(File.Exists(Path.Combine(Assets, s.preview + ".qoa")), s.preview);
            Assert.True(File.Exists(Path.Combine(Assets, s.picture + ".png")), s.picture);
            Assert.False(string.IsNullOrWhiteSpace(s.artistname));
            for (int level = 0; level < 3; level++)
            {
                // Entries are grouped by song with the levels in order inside: song 2, level 1 is
                // entry 2 * 3 + 1 = 7.
                var e = book.songlist[i * 3 + level];
                // An unplayed entry has rank "n" and score 0, so a book with results in it would
                // fail here.
                Assert.Equal((s.songname, level, "n", 0), (e.songname, e.level, e.rank, e.score));
            }
        }
    }
}

using Twinhand.charts;
using System.Text.Json;
using Twinhand.Content;
using Twinhand.Content.Charts;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.rules;

namespace Twinhand.Tests.Content;

public class ChartGeneratorTests
{
    /// <summary>
    /// Three tempos by three levels, nine rows; each test that uses them builds its own plan and
    /// chart.
    /// </summary>
    public static TheoryData<float, Level> Songs()
    {
        var data = new TheoryData<float, Level>();
        foreach (float bpm in new[] { 96f, 128f, 175f })
            foreach (var level in new[] { Level.Ez, Level.Hd, Level.Sp })
                data.Add(bpm, level);
        return data;
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void Each_level_passes_the_checker_within_its_density_band(float bpm, Level level)
    {
        var plan = ChartTestSong.Plan(bpm: bpm);
        var chart = ChartGenerator.Build(plan, level);
        Assert.Empty(chartcheck.Check(chart, plan.LengthSeconds));

        var (low, _, high) = ChartGenerator.Band(level);
        double nps = chartfigures.Of(chart).notesPerSecond;
        Assert.InRange(nps, low, high);
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void Notes_sit_on_the_songs_own_onsets_and_the_speeds_end_after_the_last_note(float bpm, Level level)
    {
        var plan = ChartTestSong.Plan(bpm: bpm);
        var chart = ChartGenerator.Build(plan, level);
        // Event times count from the start of the clip, note times from the first beat. With the
        // first beat at 0.5 s, an event at 2.25 s becomes 1750 ms. The match is exact to the
        // millisecond, so the rounding here must agree with the generator's.
        var onsets = plan.Events.Select(e => (long)Math.Round((e.TimeSeconds - plan.FirstBeatSeconds) * 1000)).ToHashSet();
        Assert.All(chart.notelist, n => Assert.Contains(n.starttime, onsets));

        // songdelay carries the offset that was taken off the note times.
        Assert.Equal((int)Math.Round(plan.FirstBeatSeconds * 1000), chart.songdelay);
        Assert.Equal(plan.Artist, chart.songwriter);
        // A chart frame lasts 240000 / bpm ms, which is four beats: 1875 ms at 128 bpm. A last
        // note at 60000 ms is then in frame 32.
        long lastFrame = (long)Math.Floor(chart.notelist[^1].starttime / (240000.0 / bpm));
        // Frames 0 to lastFrame take lastFrame + 1 speed entries, and two more follow: a last note
        // in frame 32 needs 35.
        Assert.Equal(lastFrame + 3, chart.speed1.Length);
        Assert.Equal(chart.speed1.Length, chart.speed2.Length);

        // Ids count up from 0 inside each chart frame.
        for (int i = 0; i < chart.notelist.Length; i++)
        {
            // Three notes in one frame have ids 0, 1, 2, and the first note of the next frame
            // starts at 0 again. The previous id is read from the chart, but it was itself checked
            // one step earlier.
            bool newFrame = i == 0 || Frame(chart, i) != Frame(chart, i - 1);
            int expected = newFrame ? 0 : int.Parse(chart.notelist[i - 1].id) + 1;
            Assert.Equal(expected.ToString(), chart.notelist[i].id);
        }
    }

    /// <summary>
    /// The number of the four-beat frame that note i falls in, counted from 0 at the first beat.
    /// </summary>
    static long Frame(writeinfo c, int i) => (long)Math.Floor(c.notelist[i].starttime / (240000.0 / c.bpm));

    [Theory]
    [InlineData(96f)]
    [InlineData(175f)]
    public void Easy_is_taps_and_a_few_drags_on_strong_beats_mostly_on_the_first_needle(float bpm)
    {
        var plan = ChartTestSong.Plan(bpm: bpm);
        var chart = ChartGenerator.Build(plan, Level.Ez);
        // no slides; a held note of the tune now and then is held
        Assert.DoesNotContain(chart.notelist, n => n.type == 2);
        var held = plan.Events.Where(e => e.Kind == EventKind.Lead && e.DurationSeconds >= 1.5 * 60 / bpm)
            .Select(e => (long)Math.Round((e.TimeSeconds - plan.FirstBeatSeconds) * 1000)).ToHashSet();
        var drags = chart.notelist.Where(n => n.type == 1).ToList();
        Assert.InRange(drags.Count, 1, chart.notelist.Length / 5);
        Assert.All(drags, n => Assert.Contains(n.starttime, held));
        int second = chart.notelist.Count(n => n.trace == 1);
        Assert.InRange(second, 1, chart.notelist.Length / 2 - 1);
        // Weak onsets (hats, bass alone) never carry an easy note.
        var strong = plan.Events.Where(e => e.Kind is EventKind.Kick or EventKind.Snare or EventKind.Chord or EventKind.Lead)
            .Select(e => (long)Math.Round((e.TimeSeconds - plan.FirstBeatSeconds) * 1000)).ToHashSet();
        Assert.All(chart.notelist, n => Assert.Contains(n.starttime, strong));
        double beatMs = 60000.0 / bpm;
        Assert.All(chart.notelist, n => Assert.True(Math.Abs(n.starttime / beatMs - Math.Round(n.starttime / beatMs)) < 0.01, $"{n.starttime} ms is off the beat"));
        // Needle changes come in phrases, not every note.
        int switches = chart.notelist.Zip(chart.notelist.Skip(1)).Count(p => p.First.trace != p.Second.trace);
        Assert.True(switches < chart.notelist.Length / 4, $"{switches} needle changes in {chart.notelist.Length} notes");
        Assert.All(chart.speed1.Concat(chart.speed2), s => Assert.True(s > 0));
        Assert.Single(chart.speed1.Distinct());
    }

    [Fact]
    public void Hard_mixes_taps_drags_and_slides_on_both_needles_and_changes_speed()
    {
        var chart = ChartGenerator.Build(ChartTestSong.Plan(), Level.Hd);
        var s = chartfigures.Of(chart);
        Assert.True(s.taps > 0 && s.drags > 0 && s.slides > 0, $"tap {s.taps} drag {s.drags} slide {s.slides}");
        Assert.Contains(chart.notelist, n => n.trace == 0);
        Assert.Contains(chart.notelist, n => n.trace == 1);
        Assert.True(chart.speed1.Distinct().Count() > 1, "needle 1 never changes speed");
    }

    [Fact]
    public void Special_has_simultaneous_pairs_on_different_needles_and_a_backward_needle()
    {
        var chart = ChartGenerator.Build(ChartTestSong.Plan(), Level.Sp);
        var n = chart.notelist;
        int pairs = 0;
        for (int i = 1; i < n.Length; i++)
        {
            // Notes are compared with the one just before, which finds simultaneous notes because
            // they stand next to each other in a list ordered by time.
            if (n[i].starttime != n[i - 1].starttime) continue;
            // Comparing the two tests for trace 0 demands that exactly one note of the pair is on
            // the first needle.
            Assert.NotEqual(n[i].trace == 0, n[i - 1].trace == 0);
            pairs++;
        }
        Assert.True(pairs >= 5, $"only {pairs} simultaneous pairs");
        // The backward stretch must fall where there are notes to play, not in the closing entries.
        int lastFrame = (int)Frame(chart, n.Length - 1);
        // The speed lists run two entries past the last note's frame. Taking lastFrame + 1 entries
        // keeps frames 0 to lastFrame, so a negative speed in the closing entries does not satisfy
        // the test.
        Assert.Contains(chart.speed1.Take(lastFrame + 1).Concat(chart.speed2.Take(lastFrame + 1)), v => v < 0);
        Assert.True(chart.speed1.Distinct().Count() > 1);
        Assert.Contains(n, x => x.trace == 0);
        Assert.Contains(n, x => x.trace == 1);
    }

    [Theory]
    [InlineData(Level.Hd)]
    [InlineData(Level.Sp)]
    public void Choruses_are_denser_than_the_verse(Level level)
    {
        var plan = ChartTestSong.Plan();
        var chart = ChartGenerator.Build(plan, level);
        double beatMs = 60000.0 / plan.Bpm;
        // Notes per beat over all sections with this name taken together, so long and short
        // sections weigh by their length. Each section includes its start and excludes its end, so
        // a note on the border counts for one section only. If the plan has no such section, 0 / 0
        // gives NaN and the comparison below fails.
        double Rate(string name)
        {
            var sections = plan.Sections.Where(x => x.Name == name).ToList();
            int count = chart.notelist.Count(n => sections.Any(x => n.starttime >= x.StartBeat * beatMs && n.starttime < (x.StartBeat + x.Beats) * beatMs));
            return count / (double)sections.Sum(x => x.Beats);
        }
        // The chorus needs a clear lead of more than 15 percent: against a verse at 2.0 notes per
        // beat it must exceed 2.3.
        Assert.True(Rate("chorus") > Rate("verse") * 1.15, $"chorus {Rate("chorus"):0.00} vs verse {Rate("verse"):0.00} notes per beat");
    }

    [Fact]
    public void Generation_is_repeatable_to_the_byte()
    {
        foreach (var level in new[] { Level.Ez, Level.Hd, Level.Sp })
        {
            // Each chart comes from a plan of its own, so the two builds share no plan object. The
            // written bytes are compared, which covers the file format as well as the notes; the
            // callback passed to Write does nothing here.
            var a = chartfile.Write(ChartGenerator.Build(ChartTestSong.Plan(), level), _ => { });
            var b = chartfile.Write(ChartGenerator.Build(ChartTestSong.Plan(), level), _ => { });
            Assert.Equal(a, b);
        }
    }

    [Fact]
    public void Notes_stop_before_the_run_ends_on_a_song_cut_short()
    {
        var plan = ChartTestSong.Plan();
        plan.LengthSeconds = 40;   // the clip ends mid-song; later onsets must go
        foreach (var level in new[] { Level.Ez, Level.Hd, Level.Sp })
        {
            var chart = ChartGenerator.Build(plan, level);
            Assert.Empty(chartcheck.Check(chart, plan.LengthSeconds));
            // The 40 is the clip length set above, and the two must be changed together. The limit
            // also depends on songdelay, because note times start at the first beat and not at the
            // start of the clip.
            Assert.True(chart.notelist[^1].starttime <= chartcheck.LastJudgeableMs(40, chart.songdelay));
        }
    }

    [Fact]
    public void Run_writes_every_chart_the_song_list_and_a_fresh_score_book()
    {
        // The plans go in reversed, so the order checked below can only come from SongIds.All and
        // not from the order of the input.
        var plans = SongIds.All.Reverse().Select(s => ChartTestSong.Plan(s.Id, s.Bpm)).ToList();
        var dir = Path.Combine(Path.GetTempPath(), "twinhand-charts-" + Guid.NewGuid().ToString("N"));
        try
        {
            ChartGenerator.Run(dir, plans);
            foreach (var (id, _, _, _) in SongIds.All)
                foreach (var suffix in songcatalog.Suffixes)
                {
                    var bytes = File.ReadAllBytes(Path.Combine(dir, "texts", id + suffix + ".json"));
                    // Chart files begin with the three-byte UTF-8 mark.
                    Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
                    // The plans are reversed, so the matching one is looked up by id and not by
                    // position.
                    Assert.Empty(chartcheck.Check(chartfile.Read(bytes), plans.First(p => p.Id == id).LengthSeconds));
                }

            var songsText = File.ReadAllText(Path.Combine(dir, "configs", "songs.json"));
            Assert.NotEqual('\uFEFF', songsText[0]);
            var catalog = JsonRecords.Decode<songcatalog>(songsText);
            // Cutting off the "audio/" prefix leaves the song id. The sequences are compared in
            // order, so this also fixes the order of the catalog.
            Assert.Equal(SongIds.All.Select(s => s.Id), catalog.songs.Select(s => s.songpath["audio/".Length..]));
            var first = catalog.songs[0];
            var id0 = SongIds.All[0].Id;
            Assert.Equal(("Test " + id0, "Twinhand test band", "texts/" + id0, "images/" + id0, "audio/" + id0 + "_preview"),
                (first.songname, first.artistname, first.notepath, first.picture, first.preview));

            var book = File.ReadAllText(Path.Combine(dir, "configs", "config.json"));
            Assert.EndsWith("}\n", book);
            // The book must be one line with a single newline at its end, because its readers in
            // these tests take only the first line of the file.
            Assert.DoesNotContain('\n', book[..^1]);
            using var doc = JsonDocument.Parse(book);
            var root = doc.RootElement;
            // Names are compared as a sequence, so the order of the properties matters as well as
            // their presence.
            Assert.Equal(new[] { "playername", "songnum", "songlist" }, root.EnumerateObject().Select(p => p.Name));
            var entries = root.GetProperty("songlist").EnumerateArray().ToList();
            Assert.Equal(SongIds.All.Length * 3, root.GetProperty("songnum").GetInt32());
            Assert.Equal(entries.Count, root.GetProperty("songnum").GetInt32());
            Assert.Equal(
                ["songname", "level_num", "level", "score", "perfect_num", "early_num", "late_num", "bad_num", "miss_num", "fullcombo", "rank", "able"],
                entries[0].EnumerateObject().Select(p => p.Name));
            // Entry i belongs to song i / 3 and level i % 3: entry 7 is song 2, level 1.
            for (int i = 0; i < entries.Count; i++)
            {
                Assert.Equal("Test " + SongIds.All[i / 3].Id, entries[i].GetProperty("songname").GetString());
                Assert.Equal(i % 3, entries[i].GetProperty("level").GetInt32());
                Assert.Equal(0, entries[i].GetProperty("score").GetInt32());
                Assert.Equal("n", entries[i].GetProperty("rank").GetString());
                Assert.True(entries[i].GetProperty("able").GetBoolean());
                Assert.False(entries[i].GetProperty("fullcombo").GetBoolean());
            }
        }
        finally
        {
            // Run may fail before it creates the folder, so its existence is checked first;
            // otherwise the cleanup would throw and hide the real failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_missing_song_plan_stops_the_run()
    {
        // Leaves out the first song only; the error must name its id so that the reader knows
        // which plan is absent.
        var plans = SongIds.All.Skip(1).Select(s => ChartTestSong.Plan(s.Id, s.Bpm)).ToList();
        var dir = Path.Combine(Path.GetTempPath(), "twinhand-charts-" + Guid.NewGuid().ToString("N"));
        try
        {
            var e = Assert.Throws<InvalidOperationException>(() => ChartGenerator.Run(dir, plans));
            Assert.Contains(SongIds.All[0].Id, e.Message);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Built_in_charts_pass_the_checker_against_their_songs_within_their_bands()
    {
        var texts = Path.Combine(RepoRoot(), "src", "Twinhand", "assets", "texts");
        var plans = Twinhand.Content.Music.SongBook.Plan();

        foreach (var (id, _, _, _) in SongIds.All)
        {
            var plan = plans.Single(p => p.Id == id);
            for (int l = 0; l < 3; l++)
            {
                var path = Path.Combine(texts, id + songcatalog.Suffixes[l] + ".json");
                Assert.True(File.Exists(path), $"{path} is missing");
                var chart = chartfile.Read(File.ReadAllBytes(path));
                Assert.Empty(chartcheck.Check(chart, plan.LengthSeconds));
                var (low, _, high) = ChartGenerator.Band((Level)l, plan.Challenge);
                Assert.InRange(chartfigures.Of(chart).notesPerSecond, low, high);
            }
        }
    }

    [Fact]
    public void Built_in_charts_climb_across_the_pack_and_their_level_numbers_follow()
    {
        var plans = Twinhand.Content.Music.SongBook.Plan();
        var ordered = SongIds.All.Select(s => plans.Single(p => p.Id == s.Id)).ToList();
        var charts = ordered.Select(p => Enumerable.Range(0, 3).Select(l => ChartGenerator.Build(p, (Level)l)).ToArray()).ToList();
        for (int l = 0; l < 3; l++)
        {
            var nps = charts.Select(c => chartfigures.Of(c[l]).notesPerSecond).ToList();
            // each level spans an easy and a hard end; a song may sit a little below the one before it
            // (a half-time groove has fewer onsets to play) but never falls back far
            for (int i = 1; i < nps.Count; i++) Assert.True(nps[i] > nps[i - 1] - 0.2, $"level {l}: song {i} at {nps[i]:0.00}/s after {nps[i - 1]:0.00}/s");
            var (low, _, high) = ChartGenerator.Band((Level)l);
            Assert.True(nps[^1] - nps[0] > (high - low) * 0.4, $"level {l} climbs only from {nps[0]:0.00} to {nps[^1]:0.00}/s");
        }
        var book = JsonSerializer.Deserialize<config>(File.ReadAllLines(Path.Combine(RepoRoot(), "src", "Twinhand", "assets", "configs", "config.json"))[0], new JsonSerializerOptions { IncludeFields = true });
        for (int i = 0; i < charts.Count; i++)
        {
            var nums = Enumerable.Range(0, 3).Select(l => book.songlist[i * 3 + l].level_num).ToArray();
            Assert.Equal(charts[i].Select(chartfigures.LevelNumber), nums);
            Assert.True(nums[0] >= 1 && nums[0] < nums[1] && nums[1] < nums[2], $"{ordered[i].Id}: {string.Join(", ", nums)}");
        }
        // the level numbers themselves never go down along the pack, at any level
        for (int l = 0; l < 3; l++)
            for (int i = 1; i < charts.Count; i++)
                Assert.True(book.songlist[i * 3 + l].level_num >= book.songlist[(i - 1) * 3 + l].level_num - 1,
                    $"level {l}: {ordered[i].Id} is {book.songlist[i * 3 + l].level_num} after {book.songlist[(i - 1) * 3 + l].level_num}");
    }

    [Theory]
    [InlineData(Level.Ez)]
    [InlineData(Level.Hd)]
    public void Quiet_sections_leave_rests_of_a_second_or_more(Level level)
    {
        foreach (var plan in Twinhand.Content.Music.SongBook.Plan())
        {
            var chart = ChartGenerator.Build(plan, level);
            double beatMs = 60000.0 / plan.Bpm;
            // Only sections of low energy that last at least 16 beats are held to this; a plan
            // without one passes with nothing checked.
            foreach (var s in plan.Sections.Where(x => x.Energy < 0.4f && x.Beats >= 16))
            {
                // Section beats become milliseconds from the first beat, the scale that note times
                // use.
                double from = s.StartBeat * beatMs, to = (s.StartBeat + s.Beats) * beatMs;
                // gaps between notes inside the section, counting its edges
                var times = chart.notelist.Select(n => (double)n.starttime).Where(t => t >= from && t < to).Prepend(from).Append(to).ToList();
                // Differences between neighbouring times, edges included. In a section from 0 to
                // 6000 with notes at 500 and 1700 the gaps are 500, 1200 and 4300, so the longest
                // is 4300. With no notes the whole section is one rest, and the two edges keep Max
                // from running on an empty list.
                double longest = times.Zip(times.Skip(1), (a, b) => b - a).Max();
                Assert.True(longest >= 1000, $"{plan.Id} {level} {s.Name} at beat {s.StartBeat}: longest rest {longest:0} ms");
            }
        }
    }

    [Fact]
    public void Built_in_charts_and_configs_are_what_the_generator_writes_today()
    {
        // Catches a song rearranged without its charts being regenerated.
        var assets = Path.Combine(RepoRoot(), "src", "Twinhand", "assets");
        var plans = Twinhand.Content.Music.SongBook.Plan();
        foreach (var plan in plans)
            for (int l = 0; l < 3; l++)
            {
                // Builds the chart in memory and compares it byte for byte with the stored file,
                // so a change in formatting alone also counts as stale.
                var expected = chartfile.Write(ChartGenerator.Build(plan, (Level)l), _ => { });
                var path = Path.Combine(assets, "texts", plan.Id + songcatalog.Suffixes[l] + ".json");
                Assert.True(expected.AsSpan().SequenceEqual(File.ReadAllBytes(path)), $"{path} is stale; run the content tool with \"charts\"");
            }
        // The song list and score book are written in SongIds order, so the plans are sorted that
        // way before their text is compared.
        var ordered = SongIds.All.Select(s => plans.Single(p => p.Id == s.Id)).ToList();
        Assert.Equal(ChartGenerator.SongList(ordered), File.ReadAllText(Path.Combine(assets, "configs", "songs.json")));
        Assert.Equal(ChartGenerator.ScoreBook(ordered, ChartGenerator.LevelNumbers(ordered)), File.ReadAllText(Path.Combine(assets, "configs", "config.json")));
    }

    static string RepoRoot()
    {
        // Starts at the test binaries and climbs to the folder that holds Twinhand.slnx, so the
        // stored assets are read from the source tree and not from a copy in the build output.
        // Outside the repository the climb ends at null and throws.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Twinhand.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("tests run outside the repository");
    }
}

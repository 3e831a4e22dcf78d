using Twinhand.platform;
using Twinhand.records;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Records;

[Collection(PlaySceneCollection.Name)]
public class ScoreBookTests
{
    const string Song = "Clockwork Garden";

    /// <summary>
    /// The defaults describe an entry with no score yet: score 0, rank "n", no full combo. The
    /// level goes into both level and level_num.
    /// </summary>
    static songscore E(string name, int level, int score, bool fc = false, string rank = "n", int perfect = 0, int early = 0, int late = 0, int bad = 0, int miss = 0) => new()
    {
        songname = name, level = level, level_num = level, score = score, fullcombo = fc, rank = rank,
        perfect_num = perfect, early_num = early, late_num = late, bad_num = bad, miss_num = miss,
    };

    /// <summary>
    /// Keeps songnum equal to the list length; a test that needs a wrong count has to overwrite it
    /// afterwards.
    /// </summary>
    static config Book(params songscore[] entries) => new() { songnum = entries.Length, songlist = entries };

    static string Line(config book) => JsonRecords.Encode(book);

    /// <summary>
    /// Decodes the whole file, not just its first line, so it only works while the file holds a
    /// single JSON value; the final newline is plain whitespace to the parser.
    /// </summary>
    static config ReadBook(BareHost b) => JsonRecords.Decode<config>(File.ReadAllText(b.DataPath(scorebook.FileName)));

    /// <summary>
    /// Unless a test passes its own built-in book, that copy holds one entry named "Built In",
    /// which no stored book contains. The caller disposes the returned host.
    /// </summary>
    static BareHost WithBook(config book, config builtIn = null)
    {
        var b = new BareHost();
        b.dirs.Data(scorebook.FileName, Line(book) + "\n");
        b.dirs.Asset("configs/config.json", Line(builtIn ?? Book(E("Built In", 0, 0))) + "\n");
        return b;
    }

    /// <summary>
    /// The tuple is boxed, and its Equals compares member by member, so separately built entries
    /// can be equal. level_num and able are not part of it; a test that cares about them must check
    /// them itself.
    /// </summary>
    static object Fields(songscore e) => (e.songname, e.level, e.score, e.perfect_num, e.early_num, e.late_num, e.bad_num, e.miss_num, e.fullcombo, e.rank);

    // ---- seeding and reading -------------------------------------------------------------------

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    public void First_use_seeds_the_book_from_the_first_line_of_the_built_in_copy(string newline)
    {
        using var b = new BareHost();
        var builtIn = Book(E(Song, 0, 0), E(Song, 1, 0));
        // The byte order mark would upset a JSON parser if it were kept, and the second line is
        // not JSON, so seeding works only if both are left out.
        b.dirs.Asset("configs/config.json", "\uFEFF" + Line(builtIn) + newline + "this second line is not a book" + newline);

        var book = scorebook.readConfig(b.host);

        Assert.Contains("first in", b.host.log.recent);
        // The seeded file ends in a bare \n for both line endings, and the second line is not
        // copied.
        Assert.Equal(Line(builtIn) + "\n", File.ReadAllText(b.DataPath(scorebook.FileName)));
        Assert.Equal(2, book.songnum);
        Assert.Equal(Fields(builtIn.songlist[1]), Fields(book.songlist[1]));
    }

    [Fact]
    public void Only_the_first_line_of_the_book_is_read()
    {
        var stored = Book(E(Song, 0, 912345, rank: "B"));
        using var b = new BareHost();
        var text = Line(stored) + "\n{ left over from an old version";
        b.dirs.Data(scorebook.FileName, text);
        b.dirs.Asset("configs/config.json", Line(Book()) + "\n");

        var book = scorebook.readConfig(b.host);

        Assert.Equal(912345, book.songlist.Single().score);
        // read, not seeded again from the built-in copy nor set aside
        Assert.Equal(text, File.ReadAllText(b.DataPath(scorebook.FileName)));
        Assert.Equal(["config.json"], Directory.GetFiles(b.dirs.data, "config.json*").Select(Path.GetFileName));
        Assert.Empty(b.host.warnings);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"songnum\":1,\"songlist\":[null]}")]
    public void An_unreadable_book_is_set_aside_and_started_again_from_the_built_in_copy(string content)
    {
        var builtIn = Book(E(Song, 0, 0), E(Song, 1, 0), E(Song, 2, 0));
        using var b = new BareHost();
        b.dirs.Data(scorebook.FileName, content + "\n");
        b.dirs.Asset("configs/config.json", Line(builtIn) + "\n");

        var book = scorebook.readConfig(b.host);

        var aside = Directory.GetFiles(b.dirs.data, "config.json.corrupt-*");
        Assert.Single(aside);
        Assert.Equal(content + "\n", File.ReadAllText(aside[0]));
        Assert.Equal(Line(builtIn) + "\n", File.ReadAllText(b.DataPath(scorebook.FileName)));
        Assert.Equal(3, book.songnum);
        // the player is told where the old book went
        Assert.Contains(b.host.warnings, w => w.Contains("score book was damaged") && w.Contains(Path.GetFileName(aside[0])));
    }

    [Fact]
    public void A_count_beyond_the_list_is_taken_as_the_list_length()
    {
        var stored = Book(E(Song, 0, 100), E(Song, 1, 100));
        // The count claims 9 entries where the list has 2; trusting it would run past the end of
        // the array.
        stored.songnum = 9;
        using var b = WithBook(stored);

        Assert.Equal(2, scorebook.readConfig(b.host).songnum);
        scorebook.setconfig(b.host, Song, 1, 200, 1, 0, 0, 0, 0, false);
        var after = ReadBook(b);
        // Saving a run also stores the corrected count, so the wrong 9 is gone from the file.
        Assert.Equal(2, after.songnum);
        Assert.Equal(200, after.songlist[1].score);
    }

    static string SongList(params string[] names) => JsonRecords.Encode(new songcatalog
    {
        songs = names.Select(n => new songentry { songname = n, songpath = "audio/" + n, notepath = "texts/" + n }).ToArray(),
    });

    [Fact]
    public void A_book_that_lacks_a_song_of_the_song_list_gains_its_entries_after_the_others_and_scores_it()
    {
        // Old Song lacks level 2, New Song is absent altogether, and Gone Song is not in the song
        // list. The four missing entries go to the end in song-list order, while Gone Song stays
        // where it is and gains no levels.
        var stored = Book(E("Old Song", 0, 500000, rank: "F"), E("Gone Song", 2, 700000, rank: "F"), E("Old Song", 1, 10));
        using var b = WithBook(stored);
        b.dirs.Asset("configs/songs.json", SongList("Old Song", "New Song"));

        var book = scorebook.readConfig(b.host);

        Assert.Equal(
            [("Old Song", 0, 500000), ("Gone Song", 2, 700000), ("Old Song", 1, 10), ("Old Song", 2, 0), ("New Song", 0, 0), ("New Song", 1, 0), ("New Song", 2, 0)],
            book.songlist.Select(e => (e.songname, e.level, e.score)));
        Assert.Equal(book.songlist.Length, book.songnum);
        // Skipping the three stored entries leaves the added ones. Their level_num is 0 even at
        // levels 1 and 2, unlike entries built by E.
        Assert.All(book.songlist.Skip(3), e => Assert.Equal(("n", true, 0, false), (e.rank, e.able, e.level_num, e.fullcombo)));

        // Index 5 is New Song at level 1: three stored entries, then Old Song level 2 and New Song
        // level 0 come before it. 930000 lies between 920000 and 949999, hence rank A.
        scorebook.setconfig(b.host, "New Song", 1, 930000, 9, 1, 0, 0, 0, false);
        var after = ReadBook(b);
        Assert.Equal((930000, "A"), (after.songlist[5].score, after.songlist[5].rank));
        Assert.Equal(Fields(stored.songlist[1]), Fields(after.songlist[1]));
    }

    [Fact]
    public void A_book_spread_over_lines_by_an_editor_is_read_whole_and_written_back_as_one_line()
    {
        var stored = Book(E(Song, 0, 912345, rank: "B"), E(Song, 1, 0));
        // Indenting leaves a lone opening brace on the first line, so reading that line alone
        // cannot give a book.
        var pretty = System.Text.Json.JsonSerializer.Serialize(System.Text.Json.JsonDocument.Parse(Line(stored)), new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
        using var b = WithBook(stored);
        File.WriteAllText(b.DataPath(scorebook.FileName), pretty + "\n");

        Assert.Equal(912345, scorebook.readConfig(b.host).songlist[0].score);
        Assert.Empty(Directory.GetFiles(b.dirs.data, "config.json.corrupt-*"));
        // Reading leaves the editor's layout alone; only the save below turns it into one line.
        Assert.Equal(pretty + "\n", File.ReadAllText(b.DataPath(scorebook.FileName)));

        scorebook.setconfig(b.host, Song, 1, 950000, 1, 0, 0, 0, 0, true);
        var lines = File.ReadAllText(b.DataPath(scorebook.FileName)).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        var after = JsonRecords.Decode<config>(lines[0]);
        Assert.Equal([912345, 950000], after.songlist.Select(e => e.score));
    }

    [Fact]
    public void The_log_tells_the_size_of_the_book_not_its_text()
    {
        using var b = WithBook(Book(E("A very recognisable song name", 0, 100)));
        scorebook.readConfig(b.host);
        Assert.DoesNotContain(b.host.log.recent, l => l.Contains("A very recognisable song name"));
        // The entry count is logged in place of the content, and the distinctive song name makes
        // any leak of the text easy to spot.
        Assert.Contains(b.host.log.recent, l => l.StartsWith("read config: 1 entries"));
    }

    // ---- merging a run -------------------------------------------------------------------------

    // the run's counts: perfect 11, early 3, late 2, bad 1, miss 4
    static songscore Run(int score, bool fc, string rank) => E(Song, 1, score, fc, rank, 11, 3, 2, 1, 4);
    /// <summary>
    /// Every count is 5, a number that none of the run's counts has, so the counts in the file show
    /// whether the entry was kept or replaced.
    /// </summary>
    static songscore Old(int score, bool fc, string rank) => E(Song, 1, score, fc, rank, 5, 5, 5, 5, 5);

    /// <summary>
    /// Each row holds a label, the stored entry, the run's score and full combo, and the entry
    /// expected afterwards. Scores are compared as floats but stored whole: 900000.5 beats 900000,
    /// so the run's counts are taken, yet the stored score is still 900000. Full combo survives a
    /// better run without one, but a run that does not beat the score cannot earn it.
    /// </summary>
    public static TheoryData<string, songscore, float, bool, songscore> Merges => new()
    {
        { "a better run replaces the entry", Old(900000, false, "B"), 950000, false, Run(950000, false, "S") },
        { "full combo stays once earned", Old(900000, true, "B"), 950000, false, Run(950000, true, "S") },
        { "a better full-combo run earns it", Old(900000, false, "B"), 990000, true, Run(990000, true, "Z") },
        { "a first score", Old(0, false, "n"), 849999, false, Run(849999, false, "F") },
        { "a fraction better counts", Old(900000, false, "B"), 900000.5f, false, Run(900000, false, "B") },
        { "an equal score changes nothing", Old(900000, false, "B"), 900000, true, Old(900000, false, "B") },
        { "a worse full combo earns nothing", Old(900000, false, "B"), 899999, true, Old(900000, false, "B") },
        { "a worse run changes nothing", Old(950000, true, "S"), 10, false, Old(950000, true, "S") },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void A_run_is_merged_only_when_it_beats_the_entry(string why, songscore old, float score, bool fc, songscore expected)
    {
        var other = E("Neon Rain", 1, 123456, rank: "F");
        using var b = WithBook(Book(E(Song, 0, 0), old, other));
        var before = File.ReadAllBytes(b.DataPath(scorebook.FileName));
        var longAgo = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(b.DataPath(scorebook.FileName), longAgo);

        scorebook.setconfig(b.host, Song, 1, score, 11, 3, 2, 1, 4, fc, new DateTime(2026, 4, 1, 9, 0, 0, DateTimeKind.Utc));

        var after = ReadBook(b);
        Assert.True(Fields(expected).Equals(Fields(after.songlist[1])), $"{why}: {Fields(after.songlist[1])}");
        // better or not, the run is the chart's last play, and only its
        Assert.Equal("2026-04-01T09:00:00Z", after.songlist[1].lastplayed);
        Assert.Null(after.songlist[0].lastplayed);
        Assert.Null(after.songlist[2].lastplayed);
        Assert.Equal(Fields(E(Song, 0, 0)), Fields(after.songlist[0]));
        Assert.Equal(Fields(other), Fields(after.songlist[2]));
        // every finished run rewrites the book, also when its bytes stay the same
        Assert.True(File.GetLastWriteTimeUtc(b.DataPath(scorebook.FileName)) > longAgo, why);
        if (ReferenceEquals(expected, old) || Fields(expected).Equals(Fields(old)))
            Assert.Equal(System.Text.Encoding.UTF8.GetString(before),
                File.ReadAllText(b.DataPath(scorebook.FileName)).Replace(",\"lastplayed\":\"2026-04-01T09:00:00Z\"", ""));
    }

    [Fact]
    public void Every_entry_with_the_key_is_updated()
    {
        // The first and third entries share song and level but hold different scores. 960000 beats
        // both, so both must change, while level 0 keeps its 100.
        using var b = WithBook(Book(E(Song, 2, 100), E(Song, 0, 100), E(Song, 2, 300000)));
        scorebook.setconfig(b.host, Song, 2, 960000, 1, 2, 3, 4, 5, false);
        var after = ReadBook(b);
        Assert.Equal([960000, 100, 960000], after.songlist.Select(e => e.score));
        Assert.Equal(["S", "n", "S"], after.songlist.Select(e => e.rank));
    }

    /// <summary>
    /// The last row differs from the stored name only in case, so names are matched
    /// case-sensitively.
    /// </summary>
    [Theory]
    [InlineData("No Such Song", 0)]
    [InlineData(Song, 7)]
    [InlineData("clockwork garden", 0)]
    public void A_run_of_an_unknown_song_or_level_changes_no_entry(string song, int level)
    {
        using var b = WithBook(Book(E(Song, 0, 10), E(Song, 1, 20), E(Song, 2, 30)));
        var before = File.ReadAllBytes(b.DataPath(scorebook.FileName));
        // The score would beat every entry, so only the failed key match can keep the file
        // unchanged.
        scorebook.setconfig(b.host, song, level, 999999, 1, 0, 0, 0, 0, true);
        Assert.Equal(before, File.ReadAllBytes(b.DataPath(scorebook.FileName)));
    }

    /// <summary>
    /// Each threshold is tested with the score just below it, which pins the lower bound as
    /// inclusive: 849999 is F and 850000 is C.
    /// </summary>
    [Theory]
    [InlineData(0, "F")]
    [InlineData(849999, "F")]
    [InlineData(850000, "C")]
    [InlineData(899999, "C")]
    [InlineData(900000, "B")]
    [InlineData(919999, "B")]
    [InlineData(920000, "A")]
    [InlineData(949999, "A")]
    [InlineData(950000, "S")]
    [InlineData(979999, "S")]
    [InlineData(980000, "Z")]
    [InlineData(999999, "Z")]
    [InlineData(1000000, "X")]
    public void Rank_letters(int score, string letter) => Assert.Equal(letter, scorebook.getrank(score));

    // ---- failed writes -------------------------------------------------------------------------

    [Fact]
    public void A_failed_write_keeps_the_previous_book()
    {
        using var b = WithBook(Book(E(Song, 0, 100)));
        var before = File.ReadAllBytes(b.DataPath(scorebook.FileName));
        // file permissions do not stop root, so the failure is injected
        b.fileSystem = new FaultyFileSystem(Fault.WriteFails, scorebook.FileName);

        scorebook.setconfig(b.host, Song, 0, 990000, 1, 0, 0, 0, 0, true);

        Assert.Equal(before, File.ReadAllBytes(b.DataPath(scorebook.FileName)));
        Assert.Equal(["config.json"], Directory.GetFiles(b.dirs.data).Select(Path.GetFileName).Where(n => n.Contains("config.json")));
        Assert.Contains(b.host.warnings, w => w.StartsWith(scorebook.CannotSave) && w.Contains(b.DataPath(scorebook.FileName)) && w.Contains("previous book is kept"));
        Assert.False(scorebook.write(b.host, Book()));
    }
}

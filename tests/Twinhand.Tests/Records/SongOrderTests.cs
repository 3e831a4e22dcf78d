using Twinhand.platform;
using Twinhand.records;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Records;

/// <summary>Searching and ordering the song list, the stars and the last play the score book keeps.</summary>
public class SongOrderTests
{
    static songfacts F(string name, string artist = "", string stem = null, string folder = null, int[] levels = null, string[] ranks = null,
                       string played = null, int addedDay = 0, bool star = false) => new()
    {
        song = new songentry { songname = name, artistname = artist, notepath = "texts/" + (stem ?? name.ToLowerInvariant().Replace(" ", "")), folder = folder },
        levelnum = levels ?? [0, 0, 0],
        rank = ranks ?? ["", "", ""],
        lastplayed = played != null ? DateTime.Parse(played, null, System.Globalization.DateTimeStyles.AdjustToUniversal) : null,
        added = addedDay == 0 ? DateTime.MinValue : new DateTime(2026, 1, addedDay, 0, 0, 0, DateTimeKind.Utc),
        favourite = star,
    };

    static readonly songfacts[] Library =
    [
        F("Lumière", "Léa Roux", stem: "lumiere"),
        F("Night Drive", "Kito", stem: "nd", folder: "/data/songs/after-hours"),
        F("Straße", "Ada Marsh"),
        F("STORM GATE", "Nine Lamps", stem: "stormgate"),
        F("Østerbro", "Zoë Park", stem: "oster"),
        F("Glass River", "The Hours", stem: "glass_river"),
    ];

    static string[] Names(IEnumerable<int> shown, songfacts[] all) => shown.Select(i => all[i].song.songname).ToArray();

    [Theory]
    [InlineData("", "Lumière|Night Drive|Straße|STORM GATE|Østerbro|Glass River")]   // nothing typed: every song, in the game's order
    [InlineData("lumiere", "Lumière")]                  // accents aside
    [InlineData("LUMIÈRE", "Lumière")]                  // case aside, accents typed
    [InlineData("lea", "Lumière")]                      // the artist, its accent aside
    [InlineData("strasse", "Straße")]                   // ß typed as ss
    [InlineData("oster zoe", "Østerbro")]               // two words, one in the name and one in the artist
    [InlineData("storm nine", "STORM GATE")]
    [InlineData("storm kito", "")]                      // every word must match: these are two songs
    [InlineData("after-hours", "Night Drive")]          // the folder's name
    [InlineData("glass_river", "Glass River")]          // the chart's file stem
    [InlineData("  drive   night ", "Night Drive")]     // words in any order, spaces aside
    [InlineData("r", "Lumière|Night Drive|Straße|STORM GATE|Østerbro|Glass River")]
    [InlineData("zzz", "")]
    public void A_query_finds_the_songs_whose_name_artist_stem_or_folder_hold_every_word(string query, string expected)
    {
        var shown = songorder.Shown(Library, songsort.pack, 0, query, favouritesOnly: false);
        Assert.Equal(expected, string.Join("|", Names(shown, Library)));
    }

    // the same six songs under every order; ties fall to the name (accents and case aside), then to the game's order
    static songfacts[] Sortable() =>
    [
        F("beta", levels: [3, 9, 0], ranks: ["S", "n", ""], played: "2026-03-01T10:00:00Z", addedDay: 5),
        F("Alpha", levels: [3, 4, 12], ranks: ["X", "A", ""], played: "2026-03-02T10:00:00Z", addedDay: 2),
        F("Émile", levels: [0, 0, 0], ranks: ["", "", ""], addedDay: 5),
        F("delta", levels: [1, 2, 3], ranks: ["F", "F", ""], played: "2026-03-02T10:00:00Z"),
        F("Charlie", levels: [5, 5, 5], ranks: ["S", "Z", ""], played: "2026-02-28T23:59:59Z", addedDay: 9),
        F("alpha", levels: [3, 4, 12], ranks: ["X", "B", ""], addedDay: 2),
    ];

    [Theory]
    [InlineData(songsort.pack, 0, "beta|Alpha|Émile|delta|Charlie|alpha")]
    [InlineData(songsort.name, 0, "Alpha|alpha|beta|Charlie|delta|Émile")]          // "Alpha" before "alpha": they fold the same, then exactly
    [InlineData(songsort.level, 0, "delta|Alpha|alpha|beta|Charlie|Émile")]         // easy first, no level number last
    [InlineData(songsort.level, 1, "delta|Alpha|alpha|Charlie|beta|Émile")]         // the chosen difficulty's level
    [InlineData(songsort.rank, 0, "Alpha|alpha|beta|Charlie|delta|Émile")]          // X, S, S, F, never played
    [InlineData(songsort.rank, 1, "Charlie|Alpha|alpha|delta|beta|Émile")]          // Z, A, B, F, then "n" and "" alike
    [InlineData(songsort.recent, 0, "Alpha|delta|beta|Charlie|alpha|Émile")]        // the newest first, the never played by name
    [InlineData(songsort.added, 0, "Charlie|beta|Émile|Alpha|alpha|delta")]         // the newest first; delta came with the game
    public void Each_order_is_stable_with_the_name_breaking_ties(songsort by, int level, string expected)
    {
        var all = Sortable();
        Assert.Equal(expected, string.Join("|", Names(songorder.Shown(all, by, level, "", false), all)));
    }

    [Fact]
    public void The_stars_only_filter_and_a_query_narrow_each_other()
    {
        var all = Sortable();
        all[1].favourite = all[3].favourite = all[5].favourite = true;
        Assert.Equal("Alpha|alpha|delta", string.Join("|", Names(songorder.Shown(all, songsort.name, 0, "", true), all)));
        Assert.Equal("Alpha|alpha", string.Join("|", Names(songorder.Shown(all, songsort.name, 0, "alp", true), all)));
        Assert.Empty(songorder.Shown(all, songsort.name, 0, "beta", true));
    }

    [Fact]
    public void Facts_come_from_the_book_the_built_in_levels_and_the_stars()
    {
        var songs = new[] { new songentry { songname = "A" }, new songentry { songname = "B" } };
        var book = new config
        {
            songlist =
            [
                new songscore { songname = "A", level = 0, rank = "S", level_num = 2, lastplayed = "2026-01-02T08:00:00Z" },
                new songscore { songname = "A", level = 2, rank = "X", lastplayed = "2026-01-03T08:00:00Z" },
                new songscore { songname = "A", level = 1, rank = "n", lastplayed = "not a time" },
                // past the count: outside the book
                new songscore { songname = "B", level = 0, rank = "X" },
            ],
            songnum = 3,
        };
        var builtin = new config { songlist = [new songscore { songname = "A", level = 0, level_num = 7 }], songnum = 1 };
        var facts = songorder.Gather(songs, book, builtin, new HashSet<string> { "B" }, _ => DateTime.MinValue);
        Assert.Equal([7, 0, 0], facts[0].levelnum);                 // the built-in level wins over the player's book
        Assert.Equal(["S", "n", "X"], facts[0].rank);
        Assert.Equal(new DateTime(2026, 1, 3, 8, 0, 0, DateTimeKind.Utc), facts[0].lastplayed);
        Assert.Equal(["", "", ""], facts[1].rank);
        Assert.Null(facts[1].lastplayed);
        Assert.True(facts[1].favourite);
        Assert.False(facts[0].favourite);
    }

    [Fact]
    public void Every_scored_run_sets_its_charts_last_play_and_a_book_without_it_reads_as_never_played()
    {
        using var dirs = new TempDirs();
        dirs.Asset("configs/songs.json", """{"songs":[]}""");
        // a book written before last plays were kept
        File.WriteAllText(Path.Combine(dirs.data, scorebook.FileName),
            """{"playername":"","songnum":2,"songlist":[{"songname":"A","level_num":0,"level":0,"score":990000,"perfect_num":0,"early_num":0,"late_num":0,"bad_num":0,"miss_num":0,"fullcombo":false,"rank":"Z","able":true},{"songname":"A","level_num":0,"level":1,"score":0,"perfect_num":0,"early_num":0,"late_num":0,"bad_num":0,"miss_num":0,"fullcombo":false,"rank":"n","able":true}]}""" + "\n");
        using var host = new HeadlessHost(dirs.data, dirs.assets);
        Assert.All(scorebook.readConfig(host).songlist, e => Assert.Null(e.lastplayed));
        Assert.DoesNotContain("lastplayed", JsonRecords.Encode(scorebook.readConfig(host), recordjson.Records.config));

        // a worse run than the best: the score stays, the last play is set
        scorebook.setconfig(host, "A", 0, 500000, 1, 0, 0, 0, 5, false, new DateTime(2026, 4, 1, 12, 30, 5, DateTimeKind.Utc));
        var book = scorebook.readConfig(host);
        Assert.Equal(990000, book.songlist[0].score);
        Assert.Equal("2026-04-01T12:30:05Z", book.songlist[0].lastplayed);
        Assert.Null(book.songlist[1].lastplayed);
        // an older reader, which knows no last play, still reads the book
        Assert.True(JsonRecords.TryDecode(File.ReadAllText(Path.Combine(dirs.data, scorebook.FileName)), out OldBook old, out _));
        Assert.Equal(990000, old.songlist[0].score);
    }

    /// <summary>The book as a reader before last plays knew it.</summary>
    public sealed class OldBook { public int songnum; public OldEntry[] songlist; }
    public sealed class OldEntry { public string songname; public int level, score; public string rank; }

    [Fact]
    public void Stars_are_kept_across_launches_and_set_twice_write_once()
    {
        using var dirs = new TempDirs();
        using (var host = new HeadlessHost(dirs.data, dirs.assets))
        {
            var f = favourites.Read(host);
            Assert.Empty(f.names);
            Assert.Null(f.Set(host, "Storm Gate", true));
            Assert.Null(f.Set(host, "Café Ølé", true));
            Assert.Null(f.Set(host, "Storm Gate", true));
            Assert.Null(f.Set(host, "Nobody", false));
        }
        Assert.Equal("""{"songs":["Café Ølé","Storm Gate"]}""" + "\n", File.ReadAllText(Path.Combine(dirs.data, favourites.FileName)));
        using (var host = new HeadlessHost(dirs.data, dirs.assets))
        {
            var f = favourites.Read(host);
            Assert.True(f.Contains("Storm Gate") && f.Contains("Café Ølé"));
            f.Set(host, "Storm Gate", false);
        }
        using (var host = new HeadlessHost(dirs.data, dirs.assets))
            Assert.Equal(["Café Ølé"], favourites.Read(host).names);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("""{"songs":"Storm Gate"}""")]
    [InlineData("""{"stars":["A"]}""")]
    [InlineData("""{"songs":["A",null]}""")]
    [InlineData("""{"songs":["A",""]}""")]
    [InlineData("[1,2,3]")]
    public void A_damaged_favourites_file_is_kept_aside_the_list_starts_empty_and_the_next_star_is_saved(string text)
    {
        using var dirs = new TempDirs();
        var path = Path.Combine(dirs.data, favourites.FileName);
        File.WriteAllText(path, text);
        using var host = new HeadlessHost(dirs.data, dirs.assets);
        var f = favourites.Read(host);
        Assert.Empty(f.names);
        var aside = Directory.GetFiles(dirs.data, favourites.FileName + ".corrupt-*");
        Assert.Single(aside);
        Assert.Equal(text, File.ReadAllText(aside[0]));
        Assert.Contains(host.warnings, w => w.Contains("favourites were damaged"));
        Assert.Null(f.Set(host, "A", true));
        Assert.Equal(["A"], favourites.Decode(File.ReadAllText(path), out _));
    }

    [Fact]
    public void A_favourites_file_that_cannot_be_read_is_left_as_it_is_and_never_written_over()
    {
        using var dirs = new TempDirs();
        // a folder where the file should be cannot be read as one
        Directory.CreateDirectory(Path.Combine(dirs.data, favourites.FileName));
        using var host = new HeadlessHost(dirs.data, dirs.assets);
        var f = favourites.Read(host);
        Assert.Contains(host.warnings, w => w.Contains("favourites cannot be read"));
        Assert.NotNull(f.Set(host, "A", true));
        Assert.True(f.Contains("A"));
        Assert.True(Directory.Exists(Path.Combine(dirs.data, favourites.FileName)));
    }
}

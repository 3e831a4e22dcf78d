using Twinhand.charts;
using Twinhand.records;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Records;

/// <summary>What a song folder or a chart may be called: one rule, read by the song folders and the editor alike.</summary>
[Collection(PlaySceneCollection.Name)]
public class FileNameTests
{
    // a name, and a piece of the reason it is refused (null: it is taken)
    public static TheoryData<string, string> Names() => new()
    {
        { "good_ez", null },
        { "ユニコード", null },
        { "chärt_ez", null },
        { "cha\u0308rt_ez", null },            // the umlaut typed as an accent after its letter
        { "हिन्दी गीत", null },                 // vowel signs and a virama, marks after their letters
        { "Ünïcödé (remix) v2.1, A&B + C's", null },
        { "٣٤٥ أغنية", null },                 // Arabic-Indic digits
        { "歌_\U00020000", null },              // a letter beyond the first 65536
        { "a/b", "separates folders" },
        { "a\\b", "separates folders" },
        { "..", "starts with a dot" },
        { ".hidden", "starts with a dot" },
        { "tab\there", "control or invisible" },
        { "zero\u200Bwidth", "control or invisible" },
        { "new\u2028line", "control or invisible" },
        { "\u0301accent", "accent that has no letter" },
        { "what?", "holds \"?\"" },
        { "a:b", "holds \":\"" },
        { "star*", "holds \"*\"" },
        { "quote\"", "holds '\"'" },
        { "heart♥", "holds \"♥\"" },
        { " lead", "space" },
        { "trail ", "space" },
        { "trail.", "ends with a dot" },
        { "CON", "Windows keeps" },
        { "nul", "Windows keeps" },
        { "Com1.json", "Windows keeps" },
        { "lpt9 .txt", "Windows keeps" },
        { "COM¹", "Windows keeps" },
        { "CONSOLE", null },
        { "NULL_ez", null },
        { new string('a', 243), null },
        { new string('a', 244), "244 bytes" },
        // three bytes each in UTF-8: 81 fit, 82 do not
        { new string('あ', 81), null },
        { new string('あ', 82), "246 bytes" },
        { "", "is empty" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_name_is_taken_or_refused_with_its_reason(string name, string reason)
    {
        var why = filenames.Problem(name);
        if (reason == null) Assert.Null(why);
        else Assert.Contains(reason, why ?? "(taken)");
    }

    [Fact]
    public void A_surrogate_standing_alone_is_a_broken_character()
    {
        // made here: a theory's data would carry it as a replacement character
        Assert.Contains("broken character", filenames.Problem(new string(['\uD800', 'x'])));
        Assert.Contains("broken character", filenames.Problem(new string(['x', '\uDC00'])));
    }

    [Fact]
    public void The_longest_name_leaves_room_for_a_level_json_and_backup_ending_within_the_file_systems_limit()
    {
        Assert.Equal(255 - "_ez.json.bak".Length, filenames.MaxBytes);
        // the longest name with its longest ending is a name this file system takes
        using var dirs = new TempDirs();
        var file = Path.Combine(dirs.data, new string('é', filenames.MaxBytes / 2) + "_ez.json.bak");
        Directory.CreateDirectory(dirs.data);
        File.WriteAllText(file, "x");
        Assert.True(File.Exists(file));
    }

    [Fact]
    public void A_song_folder_named_in_any_script_plays_and_one_with_a_reserved_name_says_why()
    {
        using var m = new MenuHost(1);
        PlayerSongTests.GoodSong(m.dirs.data, "ユニコード", "Unicode Song");
        PlayerSongTests.GoodSong(m.dirs.data, "nul", "Device Song");
        var songs = songcatalog.Load(m.host).songs;
        var good = songs.Single(s => s.songname == "Unicode Song");
        Assert.Null(good.problem);
        Assert.Equal("songs/ユニコード/ユニコード", good.notepath);
        Assert.NotNull(chartfile.TryRead(m.host.resources.LoadText(good.notepath + "_ez"), out _));
        var device = songs.Single(s => s.folder != null && s.folder.EndsWith("nul"));
        Assert.Contains("its folder name is \"nul\", a name Windows keeps for a device", device.problem);
        PlayerSongTests.PlaysToFullScore(m.dirs, "Unicode Song", 0);
    }
}

using Twinhand.menus;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.scenes;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Menus;

/// <summary>Song select's search field, orders and stars on the real screen, and what it keeps between visits.</summary>
public class SongSearchTests
{
    static readonly string[] Names = ["Lumière", "Night Drive", "Glass River", "Storm Gate", "Neon Rain", "Low Tide"];

    static MenuHost Host() => new(0, m => { foreach (var n in Names) m.AddSong(n); });

    static songlist List(MenuHost m) => m.Find<songlist>();
    static string Centred(MenuHost m) => m.Find<switchinfo>().data.GetComponent<songinfo>().songname;
    static string Nodes(MenuHost m)
    {
        var list = List(m);
        return string.Join("|", Enumerable.Range(0, list.shown.Count).Select(k => slide.NodeAt(list.content, k).GetComponent<info>().songname));
    }

    static void Type(MenuHost m, string text)
    {
        foreach (var c in text) { m.host.script.TypeText(c.ToString()); m.host.Step(); }
        m.host.Step(2);
    }

    [Fact]
    public void The_field_opened_by_slash_filters_as_it_is_typed_says_when_nothing_matches_and_Esc_clears_it()
    {
        using var m = Host();
        m.Open(SceneNames.SongSelect);
        m.host.Step(40);
        // the letters are the screen's keys until the field is opened
        m.host.script.PressKey(Key.N);
        m.host.Step();
        Assert.Equal(Names.Length, List(m).shown.Count);

        m.host.script.PressKey(Key.Slash);
        m.host.Step();
        Assert.True(List(m).search.isFocused);
        Type(m, "n");
        Assert.Equal("Night Drive|Neon Rain", Nodes(m));
        Type(m, "e");
        Assert.Equal("Neon Rain", Nodes(m));
        Assert.True(m.host.StepUntil(() => Centred(m) == "Neon Rain", 120));
        Assert.Equal("", m.Label("nomatch").text);
        Type(m, "x");
        Assert.Empty(List(m).shown);
        Assert.Equal("No song matches \"nex\".", m.Label("nomatch").text);
        // the nodes past the songs shown are hidden: nothing of them is drawn
        Assert.All(List(m).content.children, n => Assert.False(n.activeSelf));

        m.host.script.PressKey(Key.Escape);
        m.host.Step(2);
        Assert.Equal("", List(m).query);
        Assert.Equal(string.Join("|", Names), Nodes(m));
        Assert.Equal(SceneNames.SongSelect, m.host.scenes.currentName);
        // with the field empty, Esc goes back as before
        m.host.script.PressKey(Key.Escape);
        Assert.True(m.StepUntilScene(SceneNames.Title));
    }

    [Fact]
    public void Letters_typed_into_the_field_open_neither_the_records_nor_practice_nor_star_a_song()
    {
        using var m = Host();
        m.Open(SceneNames.SongSelect);
        m.host.Step(40);
        m.host.script.PressKey(Key.Slash);
        m.host.Step();
        // a window sends a letter both as a key and as text
        foreach (var (key, text) in new[] { (Key.R, "r"), (Key.P, "p"), (Key.F, "f"), (Key.O, "o") })
        {
            m.host.script.PressKey(key);
            m.host.script.TypeText(text);
            m.host.Step(2);
        }
        Assert.Equal("rpfo", List(m).query);
        Assert.False(m.Find<recordslist>().isOpen);
        Assert.Equal(SceneNames.SongSelect, m.host.scenes.currentName);
        m.host.Step(30);
        Assert.Equal(SceneNames.SongSelect, m.host.scenes.currentName);
        Assert.Empty(List(m).stars.names);
        Assert.False(List(m).favouritesOnly);
    }

    [Fact]
    public void A_search_the_centred_song_the_order_and_the_stars_are_there_again_after_leaving_and_coming_back()
    {
        using var m = Host();
        m.Open(SceneNames.SongSelect);
        m.host.Step(40);
        m.host.script.HoldKey(Key.LeftControl, true);
        m.host.script.PressKey(Key.F);
        m.host.Step();
        m.host.script.HoldKey(Key.LeftControl, false);
        Assert.True(List(m).search.isFocused);
        Type(m, "ri");
        Assert.Equal("ri", List(m).query);
        m.host.script.PressKey(Key.Enter);          // leaves the field, the list stays filtered
        m.host.Step();
        Assert.Equal("ri", List(m).query);
        Assert.False(List(m).search.isFocused);
        m.host.script.PressKey(Key.O);              // game order → name
        m.host.Step();
        Assert.Equal("Glass River|Night Drive", Nodes(m));
        // the song centred stays centred, wherever the order puts it
        Assert.True(m.host.StepUntil(() => Centred(m) == "Night Drive", 60));
        m.host.script.PressKey(Key.Up);
        Assert.True(m.host.StepUntil(() => Centred(m) == "Glass River", 200));
        m.host.script.PressKey(Key.F);              // star the centred song
        m.host.Step();

        m.Open(SceneNames.Title);
        m.Open(SceneNames.SongSelect);
        m.host.Step(40);
        Assert.Equal("ri", List(m).search.text);
        Assert.Equal("Glass River|Night Drive", Nodes(m));
        Assert.Equal("Glass River", Centred(m));
        Assert.Equal("★", slide.NodeAt(List(m).content, 0).Find("star").Find("label").GetComponent<Text>().text);

        // a new launch keeps the order, the filter and the stars, not the words typed
        m.host.script.PressKey(Key.F);
        m.host.Step();
        m.host.script.HoldKey(Key.LeftShift, true);
        m.host.script.PressKey(Key.F);
        m.host.Step();
        m.host.script.HoldKey(Key.LeftShift, false);
        Assert.Empty(List(m).shown);
        Assert.Contains("starred", m.Label("nomatch").text);
        m.host.prefs.Save(force: true);
        m.Restart();
        m.Open(SceneNames.SongSelect);
        m.host.Step(40);
        Assert.Equal(songsort.name, List(m).sort);
        Assert.True(List(m).favouritesOnly);
        Assert.Equal("", List(m).query);
        Assert.Empty(List(m).shown);
        m.host.script.HoldKey(Key.LeftShift, true);
        m.host.script.PressKey(Key.F);
        m.host.Step();
        m.host.script.HoldKey(Key.LeftShift, false);
        Assert.Equal("Glass River|Low Tide|Lumière|Neon Rain|Night Drive|Storm Gate", Nodes(m));
    }

    [Fact]
    public void A_click_on_a_songs_star_stars_that_song_and_the_starred_only_list_keeps_it()
    {
        using var m = Host();
        m.Open(SceneNames.SongSelect);
        m.host.Step(40);
        var star = slide.NodeAt(List(m).content, 1).Find("star");
        m.Click(star.transform.position);
        m.host.Step();
        Assert.Equal(["Night Drive"], favourites.Decode(m.DataFile(favourites.FileName), out _));
        m.Click(m.Obj("starsonly").transform.position);
        m.host.Step(2);
        Assert.Equal("Night Drive", Nodes(m));
        Assert.True(m.host.StepUntil(() => Centred(m) == "Night Drive", 120));
        Assert.Equal(1, m.host.prefs.GetInt(preferences.favouritesonly.key));
    }

    [Fact]
    public void Sorted_by_level_the_list_follows_the_difficulty_and_keeps_the_centred_song()
    {
        // built-in level numbers: easy climbs down the list, special climbs up
        using var m = new MenuHost(0, mh =>
        {
            foreach (var n in Names) mh.AddSong(n);
            var book = scorebookgen.Make(mh.songs.Select(s => s.songname));
            for (int i = 0; i < book.songlist.Length; i++)
            {
                var e = book.songlist[i];
                int song = i / 3;
                e.level_num = e.level == 0 ? 10 - song : e.level == 2 ? 1 + song : 5;
            }
            mh.dirs.Asset("configs/config.json", JsonRecords.Encode(book) + "\n");
        });
        m.host.prefs.SetInt(preferences.sortby.key, (int)songsort.level);
        m.host.prefs.SetInt(preferences.diff.key, 0);
        m.Open(SceneNames.SongSelect);
        m.host.Step(40);
        Assert.Equal(string.Join("|", Enumerable.Reverse(Names)), Nodes(m));
        Assert.Equal("Low Tide", Centred(m));
        m.host.script.PressKey(Key.Right);
        m.host.Step();
        m.host.script.PressKey(Key.Right);
        m.host.Step(3);
        Assert.Equal(string.Join("|", Names), Nodes(m));
        Assert.Equal("Low Tide", Centred(m));
    }

    [Fact]
    public void A_long_list_keeps_only_the_nodes_near_the_view_active_and_lets_go_of_pictures_far_from_it()
    {
        const int songs = 90;
        var png = Twinhand.Content.Art.Png.Encode(4, 4, new byte[4 * 4 * 4]);
        using var m = new MenuHost(0, mh =>
        {
            for (int i = 0; i < songs; i++) mh.dirs.Asset(mh.AddSong($"Song {i:00}").picture + ".png", png);
        });
        m.Open(SceneNames.SongSelect);
        m.host.Step(40);
        var list = List(m);
        SpriteRenderer Picture(int k) => slide.NodeAt(list.content, k).Find("picture").GetComponent<SpriteRenderer>();
        int Active() => list.content.children.Count(n => n.activeSelf);
        Assert.InRange(Active(), 3, 12);
        Assert.NotNull(Picture(0).sprite);
        Assert.Null(Picture(songs - 1).sprite);
        int texturesAtStart = m.host.LiveCounts().textures;

        for (int i = 0; i < songs - 1; i++) { m.host.script.PressKey(Key.Down); m.host.Step(); }
        Assert.True(m.host.StepUntil(() => Centred(m) == $"Song {songs - 1}", 200));
        Assert.InRange(Active(), 3, 12);
        Assert.NotNull(Picture(songs - 1).sprite);
        // the first songs' pictures were freed; those near the end are held
        Assert.Null(Picture(0).sprite);
        Assert.NotNull(Picture(songs - 20).sprite);
        Assert.InRange(m.host.LiveCounts().textures, texturesAtStart, texturesAtStart + 2 * list.keepPictures + 1);

        for (int i = 0; i < songs - 1; i++) { m.host.script.PressKey(Key.Up); m.host.Step(); }
        Assert.True(m.host.StepUntil(() => Centred(m) == "Song 00", 200));
        Assert.NotNull(Picture(0).sprite);
    }
}

using Twinhand.editor;
using Twinhand.maker;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Editor;

/// <summary>The editor's Make charts: the current player's song gets its charts, the easy one opened to refine.</summary>
[Collection(PlaySceneCollection.Name)]
public class ChartMakingTests
{
    static readonly AnalysedSong Song = AnalysedSong.Plain("edited", 110, seconds: 30);

    /// <summary>The editor with a player's song "mine" (a WAV and info.json) after the built-in test song, chosen.</summary>
    static (EditorHarness h, string dir, List<string> heard) Editor(bool withChart = false)
    {
        string dir = null;
        var h = new EditorHarness(assets: d =>
        {
            dir = Path.Combine(d.data, playersongs.FolderName, "mine");
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "info.json"), """{"songname":"Mine","artistname":"a player"}""");
            File.WriteAllBytes(Path.Combine(dir, "mine.wav"), Charts.SilentWav(Song.Seconds));
            if (withChart) File.WriteAllText(Path.Combine(dir, "mine_sp.json"), "my own");
        });
        var heard = new List<string>();
        h.scene.FindComponent<makecharts>().hear = (path, progress, cancel) => { lock (heard) heard.Add(path); return Song.Analysis(); };
        h.scene.FindComponent<songchooser>().Step(1);
        h.host.Step();
        return (h, dir, heard);
    }

    static void Press(EditorHarness h, string button)
    {
        h.scene.Find(button).GetComponent<Button>().onClick();
        h.host.Step();
    }

    static bool UntilMade(EditorHarness h)
    {
        var making = h.scene.FindComponent<makecharts>();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (making.working && sw.Elapsed < TimeSpan.FromSeconds(10)) { h.host.Step(); Thread.Sleep(1); }
        return !making.working;
    }

    [Fact]
    public void Made_charts_are_written_into_the_songs_folder_and_the_easy_one_opens_to_refine()
    {
        var (h, dir, heard) = Editor();
        using var _ = h;
        Press(h, "Make charts");
        Assert.True(UntilMade(h));
        Assert.Single(heard);
        foreach (var x in songcatalog.Suffixes) Assert.True(File.Exists(Path.Combine(dir, "mine" + x + ".json")), x);
        Assert.Contains("Made mine_ez, mine_hd, mine_sp", h.message);
        Assert.Equal("mine_ez", h.Get("savepath"));
        var made = Twinhand.charts.chartfile.Read(File.ReadAllBytes(Path.Combine(dir, "mine_ez.json")));
        Assert.Equal(made.bpm.ToString(System.Globalization.CultureInfo.InvariantCulture), h.Get("bpm"));
        // what the editor holds is the chart as made: checking it finds nothing, and it has every note
        Assert.True(h.ed.check(), h.message);
        Assert.Equal(made.notenum, Enumerable.Range(0, made.speed1.Length).Sum(f => h.ed.npf[f].notenum));
    }

    [Fact]
    public void Charts_in_the_folder_are_replaced_only_when_the_question_is_answered_so()
    {
        var (h, dir, heard) = Editor(withChart: true);
        using var _ = h;
        Press(h, "Make charts");
        var ask = h.scene.Find("makeask");
        Assert.True(ask.activeSelf);
        Assert.Contains("mine_sp.json", ask.Find("question").GetComponent<Text>().text);
        h.host.script.PressKey(Key.Escape);
        h.host.Step();
        Assert.False(ask.activeSelf);
        Assert.Empty(heard);
        Assert.Equal("my own", File.ReadAllText(Path.Combine(dir, "mine_sp.json")));

        Press(h, "Make charts");
        h.host.script.PressKey(Key.Y);
        h.host.Step();
        Assert.True(UntilMade(h));
        Assert.Single(heard);
        Assert.NotEqual("my own", File.ReadAllText(Path.Combine(dir, "mine_sp.json")));
    }

    [Fact]
    public void A_built_in_song_gets_no_charts_made_and_is_told_why()
    {
        using var h = new EditorHarness();
        Press(h, "Make charts");
        Assert.False(h.scene.FindComponent<makecharts>().working);
        Assert.Contains("player's own song", h.message);
    }
}

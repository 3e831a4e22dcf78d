using Twinhand.editor;
using Twinhand.gameplay;
using Twinhand.menus;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.scenes;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Menus;

/// <summary>The whole road of a run through the real scenes, as a player with a keyboard takes it.</summary>
public class RoadTests
{
    [Fact]
    public void Launch_title_song_select_an_auto_played_run_results_and_back_leaves_nothing_behind()
    {
        using var m = new MenuHost(3);
        var host = m.host;
        m.Open(SceneNames.Startup);
        Assert.True(m.StepUntilScene(SceneNames.Calibration));   // first launch
        host.Step(10);
        host.script.PressKey(Key.Escape);
        Assert.True(m.StepUntilScene(SceneNames.Title, 200));
        host.Step(10);
        host.script.PressAnyKey();
        Assert.True(m.StepUntilScene(SceneNames.SongSelect, 200));
        host.Step(30);
        var baseline = host.LiveCounts();

        host.script.PressKey(Key.Down);
        host.Step(90);
        host.script.PressKey(Key.Right);
        host.Step(2);
        for (int i = 0; i < 5; i++) { host.script.PressKey(Key.A); host.Step(); }
        var carrier = host.scene.Find("data");
        Assert.Equal("Song 1", carrier.GetComponent<songinfo>().songname);
        host.script.PressKey(Key.Enter);
        Assert.True(m.StepUntilScene(SceneNames.Play, 200));

        // the carrier came along with the choice
        Assert.Same(carrier, host.scene.Find("data"));
        var S = carrier.GetComponent<songinfo>();
        Assert.Equal((m.songs[1].notepath + "_hd", 1, true), (S.notepath, S.level, S.autoplay));
        host.Step(5);
        host.script.PressAnyKey();
        var judge = host.scene.FindComponent<note_arrange>();
        Assert.True(host.StepUntil(() => host.scene.FindComponent<rank>()?.enabled == true, 600));
        Assert.Equal(1000000, (int)judge.score);
        host.Step(5 * 120 + 10);
        Assert.True(host.scene.Find("results").Find("quitbutton").activeSelf);
        host.script.PressKey(Key.Q);
        Assert.True(m.StepUntilScene(SceneNames.SongSelect, 20));
        host.Step(30);
        Assert.True(carrier.destroyed);
        Assert.NotSame(carrier, host.scene.Find("data"));
        // opened on the song just played, at its difficulty; auto play is not scored
        Assert.Equal(1, host.scene.FindComponent<slide>().node);
        Assert.Equal(1, host.scene.FindComponent<switchinfo>().level);
        Assert.Equal("0000000", m.Label("score").text);
        Assert.Equal(baseline, host.LiveCounts());
    }

    [Fact]
    public void A_scored_run_shows_its_new_best_back_on_song_select()
    {
        using var m = new MenuHost(1);
        var host = m.host;
        m.Open(SceneNames.SongSelect);
        host.Step(10);
        host.script.PressKey(Key.Enter);
        Assert.True(m.StepUntilScene(SceneNames.Play, 200));
        host.Step(5);
        host.script.PressAnyKey();
        host.Step();
        var reader = host.scene.FindComponent<read>();
        // the three notes, tapped on time with the D key
        foreach (var ms in new[] { 500, 800, 1100 })
        {
            Assert.True(host.StepUntil(() => reader.chartms >= ms - 4, 400));
            host.script.HoldKey(Key.D, true); host.Step();
            host.script.HoldKey(Key.D, false); host.Step();
        }
        Assert.True(host.StepUntil(() => host.scene.FindComponent<rank>()?.enabled == true, 600));
        int score = (int)host.scene.FindComponent<note_arrange>().score;
        Assert.True(score > 0);
        host.Step(5 * 120 + 10);
        host.script.PressKey(Key.Q);
        Assert.True(m.StepUntilScene(SceneNames.SongSelect, 20));
        host.Step(40);
        Assert.Equal(score.ToString("0000000"), m.Label("score").text);
        Assert.Equal(scorebook.getrank(score), m.Label("rank").text);
    }

    [Fact]
    public void The_editor_opened_from_song_select_starts_on_the_chosen_song_and_keeps_its_own_choice_after_a_test_play()
    {
        using var m = new MenuHost(4);
        var host = m.host;
        m.Open(SceneNames.SongSelect);
        host.Step(10);
        for (int i = 0; i < 2; i++) { host.script.PressKey(Key.Down); host.Step(90); }
        Assert.Equal("Song 2", host.scene.Find("data").GetComponent<songinfo>().songname);
        m.Click(m.Obj("editor").transform.position);
        Assert.True(m.StepUntilScene(SceneNames.Editor, 200));
        host.Step(2);
        Assert.Equal("Song 2", m.Find<songchooser>().current.songname);

        // the author moves on; coming back from song select later starts over from its choice, not the stale one
        m.Find<songchooser>().Step(1);
        Assert.Equal("Song 3", m.Find<songchooser>().current.songname);
        Assert.Null(host.scene.Find(EditorScene.StateName).GetComponent<editorstate>().wantsong);
    }
}

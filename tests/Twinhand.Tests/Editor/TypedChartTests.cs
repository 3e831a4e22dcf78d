using Twinhand.charts;
using Twinhand.editor;
using Twinhand.gameplay;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.rules;
using Twinhand.scenes;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Editor;

/// <summary>A chart made only by typed angles, through speed changes and a paste, exports, passes the chart check and auto-plays to full score.</summary>
[Collection(PlaySceneCollection.Name)]
public class TypedChartTests
{
    [Fact]
    public void A_chart_of_typed_angles_speed_changes_and_a_paste_exports_checks_and_plays_to_full_score()
    {
        using var h = new EditorHarness(clipSeconds: 12).At120();
        var ask = h.scene.Find("speedask").GetComponent<speedquestion>();
        void Speeds(string s1, string s2) { h.Set("speed", s1).Set("speed2", s2); h.ed.setspeed(); }

        h.Add(90).Add(90, 1, Charts.Drag);
        h.ed.goframe(1);
        // needle 1 twice round, needle 2 half a turn back from 180°
        Speeds("2", "-0.5");
        h.Add(45).Add(270, 0, Charts.Slide).Add(90, 1);
        h.ed.copy();
        h.ed.goframe(2);
        h.ed.paste();
        Assert.False(ask.open);
        // needle 2 starts frame 2 at 0°, so the note at 90° in frame 1 comes at 270°
        Assert.Contains((5000L, 0, 1, 270), h.Frame(2));

        // slower needle 1 from frame 1 on: its notes keep their times in frames 1 and 2
        h.ed.goframe(1);
        Speeds("1.5", "-0.5");
        Assert.True(ask.open);
        ask.Answer(notekeep.times);
        // needle 2 a whole turn back in frame 2: its note keeps its angle and comes earlier
        h.ed.goframe(2);
        Speeds("1.5", "-1");
        Assert.True(ask.open);
        ask.Answer(notekeep.angles);
        Assert.Contains((4500L, 0, 1, 270), h.Frame(2));
        h.ed.goframe(3);
        h.Add(-600);

        h.Set("savepath", "typed");
        Assert.True(h.ed.savejson(), h.message);
        var chart = chartfile.Read(File.ReadAllBytes(h.Exported("typed")));
        Assert.Equal(9, chart.notenum);
        Assert.Empty(chartcheck.Check(chart, 12));
        // every note sits where its needle points when it is due
        Assert.All(chart.notelist, n => Assert.InRange(Math.Abs(chartcheck.CircleDelta(n.angle, needlemotion.AngleOf(chart, n))), 0, 0.5 + 1e-6));

        Launch.MakeCarrier(h.scene, new songentry { songname = "x", songpath = PlayHarness.SongPath, notepath = "texts/typed" }, -1, true);
        h.host.scenes.Load(SampleScene.Name);
        h.host.Step(3);
        Assert.Equal(SampleScene.Name, h.scene.name);
        h.host.script.PressAnyKey();
        var geer = h.scene.Find("geer");
        Assert.True(h.host.StepUntil(() => !geer.activeSelf, 120 * 20));
        h.host.Step(2);
        Assert.Equal(9, h.scene.FindComponent<note_arrange>().perfect_num);
        Assert.Equal(1000000, h.scene.FindComponent<rank>().score);
    }
}

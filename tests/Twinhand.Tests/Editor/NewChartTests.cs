using Twinhand.rules;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Editor;

/// <summary>A new chart is ready to place on as soon as its tempo is typed, in every frame, not only those visited.</summary>
[Collection(PlaySceneCollection.Name)]
public class NewChartTests
{
    [Theory]
    // frame never visited, needle → the note lands there on its needle
    [InlineData(3, 0)]
    [InlineData(7, 1)]
    [InlineData(12, 1)]
    public void With_only_a_tempo_typed_a_note_goes_into_any_frame_on_its_turning_needle(int frame, int trace)
    {
        using var h = new EditorHarness();
        h.Set("bpm", "120");
        h.host.Step();
        long ms = frame * 2000 + 500;
        Assert.NotNull(h.ed.addat(ms, trace, 0));
        var chart = h.ed.Build();
        var n = Assert.Single(chart.notelist);
        Assert.Equal(ms, n.starttime);
        Assert.Empty(chartcheck.Check(chart, 120));
    }
}

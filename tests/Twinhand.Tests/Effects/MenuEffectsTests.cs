using Twinhand.effects;
using Twinhand.platform;
using Twinhand.scenes;
using Twinhand.Tests.Fixtures;
using Twinhand.menus;

namespace Twinhand.Tests.Effects;

[Collection(PlaySceneCollection.Name)]
public class MenuEffectsTests
{
    [Fact]
    public void The_titles_clock_breathes_and_sends_out_ripples_that_go_away()
    {
        using var m = new MenuHost(1);
        m.Open(SceneNames.Title);
        var clock = m.Obj("clock");
        List<GameObject> Ripples() => clock.children.Where(c => c.name == "ripple" && c.activeSelf && !c.destroyed).ToList();
        var glow = clock.Find("glow").GetComponent<SpriteRenderer>();
        var alphas = new List<float>();
        int most = 0;
        for (int i = 0; i < 60; i++)
        {
            m.host.Step(10);
            alphas.Add(glow.color.a);
            most = Math.Max(most, Ripples().Count);
        }
        // five seconds: ripples at one and five seconds, each gone after 1.6 s
        Assert.Equal(1, most);
        Assert.True(alphas.Max() - alphas.Min() > 0.1f, string.Join(", ", alphas));
        Assert.All(alphas, a => Assert.InRange(a, 0.2f, 0.4501f));
        m.host.Step(200);
        Assert.Empty(Ripples());
    }
}

using Twinhand.effects;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.scenes;
using Twinhand.Tests.Fixtures;
using Twinhand.menus;

namespace Twinhand.Tests.Effects;

/// <summary>Where the small effects sit on the screens: the rank's glints, the buttons' dip, the title prompt's swell and calibration's sound check.</summary>
[Collection(PlaySceneCollection.Name)]
public class PlacementTests
{
    /// <summary>
    /// Read from the sprites themselves, in child order, so an index stands for the same star from
    /// frame to frame. DrawnStars below looks at what reached the frame instead.
    /// </summary>
    static float[] StarAlphas(PlayHarness h) =>
        h.scene.Find("sparkles").children.Select(c => c.GetComponent<SpriteRenderer>().color.a).ToArray();

    // the results' own camera draws them, above the blurred field and the panel
    static int DrawnStars(PlayHarness h) => h.host.headlessRender.lastFrame.ListOf(h.scene.Find("Overlay Camera").GetComponent<Camera>())
        .items.ToArray().Count(i => i.source?.gameObject.name.StartsWith("star") == true && i.color.a > 0.01f);

    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(1, 1, false)]
    [InlineData(0, 0, false)]
    public void The_ranks_stars_glint_only_after_its_reveal_and_only_with_effects_on_and_no_less_flashing(int effect, int reduce, bool glints)
    {
        using var h = PlayHarness.Ready(Charts.Make().Taps(300), new PlayOptions
        {
            autoplay = true, clipSeconds = 1.5, data = { ["bias.txt"] = "0" },
            prefs = { [preferences.effect.key] = effect, [preferences.reduceflash.key] = reduce },
        });
        h.Press();
        Assert.True(h.StepUntil(() => h.results.enabled, 600));
        var rankText = h.Label("tfinalrank");
        // through the reveal, until the letter is whole, no star shows
        Assert.True(h.StepUntil(() =>
        {
            bool whole = rankText.gameObject.activeSelf && rankText.color.a >= 0.95f;
            if (!whole) Assert.Equal(0, DrawnStars(h));
            return whole;
        }, 800));
        var seen = new HashSet<int>();
        float brightest = 0;
        for (int i = 0; i < 240; i++)
        {
            h.Step();
            var a = StarAlphas(h);
            brightest = Math.Max(brightest, a.Max());
            for (int k = 0; k < a.Length; k++) if (a[k] > 0.5f) seen.Add(k);
            if (i >= 2) Assert.Equal(glints, DrawnStars(h) > 0);
        }
        Assert.Equal(glints, h.scene.Find("sparkles").activeInHierarchy);
        if (!glints) return;
        // two seconds: the stars take turns, and each sinks back after its glint
        Assert.True(seen.Count >= 3, string.Join(",", seen));
        Assert.True(brightest > 0.9f);
        Assert.Contains(StarAlphas(h), a => a < 0.3f);
    }

    // title: the shortcut fires the button, which dips and springs back to its size
    [Theory]
    [InlineData(SceneNames.Calibration, "step+1", Key.Right)]
    [InlineData(SceneNames.Calibration, "store", Key.Enter)]
    [InlineData(SceneNames.Title, "settings", Key.S)]
    public void A_button_fired_by_its_key_dips_and_comes_back(string sceneIndex, string button, Key key)
    {
        using var m = new MenuHost(2);
        m.Open(sceneIndex);
        m.host.Step(5);
        var t = m.Obj(button).transform;
        Assert.Equal(1f, t.localScale.x);
        m.host.script.PressKey(key);
        float least = 1;
        for (int i = 0; i < 30; i++)
        {
            m.host.Step();
            least = Math.Min(least, t.localScale.x);
        }
        Assert.InRange(least, 0.85f, 0.95f);
        Assert.Equal(1f, t.localScale.x);
    }

    [Fact]
    public void A_song_frame_pressed_in_song_select_dips_and_the_carousel_moves_to_it()
    {
        using var m = new MenuHost(3);
        m.Open(SceneNames.SongSelect);
        m.host.Step(5);
        var node = m.Obj("node1");
        var carousel = m.Find<menus.slide>();
        m.Click(node.transform.position);
        float least = 1;
        for (int i = 0; i < 30; i++) { m.host.Step(); least = Math.Min(least, node.transform.localScale.x); }
        Assert.InRange(least, 0.93f, 0.99f);
        Assert.Equal(1f, node.transform.localScale.x);
        Assert.True(m.host.StepUntil(() => carousel.node == 1, 200));
    }

    [Fact]
    public void The_title_prompt_swells_when_a_press_starts_song_select_and_not_when_a_button_leaves()
    {
        using var m = new MenuHost(2);
        m.Open(SceneNames.Title);
        m.host.Step(5);
        var prompt = m.Obj("prompt");
        Assert.Equal("isclicked", prompt.GetComponent<tap>().state);
        m.host.script.PressKey(Key.C);
        m.host.Step(20);
        Assert.Equal(1f, prompt.transform.localScale.x);

        m.Open(SceneNames.Title);
        m.host.Step(5);
        prompt = m.Obj("prompt");
        m.host.script.PressKey(Key.X);
        m.host.Step(70);
        Assert.InRange(prompt.transform.localScale.x, 1.1f, 1.15f);
        Assert.True(m.StepUntilScene(SceneNames.SongSelect));
    }

    [Fact]
    public void Calibrations_sound_check_restarts_the_hit_sound_on_each_new_touch_and_not_while_held()
    {
        using var m = new MenuHost(1);
        m.Open(SceneNames.Calibration);
        m.host.Step(5);
        var hit = m.Obj("hitsound").GetComponent<AudioSource>();
        Assert.False(hit.isPlaying);
        var at = new Vec3(20, 20);
        m.host.script.Add(m.host.clock.timeExact * 1000, 0, TouchPhase.Began, at);
        m.host.Step();
        Assert.True(hit.isPlaying);
        // held for a sixth of a second: the sound runs on
        m.host.Step(20);
        float held = hit.time;
        Assert.InRange(held, 0.12f, 0.2f);
        m.host.script.Add(m.host.clock.timeExact * 1000, 0, TouchPhase.Ended, at);
        m.host.Step();
        m.host.script.Add(m.host.clock.timeExact * 1000, 0, TouchPhase.Began, at);
        m.host.Step();
        Assert.True(hit.isPlaying);
        Assert.True(hit.time < 0.02f, hit.time.ToString());
    }
}

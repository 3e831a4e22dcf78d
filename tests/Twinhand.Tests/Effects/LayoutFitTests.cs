using Twinhand.platform;
using Twinhand.scenes;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Effects;

/// <summary>Every menu screen keeps its texts and controls inside the window at each window shape, and readable on a tall one.</summary>
[Collection(PlaySceneCollection.Name)]
public class LayoutFitTests
{
    // the game's own fonts, so that texts are measured and wrapped as the window draws them
    static readonly Lazy<FontSet> Fonts = new(() =>
    {
        using var dirs = new TempDirs();
        using var log = new Log(Path.Combine(dirs.data, "fonts.log"), toConsole: false);
        return Program.LoadFonts(Path.Combine(AppContext.BaseDirectory, "assets"), log);
    });

    public static IEnumerable<object[]> Screens()
    {
        int[] scenes = [SceneList.Title, SceneList.SongSelect, SceneList.Calibration, SceneList.Dialog, SceneList.Editor];
        (int w, int h)[] sizes = [(1920, 1080), (1440, 1080), (1024, 768), (2520, 1080), (1000, 1000), (540, 960)];
        foreach (var s in scenes)
            foreach (var (w, h) in sizes) yield return [s, w, h];
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Texts_and_controls_stay_inside_the_window(int sceneIndex, int w, int h)
    {
        using var m = new MenuHost(3);
        m.host.fonts = Fonts.Value;
        m.host.SetScreenSize(w, h);
        m.Open(sceneIndex);
        m.host.Step(150);
        var frame = m.host.headlessRender.lastFrame;
        var outside = new List<string>();
        float smallest = float.MaxValue;
        int controls = 0;
        foreach (var list in frame.lists)
            foreach (var it in list.items)
            {
                // hidden, or inside a scrolling column that clips what it moves past the window
                if (it.source == null || it.color.a < 0.05f || it.clipped) continue;
                RectF r;
                string what;
                if (it.kind == DrawKind.Text)
                {
                    if (string.IsNullOrWhiteSpace(it.text)) continue;
                    float tw = m.host.fonts.MeasureWidth(it.text, it.px, it.spacing, it.bold);
                    float left = it.align switch { TextAlign.Left => it.x, TextAlign.Right => it.x - tw, _ => it.x - tw / 2 };
                    r = new RectF(left, it.y, tw, it.px);
                    what = $"text \"{it.text}\"";
                    smallest = Math.Min(smallest, it.px);
                }
                else if (it.source.GetComponent<PointerTarget>() != null)
                {
                    r = new RectF(it.x - it.originX, it.y - it.originY, it.w, it.h);
                    what = "control " + it.source.gameObject.name;
                    controls++;
                }
                else continue;
                if (r.x < -1 || r.y < -1 || r.xMax > w + 1 || r.yMax > h + 1) outside.Add($"{what} at {r.x:0},{r.y:0} {r.width:0}x{r.height:0}");
            }
        Assert.True(controls > 0);
        Assert.True(outside.Count == 0, $"{SceneName(sceneIndex)} at {w}x{h}: " + string.Join("; ", outside));
        // the chart editor is a desk tool: it keeps its shape and only shrinks
        if (sceneIndex != SceneList.Editor) Assert.True(smallest >= 12, $"{SceneName(sceneIndex)} at {w}x{h}: smallest text {smallest} px");
    }

    static string SceneName(int i) => i switch
    {
        SceneList.Title => "title", SceneList.SongSelect => "song select", SceneList.Calibration => "calibration",
        SceneList.Dialog => "dialog", _ => "editor",
    };
}

using Twinhand.gameplay;
using Twinhand.platform;

namespace Twinhand.scenes;

/// <summary>The play scene's practice readouts: the PRACTICE tag with its rate, and the passes' counts.</summary>
public static class SampleScenePractice
{
    public static class Layout
    {
        public const float TagY = 3.45f, PassesY = 3.0f;
    }

    public static void Build(Scene scene, SampleScene.PlayParts parts)
    {
        var canvas = parts.hud;
        var tag = canvas.Add("practicetag", new Text { fontSize = 0.32f, align = TextAlign.Left, bold = true, color = Style.Cool });
        tag.transform.localPosition = new Vec3(SampleScene.Layout.LeftX, Layout.TagY);
        var passes = canvas.Add("practicepasses", new Text { fontSize = 0.26f, align = TextAlign.Left, color = Style.Faint(0.85f) });
        passes.transform.localPosition = new Vec3(SampleScene.Layout.LeftX, Layout.PassesY);
        SampleScene.Anchor(tag, 0, 1);
        SampleScene.Anchor(passes, 0, 1);
        scene.Add("practice", new practiceshow { conductor = parts.conductor, tag = tag.GetComponent<Text>(), passes = passes.GetComponent<Text>() });
    }
}

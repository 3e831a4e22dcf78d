using Twinhand.gameplay;
using Twinhand.platform;

namespace Twinhand.scenes;

/// <summary>The play scene's practice readouts: the PRACTICE tag with its rate, and the passes' counts.</summary>
public static class SampleScenePractice
{
    public static class Layout
    {
        public const float TagY = 3.42f, LinesY = 3.02f, LineStep = 0.36f;
        /// <summary>The pass under way and the counts of the last few.</summary>
        public const int Lines = 5;
    }

    public static void Build(Scene scene, SampleScene.PlayParts parts)
    {
        var canvas = parts.hud;
        var tag = canvas.Add("practicetag", new Text { fontSize = 0.32f, align = TextAlign.Left, bold = true, color = Style.Cool });
        tag.transform.localPosition = new Vec3(SampleScene.Layout.LeftX, Layout.TagY);
        SampleScene.Anchor(tag, 0, 1);
        var lines = new Text[Layout.Lines];
        for (int i = 0; i < lines.Length; i++)
        {
            // the pass under way brightest, older ones fainter
            var l = canvas.Add("practiceline" + i, new Text { fontSize = 0.26f, align = TextAlign.Left, color = Style.Faint(i < 2 ? 0.9f : 0.6f) });
            l.transform.localPosition = new Vec3(SampleScene.Layout.LeftX, Layout.LinesY - i * Layout.LineStep);
            SampleScene.Anchor(l, 0, 1);
            lines[i] = l.GetComponent<Text>();
        }
        scene.Add("practice", new practiceshow { conductor = parts.conductor, tag = tag.GetComponent<Text>(), lines = lines });
    }
}

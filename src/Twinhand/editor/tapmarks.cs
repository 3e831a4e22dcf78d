using Twinhand.platform;

namespace Twinhand.editor;

/// <summary>Tap-along ticks only during playback, fresh for each play; the angle readout follows the angle field.</summary>
public sealed class tapmarks : Component
{
    public arranger editor;
    public copy marks;
    public Text readout;

    public override void Update()
    {
        if (editor.playing && !marks.enabled)
            foreach (var c in marks.gameObject.children) scene.Destroy(c);
        marks.enabled = editor.playing;
        readout.text = editor.angle.text.Length > 0 ? editor.angle.text + "°" : "";
    }
}

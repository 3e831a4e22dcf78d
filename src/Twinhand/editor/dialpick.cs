using System.Globalization;
using Twinhand.charts;
using Twinhand.platform;

namespace Twinhand.editor;

/// <summary>
/// A click on the dial adds the type field's kind at the beat nearest the moment the clicked needle reaches
/// that angle in the current frame: the outer circle is needle 1's, the inner one needle 2's, and the trace
/// field follows. While the song plays the dial takes no presses, so tapping along still leaves its ticks.
/// </summary>
public sealed class dialpick : PointerTarget
{
    public arranger editor;
    public timelinestate state;
    /// <summary>The dial's radius and where the outer circle's share of it begins, in the dial's own units.</summary>
    public float radius = 4, split = 3;

    public override void Start()
    {
        navigable = false;
        tint = false;
        size = new Vec3(2 * radius, 2 * radius);
    }

    public override void Update() => interactable = !editor.playing;

    public override bool HitTest(Vec3 world) => transform.InverseTransformPoint(world).length <= radius;

    public override void OnPointerUp(PointerEvent e, bool inside)
    {
        if (inside) Pick(e.worldPosition);
    }

    /// <summary>The note added for a click at a world point, or null (the reason on the message line).</summary>
    public note Pick(Vec3 world)
    {
        var p = transform.InverseTransformPoint(world);
        // angles run clockwise from the top, as the notes are turned
        double degrees = Math.Atan2(p.x, p.y) * 180 / Math.PI;
        int trace = p.length >= split ? 0 : 1;
        if (!editor.NoteKind(out var type)) return null;
        editor.trace.SetTextWithoutNotify(trace.ToString(CultureInfo.InvariantCulture));
        var at = editor.TimeOnDial(trace, degrees);
        if (at is not double songMs) return null;
        return editor.addat(beatgrid.Snap(songMs, editor.tempo, editor.delayms, state.divisor), trace, type);
    }
}

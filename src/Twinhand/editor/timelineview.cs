namespace Twinhand.editor;

/// <summary>
/// The stretch of the song the timeline shows: its left edge and its span, in song milliseconds. Places
/// across it are fractions, 0 at the left edge and 1 at the right.
/// </summary>
public sealed class timelineview
{
    /// <summary>The closest view: a fifth of a second across.</summary>
    public const double MinSpanMs = 200;
    public const double DefaultSpanMs = 8000;
    /// <summary>A fresh view's zoom: milliseconds for each world unit across.</summary>
    public const double DefaultMsPerUnit = 480;
    /// <summary>One notch of the wheel scrolls this share of the view, and zooms by this factor.</summary>
    public const double ScrollShare = 0.12, ZoomStep = 1.25;
    /// <summary>Where a time brought into view, or followed while playing, is put.</summary>
    public const double RevealAt = 0.25;

    public double startMs = -500, spanMs = DefaultSpanMs;
    public double endMs => startMs + spanMs;

    public double At(double fraction) => startMs + fraction * spanMs;
    public double Fraction(double ms) => (ms - startMs) / spanMs;
    public bool Shows(double ms) => ms >= startMs && ms <= endMs;

    /// <summary>The wheel without Ctrl: a notch away from the player goes back in the song.</summary>
    public void Scroll(double notches) => startMs -= notches * spanMs * ScrollShare;

    /// <summary>The wheel with Ctrl: a notch away zooms in, keeping the time at <paramref name="fraction"/> where it is.</summary>
    public void Zoom(double notches, double fraction)
    {
        double keep = At(fraction);
        spanMs = Math.Max(MinSpanMs, spanMs * Math.Pow(ZoomStep, -notches));
        startMs = keep - fraction * spanMs;
    }

    /// <summary>Keeps the view on the song (of this many ms, 0 when unknown) with a little room either side.</summary>
    public void Bound(double songMs)
    {
        double length = songMs > 0 ? songMs : 60000;
        double room = Math.Min(2000, length * 0.05);
        spanMs = Math.Clamp(double.IsFinite(spanMs) ? spanMs : DefaultSpanMs, MinSpanMs, Math.Max(MinSpanMs, length + 2 * room));
        double lowest = -room, highest = length + room - spanMs;
        startMs = double.IsFinite(startMs) ? Math.Clamp(startMs, lowest, Math.Max(lowest, highest)) : lowest;
    }

    /// <summary>Puts a time a quarter of the way in, as playback follows the song.</summary>
    public void Follow(double ms) => startMs = ms - RevealAt * spanMs;

    /// <summary>Scrolls a time into view when it is out of it.</summary>
    public void Reveal(double ms)
    {
        if (!Shows(ms)) Follow(ms);
    }
}

using System.Globalization;
using Twinhand.charts;
using Twinhand.platform;
using Twinhand.rules;

namespace Twinhand.editor;

// what the timeline draws each frame: only what is in view, into a few meshes
public sealed partial class timeline
{
    void Draw()
    {
        var ed = editor;
        var view = state.view;
        float px = PixelSize;
        float l = left, r = right, w = r - l;
        float tempo = ed.tempo;
        long dms = ed.delayms;
        double frameMs = ed.framems;
        foreach (var layer in layers) layer.q.Clear();

        // where no note can go: before chart time 0 (or the song's start) and after the song's end
        double songLen = SongLengthMs, first = Math.Max(0, dms);
        if (view.startMs < first) outside.q.Add(l, bottom, Math.Min(r, XOf(first)), contentTop);
        if (songLen > 0 && view.endMs > songLen) outside.q.Add(Math.Max(l, XOf(songLen)), bottom, r, contentTop);

        // hairlines between the bands
        foreach (var y in new[] { rulerBottom, waveBottom, lane1Bottom }) edges.q.Add(l, y - px / 2, r, y + px / 2);
        DrawWave(l, w, px);
        int labelsUsed = 0;
        if (frameMs > 0)
        {
            DrawFrames(frameMs, dms, l, r, px, ref labelsUsed);
            DrawGrid(tempo, dms, l, r, px);
        }
        else
        {
            currentBand.gameObject.SetActive(false);
            DrawSeconds(l, r, px, ref labelsUsed);
        }
        for (int i = labelsUsed; i < labels.Length; i++) if (labels[i].gameObject.activeSelf) labels[i].gameObject.SetActive(false);
        DrawNotes(dms, l, r, px);
        DrawPointer(tempo, dms, l, r, px);

        // the playhead
        float x = XOf(ed.playheadms);
        bool seen = x >= l - px && x <= r + px;
        playLine.gameObject.SetActive(seen);
        playCap.gameObject.SetActive(seen);
        if (seen)
        {
            Place(playLine, x - px, bottom, 2 * px, contentTop - bottom);
            Place(playCap, x - 4 * px, contentTop - rulerHeight * 0.35f, 8 * px, rulerHeight * 0.35f);
        }
        ShowReadout(tempo, dms, frameMs);
        for (int i = 0; i < snapButtons.Length && i < beatgrid.Divisors.Length; i++)
            snapButtons[i].color = beatgrid.Divisors[i] == state.divisor ? look.chosen : look.unchosen;
    }

    void DrawWave(float l, float w, float px)
    {
        var summary = state.wave;
        var view = state.view;
        float mid = (rulerBottom + waveBottom) / 2, half = (rulerBottom - waveBottom) / 2 * 0.92f;
        if (summary == null) { waveNote.text = editor.song?.clip == null ? "no song" : ""; return; }
        if (summary.failure != null) { waveNote.text = "no waveform: " + summary.failure; return; }
        waveNote.text = summary.bucketsReady == 0 ? "reading the song…" : "";
        // scaled to the song's loudest moment, so a quiet master still fills the band (and silence stays flat)
        half /= Math.Clamp(summary.peak, 1 / 8f, 1);
        // a column a pixel or two wide, as many as fit and no more than a screen's worth
        int columns = (int)Math.Clamp(w / (px * 2), 1, 1600);
        float cw = w / columns;
        double msPer = view.spanMs / columns;
        for (int c = 0; c < columns; c++)
        {
            double t0 = view.startMs + c * msPer;
            if (!summary.Range(t0 / 1000.0, (t0 + msPer) / 1000.0, out var lo, out var hi)) continue;
            float x0 = l + c * cw, x1 = x0 + cw;
            float y0 = mid + lo * half, y1 = mid + hi * half;
            if (y1 - y0 < px) { y0 = mid - px / 2; y1 = mid + px / 2; }
            wave.q.Add(x0, y0, x1, y1);
            // the louder middle half, brighter, so quiet and loud parts read apart
            waveLoud.q.Add(x0, mid + (y0 - mid) * 0.5f, x1, mid + (y1 - mid) * 0.5f);
        }
    }

    /// <summary>Alternate frames shaded, the current one lit, and their numbers on the ruler.</summary>
    void DrawFrames(double frameMs, long dms, float l, float r, float px, ref int labelsUsed)
    {
        var view = state.view;
        long first = (long)Math.Floor((view.startMs - dms) / frameMs), last = (long)Math.Floor((view.endMs - dms) / frameMs);
        first = Math.Max(0, first);
        last = Math.Min(arranger.maxframe - 1, last);
        float frameW = (float)(frameMs / view.spanMs * (r - l));
        // numbers every 1, 2, 5, 10… frames, as they fit
        long every = 1;
        foreach (var e in new long[] { 1, 2, 5, 10, 20, 50, 100, 200, 500 }) { every = e; if (frameW * e >= 0.55f) break; }
        bool withTime = frameW * every >= 1.7f;
        for (long f = first; f <= last; f++)
        {
            float x0 = Math.Max(l, XOf(dms + f * frameMs)), x1 = Math.Min(r, XOf(dms + (f + 1) * frameMs));
            if (f % 2 == 1 && x1 > x0) bands.q.Add(x0, bottom, x1, rulerBottom);
            if (f % every != 0 || labelsUsed >= labels.Length) continue;
            float lx = XOf(dms + f * frameMs) + 3 * px;
            if (lx > r - 0.2f) continue;
            var t = labels[labelsUsed++];
            string s = withTime ? $"{f}   {Clock(dms + f * frameMs)}" : f.ToString(CultureInfo.InvariantCulture);
            Label(t, s, lx, (contentTop + rulerBottom) / 2, f == editor.currentframe ? look.playhead : look.text);
        }
        int cf = editor.currentframe;
        float c0 = Math.Max(l, XOf(dms + cf * frameMs)), c1 = Math.Min(r, XOf(dms + (cf + 1) * frameMs));
        currentBand.gameObject.SetActive(c1 > c0);
        if (c1 > c0) Place(currentBand, c0, bottom, c1 - c0, contentTop - bottom);
    }

    void Label(Text t, string s, float x, float y, Rgba c)
    {
        if (!t.gameObject.activeSelf) t.gameObject.SetActive(true);
        if (t.text != s) t.text = s;
        t.color = c;
        t.transform.localPosition = new Vec3(x, y);
    }

    /// <summary>Bar, beat and snap lines, each kind only where its lines stand far enough apart to read.</summary>
    void DrawGrid(float tempo, long dms, float l, float r, float px)
    {
        var view = state.view;
        int div = state.divisor;
        double step = beatgrid.StepMs(tempo, div);
        float pxPerMs = (float)((r - l) / view.spanMs) / px;
        bool showParts = step * pxPerMs >= 6, showBeats = step * div * pxPerMs >= 5;
        // the coarsest lines drawn decide the stride: parts, else beats, else bars (every few when crowded)
        double stride = showParts ? step : showBeats ? step * div : step * div * needlemotion.BeatsPerFrame;
        long strideSteps = showParts ? 1 : showBeats ? div : (long)div * needlemotion.BeatsPerFrame;
        if (!showBeats)
        {
            long bars = 1;
            while (stride * bars * pxPerMs < 4 && bars < 1_000_000) bars *= 2;
            stride *= bars;
            strideSteps *= bars;
        }
        long k0 = (long)Math.Ceiling((view.startMs - dms) / stride), k1 = (long)Math.Floor((view.endMs - dms) / stride);
        if (k1 - k0 > 4000) return;
        for (long k = Math.Max(0, k0); k <= k1; k++)
        {
            long line = k * strideSteps;
            float x = XOf(dms + line * step);
            if (x < l || x > r) continue;
            switch (beatgrid.KindOf(line, div))
            {
                case beatgrid.kind.bar: bars.q.Add(x - px, bottom, x + px, contentTop); break;
                case beatgrid.kind.beat: beats.q.Add(x - px / 2, bottom, x + px / 2, rulerBottom); break;
                default: parts.q.Add(x - px / 2, bottom, x + px / 2, waveBottom); break;
            }
        }
    }

    /// <summary>Without a tempo the ruler counts seconds.</summary>
    void DrawSeconds(float l, float r, float px, ref int labelsUsed)
    {
        var view = state.view;
        double every = 100;
        foreach (var e in new double[] { 100, 200, 500, 1000, 2000, 5000, 10000, 15000, 30000, 60000, 120000, 300000 })
        {
            every = e;
            if (e / view.spanMs * (r - l) >= 1.1f) break;
        }
        for (long k = (long)Math.Ceiling(view.startMs / every); k * every <= view.endMs && labelsUsed < labels.Length; k++)
        {
            float x = XOf(k * every);
            if (x < l || x > r) continue;
            beats.q.Add(x - px / 2, bottom, x + px / 2, contentTop);
            if (x > r - 0.6f) continue;
            Label(labels[labelsUsed++], Clock(k * every), x + 3 * px, (contentTop + rulerBottom) / 2, look.text);
        }
    }

    /// <summary>Both needles' notes in their lanes, the dragged ones where they would land, the selected ones outlined.</summary>
    void DrawNotes(long dms, float l, float r, float px)
    {
        var view = state.view;
        float s = NoteSize, h = s / 2;
        double margin = view.spanMs * h / (r - l);
        bool dragging = gesture == Gesture.Notes && dragDelta != 0;
        bool copying = dragging && (host.input.heldMods & KeyMods.Control) != 0;
        foreach (var fr in editor.npf)
        {
            for (int i = 0; i < fr.notenum; i++)
            {
                var n = fr.notelist[i];
                bool chosen = selection.Contains(n);
                double at = n.starttime + dms;
                if (dragging && chosen)
                {
                    // where it would land, and (copying) where it stays
                    if (copying) Note(n, at, l, r, h, margin, px, false);
                    at += dragDelta;
                }
                Note(n, at, l, r, h, margin, px, chosen);
            }
        }
    }

    void Note(note n, double songMs, float l, float r, float h, double margin, float px, bool chosen)
    {
        var view = state.view;
        if (songMs < view.startMs - margin || songMs > view.endMs + margin) return;
        int lane = n.trace == 0 ? 0 : 1;
        int kind = timingwindows.IsKind(n.type) ? n.type : timingwindows.slide;
        float x = XOf(songMs), y = LaneMiddle(lane);
        notes[lane * 3 + kind].q.Add(x - h, y - h, x + h, y + h);
        if (chosen) select.q.Frame(x - h - 2 * px, y - h - 2 * px, x + h + 2 * px, y + h + 2 * px, 2 * px);
    }

    /// <summary>Where the pointer is: a line at its time, a faint note where a click would add one, the box being drawn.</summary>
    void DrawPointer(float tempo, long dms, float l, float r, float px)
    {
        bool over = isHovered || gesture != Gesture.None;
        var local = Local(scene.mainCamera != null ? scene.mainCamera.ScreenToWorldPoint(host.input.mousePosition) : Vec3.zero);
        bool inside = over && local.x >= l && local.x <= r && local.y >= bottom && local.y <= contentTop;
        hoverLine.gameObject.SetActive(inside && gesture is Gesture.None or Gesture.Lane);
        if (gesture == Gesture.Box)
        {
            float x0 = Math.Clamp(Math.Min(pressLocal.x, local.x), l, r), x1 = Math.Clamp(Math.Max(pressLocal.x, local.x), l, r);
            float y0 = Math.Clamp(Math.Min(pressLocal.y, local.y), bottom, waveBottom), y1 = Math.Clamp(Math.Max(pressLocal.y, local.y), bottom, waveBottom);
            boxFill.q.Add(x0, y0, x1, y1);
            boxEdge.q.Frame(x0, y0, x1, y1, px);
            return;
        }
        if (!inside || gesture is not (Gesture.None or Gesture.Lane)) return;
        double ms = MsAt(local.x);
        int lane = LaneAt(local.y);
        if (lane < 0 || tempo <= 0 || NoteAt(local) != null)
        {
            Place(hoverLine, local.x - px / 2, bottom, px, contentTop - bottom);
            return;
        }
        long snapped = beatgrid.Snap(ms, tempo, dms, state.divisor);
        float x = XOf(snapped + dms), y = LaneMiddle(lane), h = NoteSize / 2;
        Place(hoverLine, x - px / 2, bottom, px, contentTop - bottom);
        int.TryParse(editor.type.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var type);
        ghost.r.texture = look.notes[lane * 3 + (timingwindows.IsKind(type) ? type : 0)];
        ghost.q.Add(x - h, y - h, x + h, y + h);
    }

    void ShowReadout(float tempo, long dms, double frameMs)
    {
        if (readout == null) return;
        double at = editor.playheadms;
        string s = Clock(at);
        // a narrow timeline (a tall window) has room for the short form only
        bool narrow = width < 12;
        if (frameMs > 0)
        {
            double chart = at - dms;
            long f = (long)Math.Floor(chart / frameMs);
            double beat = (chart - f * frameMs) / (frameMs / needlemotion.BeatsPerFrame);
            if (chart < 0) s += narrow ? "  before 0" : "   before chart time 0";
            else s += narrow ? $"  f{f} b{Math.Floor(beat) + 1:0}" : $"   frame {f}   beat {Math.Floor(beat) + 1:0}   chart {Math.Round(chart):0} ms";
        }
        if (selection.Count > 0) s += narrow ? $"  {selection.Count} sel." : $"   {selection.Count} selected";
        if (readout.text != s) readout.text = s;
    }

    /// <summary>A song time as m:ss.mmm (negative before the song).</summary>
    public static string Clock(double ms)
    {
        var inv = CultureInfo.InvariantCulture;
        string sign = ms < 0 ? "-" : "";
        double a = Math.Abs(Math.Round(ms));
        long m = (long)(a / 60000);
        double sec = (a - m * 60000) / 1000.0;
        return sign + m.ToString(inv) + ":" + sec.ToString("00.000", inv);
    }
}

using System.Numerics;
using Raylib_cs;

namespace Twinhand.platform;

/// <summary>
/// Draws text from a <see cref="FontSet"/> with raylib. Glyphs are rasterised when a character
/// first appears at a size (whole pixels, so text is sharp at every window size) and packed into
/// atlas pages; when the page cap is reached the least recently drawn page is cleared and reused.
/// Glyphs are placed by the font set's advances, so what <see cref="FontSet.MeasureWidth"/> says is
/// what is drawn; characters no face has draw as an outlined box of the measured width.
/// Needs an open window (a GL context).
/// </summary>
public sealed unsafe class RaylibGlyphCache : IDisposable
{
    /// <summary>Width and height of one atlas page in pixels.</summary>
    public const int PageSize = 1024;
    /// <summary>Largest size glyphs are rasterised at; bigger text scales these up.</summary>
    public const int MaxRasterSize = 192;
    const int Pad = 1;

    public readonly FontSet fonts;
    public readonly int maxPages;

    sealed class Page
    {
        public Texture2D texture;
        public readonly List<(int y, int height, int x)> shelves = new(64);
        public int nextY;
        public long lastUse;
    }

    struct Slot { public int page, x, y, w, h, left, top; }

    readonly List<Page> pages = new();
    // room for the glyphs of a session's texts at their many sizes (a popping label passes through dozens)
    readonly Dictionary<long, Slot> slots = new(4096);
    readonly FontFace[] faces;
    const int Batch = 128;
    readonly List<int> pending = new(Batch);
    readonly int[] batch = new int[Batch];
    byte[] upload = new byte[64 * 64 * 2];
    byte[] blank;
    long serial;

    /// <summary>Atlas pages cleared to make room since start.</summary>
    public int evictions { get; private set; }
    /// <summary>Glyphs rasterised since start.</summary>
    public int rasterised { get; private set; }
    public int pageCount => pages.Count;

    public RaylibGlyphCache(FontSet fonts, int maxPages = 6)
    {
        this.fonts = fonts ?? throw new ArgumentNullException(nameof(fonts));
        this.maxPages = Math.Max(1, maxPages);
        faces = fonts.regular.Concat(fonts.bold).Distinct().ToArray();
    }

    /// <summary>
    /// Draws one line of text with its top-left corner at <paramref name="topLeft"/>, <paramref name="px"/>
    /// pixels high (<see cref="FontSet.LineHeight"/>), with <paramref name="spacing"/> pixels between characters.
    /// </summary>
    public void DrawLine(ReadOnlySpan<char> line, Vector2 topLeft, float px, float spacing, bool bold, Color color)
    {
        if (line.IsEmpty || !(px >= 1)) return;
        serial++;
        float em = fonts.EmPixels(px);
        float baseline = MathF.Round(topLeft.Y + fonts.Ascent(px));
        float pen = topLeft.X;
        bool first = true;
        int index = 0;
        foreach (var r in line.EnumerateRunes())
        {
            int cp = r.Value;
            if (!first) pen += spacing;
            first = false;
            var face = fonts.FaceFor(cp, bold);
            if (face != null)
            {
                int size = Math.Min(fonts.RasterSize(face, px), MaxRasterSize);
                var slot = Find(face, size, cp, line[index..], bold);
                if (slot.w > 0)
                {
                    // the rasterised size is the set's em rounded to whole pixels: scale by what is left over
                    float k = em * (face.ascender - face.descender) / face.unitsPerEm / size;
                    var src = new Rectangle(slot.x, slot.y, slot.w, slot.h);
                    var dst = new Rectangle(MathF.Round(pen + slot.left * k), MathF.Round(baseline + slot.top * k), slot.w * k, slot.h * k);
                    var page = pages[slot.page];
                    page.lastUse = serial;
                    Raylib.DrawTexturePro(page.texture, src, dst, Vector2.Zero, 0, color);
                }
            }
            else if (fonts.IsMissing(cp, bold)) DrawMissingBox(pen, baseline, em, color);
            pen += fonts.Advance(cp, px, bold);
            index += r.Utf16SequenceLength;
        }
    }

    void DrawMissingBox(float pen, float baseline, float em, Color color)
    {
        float w = FontSet.MissingWidthEm * em;
        float thick = MathF.Max(1, MathF.Round(em / 14));
        var box = new Rectangle(MathF.Round(pen + w * 0.15f), MathF.Round(baseline - em * 0.72f), MathF.Max(thick * 2, MathF.Round(w * 0.7f)), MathF.Round(em * 0.78f));
        Raylib.DrawRectangleLinesEx(box, thick, color);
    }

    static long Key(int face, int size, int cp) => (long)face << 56 | (long)size << 32 | (uint)cp;

    Slot Find(FontFace face, int size, int cp, ReadOnlySpan<char> rest, bool bold)
    {
        int fi = Array.IndexOf(faces, face);
        long key = Key(fi, size, cp);
        if (slots.TryGetValue(key, out var slot)) return slot;
        // rasterise the rest of the line's new characters for this face and size in one call
        pending.Clear();
        pending.Add(cp);
        foreach (var r in rest.EnumerateRunes())
        {
            if (pending.Count >= Batch) break;
            int c = r.Value;
            if (c != cp && !pending.Contains(c) && fonts.FaceFor(c, bold) == face && !slots.ContainsKey(Key(fi, size, c))) pending.Add(c);
        }
        Rasterise(face, fi, size, pending);
        // placing later glyphs of the batch may have cleared the page of this one: then it goes alone
        if (!slots.TryGetValue(key, out slot))
        {
            pending.Clear();
            pending.Add(cp);
            Rasterise(face, fi, size, pending);
            slot = slots[key];
        }
        return slot;
    }

    void Rasterise(FontFace face, int fi, int size, List<int> cps)
    {
        // a glyph first drawn mid-run (a label at a new size) is rasterised without a new array
        cps.CopyTo(batch);
        var codepoints = batch.AsSpan(0, cps.Count);
        GlyphInfo* glyphs;
        fixed (byte* data = face.data)
        fixed (int* cp = codepoints)
            glyphs = Raylib.LoadFontData(data, face.data.Length, size, cp, codepoints.Length, FontType.Default);
        if (glyphs == null)
        {
            // nothing came back: remember the characters as blank so they are not asked for every frame
            foreach (var c in codepoints) slots[Key(fi, size, c)] = default;
            return;
        }
        try
        {
            // raylib gives glyph tops from the line's top at its own (truncated) ascent; keep them from the baseline
            float scale = size / (float)(face.ascender - face.descender);
            int ascent = (int)(face.ascender * scale);
            for (int i = 0; i < codepoints.Length; i++)
            {
                var g = glyphs[i];
                var slot = new Slot { left = g.OffsetX, top = g.OffsetY - ascent };
                var img = g.Image;
                if (img.Data != null && img.Width > 0 && img.Height > 0 && img.Format == PixelFormat.UncompressedGrayscale)
                {
                    Place(img.Width, img.Height, ref slot);
                    Upload(slot, (byte*)img.Data, img.Width);
                }
                slots[Key(fi, size, codepoints[i])] = slot;
                rasterised++;
            }
        }
        finally { Raylib.UnloadFontData(glyphs, codepoints.Length); }
    }

    void Place(int w, int h, ref Slot slot)
    {
        w = Math.Min(w, PageSize - 2 * Pad);
        h = Math.Min(h, PageSize - 2 * Pad);
        int cw = w + 2 * Pad, ch = h + 2 * Pad;
        for (int p = 0; p < pages.Count; p++)
            if (TryShelf(pages[p], cw, ch, out int x, out int y)) { Set(ref slot, p, x, y, w, h); return; }
        if (pages.Count < maxPages)
        {
            pages.Add(NewPage());
            TryShelf(pages[^1], cw, ch, out int x, out int y);
            Set(ref slot, pages.Count - 1, x, y, w, h);
            return;
        }
        int victim = 0;
        for (int p = 1; p < pages.Count; p++) if (pages[p].lastUse < pages[victim].lastUse) victim = p;
        Clear(victim);
        TryShelf(pages[victim], cw, ch, out int vx, out int vy);
        Set(ref slot, victim, vx, vy, w, h);
    }

    static void Set(ref Slot s, int page, int x, int y, int w, int h) { s.page = page; s.x = x + Pad; s.y = y + Pad; s.w = w; s.h = h; }

    static bool TryShelf(Page page, int w, int h, out int x, out int y)
    {
        for (int i = 0; i < page.shelves.Count; i++)
        {
            var s = page.shelves[i];
            // a shelf much taller than the glyph would waste its height
            if (h <= s.height && h * 4 >= s.height * 3 - 8 && s.x + w <= PageSize)
            {
                x = s.x; y = s.y;
                page.shelves[i] = (s.y, s.height, s.x + w);
                return true;
            }
        }
        if (page.nextY + h <= PageSize)
        {
            x = 0; y = page.nextY;
            page.shelves.Add((page.nextY, h, w));
            page.nextY += h;
            return true;
        }
        x = y = 0;
        return false;
    }

    Page NewPage()
    {
        var img = Raylib.GenImageColor(PageSize, PageSize, new Color(255, 255, 255, 0));
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedGrayAlpha);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return new Page { texture = tex };
    }

    void Clear(int p)
    {
        // quads already queued from this page must be drawn with what it holds now
        Rlgl.DrawRenderBatchActive();
        var page = pages[p];
        blank ??= CreateBlank();
        fixed (byte* b = blank) Raylib.UpdateTexture(page.texture, b);
        page.shelves.Clear();
        page.nextY = 0;
        var stale = new List<long>();
        foreach (var (k, s) in slots) if (s.w > 0 && s.page == p) stale.Add(k);
        foreach (var k in stale) slots.Remove(k);
        evictions++;
    }

    static byte[] CreateBlank()
    {
        var b = new byte[PageSize * PageSize * 2];
        for (int i = 0; i < b.Length; i += 2) b[i] = 255;
        return b;
    }

    void Upload(Slot slot, byte* gray, int stride)
    {
        int n = slot.w * slot.h * 2;
        if (upload.Length < n) upload = new byte[Math.Max(n, upload.Length * 2)];
        // white with the coverage as alpha, so the draw colour tints it
        for (int y = 0, j = 0; y < slot.h; y++)
            for (int x = 0; x < slot.w; x++, j += 2) { upload[j] = 255; upload[j + 1] = gray[y * stride + x]; }
        fixed (byte* u = upload) Raylib.UpdateTextureRec(pages[slot.page].texture, new Rectangle(slot.x, slot.y, slot.w, slot.h), u);
    }

    public void Dispose()
    {
        foreach (var p in pages) Raylib.UnloadTexture(p.texture);
        pages.Clear();
        slots.Clear();
    }
}

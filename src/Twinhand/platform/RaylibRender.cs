using System.Numerics;
using Raylib_cs;

namespace Twinhand.platform;

/// <summary>Draws a scene in the window: sprites, meshes and texts, back to front by layer and order.</summary>
public sealed class RaylibRender : IRenderBackend
{
    readonly List<(Renderer r, int seq)> items = new(512);
    readonly Comparison<(Renderer r, int seq)> order;
    Font font, bold;
    bool fontsLoaded;
    readonly string regularPath, boldPath;

    /// <summary>Characters the fonts are built with; text outside this set draws as '?'.</summary>
    public static string Glyphs = " !\"#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[\\]^_`abcdefghijklmnopqrstuvwxyz{|}~" +
                                  "延迟设置校准开始选曲暂停继续退出重试·×←→↑↓…–—°★♪✓";

    public RaylibRender(string regularFontPath, string boldFontPath)
    {
        regularPath = regularFontPath;
        boldPath = boldFontPath;
        order = (a, b) =>
        {
            int la = SortingLayers.IndexOf(a.r.sortingLayer), lb = SortingLayers.IndexOf(b.r.sortingLayer);
            if (la != lb) return la.CompareTo(lb);
            if (a.r.sortingOrder != b.r.sortingOrder) return a.r.sortingOrder.CompareTo(b.r.sortingOrder);
            return a.seq.CompareTo(b.seq);
        };
    }

    void EnsureFonts()
    {
        if (fontsLoaded) return;
        fontsLoaded = true;
        var cps = Glyphs.EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
        font = LoadFont(regularPath, cps);
        bold = boldPath != null && File.Exists(boldPath) ? LoadFont(boldPath, cps) : font;
    }

    static Font LoadFont(string path, int[] cps)
    {
        if (path == null || !File.Exists(path)) return Raylib.GetFontDefault();
        var f = Raylib.LoadFontEx(path, 64, cps, cps.Length);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
    }

    public Texture LoadTexture(string filePath, string name)
    {
        var t = Raylib.LoadTexture(filePath);
        if (t.Id == 0) return null;
        // big pictures are drawn near their own size: mipmaps would only cost fill rate
        if (t.Width >= 1024 || t.Height >= 1024) Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        else { Raylib.GenTextureMipmaps(ref t); Raylib.SetTextureFilter(t, TextureFilter.Trilinear); }
        return new Texture { name = name, width = t.Width, height = t.Height, handle = t };
    }

    static Color C(Rgba c) => new((byte)Math.Clamp(c.r * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.g * 255f + 0.5f, 0, 255),
                                  (byte)Math.Clamp(c.b * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.a * 255f + 0.5f, 0, 255));

    public void Draw(Scene scene, View view)
    {
        EnsureFonts();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(C(view.background));
        items.Clear();
        var all = scene.AllObjects;
        int seq = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (!o.activeInHierarchy) continue;
            var comps = o.Components;
            for (int j = 0; j < comps.Count; j++)
                if (comps[j] is Renderer r && r.enabled && r.color.a > 0.001f) items.Add((r, seq++));
        }
        items.Sort(order);
        foreach (var (r, _) in items)
        {
            switch (r)
            {
                case SpriteRenderer s: DrawSprite(s, view); break;
                case MeshRenderer m: DrawMesh(m, view); break;
                case Text t: DrawText(t, view); break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        issueMicros = (System.Diagnostics.Stopwatch.GetTimestamp() - t0) * 1e6 / System.Diagnostics.Stopwatch.Frequency;
        Raylib.EndDrawing();
    }

    /// <summary>Time the last frame took to walk, sort and hand over its drawing, before the swap (µs).</summary>
    public double issueMicros;

    void DrawSprite(SpriteRenderer s, View view)
    {
        var tr = s.transform;
        var scale = tr.lossyScale;
        float ppu = view.PixelsPerUnit;
        float w = s.size.x * scale.x * ppu, h = s.size.y * scale.y * ppu;
        var p = view.WorldToScreen(tr.position);
        if (s.coverView)
        {
            float sw = view.screenWidth, sh = view.screenHeight;
            float k = s.sprite != null ? Math.Max(sw / s.sprite.width, sh / s.sprite.height) : 1;
            w = s.sprite != null ? s.sprite.width * k : sw;
            h = s.sprite != null ? s.sprite.height * k : sh;
            p = new Vec3(sw / 2, sh / 2, 0);
        }
        bool fx = s.flipX ^ (w < 0), fy = s.flipY ^ (h < 0);
        w = Math.Abs(w); h = Math.Abs(h);
        if (w < 0.01f || h < 0.01f) return;
        var origin = new Vector2(s.pivotX * w, (1 - s.pivotY) * h);
        var dest = new Rectangle(p.x, p.y, w, h);
        var col = C(s.color);
        if (s.sprite?.handle is Texture2D tex)
        {
            var src = new Rectangle(0, 0, fx ? -tex.Width : tex.Width, fy ? -tex.Height : tex.Height);
            // an opaque picture need not be blended: the software rasteriser saves a lot on big ones
            bool solid = s.opaque && s.color.a >= 0.999f;
            if (solid) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableColorBlend(); }
            Raylib.DrawTexturePro(tex, src, dest, origin, tr.rotation, col);
            if (solid) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableColorBlend(); }
        }
        else Raylib.DrawRectanglePro(dest, origin, tr.rotation, col);
    }

    void DrawMesh(MeshRenderer m, View view)
    {
        var mesh = m.GetComponent<MeshFilter>()?.mesh;
        if (mesh == null || mesh.indexCount == 0) return;
        var tr = m.transform;
        var col = C(m.color);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.CheckRenderBatchLimit(mesh.indexCount);
        uint texId = m.texture?.handle is Texture2D t ? t.Id : Rlgl.GetTextureIdDefault();
        Rlgl.SetTexture(texId);
        Rlgl.Begin(4); // triangles
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        for (int i = 0; i < mesh.indexCount; i++)
        {
            int v = mesh.triangles[i];
            var w = tr.TransformPoint(mesh.vertices[v]);
            var sp = view.WorldToScreen(w);
            Rlgl.TexCoord2f(mesh.uv[v * 2], mesh.uv[v * 2 + 1]);
            Rlgl.Vertex2f(sp.x, sp.y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    void DrawText(Text t, View view)
    {
        if (string.IsNullOrEmpty(t.text)) return;
        var f = t.bold ? bold : font;
        float px = t.fontSize * view.PixelsPerUnit * Math.Abs(t.transform.lossyScale.y);
        if (px < 1) return;
        float spacing = px * 0.02f;
        var p = view.WorldToScreen(t.transform.position);
        var col = C(t.color);
        var lines = t.text.Split('\n');
        float y = p.y - lines.Length * px * 0.5f;
        foreach (var line in lines)
        {
            var size = Raylib.MeasureTextEx(f, line, px, spacing);
            float x = t.align switch { TextAlign.Left => p.x, TextAlign.Right => p.x - size.X, _ => p.x - size.X * 0.5f };
            Raylib.DrawTextEx(f, line, new Vector2(x, y), px, spacing, col);
            y += px;
        }
    }

    public void Dispose() { }
}

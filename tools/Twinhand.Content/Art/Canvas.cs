using System.Globalization;

namespace Twinhand.Content.Art;

/// <summary>A straight-alpha colour with float channels in 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static Rgba Hex(string hex, float a = 1f)
    {
        var s = hex.TrimStart('#');
        int v = int.Parse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Rgba(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, a);
    }

    public static readonly Rgba White = new(1, 1, 1, 1);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    public Rgba WithA(float a) => this with { A = a };
    public Rgba Fade(float k) => this with { A = A * k };

    public static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Piecewise-linear ramp through evenly spaced stops.</summary>
    public static Rgba Ramp(float t, params Rgba[] stops)
    {
        t = Math.Clamp(t, 0f, 1f) * (stops.Length - 1);
        int i = Math.Min((int)t, stops.Length - 2);
        return Lerp(stops[i], stops[i + 1], t - i);
    }
}

public enum Blend { Over, Add, Screen }

/// <summary>Returns the colour (alpha included) to lay down at a point given in output pixels.</summary>
public delegate Rgba Shader(float x, float y);

/// <summary>Signed distance in output pixels: negative inside the shape.</summary>
public delegate float Sdf(float x, float y);

/// <summary>
/// A float RGBA canvas, stored premultiplied so compositing is plain arithmetic. It may
/// hold more samples than the output (supersampling); callers always speak in output
/// pixels and <see cref="ToRgba8"/> box-filters down.
/// </summary>
public sealed class Canvas
{
    public readonly int Width, Height, Samples;
    readonly int sw, sh;
    readonly float[] px;

    public Canvas(int width, int height, int samples = 1)
    {
        Width = width; Height = height; Samples = samples;
        sw = width * samples; sh = height * samples;
        px = new float[sw * sh * 4];
    }

    /// <summary>Edge coverage for a signed distance: a one-sample ramp, so edges stay crisp but smooth.</summary>
    public float Coverage(float d) => Math.Clamp(0.5f - d * Samples, 0f, 1f);

    /// <summary>Coverage with a wider edge, for shapes that should look slightly soft.</summary>
    public static float SoftCoverage(float d, float edge) => Math.Clamp(0.5f - d / edge, 0f, 1f);

    public void Fill(Rgba c) => Draw((_, _) => c, Blend.Over);

    /// <summary>Runs a shader over a box (output pixels); rows are independent so they go in parallel.</summary>
    public void Draw(Shader shader, Blend mode = Blend.Over, float x0 = float.NegativeInfinity, float y0 = float.NegativeInfinity,
        float x1 = float.PositiveInfinity, float y1 = float.PositiveInfinity)
    {
        int ix0 = Math.Max(0, (int)MathF.Floor(Math.Max(x0, -1f) * Samples));
        int iy0 = Math.Max(0, (int)MathF.Floor(Math.Max(y0, -1f) * Samples));
        int ix1 = Math.Min(sw, (int)MathF.Ceiling(Math.Min(x1, Width + 1f) * Samples));
        int iy1 = Math.Min(sh, (int)MathF.Ceiling(Math.Min(y1, Height + 1f) * Samples));
        if (ix0 >= ix1 || iy0 >= iy1) return;
        float inv = 1f / Samples;
        Parallel.For(iy0, iy1, iy =>
        {
            float y = (iy + 0.5f) * inv;
            int o = (iy * sw + ix0) * 4;
            for (int ix = ix0; ix < ix1; ix++, o += 4)
            {
                var c = shader((ix + 0.5f) * inv, y);
                float a = Math.Clamp(c.A, 0f, 1f);
                if (a <= 0f) continue;
                float r = c.R * a, g = c.G * a, b = c.B * a;
                switch (mode)
                {
                    case Blend.Over:
                        float k = 1f - a;
                        px[o] = r + px[o] * k; px[o + 1] = g + px[o + 1] * k; px[o + 2] = b + px[o + 2] * k; px[o + 3] = a + px[o + 3] * k;
                        break;
                    case Blend.Add:
                        px[o] += r; px[o + 1] += g; px[o + 2] += b; px[o + 3] = Math.Min(1f, px[o + 3] + a);
                        break;
                    case Blend.Screen:
                        px[o] += r * (1f - px[o]); px[o + 1] += g * (1f - px[o + 1]); px[o + 2] += b * (1f - px[o + 2]);
                        px[o + 3] += a * (1f - px[o + 3]);
                        break;
                }
            }
        });
    }

    /// <summary>Fills a shape with one colour, anti-aliased.</summary>
    public void Shape(Sdf sdf, Rgba c, Blend mode = Blend.Over, Box? box = null)
    {
        var b = box ?? Box.All;
        Draw((x, y) => c.Fade(Coverage(sdf(x, y))), mode, b.X0, b.Y0, b.X1, b.Y1);
    }

    /// <summary>Fills a shape with a shader colour, anti-aliased by the shape's edge.</summary>
    public void Shape(Sdf sdf, Shader paint, Blend mode = Blend.Over, Box? box = null)
    {
        var b = box ?? Box.All;
        Draw((x, y) =>
        {
            float cov = Coverage(sdf(x, y));
            return cov <= 0f ? Rgba.Clear : paint(x, y).Fade(cov);
        }, mode, b.X0, b.Y0, b.X1, b.Y1);
    }

    /// <summary>A soft halo around a shape: strength at the edge, gaussian falloff of the given radius outside it.</summary>
    public void Glow(Sdf sdf, Rgba c, float radius, Blend mode = Blend.Add, Box? box = null, bool inside = true)
    {
        var b = box ?? Box.All;
        Draw((x, y) =>
        {
            float d = sdf(x, y);
            if (d < 0f && !inside) return Rgba.Clear;
            float t = Math.Max(d, 0f) / radius;
            return c.Fade(MathF.Exp(-t * t));
        }, mode, b.X0, b.Y0, b.X1, b.Y1);
    }

    /// <summary>Straight-alpha 8-bit pixels. Ordered dithering keeps soft gradients free of bands.</summary>
    public byte[] ToRgba8(bool dither = true)
    {
        var outp = new byte[Width * Height * 4];
        float norm = 1f / (Samples * Samples);
        Parallel.For(0, Height, y =>
        {
            for (int x = 0; x < Width; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < Samples; sy++)
                for (int sx = 0; sx < Samples; sx++)
                {
                    int o = ((y * Samples + sy) * sw + x * Samples + sx) * 4;
                    r += px[o]; g += px[o + 1]; b += px[o + 2]; a += px[o + 3];
                }
                r *= norm; g *= norm; b *= norm; a = Math.Clamp(a * norm, 0f, 1f);
                float d = dither ? Bayer[(y & 3) * 4 + (x & 3)] : 0f;
                int q = (y * Width + x) * 4;
                byte qa = Quantize(a, d);
                outp[q + 3] = qa;
                if (qa == 0) continue;  // fully transparent pixels stay (0,0,0,0): smaller files, no stray fringe
                float un = 1f / a;
                outp[q] = Quantize(r * un, d); outp[q + 1] = Quantize(g * un, d); outp[q + 2] = Quantize(b * un, d);
            }
        });
        return outp;
    }

    static readonly float[] Bayer = BuildBayer();
    static float[] BuildBayer()
    {
        int[] m = [0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5];
        return m.Select(v => (v + 0.5f) / 16f - 0.5f).ToArray();
    }

    static byte Quantize(float v, float d) => (byte)Math.Clamp((int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f + d * 0.9f), 0, 255);

    public byte[] EncodePng(bool dither = true) => Png.Encode(Width, Height, ToRgba8(dither));
}

/// <summary>A drawing bound in output pixels, to keep small shapes cheap on big canvases.</summary>
public readonly record struct Box(float X0, float Y0, float X1, float Y1)
{
    public static readonly Box All = new(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);
    public static Box Around(float cx, float cy, float r) => new(cx - r, cy - r, cx + r, cy + r);
}

using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Raylib_cs;

namespace Twinhand.Reference;

/// <summary>
/// A bare raylib program that draws what a busy play frame draws — a backdrop, a dial of circles and
/// rings, rotated textured quads and a few texts — with nothing of the game around it, uncapped, so the
/// game's window figures can be read as ratios to it. The backdrop is blurred (two 9-tap passes at a
/// quarter of the size; once at start, every frame with --live-blur, or every --reblur-ms); effects add what
/// the game's effects add: large translucent glow sprites turning behind the dial, bursts of small particles
/// and, with --glass, a frosted ring round the dial showing the blurred backdrop through a shader.
/// </summary>
public static class Program
{
    /// <summary>
    /// One direction of a separable blur; dir is the offset of one texel along a single axis. The
    /// centre weight plus twice the other four comes to about 1, so repeated passes keep the
    /// brightness.
    /// </summary>
    const string BlurShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 dir;
        out vec4 finalColor;
        void main()
        {
            float w[5] = float[](0.227027, 0.1945946, 0.1216216, 0.054054, 0.016216);
            vec4 c = texture(texture0, fragTexCoord) * w[0];
            for (int i = 1; i < 5; i++)
            {
                c += texture(texture0, fragTexCoord + dir * float(i)) * w[i];
                c += texture(texture0, fragTexCoord - dir * float(i)) * w[i];
            }
            finalColor = c * fragColor;
        }
        """;

    /// <summary>
    /// d is 0 at the sprite's centre and 1 at its edge. The frosted part is full up to 0.84 and
    /// gone by 0.86; beyond that only the sprite's own alpha shows. Dividing gl_FragCoord by the
    /// screen size finds the part of the blurred picture behind the pixel, with no flip because
    /// both count from the bottom.
    /// </summary>
    const string GlassShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D blurred;
        uniform vec2 screen;
        out vec4 finalColor;
        void main()
        {
            float d = length(fragTexCoord - 0.5) * 2.0;
            vec4 rim = texture(texture0, fragTexCoord) * fragColor;
            vec3 behind = texture(blurred, gl_FragCoord.xy / screen).rgb;
            float inside = 1.0 - smoothstep(0.84, 0.86, d);
            finalColor = vec4(mix(behind * 1.08, fragColor.rgb, 0.12) + rim.rgb * rim.a * 0.6, max(inside * 0.92, rim.a));
        }
        """;

    public static int Main(string[] args)
    {
        int width = 1280, height = 720, quads = 160, circles = 12, texts = 6;
        double seconds = 8;
        bool effects = true, liveBlur = false, glass = false;
        int particles = 60, glows = 3;
        double reblurMs = 0, quadSize = 0;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--size": var sz = Next().Split('x'); width = int.Parse(sz[0]); height = int.Parse(sz[1]); break;
                case "--quads": quads = int.Parse(Next()); break;
                case "--circles": circles = int.Parse(Next()); break;
                case "--texts": texts = int.Parse(Next()); break;
                case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--effects": effects = Next() != "0"; break;
                case "--particles": particles = int.Parse(Next()); break;
                case "--live-blur": liveBlur = true; break;
                case "--glows": glows = int.Parse(Next()); break;
                case "--glass": glass = true; break;
                case "--quad-size": quadSize = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--reblur-ms": reblurMs = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--help":
                    Console.WriteLine("Usage: Twinhand.Reference [--size WxH] [--quads N] [--circles N] [--texts N] [--effects 0|1] [--particles N] [--glows N] [--glass] [--live-blur | --reblur-ms MS] [--quad-size F] [--seconds S]");
                    Console.WriteLine("  --quad-size F   each quad F of the window's height across (default: 6 to 12 % of the dial's radius)");
                    return 0;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "Twinhand reference");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("no window"); return 1; }
        Raylib.SetTargetFPS(0);

        // pictures made here: a soft round sprite, a noisy backdrop
        var spriteImg = Raylib.GenImageGradientRadial(128, 128, 0.2f, Color.White, new Color(255, 255, 255, 0));
        Raylib.ImageMipmaps(ref spriteImg);
        var sprite = Raylib.LoadTextureFromImage(spriteImg);
        Raylib.SetTextureFilter(sprite, TextureFilter.Trilinear);
        Raylib.UnloadImage(spriteImg);
        var backImg = Raylib.GenImagePerlinNoise(512, 512, 0, 0, 4f);
        var backdrop = Raylib.LoadTextureFromImage(backImg);
        Raylib.SetTextureFilter(backdrop, TextureFilter.Bilinear);
        Raylib.UnloadImage(backImg);

        var blur = Raylib.LoadShaderFromMemory(null, BlurShader);
        int dirLoc = Raylib.GetShaderLocation(blur, "dir");
        int bw = Math.Max(1, width / 4), bh = Math.Max(1, height / 4);
        var passA = Raylib.LoadRenderTexture(bw, bh);
        var passB = Raylib.LoadRenderTexture(bw, bh);
        Raylib.SetTextureFilter(passA.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(passB.Texture, TextureFilter.Bilinear);

        var glassShader = Raylib.LoadShaderFromMemory(null, GlassShader);
        int blurredLoc = Raylib.GetShaderLocation(glassShader, "blurred"), screenLoc = Raylib.GetShaderLocation(glassShader, "screen");
        // the ring from the dial's rim to the glass's edge, as the game's pane is drawn
        const int GlassSegments = 96;
        float glassInner = 0.714f;

        var rng = new Random(7);
        var spots = Enumerable.Range(0, quads).Select(_ => (a: rng.NextSingle() * 360f, r: 0.55f + 0.4f * rng.NextSingle(), s: 0.03f + 0.03f * rng.NextSingle())).ToArray();
        var frame = new List<double>();
        var sw = Stopwatch.StartNew();
        double last = 0;
        bool blurred = false;
        double lastBlur = 0;
        TimeSpan cpuStart = default;
        int cpuFrames = 0;
        while (!Raylib.WindowShouldClose() && sw.Elapsed.TotalSeconds < seconds)
        {
            float t = (float)sw.Elapsed.TotalSeconds;
            bool reblur = effects && reblurMs > 0 && (t - lastBlur) * 1000 >= reblurMs;
            if (liveBlur || !blurred || reblur)
            {
                blurred = true;
                lastBlur = t;
                // backdrop into a quarter-size target, then blurred across and down
                Raylib.BeginTextureMode(passA);
                Raylib.ClearBackground(Color.Black);
                Raylib.DrawTexturePro(backdrop, new Rectangle(0, 0, 512, 512), new Rectangle(0, 0, bw, bh), Vector2.Zero, 0, Color.White);
                Raylib.EndTextureMode();
                Raylib.BeginTextureMode(passB);
                Raylib.BeginShaderMode(blur);
                Raylib.SetShaderValue(blur, dirLoc, new Vector2(1f / bw, 0), ShaderUniformDataType.Vec2);
                Raylib.DrawTextureRec(passA.Texture, new Rectangle(0, 0, bw, -bh), Vector2.Zero, Color.White);
                Raylib.EndShaderMode();
                Raylib.EndTextureMode();
                Raylib.BeginTextureMode(passA);
                Raylib.BeginShaderMode(blur);
                Raylib.SetShaderValue(blur, dirLoc, new Vector2(0, 1f / bh), ShaderUniformDataType.Vec2);
                Raylib.DrawTextureRec(passB.Texture, new Rectangle(0, 0, bw, -bh), Vector2.Zero, Color.White);
                Raylib.EndShaderMode();
                Raylib.EndTextureMode();
            }
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(10, 12, 20, 255));
            Raylib.DrawTexturePro(passA.Texture, new Rectangle(0, 0, bw, -bh), new Rectangle(0, 0, width, height), Vector2.Zero, 0, new Color(92, 92, 107, 255));
            var c = new Vector2(width / 2f, height / 2f);
            float dial = height * 0.42f;
            if (effects)
                for (int g = 0; g < glows; g++)
                    Raylib.DrawTexturePro(sprite, new Rectangle(0, 0, 128, 128), new Rectangle(c.X, c.Y, dial * (2.4f + 0.2f * g), dial * (2.4f + 0.2f * g)),
                                          new Vector2(dial * (1.2f + 0.1f * g), dial * (1.2f + 0.1f * g)), t * 4 * (g + 1), new Color(140, 190, 255, 60));
            if (effects && glass)
            {
                float outer = dial * 1.372f;
                Raylib.BeginShaderMode(glassShader);
                Raylib.SetShaderValue(glassShader, screenLoc, new Vector2(width, height), ShaderUniformDataType.Vec2);
                Raylib.SetShaderValueTexture(glassShader, blurredLoc, passA.Texture);
                Rlgl.DisableBackfaceCulling();
                Rlgl.CheckRenderBatchLimit(GlassSegments * 6);
                Rlgl.Begin(4);
                Rlgl.SetTexture(sprite.Id);
                Rlgl.Color4ub(140, 190, 255, 140);
                for (int k = 0; k < GlassSegments; k++)
                {
                    float a0 = k * 2 * MathF.PI / GlassSegments, a1 = (k + 1) * 2 * MathF.PI / GlassSegments;
                    void V(float a, float r)
                    {
                        Rlgl.TexCoord2f(0.5f + 0.5f * r * MathF.Cos(a), 0.5f + 0.5f * r * MathF.Sin(a));
                        Rlgl.Vertex2f(c.X + outer * r * MathF.Cos(a), c.Y + outer * r * MathF.Sin(a));
                    }
                    V(a0, glassInner); V(a0, 1); V(a1, 1);
                    V(a0, glassInner); V(a1, 1); V(a1, glassInner);
                }
                Rlgl.End();
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableBackfaceCulling();
                Raylib.EndShaderMode();
            }
            Raylib.DrawCircleV(c, dial, new Color(20, 26, 48, 255));
            for (int k = 0; k < circles; k++)
                Raylib.DrawRing(c, dial * (0.5f + 0.04f * k), dial * (0.5f + 0.04f * k) + 2, 0, 360, 96, new Color(120, 160, 220, 90));
            Raylib.DrawRing(c, dial + 4, dial + 10, -90, -90 + (t * 20) % 360, 200, new Color(255, 236, 190, 160));
            foreach (var (a, r, s) in spots)
            {
                float ang = a + t * 30;
                var p = c + new Vector2(MathF.Cos(ang * MathF.PI / 180), MathF.Sin(ang * MathF.PI / 180)) * dial * r;
                float size = quadSize > 0 ? (float)(quadSize * height) : dial * s * 2;
                Raylib.DrawTexturePro(sprite, new Rectangle(0, 0, 128, 128), new Rectangle(p.X, p.Y, size, size), new Vector2(size / 2, size / 2), ang, new Color(255, 180, 80, 230));
            }
            if (effects)
                for (int k = 0; k < particles; k++)
                {
                    float ang = k * 37f + t * 90;
                    float rr = dial * (0.6f + 0.3f * ((k * 7919) % 100) / 100f + 0.1f * (t * 3 % 1));
                    var p = c + new Vector2(MathF.Cos(ang * MathF.PI / 180), MathF.Sin(ang * MathF.PI / 180)) * rr;
                    float size = dial * 0.035f;
                    Raylib.DrawTexturePro(sprite, new Rectangle(0, 0, 128, 128), new Rectangle(p.X, p.Y, size, size), new Vector2(size / 2, size / 2), 0, new Color(120, 220, 255, 180));
                }
            for (int k = 0; k < texts; k++) Raylib.DrawText("12345  perfect", 20, 20 + 30 * k, 24, Color.White);
            Raylib.EndDrawing();
            double now = sw.Elapsed.TotalSeconds;
            if (now > 1)
            {
                frame.Add((now - last) * 1e6);
                if (cpuFrames++ == 0) cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
            }
            last = now;
        }
        double cpuPerFrame = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMicroseconds / Math.Max(1, cpuFrames - 1);
        Raylib.CloseWindow();
        frame.Sort();
        double P(double p) => frame.Count == 0 ? 0 : frame[(int)Math.Clamp(Math.Ceiling(p / 100 * frame.Count) - 1, 0, frame.Count - 1)];
        Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["size"] = $"{width}x{height}", ["effects"] = effects, ["live_blur"] = liveBlur, ["quads"] = quads, ["circles"] = circles, ["texts"] = texts, ["particles"] = effects ? particles : 0, ["quad_size"] = quadSize,
            ["glows"] = effects ? glows : 0, ["glass"] = effects && glass, ["reblur_ms"] = effects ? reblurMs : 0,
            ["frames"] = frame.Count, ["frame_us_median"] = Math.Round(P(50), 1), ["frame_us_p99"] = Math.Round(P(99), 1),
            ["cpu_us_per_frame"] = Math.Round(cpuPerFrame, 1),
        }));
        return 0;
    }
}

/*
 * Paints a square picture for a song by stacking translucent layers on a canvas, back to front.
 * Render seeds one generator from the id, lets StyleFor choose among eight scene methods, runs
 * that scene and darkens the borders last. Coordinates are output pixels with y growing downward,
 * and shapes are distance functions that are negative inside. Each scene takes its random numbers
 * from the one generator in sequence, so adding, removing or reordering a draw changes what comes
 * after it in that scene. The order of the canvas calls matters just as much, since later layers
 * cover or tint earlier ones.
 */
namespace Twinhand.Content.Art;

/// <summary>
/// One abstract picture per song, its look picked from the song's mood words and its
/// details seeded from the id. Random numbers are drawn before any shader runs: the
/// canvas shades rows in parallel, so shaders must only read.
/// </summary>
public static class SongArt
{
    public const int Size = 512;
    const int SS = 2;

    /// <summary>
    /// The order counts: StyleFor casts a number from 0 to 7 to this type when no mood word
    /// matches, so reordering members changes the pictures of those songs.
    /// </summary>
    public enum Style { Dawn, Clockwork, Neon, Storm, Burst, Lantern, Tide, Club }

    /// <summary>
    /// Table order decides, not the order of words in the mood: "night, bright" gives Clockwork
    /// because "bright" stands earlier here. Entries must be lower case, as they are compared with
    /// a lower-cased mood, and they match inside longer words, so "midnight" counts as "night".
    /// </summary>
    static readonly (string Word, Style Style)[] MoodWords =
    [
        ("dawn", Style.Dawn), ("mellow", Style.Dawn), ("warm", Style.Dawn),
        ("playful", Style.Clockwork), ("bell", Style.Clockwork), ("bright", Style.Clockwork),
        ("night", Style.Neon), ("synthwave", Style.Neon), ("neon", Style.Neon),
        ("tense", Style.Storm), ("minor", Style.Storm), ("driving", Style.Storm), ("dark", Style.Storm),
        ("euphoric", Style.Burst), ("breakbeat", Style.Burst), ("fast", Style.Burst),
        ("lantern", Style.Lantern), ("lilting", Style.Lantern),
        ("tide", Style.Tide), ("water", Style.Tide), ("half-time", Style.Tide),
        ("shuffle", Style.Club), ("club", Style.Club), ("brassy", Style.Club),
    ];

    /// <summary>First mood word that matches wins; songs with an unknown mood still get a stable style.</summary>
    public static Style StyleFor(string id, string mood)
    {
        var m = mood.ToLowerInvariant();
        foreach (var (word, style) in MoodWords)
            if (m.Contains(word)) return style;
        // The 8 has to equal the number of styles; a ninth member would not be reached from here.
        return (Style)(int)(Rng.KeyOf(id) % 8);
    }

    /// <summary>
    /// The style is settled without drawing from rng, so each scene starts from the same generator
    /// state for a given id, whatever the mood. Burst is reached through the default branch.
    /// </summary>
    public static Canvas Render(string id, string mood)
    {
        var rng = new Rng(Rng.KeyOf(id));
        var cv = new Canvas(Size, Size, SS);
        switch (StyleFor(id, mood))
        {
            case Style.Dawn: Dawn(cv, rng); break;
            case Style.Clockwork: Clockwork(cv, rng); break;
            case Style.Neon: Neon(cv, rng); break;
            case Style.Storm: Storm(cv, rng); break;
            case Style.Lantern: Lantern(cv, rng); break;
            case Style.Tide: Tide(cv, rng); break;
            case Style.Club: Club(cv, rng); break;
            default: Burst(cv, rng); break;
        }
        Vignette(cv, 0.35f);
        return cv;
    }

    /// <summary>
    /// Eased step from 0 at e0 to 1 at e1, flat outside. The edges may be given in reverse for a
    /// falling step, as many callers do: Smooth(10, 5, x) is 1 at 5, 0.5 at 7.5 and 0 from 10 up.
    /// They must differ, because their difference is the divisor.
    /// </summary>
    static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>
    /// Black whose opacity depends on the distance from the centre as a share of the canvas: none
    /// up to 0.2, and at strength 0.35 about 0.2 at the middle of a side and 0.34 in the corners.
    /// </summary>
    static void Vignette(Canvas cv, float strength) => cv.Draw((x, y) =>
    {
        float dx = x / Size - 0.5f, dy = y / Size - 0.5f;
        return new Rgba(0, 0, 0, strength * Smooth(0.2f, 0.75f, MathF.Sqrt(dx * dx + dy * dy)));
    });

    // Paper lanterns drifting up from a dark river, each doubled as a wavering reflection.
    static void Lantern(Canvas cv, Rng rng)
    {
        var noise = new Noise(rng.NextU64());
        float water = 0.68f * Size;
        cv.Draw((x, y) => Rgba.Ramp(y / Size, Rgba.Hex("#0E1230"), Rgba.Hex("#2A1F4A"), Rgba.Hex("#4A2D55"), Rgba.Hex("#120E26")));
        for (int i = 0; i < 26; i++)
        {
            // The factor runs from 0.68 to 1.22 with height, so lanterns nearer the water come out
            // larger. All of them stay above the waterline at 0.68, which the mirroring below
            // relies on.
            float x = rng.Range(0.05f, 0.95f) * Size, y = rng.Range(0.08f, 0.62f) * Size, r = rng.Range(7f, 24f) * (0.6f + y / Size);
            var warm = Rgba.Lerp(Rgba.Hex("#FFB347"), Rgba.Hex("#FF6F61"), rng.Next());
            cv.Glow(Shapes.Disc(x, y, r), warm.Fade(0.35f), r * 3.5f, Blend.Screen);
            // The body is 1.5r wide and 2.2r tall, pale at the top and turning to the lantern's
            // own colour at the bottom.
            cv.Shape(Shapes.Capsule(x, y - r * 0.35f, x, y + r * 0.35f, r * 0.75f), (px, py) => Rgba.Lerp(Rgba.Hex("#FFE7B0"), warm, (py - y + r) / (2 * r)));
            // the reflection, broken up by ripples
            float ry = 2 * water - y;
            // ry mirrors the lantern in the waterline: with water at 348, one at y = 300 is
            // reflected at 396. The last four arguments bound the work to the strip of water
            // beneath it.
            cv.Draw((px, py) =>
            {
                if (py < water) return Rgba.Clear;
                // The noise changes far faster down (6 px) than across (40 px), so neighbouring
                // rows shift sideways by different amounts and the reflection looks rippled.
                float wob = 6f * (noise.Fbm(px / 40f, py / 6f, 3) - 0.5f);
                // Halving the squared vertical distance stretches the reflection to about 1.4
                // times the lantern's height.
                float d = MathF.Sqrt((px + wob - x) * (px + wob - x) + (py - ry) * (py - ry) * 0.5f) - r;
                // Full strength is reached half a radius inside the edge and nothing is left one
                // radius outside it; the last factor fades the reflection out toward the bottom of
                // the canvas.
                return warm.Fade(0.45f * Smooth(r, -r * 0.5f, d) * (1f - Smooth(water, Size, py)));
            }, Blend.Screen, x - r * 3, water, x + r * 3, Size);
        }
        // Comes after the loop so that the dark, streaked water also dims the reflections.
        cv.Draw((x, y) => y < water ? Rgba.Clear : Rgba.Hex("#080A1A").Fade(0.35f + 0.25f * noise.Fbm(x / 90f, y / 8f, 3)));
        // Half the band is 0.8 px, giving a waterline 1.6 px thick.
        cv.Shape((x, y) => MathF.Abs(y - water) - 0.8f, Rgba.Hex("#FFCF8A").Fade(0.35f));
    }

    // Slow swells under a cold moon: wide bands of water that rise and fall, foam on the crests.
    static void Tide(Canvas cv, Rng rng)
    {
        var noise = new Noise(rng.NextU64());
        float moonX = rng.Range(0.25f, 0.75f) * Size, moonY = 0.22f * Size;
        cv.Draw((x, y) => Rgba.Ramp(y / Size, Rgba.Hex("#061826"), Rgba.Hex("#0B3344"), Rgba.Hex("#0F4C5C"), Rgba.Hex("#03121C")));
        cv.Glow(Shapes.Disc(moonX, moonY, 34f), Rgba.Hex("#9FE7F5").Fade(0.45f), 130f, Blend.Screen);
        cv.Shape(Shapes.Disc(moonX, moonY, 34f), Rgba.Hex("#E6FBFF"));
        Rgba[] bands = [Rgba.Hex("#1B6F80"), Rgba.Hex("#145565"), Rgba.Hex("#0C3D4C"), Rgba.Hex("#062733")];
        // Far to near: base lines go down from 0.45 to 0.87 of the height while swells grow taller
        // and longer, and each band paints over the lower part of the one behind.
        for (int h = 0; h < bands.Length; h++)
        {
            float baseY = (0.45f + h * 0.14f) * Size, amp = 18f + 10f * h, len = 220f + 60f * h, off = rng.Range(0f, 50f);
            var col = bands[h];
            cv.Draw((x, y) =>
            {
                // The second noise coordinate gives each band its own profile. h is one variable
                // shared by the whole loop, so this shader sees the right value only as long as
                // Draw finishes before it returns.
                float crest = baseY - amp * MathF.Sin(x / len * 6.283f + off) - 10f * noise.Fbm(x / 60f, h * 3.3f, 3);
                float d = crest - y;
                float cov = Canvas.SoftCoverage(d, 2f);
                // Leaving here also keeps the exponential below in bounds, since d is large and
                // positive far above the crest.
                if (cov <= 0f) return Rgba.Clear;
                // Foam is strongest at the crest and fades downward: 3 px below it the mix has
                // dropped from 0.6 to about 0.22.
                var lit = Rgba.Lerp(col, Rgba.Hex("#BDF6FF"), 0.6f * MathF.Exp(d / 3f));
                return lit.Fade(cov);
            });
        }
        // moonlight path on the water
        cv.Draw((x, y) => Rgba.Hex("#CFF7FF").Fade(y < 0.45f * Size ? 0 : 0.25f * MathF.Exp(-MathF.Abs(x - moonX) / 30f) * Smooth(0.5f, 0.8f, noise.Fbm(x / 12f, y / 3f, 2))), Blend.Screen);
    }

    // A smoky club: a spotlight cone, a stage rim, a row of brass bells catching the light.
    static void Club(Canvas cv, Rng rng)
    {
        var noise = new Noise(rng.NextU64());
        float spot = rng.Range(0.35f, 0.65f) * Size;
        cv.Draw((x, y) => Rgba.Ramp(y / Size, Rgba.Hex("#1A0B12"), Rgba.Hex("#3B1020"), Rgba.Hex("#5A1A26"), Rgba.Hex("#12060A")));
        cv.Draw((x, y) =>
        {
            // a cone widening from the top, hazy with smoke
            float half = 20f + 0.45f * y;
            // At y = 400 the half width is 200, so the light is full within 120 px of the axis and
            // gone at 200.
            float inside = Smooth(half, half * 0.6f, MathF.Abs(x - spot));
            return Rgba.Hex("#FFD9A0").Fade(0.35f * inside * (0.5f + 0.8f * noise.Fbm(x / 70f, y / 50f, 4)));
        }, Blend.Screen);
        float stage = 0.8f * Size;
        // Painted after the beam, so the floor covers the part of the cone below the stage edge.
        cv.Draw((x, y) => y < stage ? Rgba.Clear : Rgba.Lerp(Rgba.Hex("#2A0E14"), Rgba.Hex("#0A0406"), (y - stage) / (Size - stage)));
        cv.Shape((x, y) => MathF.Abs(y - stage) - 1.2f, Rgba.Hex("#FFB35C").Fade(0.6f));
        for (int i = 0; i < 5; i++)
        {
            // Bells stand 89.6 px apart and a ring is at most 71 px across, so they cannot
            // overlap; each centre hangs 30 to 70 px above the stage edge.
            float x = (0.15f + 0.175f * i) * Size, y = stage - 30f - rng.Range(0f, 40f), r = rng.Range(22f, 34f);
            var gold = Rgba.Lerp(Rgba.Hex("#F2B233"), Rgba.Hex("#FFE08A"), rng.Next());
            cv.Glow(Shapes.Ring(x, y, r, 3f), gold.Fade(0.5f), 40f, Blend.Screen);
            cv.Shape(Shapes.Ring(x, y, r, 3f), gold);
            // Fills the inside of the ring, with opacity falling from 0.7 at the top to 0.3 at the
            // bottom so that the lower part lets more background through.
            cv.Shape(Shapes.Disc(x, y, r - 3f), (px, py) => Rgba.Hex("#3A1A08").Fade(0.7f - 0.4f * (py - y + r) / (2 * r)));
        }
        for (int i = 0; i < 40; i++)
        {
            float x = spot + rng.Range(-0.2f, 0.2f) * Size, y = rng.Range(0.1f, 0.75f) * Size;
            cv.Glow(Shapes.Disc(x, y, 1.2f), Rgba.Hex("#FFF0D0").Fade(0.5f), 6f, Blend.Screen);
        }
    }

    // Warm sky over soft layered hills, a low sun and drifting bokeh.
    static void Dawn(Canvas cv, Rng rng)
    {
        var noise = new Noise(rng.NextU64());
        float sunX = rng.Range(0.35f, 0.65f) * Size, sunY = 0.64f * Size, horizon = 0.7f;
        Rgba[] sky = [Rgba.Hex("#241B47"), Rgba.Hex("#5E3470"), Rgba.Hex("#B8536E"), Rgba.Hex("#F08A6A"), Rgba.Hex("#FFC887")];
        cv.Draw((x, y) =>
        {
            float t = y / (Size * horizon);
            var c = Rgba.Ramp(t, sky);
            // Warmer near the sun.
            float ds = MathF.Sqrt((x - sunX) * (x - sunX) + (y - sunY) * (y - sunY)) / Size;
            // The tint is one half at the sun's centre, about 0.45 a tenth of the canvas away and
            // 0.2 at three tenths.
            return Rgba.Lerp(c, Rgba.Hex("#FFD9A0"), 0.5f * MathF.Exp(-ds * ds * 10f)).WithA(1f);
        });
        // Long thin cloud bands catching the light.
        cv.Draw((x, y) =>
        {
            // Sampling 260 px across against 34 px down is what draws the noise out into flat
            // bands.
            float n = noise.Fbm(x / 260f, y / 34f, 5);
            // Three factors: keep just the noise peaks, fade in below the top edge, and fade out
            // before the horizon at 0.7.
            float band = Smooth(0.52f, 0.75f, n) * Smooth(0.05f, 0.3f, y / Size) * (1f - Smooth(0.55f, 0.7f, y / Size));
            return Rgba.Hex("#FFD6B8").Fade(band * 0.45f);
        }, Blend.Screen);
        cv.Glow(Shapes.Disc(sunX, sunY, 58f), Rgba.Hex("#FFB070").Fade(0.55f), 150f, Blend.Screen);
        cv.Shape(Shapes.Disc(sunX, sunY, 58f), (x, y) => Rgba.Lerp(Rgba.Hex("#FFF6DC"), Rgba.Hex("#FFD08A"), (y - sunY + 58f) / 116f));

        // Bokeh: soft discs with a faint brighter rim, like out-of-focus lights.
        for (int i = 0; i < 22; i++)
        {
            float x = rng.Range(0f, Size), y = rng.Range(0.05f, 0.75f) * Size, r = rng.Range(8f, 46f);
            var tint = Rgba.Lerp(Rgba.Hex("#FFE0B8"), Rgba.Hex("#FF9FB0"), rng.Next());
            float a = rng.Range(0.05f, 0.16f);
            var disc = Shapes.Disc(x, y, r);
            // The same distance function both cuts the disc and shades it: it is -r at the centre,
            // giving 0.6 of the opacity, and 0 at the rim, giving all of it.
            cv.Shape(disc, (px, py) => tint.Fade(a * (0.6f + 0.4f * Smooth(-r, 0, disc(px, py)))), Blend.Screen, Box.Around(x, y, r + 2));
            cv.Shape(Shapes.Ring(x, y, r - 1.5f, 2f), tint.Fade(a * 0.9f), Blend.Screen, Box.Around(x, y, r + 2));
        }

        // Hills, far to near: each a noisy ridge line, lighter at the top edge.
        Rgba[] hills = [Rgba.Hex("#C0667A"), Rgba.Hex("#8A4470"), Rgba.Hex("#56285A"), Rgba.Hex("#2C1738")];
        for (int h = 0; h < hills.Length; h++)
        {
            // freq is a divisor, so its fall from 170 to 95 makes nearer ridges tighter, while amp
            // makes them taller. off slides each layer to another stretch of noise.
            float baseY = (0.7f + h * 0.085f) * Size, amp = 34f + h * 14f, freq = 170f - h * 25f, off = rng.Range(0f, 100f);
            var col = hills[h];
            cv.Draw((x, y) =>
            {
                // fbm crowds around 0.5; stretch it so the ridges actually rise and fall.
                float ridge = baseY - amp * Smooth(0.25f, 0.75f, noise.Fbm(x / freq + off, h * 7.1f, 3, 0.4f));
                float d = ridge - y;  // negative below the ridge
                // Far ridges get a softer edge, 5.1 px against 1.5 px for the nearest, which reads
                // as haze.
                float cov = Canvas.SoftCoverage(d, 1.5f + (3 - h) * 1.2f);
                if (cov <= 0f) return Rgba.Clear;
                // The rim light drops to about a third 6 px below the ridge, and its peak falls
                // from 0.35 on the farthest hill to 0.14 on the nearest.
                var lit = Rgba.Lerp(col, Rgba.Hex("#FFC090"), 0.35f * MathF.Exp(d / 6f) * (1f - h * 0.2f));
                return lit.Fade(cov);
            });
            // Mist settles in front of each layer.
            cv.Draw((x, y) => Rgba.Hex("#F3A78A").Fade(0.16f * MathF.Exp(-MathF.Abs(y - baseY - 10f) / 18f) * (1f - h * 0.22f)), Blend.Screen);
        }
    }

    // Interlocking gears and bell rings on a bright ground.
    static void Clockwork(Canvas cv, Rng rng)
    {
        cv.Draw((x, y) => Rgba.Ramp((x + y) / (2f * Size), Rgba.Hex("#FFF1D0"), Rgba.Hex("#C9F0DC"), Rgba.Hex("#86D3E8")));
        // A faint dot lattice, like a watch face's guilloché.
        cv.Draw((x, y) =>
        {
            // Repeats a 24 px cell with the origin moved to its middle, so dots sit at 12, 36, 60
            // and so on.
            float gx = x % 24f - 12f, gy = y % 24f - 12f;
            float d = MathF.Sqrt(gx * gx + gy * gy) - 1.6f;
            return Rgba.Hex("#2A6F86").Fade(0.12f * Canvas.SoftCoverage(d, 1f));
        });

        Rgba[] colours = [Rgba.Hex("#FF6F61"), Rgba.Hex("#FFC23C"), Rgba.Hex("#17A99A"), Rgba.Hex("#7B6CF0"), Rgba.Hex("#FF8FB8")];
        // Positions chosen so neighbours mesh; the key turns them and shifts colours.
        (float X, float Y, float R, int Teeth)[] gears =
        [
            (150, 370, 150, 18), (348, 200, 98, 12), (420, 400, 62, 8), (230, 120, 52, 8), (470, 70, 60, 9),
        ];
        // One offset for the whole set: five gears step through five colours, so each colour
        // appears once whatever the shift.
        int shift = (int)(rng.NextU64() % (ulong)colours.Length);

        // Bell rings spread from the big gear.
        for (int k = 1; k <= 5; k++)
            cv.Shape(Shapes.Ring(348, 200, 98 + k * 26f, 3f), Rgba.White.Fade(0.55f - k * 0.09f));

        // Gears follow the rings and hide parts of them; where gears overlap, the later entry lies
        // on top.
        for (int i = 0; i < gears.Length; i++)
        {
            var (gx, gy, gr, teeth) = gears[i];
            float phase = rng.Range(0f, MathF.Tau);
            var col = colours[(i + shift) % colours.Length];
            var gear = Gear(gx, gy, gr, teeth, phase);
            var box = Box.Around(gx, gy, gr + 30);
            // Sampling the gear at x - 6, y - 8 moves its shadow right and down. It has to precede
            // the gear body, and the box margin of 30 leaves room for the offset plus the 10 px
            // glow.
            cv.Glow((x, y) => gear(x - 6, y - 8), new Rgba(0.05f, 0.15f, 0.25f, 0.28f), 10f, Blend.Over, box, inside: true);
            cv.Shape(gear, (x, y) => Rgba.Lerp(Rgba.Lerp(col, Rgba.White, 0.25f), col, Math.Clamp(((x - gx) + (y - gy)) / (2.4f * gr) + 0.5f, 0f, 1f)), Blend.Over, box);
            cv.Shape(Shapes.Ring(gx, gy, gr * 0.62f, 3f), Rgba.White.Fade(0.7f), Blend.Over, box);
            // Spokes leave windows in the wheel.
            for (int s = 0; s < 5; s++)
            {
                // Five discs 72 degrees apart, spanning 0.34 to 0.56 of the radius, which keeps
                // them between the hub at 0.16 and the ring at 0.62.
                float a = phase + s * MathF.Tau / 5f + 0.6f;
                float wx = gx + MathF.Cos(a) * gr * 0.45f, wy = gy + MathF.Sin(a) * gr * 0.45f;
                cv.Shape(Shapes.Disc(wx, wy, gr * 0.11f), Rgba.White.Fade(0.85f), Blend.Over, Box.Around(wx, wy, gr * 0.12f + 2));
            }
            cv.Shape(Shapes.Disc(gx, gy, gr * 0.16f), Rgba.Hex("#FFFDF5"), Blend.Over, box);
            cv.Shape(Shapes.Ring(gx, gy, gr * 0.16f, 2.5f), col, Blend.Over, box);
        }

        // Little bells: bright dots scattered on the rings.
        for (int i = 0; i < 14; i++)
        {
            // The whole-number step puts each bell on one of the five ring radii, 124 to 228, so
            // these numbers and the centre below must follow the ring loop above.
            float a = rng.Range(0f, MathF.Tau), r = 98 + 26f * (1 + (int)(rng.Next() * 5));
            float x = 348 + MathF.Cos(a) * r, y = 200 + MathF.Sin(a) * r, s = rng.Range(4f, 8f);
            var col = colours[(int)(rng.Next() * colours.Length)];
            // Two pixels larger than the coloured disc that follows, leaving a white border.
            cv.Shape(Shapes.Disc(x, y, s + 2f), Rgba.White, Blend.Over, Box.Around(x, y, s + 4));
            cv.Shape(Shapes.Disc(x, y, s), col, Blend.Over, Box.Around(x, y, s + 4));
        }
    }

    /// <summary>A gear outline: radius steps between root and tip with smooth flanks, and a hub hole.</summary>
    static Sdf Gear(float cx, float cy, float r, int teeth, float phase) => (x, y) =>
    {
        float dx = x - cx, dy = y - cy, d = MathF.Sqrt(dx * dx + dy * dy);
        float a = MathF.Atan2(dy, dx) + phase;
        // Overdriving the cosine and clamping it gives flat tips (1) and roots (0) with sloped
        // flanks. teeth must be whole, or the outline would break where the angle jumps from pi to
        // -pi.
        float tooth = Math.Clamp(MathF.Cos(a * teeth) * 2.2f, -1f, 1f) * 0.5f + 0.5f;
        // The floor of 7 px keeps teeth visible on small gears: radius 52 would give 6.8, while
        // radius 150 gives 19.5.
        float depth = Math.Max(7f, r * 0.13f);
        float outer = d - (r - depth + depth * tooth);
        // The radial step is steep, so scale down to keep edges from over-sharpening.
        return outer * 0.8f;
    };

    // Night city: a striped sun on the horizon, skyline, perspective grid and rain.
    static void Neon(Canvas cv, Rng rng)
    {
        float hy = 0.6f * Size, cx = Size * rng.Range(0.42f, 0.58f);
        cv.Draw((x, y) =>
        {
            if (y < hy)
                return Rgba.Ramp(y / hy, Rgba.Hex("#070519"), Rgba.Hex("#160A3A"), Rgba.Hex("#3B0F5E"), Rgba.Hex("#8A1D6E"));
            return Rgba.Ramp((y - hy) / (Size - hy), Rgba.Hex("#1A0830"), Rgba.Hex("#07041A"));
        });
        // A few faint stars.
        for (int i = 0; i < 40; i++)
        {
            float x = rng.Range(0, Size), y = rng.Range(0, hy * 0.6f), r = rng.Range(0.5f, 1.3f);
            cv.Shape(Shapes.Disc(x, y, r), Rgba.White.Fade(rng.Range(0.2f, 0.6f)), Blend.Add, Box.Around(x, y, 3));
        }

        float sunR = 118f, sunY = hy - 58f;
        cv.Glow(Shapes.Disc(cx, sunY, sunR), Rgba.Hex("#FF3C8E").Fade(0.55f), 70f, Blend.Add, inside: false);
        var sun = Shapes.Disc(cx, sunY, sunR);
        cv.Shape((x, y) =>
        {
            // Slits that widen toward the bottom.
            float t = (y - (sunY - sunR * 0.1f)) / (sunR * 1.1f);
            // t is 0 slightly above the sun's centre and 1 at its lowest point, so the slits grow
            // from 1.5 px to 9.5 px out of every 17.
            if (t > 0)
            {
                float period = 17f, gap = 1.5f + t * 8f;
                float m = (y - sunY) % period;
                // The remainder keeps the sign of its left side, so just above the centre -5 must
                // become 12.
                if (m < 0) m += period;
                float slit = MathF.Abs(m - period / 2f) - gap / 2f;
                // Taking the larger of the disc and the negated slit cuts the slit out of the
                // disc.
                return Math.Max(sun(x, y), -slit);
            }
            return sun(x, y);
        }, (x, y) => Rgba.Ramp((y - sunY + sunR) / (2f * sunR), Rgba.Hex("#FFE27A"), Rgba.Hex("#FF9A4D"), Rgba.Hex("#FF3C8E")), Blend.Over, Box.Around(cx, sunY, sunR + 2));

        // Skyline: blocks of differing height, a few lit windows.
        float bx = -10f;
        // Starts off the left edge so the skyline has no gap there, and ends because bx grows by
        // at least 22 each time. The number of random draws varies with block sizes and lit
        // windows, so changes here also alter the rain.
        while (bx < Size)
        {
            // Blocks centred within 130 px of the sun are cut to 30% of their height, so they hide
            // less of it.
            float w = rng.Range(22f, 58f), h = rng.Range(18f, 95f) * (MathF.Abs(bx + w / 2 - cx) < 130 ? 0.3f : 1f);
            var block = Shapes.RoundRect(bx + w / 2, hy - h / 2, w / 2, h / 2, 1f);
            cv.Shape(block, Rgba.Hex("#120826"), Blend.Over, new Box(bx - 2, hy - h - 2, bx + w + 2, hy + 2));
            cv.Shape(Shapes.Outline(block, 1.2f), Rgba.Hex("#FF4FA0").Fade(0.25f), Blend.Add, new Box(bx - 2, hy - h - 2, bx + w + 2, hy));
            // Windows start 7 px under the roof and stop 6 px above the ground, so a block 13 px
            // high or less has none.
            for (float wy = hy - h + 7; wy < hy - 6; wy += 9)
                for (float wx = bx + 6; wx < bx + w - 6; wx += 8)
                    if (rng.Next() < 0.22f)
                    {
                        var col = rng.Next() < 0.5f ? Rgba.Hex("#4FD8FF") : Rgba.Hex("#FFB0E0");
                        cv.Shape(Shapes.RoundRect(wx, wy, 1.6f, 2.2f, 0.5f), col.Fade(0.8f), Blend.Add, Box.Around(wx, wy, 4));
                    }
            bx += w + rng.Range(0f, 6f);
        }

        // Floor grid: rows bunch toward the horizon, columns meet at the sun.
        var grid = Rgba.Hex("#FF4FD8");
        for (int k = 1; k <= 12; k++)
        {
            // Squaring t bunches the rows: the sixth of twelve lies a quarter of the way down the
            // floor, at 358, and the last on the bottom edge.
            float t = k / 12f, y = hy + (Size - hy) * t * t;
            var line = Shapes.Capsule(-10, y, Size + 10, y, 0.6f + t * 1.2f);
            cv.Glow(line, grid.Fade(0.35f * t + 0.1f), 3f + t * 5f, Blend.Add, new Box(-1, y - 20, Size + 1, y + 20));
            cv.Shape(line, grid.Fade(0.5f + 0.4f * t), Blend.Add, new Box(-1, y - 4, Size + 1, y + 4));
        }
        for (int k = -14; k <= 14; k++)
        {
            // Columns are 6 px apart at the horizon and 70 px apart just below the canvas, and
            // that difference makes the perspective.
            float xb = cx + k * 70f;
            var line = Shapes.Taper(cx + k * 6f, hy, xb, Size + 20, 0.5f, 2f);
            // Columns left of the middle lean left, so the box needs Min and Max to keep its sides
            // in order. Starting it at hy keeps the glow off the sky.
            cv.Glow(line, Rgba.Hex("#4FD8FF").Fade(0.25f), 5f, Blend.Add, new Box(Math.Min(cx + k * 6f, xb) - 20, hy, Math.Max(cx + k * 6f, xb) + 20, Size));
            cv.Shape(line, Rgba.Hex("#4FD8FF").Fade(0.6f), Blend.Add, new Box(Math.Min(cx + k * 6f, xb) - 4, hy, Math.Max(cx + k * 6f, xb) + 4, Size));
        }
        // Horizon haze.
        cv.Draw((x, y) => Rgba.Hex("#FF5FB0").Fade(0.35f * MathF.Exp(-MathF.Abs(y - hy) / 7f)), Blend.Add, 0, hy - 60, Size, hy + 60);

        // Rain, slanted a touch, some streaks brighter as if near a light.
        for (int i = 0; i < 170; i++)
        {
            // Starting up to 40 px outside the top and left edges lets streaks enter the picture
            // already under way.
            float x = rng.Range(-40, Size), y = rng.Range(-40, Size), len = rng.Range(14f, 60f);
            float a = rng.Range(0.06f, 0.3f);
            var col = rng.Next() < 0.7f ? Rgba.Hex("#9FE8FF") : Rgba.Hex("#E0B8FF");
            var streak = Shapes.Taper(x, y, x + len * 0.18f, y + len, 0.35f, 0.9f);
            cv.Shape(streak, col.Fade(a), Blend.Add, new Box(x - 3, y - 3, x + len * 0.18f + 3, y + len + 3));
        }
    }

    // Dark churning sky cut by diagonal shards, a lightning bolt and its flash.
    static void Storm(Canvas cv, Rng rng)
    {
        var noise = new Noise(rng.NextU64());
        cv.Draw((x, y) =>
        {
            float n = noise.Fbm(x / 140f, y / 110f, 6);
            float m = noise.Fbm(x / 60f + 11f, y / 60f - 4f, 4);
            var c = Rgba.Ramp(n * 0.8f + m * 0.4f - 0.1f, Rgba.Hex("#070B12"), Rgba.Hex("#142032"), Rgba.Hex("#2C3C54"), Rgba.Hex("#56667E"));
            return c.WithA(1f);
        });

        // Diagonal shards sweeping down to the left.
        Rgba[] shardColours = [Rgba.Hex("#0A0F18"), Rgba.Hex("#7E1830"), Rgba.Hex("#3E5270"), Rgba.Hex("#B22A3E")];
        for (int i = 0; i < 6; i++)
        {
            float off = rng.Range(-220f, 420f), w = rng.Range(14f, 70f), tilt = rng.Range(0.75f, 1.05f);
            var col = shardColours[i % shardColours.Length];
            // Odd shards take the two red colours and are kept fainter. Either branch makes one
            // draw.
            float a = i % 2 == 1 ? rng.Range(0.35f, 0.55f) : rng.Range(0.45f, 0.7f);
            // A band between two parallel lines x + tilt*y = off and off + w, tapering out at one end.
            float fadeAt = rng.Range(0.2f, 0.8f);
            cv.Draw((x, y) =>
            {
                // u is constant along each slanted line, and the half-canvas term centres the
                // range of offsets. Widths and edge softness are therefore measured along x, not
                // square to the band.
                float u = x + tilt * y - off - Size * 0.5f;
                float d = MathF.Abs(u - w / 2) - w / 2;
                float cov = Canvas.SoftCoverage(d, 2.5f);
                // Zero at height fadeAt and 1 from 0.35 of the canvas away on either side, so the
                // shard thins to 30% around that height.
                float along = Smooth(0f, 0.35f, MathF.Abs(y / Size - fadeAt));
                return col.Fade(a * cov * (0.3f + 0.7f * along));
            });
        }

        // Slanting rain sheets.
        cv.Draw((x, y) =>
        {
            // Noise varies every 3.1 px across but every 160 px down, which yields long streaks;
            // adding 0.55y makes them lean left as they fall.
            float u = (x + 0.55f * y) / 3.1f;
            float n = noise.Value(u, y / 160f);
            float streak = Smooth(0.72f, 0.95f, n) * noise.Fbm(x / 200f, y / 200f, 2);
            return Rgba.Hex("#A9BCD8").Fade(streak * 0.22f);
        }, Blend.Screen);

        // Lightning: a jagged path by midpoint displacement, with a couple of forks.
        float startX = rng.Range(0.55f, 0.8f) * Size;
        // The end points are drawn before Jagged takes its own numbers. Depth 6 yields 65 points,
        // and starting at -10 hides the bolt's upper end.
        var bolt = Jagged(rng, startX, -10f, startX - rng.Range(90f, 170f), Size * rng.Range(0.62f, 0.8f), 6, 55f);
        var bolts = new List<List<(float X, float Y)>> { bolt };
        for (int f = 0; f < 2; f++)
        {
            // Forks leave the main bolt between about 30% and 60% of its points, so they start
            // exactly on its path.
            var p = bolt[(int)(bolt.Count * rng.Range(0.3f, 0.6f))];
            bolts.Add(Jagged(rng, p.X, p.Y, p.X + rng.Range(-120f, 110f), p.Y + rng.Range(60f, 140f), 4, 26f));
        }
        // The flash lights the clouds around the bolt's upper part.
        var flashAt = bolt[bolt.Count / 3];
        cv.Draw((x, y) =>
        {
            float d2 = ((x - flashAt.X) * (x - flashAt.X) + (y - flashAt.Y) * (y - flashAt.Y)) / (Size * Size);
            // The flash has faded to about a third of its strength a third of the canvas away.
            return Rgba.Hex("#9DB2FF").Fade(0.5f * MathF.Exp(-d2 * 9f));
        }, Blend.Screen);
        for (int b = 0; b < bolts.Count; b++)
        {
            var path = bolts[b];
            float width = b == 0 ? 2.2f : 1.2f;
            for (int i = 0; i + 1 < path.Count; i++)
            {
                var (ax, ay) = path[i]; var (bx2, by2) = path[i + 1];
                var seg = Shapes.Capsule(ax, ay, bx2, by2, width);
                var box = new Box(Math.Min(ax, bx2) - 40, Math.Min(ay, by2) - 40, Math.Max(ax, bx2) + 40, Math.Max(ay, by2) + 40);
                cv.Glow(seg, Rgba.Hex("#8C7CFF").Fade(b == 0 ? 0.35f : 0.2f), 14f, Blend.Screen, box, inside: false);
                cv.Shape(seg, Rgba.Hex("#F4F0FF"), Blend.Over, box);
            }
        }
    }

    /// <summary>
    /// Each level puts a displaced midpoint into each segment, so 2 points become 3, 5, 9 and so
    /// on, and the two end points never move. Neighbouring points must not coincide, since the
    /// segment length is a divisor.
    /// </summary>
    static List<(float X, float Y)> Jagged(Rng rng, float x0, float y0, float x1, float y1, int depth, float spread)
    {
        var pts = new List<(float X, float Y)> { (x0, y0), (x1, y1) };
        for (int level = 0; level < depth; level++)
        {
            var next = new List<(float X, float Y)>();
            for (int i = 0; i + 1 < pts.Count; i++)
            {
                var (ax, ay) = pts[i]; var (bx, by) = pts[i + 1];
                float dx = bx - ax, dy = by - ay, len = MathF.Sqrt(dx * dx + dy * dy);
                float j = rng.Range(-1f, 1f) * spread;
                next.Add(pts[i]);
                // (-dy, dx) / len is a unit vector square to the segment, so the midpoint moves
                // sideways by j and not along the line.
                next.Add(((ax + bx) / 2 - dy / len * j, (ay + by) / 2 + dx / len * j));
            }
            next.Add(pts[^1]);
            pts = next;
            // Shrinking the offset keeps small kinks smaller than the big bends: 55, then 30, then
            // 17.
            spread *= 0.55f;
        }
        return pts;
    }

    // Radial burst with echoing rings trailing off to one side.
    static void Burst(Canvas cv, Rng rng)
    {
        float cx = Size * rng.Range(0.52f, 0.62f), cy = Size * rng.Range(0.42f, 0.5f);
        cv.Draw((x, y) =>
        {
            float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / Size;
            return Rgba.Ramp(d * 1.5f, Rgba.Hex("#5A1470"), Rgba.Hex("#2A0A4A"), Rgba.Hex("#10041F"));
        });

        Rgba[] palette = [Rgba.Hex("#FF3DA5"), Rgba.Hex("#FF8A3D"), Rgba.Hex("#FFD23F"), Rgba.Hex("#9B5CFF"), Rgba.Hex("#3DDCFF")];
        int rays = 22;
        // One entry per sector, filled here and looked up by sector index in the shader.
        var widths = new float[rays]; var lengths = new float[rays]; var cols = new Rgba[rays];
        for (int i = 0; i < rays; i++)
        {
            widths[i] = rng.Range(0.25f, 0.7f);
            lengths[i] = rng.Range(0.5f, 1.1f);
            cols[i] = palette[(int)(rng.Next() * palette.Length)];
        }
        float spin = rng.Range(0f, MathF.Tau);
        cv.Draw((x, y) =>
        {
            float dx = x - cx, dy = y - cy, d = MathF.Sqrt(dx * dx + dy * dy) / Size;
            float a = (MathF.Atan2(dy, dx) + spin) / MathF.Tau * rays;
            // Spin can carry the angle past a full turn and atan2 can be negative, so it is
            // wrapped into 0 to 22: -3 becomes 19 and 25 becomes 3.
            a -= MathF.Floor(a / rays) * rays;
            // The remainder matters when a tiny negative angle rounds up to exactly 22, which
            // would index past the arrays.
            int i = (int)a % rays;
            float f = a - MathF.Floor(a);  // 0..1 across the sector
            float edge = MathF.Abs(f - 0.5f) * 2f;
            // edge is 0 in the middle of a sector and 1 at its borders. A ray is gone at its
            // width, at most 0.7, so dark gaps remain between neighbours.
            float ray = Smooth(widths[i], widths[i] - 0.2f, edge);
            // Longer rays decay more slowly. The second factor blanks the innermost 10 px, where
            // the sectors become too narrow to draw cleanly, and is full from 51 px.
            float fall = MathF.Exp(-d / (0.35f * lengths[i])) * Smooth(0.02f, 0.1f, d);
            return cols[i].Fade(0.55f * ray * fall);
        }, Blend.Add);

        // Afterimages: rings repeated along a drift, each fainter.
        float driftX = -rng.Range(18f, 30f), driftY = rng.Range(6f, 14f);
        // Radii grow from 70 to 250 while the line thins from 5 to 2.3 px. The divisors 8 and 7.5
        // exceed the last k, so opacity stays above zero; more rings would need larger ones.
        for (int k = 0; k < 7; k++)
        {
            float rx = cx + driftX * k, ry = cy + driftY * k, r = 70f + k * 30f;
            var col = palette[k % palette.Length];
            var ring = Shapes.Ring(rx, ry, r, 5f - k * 0.45f);
            cv.Glow(ring, col.Fade(0.35f * (1f - k / 8f)), 8f, Blend.Add, Box.Around(rx, ry, r + 40));
            cv.Shape(ring, Rgba.Lerp(col, Rgba.White, 0.3f).Fade(0.8f * (1f - k / 7.5f)), Blend.Add, Box.Around(rx, ry, r + 6));
        }

        // Sparks flying out radially.
        for (int i = 0; i < 90; i++)
        {
            // Sparks farther out are longer: the factor is 0.62 at radius 40 and 1.5 at 330.
            // Length stays above 3 px, which Taper needs because it divides by the squared length.
            float a = rng.Range(0f, MathF.Tau), r0 = rng.Range(40f, 330f), len = rng.Range(6f, 26f) * (0.5f + r0 / 330f);
            float x0 = cx + MathF.Cos(a) * r0, y0 = cy + MathF.Sin(a) * r0;
            float x1 = cx + MathF.Cos(a) * (r0 + len), y1 = cy + MathF.Sin(a) * (r0 + len);
            var col = Rgba.Lerp(palette[(int)(rng.Next() * palette.Length)], Rgba.White, 0.5f);
            var spark = Shapes.Taper(x0, y0, x1, y1, 0.4f, 1.6f);
            cv.Shape(spark, col.Fade(rng.Range(0.4f, 0.9f)), Blend.Add, new Box(Math.Min(x0, x1) - 3, Math.Min(y0, y1) - 3, Math.Max(x0, x1) + 3, Math.Max(y0, y1) + 3));
        }

        // The core goes on last to cover the middle, where rays and rings meet.
        cv.Glow(Shapes.Disc(cx, cy, 30f), Rgba.Hex("#FFE6A8").Fade(0.9f), 60f, Blend.Add);
        cv.Shape(Shapes.Disc(cx, cy, 30f), Rgba.Hex("#FFFBEF"));
    }
}

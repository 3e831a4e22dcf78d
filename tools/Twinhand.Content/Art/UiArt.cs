/*
 * Paints a fixed set of textures procedurally, each by a method that creates its own Canvas,
 * layers onto it and returns it. The table All pairs a name with a delegate, so nothing is drawn
 * until a caller invokes an entry, and one method such as Tap can serve two names in different
 * colours. Layers go down in code order, typically glow, then body, then highlights, so moving a
 * call changes what covers what. Shapes are distance functions that are negative inside, which
 * some fills negate to measure depth from an edge. The methods share only constants and two
 * colours and keep no state between calls.
 */
namespace Twinhand.Content.Art;

/// <summary>The play field and menu sprites. All drawn at 2x and filtered down.</summary>
public static class UiArt
{
    /// <summary>
    /// Goes with needle 1: every sprite whose name ends in 1 uses it, and so does the outer guide
    /// circle on the dial.
    /// </summary>
    public static readonly Rgba Warm = Rgba.Hex("#FFB347");
    /// <summary>
    /// Goes with needle 2, the sprites ending in 2 and the inner guide circle, so a change here
    /// recolours all of them together.
    /// </summary>
    public static readonly Rgba Cool = Rgba.Hex("#4FD8FF");
    /// <summary>
    /// Applies only to canvases that pass it, those with crisp shapes; the soft gradients, panels,
    /// strips, flat white and noise pass 1 instead. Coordinates stay in final sprite units either
    /// way.
    /// </summary>
    const int SS = 2;

    /// <summary>Every sprite by file name (without extension), in a fixed order.</summary>
    public static readonly (string Name, Func<Canvas> Draw)[] All =
    [
        ("dial", Dial),
        ("needle1", () => Needle(512, Warm)),
        ("needle2", () => Needle(340, Cool)),
        ("hub", Hub),
        ("tap1", () => Tap(Warm)), ("tap2", () => Tap(Cool)),
        ("drag1", () => Drag(Warm)), ("drag2", () => Drag(Cool)),
        ("slide1", () => Slide(Warm)), ("slide2", () => Slide(Cool)),
        ("multi", Multi),
        ("ripple", Ripple),
        ("particle", () => SoftDot(32, 0.5f)),
        ("light", () => SoftDot(512, 0.36f)),
        ("blurcircle", BlurCircle),
        ("bgeffect", BgEffect),
        ("ring", RingStrip),
        ("notehead", NoteHead),
        ("pause", Pause), ("play", Play), ("restart", Restart), ("back", Back),
        ("button", () => RoundedPanel(512, 128, 40)),
        ("panel", () => RoundedPanel(512, 512, 48)),
        ("line", Line),
        ("white", White),
        ("noise", WaveNoise),
    ];

    public static Canvas Dial()
    {
        const int n = 1024; const float c = n / 2f, R = 508f;
        var cv = new Canvas(n, n, SS);
        var face = Shapes.Disc(c, c, R);
        var deep = Rgba.Hex("#1C2440"); var mid = Rgba.Hex("#121830"); var edge = Rgba.Hex("#0A0D1A");
        var grain = new Noise(Rng.KeyOf("dial"));
        cv.Shape(face, (x, y) =>
        {
            float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / R;
            // A little lift toward the top left, as if lit from above, plus barely-there grain.
            float lift = 0.06f * Math.Clamp(1f - ((x - c * 0.6f) * (x - c * 0.6f) + (y - c * 0.5f) * (y - c * 0.5f)) / (R * R), 0f, 1f);
            // Squaring the distance holds the centre colour further out: half way to the rim the
            // ramp is read at 0.25, not 0.5.
            var col = Rgba.Ramp(d * d, deep, mid, edge);
            // Noise of 0.5 adds nothing and 1.0 would add only 0.015, so the grain can brighten or
            // darken the face.
            float g = (grain.Fbm(x / 90f, y / 90f, 4) - 0.5f) * 0.03f + lift;
            return new Rgba(col.R + g, col.G + g, col.B + g * 1.3f, 1f);
        });

        // Inner shadow near the rim gives the face some depth.
        cv.Shape(face, (x, y) =>
        {
            // The distance is negative inside, so negating it gives depth from the rim: the shadow
            // is 0.45 at the edge and about 0.17 at 22 units in.
            float d = -face(x, y);
            return new Rgba(0, 0, 0, 0.45f * MathF.Exp(-d / 22f));
        });

        // Guide circles where each needle's notes sit, tinted to match.
        foreach (var (frac, tint) in new[] { (0.62f, Cool), (0.88f, Warm) })
        {
            var guide = Shapes.Ring(c, c, R * frac, 2.2f);
            // The box reaches 30 past the circle to leave room for the glow, where the crisp
            // stroke below needs only 4. Raise the margin along with the glow size.
            cv.Glow(guide, tint.Fade(0.10f), 7f, Blend.Add, Box.Around(c, c, R * frac + 30));
            cv.Shape(guide, Rgba.Lerp(tint, Rgba.White, 0.5f).Fade(0.22f), Blend.Over, Box.Around(c, c, R * frac + 4));
        }

        // Ticks: 60 minutes, every fifth longer and brighter.
        var tickColour = Rgba.Hex("#C9D6F5");
        for (int i = 0; i < 60; i++)
        {
            bool hour = i % 5 == 0;
            // The angle starts at twelve and runs clockwise; cosine is negated because y grows
            // downward. Tick 0 gives (0, -1), straight up, and tick 15 gives (1, 0), three
            // o'clock.
            float a = i * MathF.Tau / 60f, s = MathF.Sin(a), co = -MathF.Cos(a);
            // Both kinds end at the same outer radius and differ only at the inner end: about 29
            // units long for every fifth tick, about 14 for the rest.
            float r0 = hour ? R * 0.905f : R * 0.935f, r1 = R * 0.962f, w = hour ? 3.4f : 1.4f;
            var tick = Shapes.Capsule(c + s * r0, c + co * r0, c + s * r1, c + co * r1, w);
            // Centred on the tick's middle with half its length plus 20, so the same square holds
            // the tick at any angle, with room for the glow.
            var box = Box.Around(c + s * (r0 + r1) / 2, c + co * (r0 + r1) / 2, (r1 - r0) / 2 + 20);
            if (hour) cv.Glow(tick, tickColour.Fade(0.25f), 6f, Blend.Add, box);
            cv.Shape(tick, tickColour.Fade(hour ? 0.95f : 0.55f), Blend.Over, box);
        }
        // Twelve o'clock gets a small marker so the dial reads at a glance.
        {
            float r = R * 0.835f;  // inside the outer note circle, so a note at twelve does not hide it
            // A triangle 18 wide and 14 tall whose tip points outward at radius r, then grown by
            // 1.5.
            var mark = Shapes.Offset(Shapes.Polygon((c - 9, c - r + 14), (c + 9, c - r + 14), (c, c - r)), 1.5f);
            cv.Shape(mark, tickColour.Fade(0.8f), Blend.Over, Box.Around(c, c - r, 30));
        }

        // Bright rim: a thin hot line with a glow spilling inward.
        var rim = Shapes.Ring(c, c, R - 3.5f, 3f);
        var rimColour = Rgba.Hex("#DDE8FF");
        // Painted through the face rather than the rim shape, so the added light stays inside the
        // disc. It falls from 0.22 at the edge to about 0.08 at 10 units in.
        cv.Shape(face, (x, y) =>
        {
            float d = -face(x, y);
            return rimColour.Fade(0.22f * MathF.Exp(-d / 10f));
        }, Blend.Add);
        cv.Shape(rim, rimColour.Fade(0.95f));
        cv.Shape(Shapes.Ring(c, c, R - 12f, 1.2f), rimColour.Fade(0.18f));
        return cv;
    }

    /// <summary>Points up; the pivot is the bottom centre. A bright core over a coloured body with soft glowing edges.</summary>
    public static Canvas Needle(int h, Rgba colour)
    {
        const int w = 40; const float cx = w / 2f;
        var cv = new Canvas(w, h, SS);
        // The tip stops 9 units below the top so the glow has room; the base sits 2 units above
        // the bottom, where the pivot is.
        float baseY = h - 2f, tipY = 9f;
        var body = Shapes.Taper(cx, baseY, cx, tipY, 7.5f, 1.6f);
        // Ends 6 units short of the body's tip, which leaves the very point in the needle's own
        // colour.
        var core = Shapes.Taper(cx, baseY, cx, tipY + 6f, 2.6f, 0.6f);
        cv.Glow(body, colour.Fade(0.55f), 6.5f, Blend.Add, inside: false);
        cv.Shape(body, (x, y) =>
        {
            // Slightly darker toward the base so the tip reads as the pointer.
            float t = y / h;
            // The body is 15% white near the tip, where t is close to 0, and about 6% white at the
            // base, where 0.6 of the way back to the plain colour has been taken.
            var col = Rgba.Lerp(Rgba.Lerp(colour, Rgba.White, 0.15f), colour, t * 0.6f);
            return col;
        });
        cv.Shape(core, Rgba.Lerp(colour, Rgba.White, 0.8f).Fade(0.9f));
        return cv;
    }

    public static Canvas Hub()
    {
        const int n = 128; const float c = n / 2f, R = 46f;
        var cv = new Canvas(n, n, SS);
        var cap = Shapes.Disc(c, c, R);
        // A drop shadow: it has to use Over, because adding black would change nothing.
        cv.Glow(cap, new Rgba(0, 0, 0, 0.55f), 9f, Blend.Over, inside: false);
        var hi = Rgba.Hex("#E8EEFA"); var lo = Rgba.Hex("#5A6580");
        cv.Shape(cap, (x, y) =>
        {
            // Brushed-metal look: light from the top left, darker bottom right.
            float t = Math.Clamp(((x - c) + (y - c)) / (2.8f * R) + 0.5f, 0f, 1f);
            // At the disc's edge the diagonal sum reaches about 1.41 R either way, so dividing by
            // 2.8 R and adding 0.5 just spans the ramp from 0 to 1.
            return Rgba.Ramp(t, hi, Rgba.Hex("#A9B4CC"), lo);
        });
        cv.Shape(Shapes.Ring(c, c, R - 1.5f, 2.2f), Rgba.White.Fade(0.8f));
        var inner = Shapes.Disc(c, c, R * 0.6f);
        cv.Shape(inner, (x, y) =>
        {
            float t = Math.Clamp(((x - c) + (y - c)) / (2f * R) + 0.5f, 0f, 1f);
            return Rgba.Ramp(t, Rgba.Hex("#3A4460"), Rgba.Hex("#1A2036"));
        });
        // Both needles meet here, so the cap carries both colours.
        cv.Shape(Shapes.Ring(c, c, R * 0.4f, 4f), Warm.Fade(0.9f));
        var dot = Shapes.Disc(c, c, R * 0.18f);
        cv.Glow(dot, Cool.Fade(0.5f), 5f, Blend.Add, inside: false);
        cv.Shape(dot, Cool);
        return cv;
    }

    /// <summary>
    /// Shared frame for Tap, Drag, Slide and Multi, so they line up when stacked. NoteC must stay
    /// half of NoteSize, and the gradients in Drag and Slide use absolute coordinates that assume
    /// this size.
    /// </summary>
    const int NoteSize = 128; const float NoteC = 64f, NoteR = 51f;

    /// <summary>Tap: a filled bright disc with a white ring inside it.</summary>
    public static Canvas Tap(Rgba colour)
    {
        var cv = new Canvas(NoteSize, NoteSize, SS);
        var disc = Shapes.Disc(NoteC, NoteC, NoteR - 4);
        cv.Glow(disc, colour.Fade(0.6f), 7f, Blend.Add, inside: false);
        var light = Rgba.Lerp(colour, Rgba.White, 0.45f);
        var dark = Rgba.Lerp(colour, new Rgba(0, 0, 0), 0.25f);
        cv.Shape(disc, (x, y) =>
        {
            // Measured from a point 10 above the centre, which puts the highlight there: the
            // disc's top edge reads the ramp at about 0.56 and its bottom edge at about 0.86, so
            // it looks lit from above.
            float d = MathF.Sqrt((x - NoteC) * (x - NoteC) + (y - NoteC + 10) * (y - NoteC + 10)) / (NoteR * 1.3f);
            return Rgba.Ramp(d, light, colour, dark);
        });
        cv.Shape(Shapes.Ring(NoteC, NoteC, NoteR - 5.5f, 3f), Rgba.Lerp(colour, Rgba.White, 0.6f));
        var ring = Shapes.Ring(NoteC, NoteC, 25f, 7f);
        cv.Glow(ring, Rgba.White.Fade(0.35f), 4f, Blend.Add);
        cv.Shape(ring, Rgba.White);
        return cv;
    }

    /// <summary>Hold: a hollow diamond with a dot in its middle.</summary>
    public static Canvas Drag(Rgba colour)
    {
        var cv = new Canvas(NoteSize, NoteSize, SS);
        float r = NoteR + 1;
        var diamond = Shapes.Offset(Shapes.Polygon((NoteC, NoteC - r + 6), (NoteC + r - 6, NoteC), (NoteC, NoteC + r - 6), (NoteC - r + 6, NoteC)), 4f);
        // A band 12 wide centred 6 inside the diamond runs from its edge to 12 inside, exactly
        // where the faint fill below begins. Change the 6, 12 and 12 together, or a gap or overlap
        // appears.
        var outline = Shapes.Outline(Shapes.Offset(diamond, -6f), 12f);
        cv.Glow(outline, colour.Fade(0.6f), 6f, Blend.Add, inside: false);
        cv.Shape(Shapes.Offset(diamond, -12f), colour.Fade(0.16f));
        cv.Shape(outline, (x, y) => Rgba.Lerp(Rgba.Lerp(colour, Rgba.White, 0.35f), colour, Math.Clamp((y - 20f) / 90f, 0f, 1f)));
        cv.Shape(Shapes.Outline(Shapes.Offset(diamond, -6f), 3f), Rgba.White.Fade(0.85f));
        var dot = Shapes.Disc(NoteC, NoteC, 9f);
        cv.Glow(dot, Rgba.White.Fade(0.4f), 4f, Blend.Add, inside: false);
        cv.Shape(dot, Rgba.White);
        return cv;
    }

    /// <summary>Move: a notched arrowhead pointing right (clockwise at twelve o'clock).</summary>
    public static Canvas Slide(Rgba colour)
    {
        var cv = new Canvas(NoteSize, NoteSize, SS);
        // The last point, 16 left of centre, is the notch; the tail corners lie 36 left of centre
        // and the tip 42 right.
        var arrow = Shapes.Offset(Shapes.Polygon(
            (NoteC - 36, NoteC - 40), (NoteC + 42, NoteC), (NoteC - 36, NoteC + 40), (NoteC - 16, NoteC)), 4f);
        cv.Glow(arrow, colour.Fade(0.6f), 7f, Blend.Add, inside: false);
        var light = Rgba.Lerp(colour, Rgba.White, 0.4f);
        // Lightest at the tail and full colour from x = 94 on, just before the tip.
        cv.Shape(arrow, (x, y) => Rgba.Lerp(light, colour, Math.Clamp((x - 24f) / 70f, 0f, 1f)));
        cv.Shape(Shapes.Outline(Shapes.Offset(arrow, -7f), 4.5f), Rgba.White.Fade(0.95f));
        return cv;
    }

    public static Canvas Multi()
    {
        var cv = new Canvas(NoteSize, NoteSize, SS);
        // Radius 57 lies outside Tap's disc of 47, so the ring still shows around a tap drawn on
        // the same centre.
        var ring = Shapes.Ring(NoteC, NoteC, 57f, 4f);
        cv.Glow(ring, Rgba.White.Fade(0.5f), 3.5f, Blend.Add);
        cv.Shape(ring, Rgba.White);
        return cv;
    }

    public static Canvas Ripple()
    {
        const int n = 256; const float c = n / 2f;
        var cv = new Canvas(n, n, SS);
        // Sharp outside, trailing off inward, like a wave front moving out.
        cv.Draw((x, y) =>
        {
            // Signed distance from the crest at radius 112: positive outside, negative inside.
            float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) - 112f;
            // Outside, the linear factor forces zero 6 units past the crest, well before the
            // border. Inside, the exponential drops to about 0.37 at 14 units in and is almost
            // nothing at the centre.
            float a = d > 0 ? Math.Clamp(1f - d / 6f, 0f, 1f) * MathF.Exp(-d * d / 50f) : MathF.Exp(d / 14f);
            return Rgba.White.Fade(a);
        });
        cv.Shape(Shapes.Ring(c, c, 110f, 4f), Rgba.White.Fade(0.9f));
        return cv;
    }

    /// <summary>A gaussian-ish dot; sigma is a fraction of the canvas size.</summary>
    public static Canvas SoftDot(int n, float sigmaFrac)
    {
        // sig is the fraction of half the canvas: size 32 with 0.5 gives 8, the distance at which
        // alpha falls to about 0.37. The fraction must be above zero, since r2 divides by sig
        // squared.
        float c = n / 2f, sig = n * sigmaFrac / 2f;
        var cv = new Canvas(n, n, 1);
        cv.Draw((x, y) =>
        {
            float r2 = ((x - c) * (x - c) + (y - c) * (y - c)) / (sig * sig);
            float r = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
            float edge = Math.Clamp((1f - r) * 6f, 0f, 1f);  // exactly transparent at the border
            return Rgba.White.Fade(MathF.Exp(-r2) * edge);
        });
        return cv;
    }

    public static Canvas BlurCircle()
    {
        const int n = 1024; const float c = n / 2f, R = 440f;
        var cv = new Canvas(n, n, 1);
        cv.Draw((x, y) =>
        {
            float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
            // A 40 unit ramp centred on the radius: full up to 420, half at 440, gone at 460.
            float body = 0.16f * Math.Clamp((R - d) / 40f + 0.5f, 0f, 1f);
            float rim = 0.45f * MathF.Exp(-MathF.Pow((d - R) / 22f, 2));
            // Max keeps the halo at a flat 0.12 everywhere inside the circle and lets it fall only
            // outside. With the body that makes 0.28 near the centre, and with the rim about 0.65
            // at the radius.
            float halo = 0.12f * MathF.Exp(-MathF.Pow(Math.Max(d - R, 0f) / 40f, 2));
            // Brings alpha to zero over the last 8 units before the border, so the halo's tail
            // leaves no visible square edge.
            float fade = Math.Clamp((c - d) / 8f, 0f, 1f);
            return Rgba.White.Fade((body + rim + halo) * fade);
        });
        return cv;
    }

    public static Canvas BgEffect()
    {
        const int n = 1024; const float c = n / 2f;
        var cv = new Canvas(n, n, 1);
        var noise = new Noise(Rng.KeyOf("bgeffect"));
        cv.Draw((x, y) =>
        {
            float dx = x - c, dy = y - c, d = MathF.Sqrt(dx * dx + dy * dy) / c;
            float ang = MathF.Atan2(dy, dx);
            // Rays of uneven width: noise along the angle, sampled on a circle so it wraps.
            float ray = noise.Fbm(MathF.Cos(ang) * 3f + 5f, MathF.Sin(ang) * 3f + 5f, 3);
            // Noise up to 0.35 gives no ray and about 0.8 or more gives a full one; the power then
            // thins what lies between.
            ray = MathF.Pow(Math.Clamp((ray - 0.35f) * 2.2f, 0f, 1f), 2.2f);
            // Rays fade in over the first third of the radius, which keeps them from crowding
            // together at the centre, then decay outward.
            float rays = ray * Math.Clamp(d * 3f, 0f, 1f) * MathF.Exp(-d * 1.6f);
            // Concentric rings about 0.157 of the radius apart; the sixth power below narrows
            // them, turning a half-height 0.5 into about 0.016.
            float waves = 0.5f + 0.5f * MathF.Cos(d * 40f);
            waves = MathF.Pow(waves, 6f) * MathF.Exp(-d * 2.5f) * 0.5f;
            // Starts at 0.8 of the radius and reaches zero at 1, so the corners are empty too.
            float fade = Math.Clamp((1f - d) * 5f, 0f, 1f);
            return Rgba.White.Fade(0.28f * (rays + waves) * fade);
        });
        return cv;
    }

    public static Canvas RingStrip()
    {
        var cv = new Canvas(256, 16, 1);
        cv.Draw((x, y) =>
        {
            float t = (y - 8f) / 8f;
            // Alpha depends on y alone, so the strip is the same along its whole length and its
            // two ends match. The clamp takes over in the outer quarter of each half and makes the
            // long edges fully transparent.
            return Rgba.White.Fade(MathF.Exp(-t * t * 4.5f) * Math.Clamp((1f - MathF.Abs(t)) * 4f, 0f, 1f));
        });
        return cv;
    }

    public static Canvas NoteHead()
    {
        const float c = 32f;
        var cv = new Canvas(64, 64, SS);
        cv.Draw((x, y) =>
        {
            float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
            float a = 0.55f * MathF.Exp(-d * d / 160f) + 0.25f * MathF.Exp(-d / 10f);
            // Fades between radius 28.5 and 31.5, just short of the border at 32.
            return Rgba.White.Fade(a * Math.Clamp((31.5f - d) / 3f, 0f, 1f));
        });
        cv.Shape(Shapes.Disc(c, c, 7f), Rgba.White);
        return cv;
    }

    /// <summary>
    /// Common finish for the four menu icons: the shape must be laid out in a 128 by 128 space and
    /// leave a margin for the glow.
    /// </summary>
    static Canvas Icon(Sdf shape)
    {
        var cv = new Canvas(128, 128, SS);
        cv.Glow(shape, Rgba.White.Fade(0.18f), 4f, Blend.Add, inside: false);
        cv.Shape(shape, Rgba.White);
        return cv;
    }

    /// <summary>
    /// RoundRect takes a centre and half sizes, so the bars span x 33 to 55 and 73 to 95, mirrored
    /// about 64, and y 26 to 102.
    /// </summary>
    public static Canvas Pause() => Icon(Shapes.Union(Shapes.RoundRect(44, 64, 11, 38, 6), Shapes.RoundRect(84, 64, 11, 38, 6)));

    /// <summary>
    /// Uses the same 26 to 102 height as the pause bars before the offset of 6 grows it. Its x
    /// range centres on 69, since a triangle's mass sits toward its flat side.
    /// </summary>
    public static Canvas Play() => Icon(Shapes.Offset(Shapes.Polygon((38, 26), (100, 64), (38, 102)), 6f));

    public static Canvas Restart()
    {
        const float c = 64f, r = 36f;
        // An arc with a gap at the top right, the arrowhead at the gap's clockwise end.
        float gapFrom = -MathF.PI / 2 + 0.25f, gapTo = -MathF.PI / 2 + 1.35f;
        Sdf arc = (x, y) =>
        {
            // With y down, -π/2 is twelve o'clock and angles grow clockwise. The gap, about -1.32
            // to -0.22, stays clear of the jump at ±π, so plain comparisons are enough.
            float a = MathF.Atan2(y - c, x - c);
            float ring = MathF.Abs(MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) - r) - 5.5f;
            if (a > gapFrom && a < gapTo)
            {
                // Within the gap the nearest part of the arc is one of its two ends, so the
                // distance to the closer end point gives round caps. Using the same 5.5 as the
                // ring keeps the field continuous where the branches meet.
                float ex1 = c + r * MathF.Cos(gapFrom), ey1 = c + r * MathF.Sin(gapFrom);
                float ex2 = c + r * MathF.Cos(gapTo), ey2 = c + r * MathF.Sin(gapTo);
                float d1 = MathF.Sqrt((x - ex1) * (x - ex1) + (y - ey1) * (y - ey1));
                float d2 = MathF.Sqrt((x - ex2) * (x - ex2) + (y - ey2) * (y - ey2));
                return Math.Min(d1, d2) - 5.5f;
            }
            return ring;
        };
        // Arrowhead at the arc's start (just after twelve o'clock), pointing clockwise.
        float ax = c + r * MathF.Cos(gapFrom), ay = c + r * MathF.Sin(gapFrom);
        float tx = -MathF.Sin(gapFrom), ty = MathF.Cos(gapFrom);  // clockwise tangent (y down)
        float nx = MathF.Cos(gapFrom), ny = MathF.Sin(gapFrom);
        // The tip lies 20 ahead along the tangent, inside the gap, and the base 8 behind with 19
        // to each side. The gap is about 40 units long on the arc, so a longer head or narrower
        // gap would close it.
        var head = Shapes.Offset(Shapes.Polygon(
            (ax + tx * 20, ay + ty * 20),
            (ax - tx * 8 + nx * 19, ay - ty * 8 + ny * 19),
            (ax - tx * 8 - nx * 19, ay - ty * 8 - ny * 19)), 2.5f);
        return Icon(Shapes.Union(arc, head));
    }

    public static Canvas Back()
    {
        var shaft = Shapes.Capsule(46, 64, 100, 64, 6.5f);
        // Both head strokes start at (30, 64) and run 28 across and 28 up or down, making a
        // right-angled arrowhead that points left.
        var head1 = Shapes.Capsule(30, 64, 58, 36, 6.5f);
        var head2 = Shapes.Capsule(30, 64, 58, 92, 6.5f);
        return Icon(Shapes.Union(shaft, Shapes.Union(head1, head2)));
    }

    public static Canvas RoundedPanel(int w, int h, float radius)
    {
        var cv = new Canvas(w, h, 1);
        // Inset by 1 on each side so the soft edge has room on the canvas. The radius should not
        // exceed the shorter half size, 63 for the button.
        var rect = Shapes.RoundRect(w / 2f, h / 2f, w / 2f - 1f, h / 2f - 1f, radius);
        // Coverage comes straight from the distance, which smooths the edge without supersampling.
        cv.Draw((x, y) => Rgba.White.Fade(Canvas.SoftCoverage(rect(x, y), 2f)));
        return cv;
    }

    public static Canvas Line()
    {
        var cv = new Canvas(1024, 8, 1);
        cv.Draw((x, y) =>
        {
            float t = MathF.Abs(x - 512f) / 512f, v = (y - 4f) / 4f;
            // The first factor tapers from the middle to both ends, and the second takes the last
            // sixth of each half down to zero. The clamp also keeps a negative base out of Pow,
            // which would return NaN.
            float along = MathF.Pow(Math.Clamp(1f - t, 0f, 1f), 0.7f) * Math.Clamp((1f - t) * 6f, 0f, 1f);
            // Full strength in the middle fifth of the height, zero at the top and bottom edges;
            // squaring it below softens the falloff.
            float across = Math.Clamp(1.25f - MathF.Abs(v) * 1.25f, 0f, 1f);
            return Rgba.White.Fade(along * across * across);
        });
        return cv;
    }

    public static Canvas White()
    {
        var cv = new Canvas(4, 4, 1);
        cv.Fill(Rgba.White);
        return cv;
    }

    /// <summary>Tiling noise for the screen wave: red and green are two independent fields, smooth at the seams.</summary>
    public static Canvas WaveNoise()
    {
        // Eight noise cells across 256 pixels, 32 pixels each.
        const int n = 256, period = 8;
        var cv = new Canvas(n, n, 1);
        var a = new Noise(Rng.KeyOf("wave-r"));
        var b = new Noise(Rng.KeyOf("wave-g"));
        // blending four shifted copies by position hides the lattice's seam where the picture wraps
        static float Tiled(Noise f, float x, float y)
        {
            float u = x / n, v = y / n, s = period;
            float fx = x / n * s, fy = y / n * s;
            // The four weights sum to 1. At the left edge u is 0 and only the sample at fx = 0
            // counts; at the right edge u is 1 and only fx - 8 = 0 counts, so both edges read the
            // same noise. The same holds for v from top to bottom.
            return f.Value(fx, fy) * (1 - u) * (1 - v) + f.Value(fx - s, fy) * u * (1 - v)
                 + f.Value(fx, fy - s) * (1 - u) * v + f.Value(fx - s, fy - s) * u * v;
        }
        // Different keys seed the two fields, so red and green do not move together; blue stays at
        // 0.5 and alpha at 1.
        cv.Draw((x, y) => new Rgba(Tiled(a, x, y), Tiled(b, x, y), 0.5f, 1f));
        return cv;
    }
}

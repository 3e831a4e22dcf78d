using Twinhand.effects;
using Twinhand.gameplay;
using Twinhand.platform;
using Twinhand.records;

namespace Twinhand.scenes;

/// <summary>The play scene's presentation: the glass circle, the clock's ripples, quiver and glides, and layers that cover any window.</summary>
public static class SampleSceneEffects
{
    /// <summary>Where the sky ends for the glass: the backdrop picture and its turning light.</summary>
    const int SkyMaxOrder = 1;
    /// <summary>Object layers: the backdrop (seen by both cameras) and the grab (seen by the glass camera only).</summary>
    const int BackdropLayer = 8, GrabLayer = 9;
    /// <summary>The glass camera's picture is the window's size divided by this (the size it is blurred at).</summary>
    const int GrabDivisor = 8;
    const float GlassSize = 11.8f, DialSize = SampleScene.Layout.DialSize;
    /// <summary>Object layer of the pause menu and the results.</summary>
    const int OverlayLayer = 10;

    static void MoveOverlays(GameObject o)
    {
        foreach (var c in o.components)
            // a dialog's backdrop draws nothing itself but must sit with what it covers, or it blocks nothing
            if ((c is Renderer rd && rd.sortingLayer is "overlay" or "top") || (c is PointerTarget pt && pt.sortingLayer is "overlay" or "top")) { SetLayer(o, OverlayLayer); return; }
        foreach (var ch in o.children) MoveOverlays(ch);
    }

    static void SetLayer(GameObject o, int layer)
    {
        o.layer = layer;
        foreach (var c in o.children) SetLayer(c, layer);
    }

    public static void Build(Scene scene, SampleScene.PlayParts parts)
    {
        TallWindows(parts);
        Overlays(scene, parts);
        Glass(scene, parts);
        ClockMotion(scene, parts);
    }

    /// <summary>Full-window layers follow the window's shape, not the 16:9 field; on a tall one the field and the results lay themselves out again.</summary>
    static void TallWindows(SampleScene.PlayParts parts)
    {
        var cam = parts.camera;
        var results = parts.results;
        parts.pauseDim.GetComponent<SpriteRenderer>().coverView = true;
        parts.resultsBackground.GetComponent<SpriteRenderer>().coverView = true;
        if (parts.askDim?.GetComponent<SpriteRenderer>() is SpriteRenderer askDim) askDim.coverView = true;
        results.AddComponent(new tallresults { detail = parts.detail, edgeMarginPx = MenuKit.EdgeMarginPx, sideX = SampleScene.Layout.SidePanelX, fieldWidth = SampleScene.Layout.FieldWidth });
        cam.gameObject.AddComponent(new tallfield { canvas = parts.hud.GetComponent<Canvas>(), under = [parts.combo, parts.grade, parts.timingbar] });
    }

    /// <summary>
    /// The pause menu and the results are drawn by a camera of their own, so the field behind the results
    /// can be blurred and set waving without blurring them; so is everything else sorted with them or above
    /// (the offset dialog, the fade), to stay on top.
    /// </summary>
    static void Overlays(Scene scene, SampleScene.PlayParts parts)
    {
        var r = scene.host.resources;
        var cam = parts.camera;
        foreach (var root in scene.roots) MoveOverlays(root);
        cam.cullingMask &= ~(1 << OverlayLayer);
        scene.Add("Overlay Camera", new Camera { depth = 1, clearFlags = CameraClearFlags.Nothing, cullingMask = 1 << OverlayLayer }, new sameview { main = cam });
        cam.gameObject.AddComponent(new blur_c { shader = r.LoadShader("shaders/blur"), iteration = 2, enabled = false });
        cam.gameObject.AddComponent(new waveeffect { shader = r.LoadShader("shaders/noisewave"), noiseTexure = r.LoadTexture("images/ui/noise"), uvScale = 0.12f, noiseTimeScale = 1, enabled = false });
        cam.gameObject.AddComponent(new backdropfx { results = parts.resultsBackground });
    }

    /// <summary>
    /// The blur circle is a pane of glass over the backdrop (hidden with effects off). What it shows is
    /// drawn by a small camera that sees only the backdrop, straight at the size it is blurred at, so the
    /// window's own camera keeps drawing straight to the screen with no full-size copies; the blur's two
    /// passes run on the two frames after, so no frame pays for the whole grab.
    /// </summary>
    static void Glass(Scene scene, SampleScene.PlayParts parts)
    {
        var r = scene.host.resources;
        var cam = parts.camera;
        parts.bgimg.layer = BackdropLayer;
        parts.bgeffect.layer = BackdropLayer;
        cam.cullingMask &= ~(1 << GrabLayer);
        var glass = parts.blurcircle;
        var glassShader = r.LoadShader("shaders/glass");
        var pane = glass.GetComponent<SpriteRenderer>();
        if (glassShader != null)
        {
            pane.material = new Material(glassShader);
            // wide enough to show a band of frosted glass around the dial; the dial hides the rest
            pane.size = new Vec3(GlassSize, GlassSize);
            pane.material.SetFloat("_Hidden", DialSize / GlassSize);
            // drawn as a ring: the middle under the dial and the corners cost nothing
            pane.hollow = 0.98f * DialSize / GlassSize;
        }
        var grabView = scene.Add("Glass Camera", new Camera { depth = -1, cullingMask = (1 << BackdropLayer) | (1 << GrabLayer), skyLayer = "background", skyMaxOrder = SkyMaxOrder },
            new glassview { main = cam, pane = pane, divisor = GrabDivisor, backdrop = [parts.bgimg.GetComponent<SpriteRenderer>(), parts.bgeffect.GetComponent<SpriteRenderer>()] });
        var grab = grabView.Add("grab", new CommandBufferBlurRefraction { m_BlurShader = r.LoadShader("shaders/directionalblur"), spread = true });
        grab.layer = GrabLayer;
        grabView.GetComponent<glassview>().blur = grab.GetComponent<CommandBufferBlurRefraction>();
        // the glass camera goes with the pane: off with effects off
        glass.AddComponent(new follows { other = grabView });
    }

    /// <summary>The clock's motion: ripples from under the dial's rim, the face's quiver, the living touches, and the glides between the run's stages.</summary>
    static void ClockMotion(Scene scene, SampleScene.PlayParts parts)
    {
        var r = scene.host.resources;
        // ripples come out from under the dial's rim
        var clock = parts.clock;
        clock.AddComponent(new rotate());
        var circle = clock.Add("circle", new wave { lasttime = 0.9f, speed = 0.45f });
        circle.Add("thincircle", new SpriteRenderer { sprite = r.LoadTexture("images/ui/ripple"), size = new Vec3(10.2f, 10.2f), color = new Rgba(1f, 0.93f, 0.8f, 1), sortingLayer = "background", sortingOrder = 4 });
        circle.SetActive(false);

        var dial = parts.dial;
        dial.AddComponent(new Animator().Clip(new AnimationClip
        {
            name = "quiver", length = 0.32f,
            // a damped shake of the face only: the needles and notes stay put
            apply = (o, p) =>
            {
                float k = (1 - p) * (1 - p);
                o.transform.localRotation = 2.2f * k * MathF.Sin(p * MathF.PI * 7);
                float s = 1 - 0.018f * k;
                o.transform.localScale = new Vec3(s, s, 1);
            },
        }));

        Ambient(scene, r, parts);

        var fx = scene.Add("clockeffect", new clockeffect { circle = circle, geer = dial }).GetComponent<clockeffect>();
        var arrange = parts.judge;
        arrange.clockfx = fx;
        // the clock opens low and small, and glides in from there
        fx.move(0, -0.06f, 0, 0);
        fx.scale(0.86f, 0, 0);
        clock.transform.localScale = new Vec3(0.86f, 0.86f, 1);
        scene.Add("clockstage", new clockstage { fx = fx, conductor = parts.conductor, judge = arrange, waiting = parts.needle1.GetComponent<swing>() });
    }

    /// <summary>Small living touches: the long needle sways while the run waits, the grade fades after each judgement, the results' rank breathes and glints.</summary>
    static void Ambient(Scene scene, Resources r, SampleScene.PlayParts parts)
    {
        parts.grade.AddComponent(new textshow { speed = 1.4f });
        // the conductor sets the needle's angle outright from the first press on
        parts.needle1.AddComponent(new swing { maxangle = 9, deltatime = 2.6f });

        var results = parts.results;
        var rankText = parts.finalRank.gameObject;
        var glow = parts.resultsBackground.Add("rankglow",
            new SpriteRenderer { sprite = r.LoadTexture("images/ui/light"), size = new Vec3(6.5f, 6.5f), color = Style.Gold.WithAlpha(0), sortingLayer = "overlay", sortingOrder = 2 },
            new rankglow { rank = rankText }, new breathlight { maxalpha = 0.55f, minalpha = 0.25f, deltime = 3.2f });
        glow.transform.localPosition = rankText.transform.localPosition + new Vec3(0, 0.2f);
        MenuEffects.RankSparkles(scene, parts.resultsBackground, rankText, glow.transform.localPosition, 1, "overlay", 6);
        // drawn with the results by their own camera, above the blurred field
        MoveOverlays(results);
    }

}

using Twinhand.calibration;
using Twinhand.gameplay;
using Twinhand.menus;
using Twinhand.platform;
using Twinhand.records;

namespace Twinhand.scenes;

/// <summary>
/// Calibration: the needle passes the mark once a turn with a click, on the beat of the music once it
/// starts. Step the offset until the pass sounds right, store it, go back.
/// </summary>
public static class CalibrationScene
{
    public const string Name = SceneNames.Calibration;
    /// <summary>One turn per bar of the 120 bpm calibration track.</summary>
    public const float NeedleSpeed = 180;

    public static void Build(Scene scene)
    {
        var r = scene.host.resources;
        Texture T(string n) => r.LoadTexture("images/ui/" + n);
        var (canvas, mask) = MenuKit.Frame(scene);
        MenuKit.Label(canvas, "heading", "Calibration", 0.5f, 1, 0, -70, 64, bold: true);
        var hint = MenuKit.Label(canvas, "hint", "Step the offset until the needle meets the mark right on the beat you hear.", 0.5f, 1, 0, -135, 28, color: new Rgba(1, 1, 1, 0.7f));
        // wraps on a narrow window
        hint.GetComponent<Text>().box = true;
        hint.GetComponent<UiRect>().sizeDelta = new Vec3(1400, 40);

        var clock = canvas.Add("clock", UiRect.At(0.5f, 0.5f, -260, -20, 0, 0));
        clock.Add("dial", new SpriteRenderer { sprite = T("dial"), size = new Vec3(520, 520) });
        // mirrored so that the needle's positive speed turns clockwise
        var hands = clock.Add("hands");
        hands.transform.localScale = new Vec3(-1, 1, 1);
        var niddle = hands.Add("niddle", new rotate { speed = NeedleSpeed });
        niddle.Add("needle", new SpriteRenderer { sprite = T("needle1"), size = new Vec3(20, 230), pivotY = 0, color = Style.Warm, sortingOrder = 4 });
        var note = hands.Add("note", new rotate());
        note.Add("mark", new SpriteRenderer { sprite = T("tap1"), size = new Vec3(56, 56), sortingOrder = 3 }).transform.localPosition = new Vec3(0, 228);
        clock.Add("hub", new SpriteRenderer { sprite = T("hub"), size = new Vec3(40, 40), sortingOrder = 5 });

        var label = MenuKit.Label(canvas, "bias", "", 0.5f, 0.5f, 330, 150, 72, bold: true);
        var click = scene.Add("click", new AudioSource { clip = r.LoadClip("audio/sfx/metronome"), group = volumes.Hit });
        var p = new put { note = note, niddle = niddle, text = label, tapsound = click };
        scene.Add("put", p, new AudioSource { clip = r.LoadClip("audio/calibration"), playOnEnable = true, enabled = false, group = volumes.Music });

        (string text, string step, Key key)[] steps = [("-10", "-10", Key.Down), ("-1", "-1", Key.Left), ("+1", "1", Key.Right), ("+10", "10", Key.Up)];
        for (int i = 0; i < steps.Length; i++)
        {
            var (text, step, key) = steps[i];
            var keyName = key switch { Key.Down => "↓", Key.Left => "←", Key.Right => "→", _ => "↑" };
            MenuKit.Button(canvas, "step" + text, text + "  " + keyName, 0.5f, 0.5f, 330 + (i - 1.5f) * 150, 20, 136, 76, () => p.addbias(step), key, Style.ButtonGrey, textSize: 30);
        }
        var stepButtons = canvas.children.Where(c => c.name.StartsWith("step")).ToArray();
        var stored = MenuKit.Label(canvas, "stored", "", 0.5f, 0.5f, 330, -190, 28, color: Style.Gold);
        // the confirmation shows, then fades away
        stored.AddComponent(new effects.textshow { speed = 0.5f });
        MenuKit.Button(canvas, "store", "Store  (Enter)", 0.5f, 0.5f, 330, -110, 320, 84, () =>
        {
            p.writebias("");
            var t = stored.GetComponent<Text>();
            t.text = "Stored: " + p.bias_time + " ms";
            t.SetAlpha(1);
        }, Key.Enter, textSize: 34);
        MenuKit.Button(canvas, "back", "Done  (Esc)", 0.5f, 0, 0, 80, 260, 76, () => mask.go(SceneNames.Title), color: Style.ButtonGrey, textSize: 30);
        scene.Add("keys", new backkey { mask = mask, target = SceneNames.Title });
        MenuEffects.ClickPops(canvas);

        // a sound check: every new click or touch plays the hit sound of a run
        var hit = scene.Add("hitsound", new AudioSource { clip = r.LoadClip("audio/sfx/tap"), playOnEnable = true, enabled = false });
        scene.Add("soundcheck", new effects.soundtest { soundobj = hit });
        MenuKit.Label(canvas, "soundhint", "Each click or touch plays the hit sound.", 0.5f, 0, 0, 150, 24, color: new Rgba(1, 1, 1, 0.5f));

        // a tall window: the clock above, the controls under it
        var tall = MenuKit.Orient(canvas)
            .Tall(hint, Place.At(0.5f, 1, 0, -160, 820, 80))
            .Tall(clock, Place.At(0.5f, 0.5f, 0, 290))
            .Tall(label, Place.At(0.5f, 0.5f, 0, -50))
            .Tall(canvas.Find("store"), Place.At(0.5f, 0.5f, 0, -290, 320, 84))
            .Tall(stored, Place.At(0.5f, 0.5f, 0, -380));
        for (int i = 0; i < stepButtons.Length; i++) tall.Tall(stepButtons[i], Place.At(0.5f, 0.5f, (i - 1.5f) * 150, -160, 136, 76));
    }
}

using Twinhand.menus;
using Twinhand.platform;

namespace Twinhand.scenes;

/// <summary>Settings: hit sounds, graphic effects, highlighting of notes that fall together, exact timing of presses, less flashing, and the audio buffer size. Esc goes back to the title.</summary>
public static class SettingsScene
{
    public const string Name = "settings";

    public static void Build(Scene scene)
    {
        var r = scene.host.resources;
        Texture T(string n) => r.LoadTexture("images/ui/" + n);
        var (canvas, mask) = MenuKit.Frame(scene, "images/clockwork");
        MenuKit.Label(canvas, "heading", "Settings", 0.5f, 1, 0, -90, 80, bold: true);

        float rowY(int i) => 245 - i * 92;
        (GameObject on, GameObject off) Pair(int row, string label, Action on, Action off)
        {
            MenuKit.Label(canvas, "label" + row, label, 0.5f, 0.5f, -420, rowY(row), 40, TextAlign.Left);
            var b1 = MenuKit.Button(canvas, "on" + row, "On", 0.5f, 0.5f, 200, rowY(row), 200, 80, on, color: MenuKit.ButtonBlue, textSize: 36);
            var b2 = MenuKit.Button(canvas, "off" + row, "Off", 0.5f, 0.5f, 430, rowY(row), 200, 80, off, color: MenuKit.ButtonBlue, textSize: 36);
            return (b1, b2);
        }

        var sample = scene.Add("sample", new AudioSource { clip = r.LoadClip("audio/sfx/tap") });
        var tap = new switchtapsound { tapsound = sample };
        var (t1, t2) = Pair(0, "Hit sounds", () => { tap.switchbutton("1"); tap.write(""); sample.GetComponent<AudioSource>().Play(); },
                                            () => { tap.switchbutton("0"); tap.write(""); sample.GetComponent<AudioSource>().Play(); });
        tap.button1 = t1; tap.button2 = t2;
        var fx = new grapheffect();
        var (e1, e2) = Pair(1, "Graphic effects", () => fx.seteffecton(true), () => fx.seteffecton(false));
        fx.button1 = e1; fx.button2 = e2;
        var hl = new highlightarrange();
        var (h1, h2) = Pair(2, "Mark notes that fall together", () => hl.sethighlight(true), () => hl.sethighlight(false));
        hl.button1 = h1; hl.button2 = h2;
        var pr = new precisearrange();
        var (p1, p2) = Pair(3, "Time presses exactly", () => pr.setprecise(true), () => pr.setprecise(false));
        pr.button1 = p1; pr.button2 = p2;
        var rf = new reduceflasharrange();
        var (f1, f2) = Pair(4, "Reduce flashing", () => rf.setreduce(true), () => rf.setreduce(false));
        rf.button1 = f1; rf.button2 = f2;

        MenuKit.Label(canvas, "label5", "Audio buffer", 0.5f, 0.5f, -420, rowY(5), 40, TextAlign.Left);
        var slider = canvas.Add("buffer", new SpriteRenderer { sprite = T("white"), size = new Vec3(430, 8), color = new Rgba(1, 1, 1, 0.5f) },
            new Slider { minValue = 0, maxValue = 4, wholeNumbers = true, width = 430, interactable = true, size = new Vec3(470, 60) }, UiRect.At(0.5f, 0.5f, 315, rowY(5), 0, 0));
        slider.Add("handle", new SpriteRenderer { sprite = T("hub"), size = new Vec3(44, 44), color = MenuKit.Gold, sortingOrder = 2 });
        var readout = MenuKit.Label(canvas, "buffersize", "", 0.5f, 0.5f, 315, rowY(5) - 46, 26, color: new Rgba(1, 1, 1, 0.7f));
        var dsp = new dsparrange { slider = slider, readout = readout.GetComponent<Text>() };
        slider.GetComponent<Slider>().onValueChanged = dsp.setDspbufferSize;
        MenuKit.Label(canvas, "bufferhint", "A larger buffer plays more smoothly on a slow machine but answers later. Songs started from now on use it.",
            0.5f, 0.5f, 0, rowY(5) - 88, 24, color: new Rgba(1, 1, 1, 0.55f));

        scene.Add("settings", tap, fx, hl, pr, rf, dsp);
        MenuKit.Button(canvas, "back", "Back  (Esc)", 0.5f, 0, 0, 80, 260, 76, () => mask.go(SceneList.Title), color: MenuKit.ButtonGrey, textSize: 30);
        scene.Add("keys", new backkey { mask = mask, target = SceneList.Title });
    }
}

using Twinhand.gameplay;
using Twinhand.menus;
using Twinhand.platform;

namespace Twinhand.scenes;

/// <summary>The title: the game's name over a turning dial, a pulsing prompt, and the ways to settings, calibration and the dialog lines. Esc asks before quitting.</summary>
public static class TitleScene
{
    public const string Name = SceneNames.Title;

    public static void Build(Scene scene)
    {
        var r = scene.host.resources;
        Texture T(string n) => r.LoadTexture("images/ui/" + n);
        var (canvas, mask) = MenuKit.Frame(scene, "images/firstlight");

        var clock = canvas.Add("clock", UiRect.At(0.5f, 0.5f, 0, 90, 0, 0));
        clock.Add("dial", new SpriteRenderer { sprite = T("dial"), size = new Vec3(520, 520), color = new Rgba(1, 1, 1, 0.55f) });
        // mirrored so that a positive speed turns clockwise
        var hands = clock.Add("hands");
        hands.transform.localScale = new Vec3(-1, 1, 1);
        hands.Add("niddle1", new rotate { speed = 24 }).Add("needle", new SpriteRenderer { sprite = T("needle1"), size = new Vec3(20, 240), pivotY = 0, color = Style.Warm, sortingOrder = 3 });
        hands.Add("niddle2", new rotate { speed = 70 }).Add("needle", new SpriteRenderer { sprite = T("needle2"), size = new Vec3(22, 170), pivotY = 0, color = Style.Cool, sortingOrder = 2 });
        clock.Add("hub", new SpriteRenderer { sprite = T("hub"), size = new Vec3(40, 40), sortingOrder = 4 });
        MenuEffects.Title(scene, clock);

        MenuKit.Label(canvas, "title", "Twinhand", 0.5f, 0.5f, 0, 90, 150, bold: true, order: 8);
        var prompt = MenuKit.Label(canvas, "prompt", "Press any key or click to start", 0.5f, 0.5f, 0, -250, 40, color: new Rgba(1, 1, 1, 1));

        // the quit question
        var ask = canvas.Add("ask", new Modal { sortingLayer = "overlay", sortingOrder = 0 }, UiRect.Fill());
        ask.Add("dim", new SpriteRenderer { sprite = T("white"), size = new Vec3(4000, 3000), color = new Rgba(0, 0, 0, 0.6f), sortingLayer = "overlay" });
        ask.Add("panel", new SpriteRenderer { sprite = T("panel"), size = new Vec3(700, 340), color = new Rgba(0.1f, 0.12f, 0.2f, 1), sortingLayer = "overlay", sortingOrder = 1 });
        MenuKit.Label(ask, "question", "Leave Twinhand?", 0.5f, 0.5f, 0, 70, 56, bold: true, layer: "overlay", order: 3);
        var confirm = new confirm { panel = ask };
        ask.AddComponent(confirm);
        MenuKit.Button(ask, "yes", "Quit  (Enter)", 0.5f, 0.5f, -160, -60, 280, 80, () => scene.host.Quit(), color: Style.ButtonGrey, layer: "overlay", order: 4, textSize: 32);
        MenuKit.Button(ask, "no", "Stay  (Esc)", 0.5f, 0.5f, 160, -60, 280, 80, confirm.close, layer: "overlay", order: 4, textSize: 32);
        ask.SetActive(false);

        // the ways out, along the bottom
        var buttons = new[]
        {
            MenuKit.Button(canvas, "settings", "Settings  (S)", 0.5f, 0, -560, 80, 250, 76, () => mask.go(SceneNames.Settings), Key.S, Style.ButtonGrey, textSize: 28),
            MenuKit.Button(canvas, "calibrate", "Calibrate  (C)", 0.5f, 0, -290, 80, 250, 76, () => mask.go(SceneNames.Calibration), Key.C, Style.ButtonGrey, textSize: 28),
            MenuKit.Button(canvas, "talk", "Talk  (T)", 0.5f, 0, -20, 80, 250, 76, () => mask.go(SceneNames.Dialog), Key.T, Style.ButtonGrey, textSize: 28),
            MenuKit.Button(canvas, "editor", "Editor  (E)", 0.5f, 0, 250, 80, 250, 76, () => mask.go(SceneNames.Editor), Key.E, Style.ButtonGrey, textSize: 28),
            MenuKit.Button(canvas, "quit", "Quit  (Esc)", 0.5f, 0, 520, 80, 250, 76, () => confirm.open(), color: Style.ButtonGrey, textSize: 28),
        };
        // a tall window: the clock higher, the ways out in two rows
        var tall = MenuKit.Orient(canvas)
            .Tall(clock, Place.At(0.5f, 0.5f, 0, 250))
            .Tall(canvas.Find("title"), Place.At(0.5f, 0.5f, 0, 250))
            .Tall(prompt, Place.At(0.5f, 0.5f, 0, -160));
        for (int i = 0; i < buttons.Length; i++)
            tall.Tall(buttons[i], i < 3 ? Place.At(0.5f, 0, (i - 1) * 275, 200, 250, 76) : Place.At(0.5f, 0, (i - 3.5f) * 275, 100, 250, 76));
        var host = scene.host;
        var title = scene.Add("title-keys", new shine
        {
            text = prompt, mask = mask.gameObject,
            // the title's buttons, keys and question have taken their presses already
            pressCounts = () => !ask.activeSelf && !mask.leaving,
        }, new backkey { mask = mask, onBack = () => confirm.open() });
        mask.scene = SceneNames.SongSelect;
        MenuEffects.StartPrompt(prompt, mask, SceneNames.SongSelect);
        MenuEffects.ClickPops(canvas);
    }

    /// <summary>The quit question: Enter quits, Esc or the Stay button closes it (a selected button hears Enter first).</summary>
    public sealed class confirm : KeyTaker
    {
        public GameObject panel;

        public void open() => panel.SetActive(true);

        public void close() { panel.SetActive(false); host.router.Select(null); }

        public override bool OnKeyDown(Key key, KeyMods mods)
        {
            if (key == Key.Escape) close();
            else if (key == Key.Enter) host.Quit();
            else return false;
            return true;
        }
    }
}

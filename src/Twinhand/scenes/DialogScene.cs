using Twinhand.menus;
using Twinhand.platform;

namespace Twinhand.scenes;

/// <summary>A quiet screen with a line from the clockmaker; Enter, Space or a click shows another, Esc goes back.</summary>
public static class DialogScene
{
    public const string Name = SceneNames.Dialog;

    public static void Build(Scene scene)
    {
        var r = scene.host.resources;
        var (canvas, mask) = MenuKit.Frame(scene, "images/afterimage");
        canvas.Add("dial", new SpriteRenderer { sprite = r.LoadTexture("images/ui/dial"), size = new Vec3(300, 300), color = new Rgba(1, 1, 1, 0.5f) }, UiRect.At(0.5f, 0.5f, 0, 200, 0, 0));
        var boxRect = UiRect.At(0.5f, 0.5f, 0, -150, 1200, 260);
        boxRect.sizeSprite = true;
        var box = canvas.Add("box", new SpriteRenderer { sprite = r.LoadTexture("images/ui/panel"), size = new Vec3(1200, 260), color = new Rgba(0.08f, 0.1f, 0.17f, 0.9f) }, boxRect);
        var line = box.Add("line", new Text { fontSize = 44, box = true, wrap = true, sortingOrder = 3 }, UiRect.At(0.5f, 0.5f, 0, 0, 1100, 220));
        // a tall window: a narrower, deeper box
        MenuKit.Orient(canvas)
            .Tall(canvas.Find("dial"), Place.At(0.5f, 0.5f, 0, 380))
            .Tall(box, Place.At(0.5f, 0.5f, 0, -60, 820, 420))
            .Tall(line, Place.At(0.5f, 0.5f, 0, 0, 740, 360));
        var talk = new interaction { text = line };
        scene.Add("talk", talk, new firstline());
        MenuKit.Button(canvas, "next", "Next  (Enter)", 0.5f, 0, -150, 80, 280, 76, () => talk.setdialog(""), Key.Enter, textSize: 30);
        MenuKit.Button(canvas, "back", "Back  (Esc)", 0.5f, 0, 150, 80, 260, 76, () => mask.go(SceneNames.Title), color: Style.ButtonGrey, textSize: 30);
        scene.Add("keys", new backkey { mask = mask, target = SceneNames.Title }, new spacekey { talk = talk });
    }

    sealed class firstline : Component
    {
        bool shown;
        /// <summary>
        /// The flag makes this a single request, made from the first update instead of from Build.
        /// </summary>
        public override void Update() { if (!shown) { shown = true; GetComponent<interaction>().setdialog(""); } }
    }

    // Space as well as Enter: the selected control, if any, hears it first
    sealed class spacekey : KeyTaker
    {
        public interaction talk;
        public override bool OnKeyDown(Key key, KeyMods mods)
        {
            if (key != Key.Space) return false;
            talk.setdialog("");
            return true;
        }
    }
}

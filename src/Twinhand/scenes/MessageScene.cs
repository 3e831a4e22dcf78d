using Twinhand.menus;
using Twinhand.platform;

namespace Twinhand.scenes;

/// <summary>Tells the player why something could not start; any key or click closes the game.</summary>
public static class MessageScene
{
    public const string Name = "message";

    public static void Build(Scene scene)
    {
        var text = scene.host.Service<Launch>()?.message ?? "Something went wrong.";
        // a line of the message is about 14 units long: a narrow window shows more height rather than cut it
        scene.Add("Main Camera", new Camera { isMain = true }, new effects.cameracontrol { designWidth = 14.5f, referenceSize = 5 });
        scene.Add("title", new Text { text = "Cannot start", fontSize = 0.8f, bold = true, color = Rgba.Hex("#FFB347") })
            .transform.localPosition = new Vec3(0, 1.4f);
        scene.Add("message", new Text { text = Wrap(text, 70), fontSize = 0.36f });
        scene.Add("hint", new Text { text = "Press any key or click to close", fontSize = 0.33f, color = new Rgba(1, 1, 1, 0.6f) })
            .transform.localPosition = new Vec3(0, -2.4f);
        scene.Add("close", new closer());
    }

    static string Wrap(string s, int width)
    {
        var lines = new List<string>();
        Text.WrapWords(s, width, lines);
        return string.Join("\n", lines);
    }

    sealed class closer : Component
    {
        float opened;
        public override void Start() => opened = Time.realtimeSinceStartup;
        // ignore the press that may still be held from the scene before
        public override void Update() { if (Input.anyKeyDown && Time.realtimeSinceStartup - opened > 0.3f) host.Quit(); }
    }
}

using Twinhand.platform;
using Twinhand.records;

namespace Twinhand.menus;

/// <summary>Launch: frame rate, preference defaults, and the first launch's detour to calibration.</summary>
public sealed class init : Component
{
    public GameObject bg;
    public const string firstLaunchScene = SceneNames.Calibration;

    public override void Start()
    {
        var fade = Require(Require(bg, nameof(bg)).GetComponent<switchscene>(), "bg.switchscene");
        host.clock.targetFrameRate = 120;
        var prefs = host.prefs;
        preferences.SeedAtLaunch(host);
        framelimit.Apply(host);
        volumes.Apply(host);
        if (!prefs.HasKey(preferences.firstin.key))
        {
            prefs.SetInt(preferences.firstin.key, 1);
            fade.message(firstLaunchScene);
        }
    }
}

/// <summary>Shows the centred song's picture behind song select.</summary>
public sealed class switchbackground : Component
{
    public GameObject scrollview;
    GameObject content;
    int node;
    slide carousel;
    SpriteRenderer image;

    public override void Start()
    {
        carousel = Require(Require(scrollview, nameof(scrollview)).GetComponent<slide>(), "scrollview.slide");
        image = Require(GetComponent<SpriteRenderer>(), "SpriteRenderer");
        content = carousel.content;
        node = carousel.node;
        Show();
    }

    public override void Update()
    {
        if (carousel.node == node) return;
        node = carousel.node;
        Show();
    }

    void Show()
    {
        var n = slide.NodeAt(content, node);
        var pic = n?.GetComponent<info>()?.picture;
        // A missing node or picture leaves the previous sprite in place.
        if (pic != null) image.sprite = pic;
    }
}

/// <summary>Shows a line from the built-in dialog text.</summary>
public sealed class interaction : Component
{
    string[] dialogs = [""];
    int length = 1;
    public GameObject text;
    Text label;

    public override void Start()
    {
        label = Require(Require(text, nameof(text)).GetComponent<Text>(), "text.Text");
        host.clock.targetFrameRate = 120;
        var d = scene.Find("data");
        if (d != null) scene.Destroy(d);
        var all = host.resources.LoadText("documents/dialogs");
        // An empty text still splits into one empty line, so getdialog has an entry to pick.
        if (all == null) { Log.Error("the dialog lines \"documents/dialogs\" are missing"); all = ""; }
        dialogs = all.Split('\n');
        length = dialogs.Length;
    }

    public string getdialog() => dialogs[host.RandomRange(0, length)];

    public void setdialog(string s)
    {
        // An empty argument asks for a random line; other text is shown as given.
        if (s == "") s = getdialog();
        label.text = s;
    }
}

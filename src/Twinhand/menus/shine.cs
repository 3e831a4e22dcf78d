using Twinhand.platform;

namespace Twinhand.menus;

/// <summary>The title's pulsing text; any key or press starts the fade to the next scene.</summary>
public sealed class shine : Component
{
    public GameObject text, mask;
    float deltime = 4;
    float mina = 0.2f;
    float begintime;
    Rgba maincolor;
    Text label;
    switchscene fade;
    /// <summary>When set, decides whether a press counts (the title's own buttons and dialogs take theirs).</summary>
    public Func<bool> pressCounts;

    public override void Start()
    {
        label = Require(Require(text, nameof(text)).GetComponent<Text>(), "text.Text");
        fade = Require(Require(mask, nameof(mask)).GetComponent<switchscene>(), "mask.switchscene");
        var d = scene.Find("data");
        if (d != null) scene.Destroy(d);
        begintime = Time.time;
        maincolor = label.color;
    }

    public override void Update()
    {
        if (Time.time - begintime >= deltime) begintime += deltime;
        float h = deltime / 2, x = Time.time - begintime - h;
        label.color = maincolor.WithAlpha(mina + (1 - mina) * x * x / (h * h));
        if (Input.anyKeyDown && (pressCounts == null || pressCounts())) fade.enabled = true;
    }
}

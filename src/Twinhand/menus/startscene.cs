using Twinhand.platform;

namespace Twinhand.menus;

/// <summary>A scene's fade-in: its cover sprite goes from opaque to clear over <see cref="lasttime"/> seconds of game time.</summary>
public sealed class startscene : Component
{
    float lasttime = 1;
    float begintime;
    Rgba tempcolor;
    SpriteRenderer sprite;

    public override void Start()
    {
        sprite = Require(GetComponent<SpriteRenderer>(), "SpriteRenderer");
        tempcolor = sprite.color;
        begintime = Time.time;
    }

    public override void Update()
    {
        float e = Time.time - begintime;
        if (e < lasttime) sprite.color = tempcolor.WithAlpha(1 - e / lasttime);
        else
        {
            // the last step leaves a trace of the cover; a clear one is not drawn at all
            sprite.color = tempcolor.WithAlpha(0);
            enabled = false;
        }
    }
}

/// <summary>
/// Leaving a scene: when first enabled, the cover sprite fades from clear to opaque over a second of real
/// time (so it also finishes in a paused run), then scene <see cref="scene"/> is loaded at clock speed 1.
/// </summary>
public sealed class switchscene : Component
{
    float lasttime = 1;
    float begintime;
    public new int scene;
    Rgba tempcolor;
    SpriteRenderer sprite;

    /// <summary>Sets the destination from a decimal text; any other text leaves it as it was.</summary>
    public void message(string str)
    {
        if (int.TryParse(str, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var n)) scene = n;
        else Log.Error($"switchscene.message: \"{str}\" is not a whole number; the destination stays {scene}");
    }

    /// <summary>Starts the fade to <paramref name="index"/> unless a fade is already under way.</summary>
    public void go(int index)
    {
        if (enabled) return;
        scene = index;
        enabled = true;
    }

    public bool leaving => enabled;

    public override void Start()
    {
        sprite = Require(GetComponent<SpriteRenderer>(), "SpriteRenderer");
        tempcolor = sprite.color;
        begintime = Time.realtimeSinceStartup;
    }

    public override void Update()
    {
        float e = Time.realtimeSinceStartup - begintime;
        if (e < lasttime) sprite.color = tempcolor.WithAlpha(e / lasttime);
        else
        {
            sprite.color = tempcolor.WithAlpha(1);
            host.clock.timeScale = 1;
            host.scenes.Load(scene);
        }
    }
}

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
/// time (so it also finishes in a paused run), then the scene named <see cref="scene"/> is loaded at clock speed 1.
/// </summary>
public sealed class switchscene : Component
{
    float lasttime = 1;
    float begintime;
    public new string scene;
    Rgba tempcolor;
    SpriteRenderer sprite;

    /// <summary>Sets the destination from a scene's name or its number in the list; any other text leaves it as it was.</summary>
    public void message(string str)
    {
        if (int.TryParse(str, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var n))
        {
            if (n >= 0 && n < SceneNames.Numbered.Length) scene = SceneNames.Numbered[n];
            else Log.Error($"switchscene.message: no scene has the number {n}; the destination stays {scene}");
        }
        else if (str != null && host.scenes.IndexOf(str) >= 0) scene = str;
        else Log.Error($"switchscene.message: \"{str}\" names no scene; the destination stays {scene}");
    }

    /// <summary>Starts the fade to the scene named <paramref name="name"/> unless a fade is already under way.</summary>
    public void go(string name)
    {
        if (enabled) return;
        scene = name;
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

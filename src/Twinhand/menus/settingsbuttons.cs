using System.Globalization;
using Twinhand.platform;
using Twinhand.records;

namespace Twinhand.menus;

/// <summary>An on/off pair of button images: the one matching the value is bright, the other dim; only alpha changes.</summary>
static class buttonpair
{
    public static void Draw(GameObject button1, GameObject button2, bool on, float aon, float aoff)
    {
        Alpha(button1, on ? aon : aoff);
        Alpha(button2, on ? aoff : aon);
    }

    static void Alpha(GameObject b, float a)
    {
        var s = b.GetComponent<SpriteRenderer>();
        if (s != null) s.color = s.color.WithAlpha(a);
    }
}

/// <summary>Hit sounds on or off, kept in "tapsound.txt"; a sample sound follows the choice.</summary>
public sealed class switchtapsound : Component
{
    public GameObject button1, button2, tapsound;
    float aon = 0.8f, aoff = 0.2f;
    string state = "0";
    AudioSource sample;

    public string current => state;

    public override void Start()
    {
        Require(button1, nameof(button1)); Require(button2, nameof(button2));
        sample = Require(Require(tapsound, nameof(tapsound)).GetComponent<AudioSource>(), "tapsound.AudioSource");
        state = settings.readsetting(host, settings.TapSoundFile, "0", true);
        buttonpair.Draw(button1, button2, state != "0", aon, aoff);
    }

    public void switchbutton(string s)
    {
        state = s;
        buttonpair.Draw(button1, button2, state != "0", aon, aoff);
    }

    public void write(string s) => settings.writesetting(host, settings.TapSoundFile, state);

    public override void Update() => sample.volume = state == "0" ? 0 : 1;
}

/// <summary>An On and an Off button over one preference key: the one that matches the stored choice is lit.</summary>
public abstract class prefswitch : Component
{
    public GameObject button1, button2;
    protected int state;
    protected float aon = 0.8f, aoff = 0.2f;
    protected abstract pref setting { get; }

    /// <summary>What the buttons show: the stored choice, else what the key will hold (its seed, or what absent means).</summary>
    public virtual bool on => host.prefs.HasKey(setting.key) ? host.prefs.GetInt(setting.key) != 0 : (setting.seed?.Invoke(host) ?? setting.absent) != 0;

    public override void Start()
    {
        Require(button1, nameof(button1)); Require(button2, nameof(button2));
        if (setting.seedOnScreen) setting.Seed(host);
    }

    public override void Update()
    {
        state = on ? 1 : 0;
        buttonpair.Draw(button1, button2, state != 0, aon, aoff);
    }

    protected void Set(bool value)
    {
        state = value ? 1 : 0;
        setting.Set(host, state);
    }
}

/// <summary>Graphic effects on or off ("effect").</summary>
public sealed class grapheffect : prefswitch
{
    protected override pref setting => preferences.effect;
    public void seteffecton(bool t) => Set(t);
}

/// <summary>Marking of notes that fall together on or off ("highlight").</summary>
public sealed class highlightarrange : prefswitch
{
    protected override pref setting => preferences.highlight;
    public void sethighlight(bool f) => Set(f);
}

/// <summary>Presses judged when they happened, or at the start of the frame that saw them ("precise", on unless 0).</summary>
public sealed class precisearrange : prefswitch
{
    protected override pref setting => preferences.precise;
    public void setprecise(bool p) => Set(p);
}

/// <summary>Less flashing on or off ("reduceflash"; off unless set).</summary>
public sealed class reduceflasharrange : prefswitch
{
    protected override pref setting => preferences.reduceflash;
    public void setreduce(bool r) => Set(r);
}

/// <summary>The run's frame-rate readout shown or hidden ("showfps"; shown unless 0).</summary>
public sealed class fpsarrange : prefswitch
{
    protected override pref setting => preferences.showfps;
    public void setshown(bool s) => Set(s);
}

/// <summary>The run's timing bar shown or hidden ("showtimingbar"; shown unless 0).</summary>
public sealed class timingbararrange : prefswitch
{
    protected override pref setting => preferences.showtimingbar;
    public void setshown(bool s) => Set(s);
}

/// <summary>The audio buffer size as a power of two times the base size stored at first launch.</summary>
public sealed class dsparrange : Component
{
    public GameObject slider;
    /// <summary>Shows the size in samples; optional.</summary>
    public Text readout;
    Slider bar;

    public override void Start()
    {
        bar = Require(Require(slider, nameof(slider)).GetComponent<Slider>(), "slider.Slider");
        int b = host.prefs.GetInt(preferences.dspbuffer.key);
        int present = host.audio.GetConfiguration().dspBufferSize;
        int q = b > 0 ? present / b : 0;
        // log2 of 0 has no value: the slider sits at its lowest position
        bar.SetValueWithoutNotify(q > 0 ? MathF.Log2(q) : bar.minValue);
        Show(present);
    }

    /// <summary>Buffer size for a slider value: base × ⌊2^x⌋.</summary>
    public static int SizeFor(int b, float x) => b * (int)MathF.Pow(2, x);

    public void setDspbufferSize(float x)
    {
        int b = host.prefs.GetInt(preferences.dspbuffer.key);
        int size = SizeFor(b, x);
        Log.Info(size.ToString(CultureInfo.InvariantCulture));
        if (size <= 0) return;
        var c = host.audio.GetConfiguration();
        c.dspBufferSize = size;
        host.audio.Reset(c);
        Show(size);
    }

    void Show(int size)
    {
        if (readout != null) readout.text = size.ToString(CultureInfo.InvariantCulture) + " samples";
    }
}

/// <summary>
/// One volume slider (0..100 %) over a preference key and a volume group, applied as it moves. Each step
/// plays <see cref="preview"/> once; with <see cref="keepPlaying"/> it plays on while the slider is held
/// and for <see cref="holdSeconds"/> after the last change (from the start when it runs out), then stops.
/// </summary>
public sealed class volumearrange : Component
{
    public string key, group;
    public GameObject slider;
    /// <summary>Shows the percentage; optional.</summary>
    public Text readout;
    public GameObject preview;
    public bool keepPlaying;
    public float holdSeconds = 1.5f;
    Slider bar;
    AudioSource sound;
    float lastChange = float.NegativeInfinity;

    public override void Start()
    {
        Require(key, nameof(key)); Require(group, nameof(group));
        bar = Require(Require(slider, nameof(slider)).GetComponent<Slider>(), "slider.Slider");
        sound = Require(Require(preview, nameof(preview)).GetComponent<AudioSource>(), "preview.AudioSource");
        bar.SetValueWithoutNotify(volumes.Get(host, key));
        bar.onValueChanged = setvolume;
        Show();
    }

    public void setvolume(float v)
    {
        volumes.Set(host, group, key, (int)MathF.Round(v));
        Show();
        lastChange = Time.realtimeSinceStartup;
        if (!keepPlaying) { sound.Stop(); sound.Play(); }
        else if (!sound.isPlaying) sound.Play();
    }

    public override void Update()
    {
        if (!keepPlaying) return;
        float now = Time.realtimeSinceStartup;
        if (bar.isPressed) lastChange = now;
        bool wanted = now - lastChange <= holdSeconds;
        if (!wanted) { if (sound.isPlaying) sound.Stop(); return; }
        // a short clip loops for as long as the slider is in use
        if (!sound.isPlaying) { sound.Stop(); sound.Play(); }
    }

    void Show()
    {
        if (readout != null) readout.text = volumes.Get(host, key).ToString(CultureInfo.InvariantCulture) + " %";
    }
}

/// <summary>The frame limiter's four buttons: the stored choice is lit; a press stores it and applies it at once.</summary>
public sealed class framelimitarrange : Component
{
    public GameObject[] buttons = [];
    float aon = 0.8f, aoff = 0.2f;

    public override void Start()
    {
        if (buttons.Length != framelimit.Labels.Length) throw new InvalidOperationException($"framelimitarrange needs {framelimit.Labels.Length} buttons");
    }

    public void setlimit(int choice) => framelimit.Set(host, choice);

    public override void Update()
    {
        int c = framelimit.Get(host);
        for (int i = 0; i < buttons.Length; i++)
        {
            var s = buttons[i].GetComponent<SpriteRenderer>();
            if (s != null) s.color = s.color.WithAlpha(i == c ? aon : aoff);
        }
    }
}

/// <summary>
/// The settings pages: one tab button and one set of objects per page; only the open page's objects are
/// live, and <see cref="marker"/> sits under the open tab. PageUp and PageDown turn the pages too.
/// </summary>
public sealed class settingspages : KeyTaker
{
    public GameObject[] tabs = [];
    public GameObject[][] pages = [];
    public GameObject marker;
    public float markerDrop = 46;
    int open = -1;

    public int current => open;

    public override void Start()
    {
        if (tabs.Length != pages.Length || tabs.Length == 0) throw new InvalidOperationException("settingspages needs one tab per page");
        Show(0);
    }

    public void Show(int page)
    {
        page = Math.Clamp(page, 0, pages.Length - 1);
        if (page == open) return;
        open = page;
        for (int p = 0; p < pages.Length; p++)
            foreach (var o in pages[p]) o.SetActive(p == page);
        for (int t = 0; t < tabs.Length; t++)
        {
            var s = tabs[t].GetComponent<SpriteRenderer>();
            if (s != null) s.color = s.color.WithAlpha(t == page ? 1f : 0.45f);
        }
        if (marker != null)
        {
            var at = tabs[page].GetComponent<UiRect>();
            var m = marker.GetComponent<UiRect>();
            if (at != null && m != null) m.anchoredPosition = new Vec3(at.anchoredPosition.x, at.anchoredPosition.y - markerDrop, 0);
        }
    }

    /// <summary>PageUp and PageDown turn the pages.</summary>
    public override bool OnKeyDown(Key key, KeyMods mods)
    {
        if (key == Key.PageDown) Show((open + 1) % pages.Length);
        else if (key == Key.PageUp) Show((open + pages.Length - 1) % pages.Length);
        else return false;
        return true;
    }
}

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

/// <summary>Graphic effects on or off ("effect").</summary>
public sealed class grapheffect : Component
{
    public GameObject button1, button2;
    int state;
    float aon = 0.8f, aoff = 0.2f;

    public override void Start()
    {
        Require(button1, nameof(button1)); Require(button2, nameof(button2));
        if (!host.prefs.HasKey(prefkeys.effect)) host.prefs.SetInt(prefkeys.effect, 1);
    }

    public override void Update()
    {
        state = host.prefs.GetInt(prefkeys.effect);
        buttonpair.Draw(button1, button2, state != 0, aon, aoff);
    }

    public void seteffecton(bool t)
    {
        state = t ? 1 : 0;
        host.prefs.SetInt(prefkeys.effect, state);
    }
}

/// <summary>Marking of notes that fall together on or off ("highlight").</summary>
public sealed class highlightarrange : Component
{
    public GameObject button1, button2;
    int state;
    float aon = 0.8f, aoff = 0.2f;

    public override void Start()
    {
        Require(button1, nameof(button1)); Require(button2, nameof(button2));
        if (!host.prefs.HasKey(prefkeys.highlight)) host.prefs.SetInt(prefkeys.highlight, 1);
        state = host.prefs.GetInt(prefkeys.highlight);
    }

    public override void Update()
    {
        state = host.prefs.GetInt(prefkeys.highlight);
        buttonpair.Draw(button1, button2, state != 0, aon, aoff);
    }

    public void sethighlight(bool f)
    {
        state = f ? 1 : 0;
        host.prefs.SetInt(prefkeys.highlight, state);
    }
}

/// <summary>Presses judged when they happened, or at the start of the frame that saw them ("precise", on unless 0).</summary>
public sealed class precisearrange : Component
{
    public GameObject button1, button2;
    float aon = 0.8f, aoff = 0.2f;

    public override void Start() { Require(button1, nameof(button1)); Require(button2, nameof(button2)); }

    public bool on => !host.prefs.HasKey(prefkeys.precise) || host.prefs.GetInt(prefkeys.precise) != 0;

    public override void Update() => buttonpair.Draw(button1, button2, on, aon, aoff);

    public void setprecise(bool p) => host.prefs.SetInt(prefkeys.precise, p ? 1 : 0);
}

/// <summary>Less flashing on or off ("reduceflash"; off unless set).</summary>
public sealed class reduceflasharrange : Component
{
    public GameObject button1, button2;
    float aon = 0.8f, aoff = 0.2f;

    public override void Start() { Require(button1, nameof(button1)); Require(button2, nameof(button2)); }

    public override void Update() => buttonpair.Draw(button1, button2, prefkeys.ReduceFlashing(host), aon, aoff);

    public void setreduce(bool r) => host.prefs.SetInt(prefkeys.reduceflash, r ? 1 : 0);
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
        int b = host.prefs.GetInt(prefkeys.dspbuffer);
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
        int b = host.prefs.GetInt(prefkeys.dspbuffer);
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

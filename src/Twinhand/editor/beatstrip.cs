using Twinhand.platform;

namespace Twinhand.editor;

/// <summary>What finding the beat keeps across a test play: the metronome, the hit sounds and the rate.</summary>
public sealed class beatsettings : Component
{
    public bool metronome;
    public bool hitsounds = true;
    public double rate = 1;
}

/// <summary>The strip of beat tools over the clock: lit toggles, the chosen rate, and a light on each beat as it passes.</summary>
public sealed class beatstrip : Component
{
    /// <summary>Seconds a beat's light takes to fade.</summary>
    public const float Flash = 0.18f;
    public arranger editor;
    public metronome clicks;
    public SpriteRenderer metronomeButton, hitsButton, light;
    /// <summary>The rate buttons, one for each of <see cref="arranger.Rates"/>.</summary>
    public SpriteRenderer[] rateButtons;
    public Rgba onColor, offColor, barColor, beatColor;

    public override void Update()
    {
        metronomeButton.color = editor.beatset.metronome ? onColor : offColor;
        hitsButton.color = editor.beatset.hitsounds ? onColor : offColor;
        for (int i = 0; i < rateButtons.Length; i++) rateButtons[i].color = arranger.Rates[i] == editor.playrate ? onColor : offColor;
        float since = Time.realtimeSinceStartup - clicks.lastbeatAt;
        float glow = editor.playing ? Math.Clamp(1 - since / Flash, 0, 1) : 0;
        var c = clicks.lastbeat >= 0 && beatgrid.IsBarStart(clicks.lastbeat) ? barColor : beatColor;
        light.color = c.WithAlpha(0.18f + 0.82f * glow);
    }
}

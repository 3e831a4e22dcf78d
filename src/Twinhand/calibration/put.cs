using System.Globalization;
using Twinhand.gameplay;
using Twinhand.platform;
using Twinhand.records;

namespace Twinhand.calibration;

/// <summary>
/// Calibration: a needle turns at a steady speed past a mark, with a click as it reaches the mark and
/// music from the first pass of 270°. Steps move the offset and the mark together; the store button
/// writes the offset to "bias.txt".
/// </summary>
public sealed class put : Component
{
    public GameObject note, niddle;
    public long bias_time;
    public GameObject text, tapsound;
    public const string label = "延迟 ";
    public const float limitMs = settings.StepBiasLimitMs;

    /// <summary>Clicks sounded since the scene opened.</summary>
    public int clicks;
    rotate mark, needle;
    Text shown;
    AudioSource click, music;

    public override void Start()
    {
        mark = Require(Require(note, nameof(note)).GetComponent<rotate>(), "note.rotate");
        needle = Require(Require(niddle, nameof(niddle)).GetComponent<rotate>(), "niddle.rotate");
        shown = Require(Require(text, nameof(text)).GetComponent<Text>(), "text.Text");
        click = Require(Require(tapsound, nameof(tapsound)).GetComponent<AudioSource>(), "tapsound.AudioSource");
        music = GetComponent<AudioSource>();
        host.clock.targetFrameRate = 120;
        var d = scene.Find("data");
        if (d != null) scene.Destroy(d);
        var line = readbias();
        if (!long.TryParse(line.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out bias_time))
        {
            Log.Error($"{settings.BiasFile} holds \"{line}\", not a whole number; calibrating from 0");
            bias_time = 0;
        }
        Show();
        // The needle speed is in degrees per second, so at 180 an offset of 100 ms moves the mark
        // by 18°.
        mark.setangle(mark.angle + needle.speed * bias_time / 1000f);
    }

    string readbias() => settings.readsetting(host, settings.BiasFile, "0", true);

    float getDeltaAngle()
    {
        // Brings the difference to 0 or below: needle 350 and mark 10 give 340, then -20, so 20°
        // are left. Update clicks when the coming step lifts this above 0; a needle exactly on the
        // mark therefore clicks once, on leaving it.
        float d = needle.angle - mark.angle;
        while (d > 0) d -= 360;
        return d;
    }

    public override void Update()
    {
        float a = needle.angle, s = needle.speed, dt = Time.deltaTime;
        if (a < 270 && a + s * dt > 270 && music != null && !music.enabled) music.enabled = true;
        if (getDeltaAngle() + s * dt > 0) { click.Stop(); click.Play(); clicks++; }
    }

    public void addbias(string str)
    {
        if (!long.TryParse(str, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var step)) return;
        // The sum is tested, not the step, and the limit itself is refused: at 490 a step of 10
        // does nothing.
        if (Math.Abs((float)(bias_time + step)) >= limitMs) return;
        bias_time += step;
        mark.setangle(mark.angle + needle.speed * step / 1000f);
        Show();
    }

    public void writebias(string s) => settings.writesetting(host, settings.BiasFile, bias_time.ToString(CultureInfo.InvariantCulture));

    void Show() => shown.text = label + bias_time.ToString(CultureInfo.InvariantCulture);
}

namespace Twinhand.Content.Music;

/// <summary>Short interface and feedback sounds, each built to be told apart at a glance of the ear.</summary>
public static class Sfx
{
    const double R = Osc.Rate;

    public static IReadOnlyList<(string Name, float[] Samples)> All() =>
    [
        ("tap", Tap()), ("drag", Drag()), ("slide", Slide()), ("switch", Switch()),
        ("click", Click()), ("metronome", Metronome()), ("autoplay", Autoplay()),
        ("beat", Beat()), ("bar", Bar()),
    ];

    /// <summary>
    /// How loud a hit sound is over its length (RMS, dBFS): a few dB over the songs' own RMS (about −18 dBFS at
    /// −14 LUFS), so a hit is heard on top of the music without drowning it.
    /// </summary>
    public const double HitRmsDb = -13.6;

    static float[] Make(double seconds, Func<double, double> f, bool hit = false)
    {
        int n = (int)(seconds * R);
        var x = new float[n];
        for (int i = 0; i < n; i++) x[i] = (float)f(i / R);
        // A few samples of fade at the end so the cut never clicks.
        int tail = Math.Min(n, 64);
        for (int i = 0; i < tail; i++) x[n - 1 - i] *= (float)i / tail;
        return hit ? ToRms(x, Math.Pow(10, HitRmsDb / 20), 0.8) : Normalize(x, 0.8);
    }

    /// <summary>Brings a sound to an RMS level, rounding off whatever peaks that pushes past <paramref name="peak"/>.</summary>
    static float[] ToRms(float[] x, double rms, double peak)
    {
        for (int round = 0; round < 8; round++)
        {
            double now = Math.Sqrt(x.Sum(v => (double)v * v) / x.Length);
            if (now <= 0) return x;
            for (int i = 0; i < x.Length; i++)
            {
                double v = x[i] * rms / now;
                x[i] = (float)(Math.Abs(v) <= 0.6 * peak ? v : Math.Sign(v) * (0.6 * peak + 0.4 * peak * Math.Tanh((Math.Abs(v) - 0.6 * peak) / (0.4 * peak))));
            }
        }
        return x;
    }

    static float[] Normalize(float[] x, double peak)
    {
        double m = x.Max(v => Math.Abs(v));
        if (m > 0) for (int i = 0; i < x.Length; i++) x[i] = (float)(x[i] * peak / m);
        return x;
    }

    static double Sin(double f, double t) => Math.Sin(2 * Math.PI * f * t);

    /// <summary>Crisp and high: the sound of hitting a note right.</summary>
    static float[] Tap()
    {
        var rng = new Rng(1); var hp = new Svf(); hp.Set(5000, 0.7);
        return Make(0.09, t =>
        {
            hp.Process(rng.Noise());
            // a body under the click keeps it from being all peak and no level
            return Sin(3200 * (1 + 0.3 * Math.Exp(-t / 0.004)), t) * Math.Exp(-t / 0.03) + 0.5 * Sin(1600, t) * Math.Exp(-t / 0.04)
                + 0.6 * hp.High * Math.Exp(-t / 0.0025);
        }, hit: true);
    }

    /// <summary>Soft wood with a hint of bell, for held notes being followed.</summary>
    static float[] Drag() => Make(0.16, t =>
        Math.Min(1, t / 0.001) * (Sin(880, t) * Math.Exp(-t / 0.06) + 0.45 * Sin(2420, t) * Math.Exp(-t / 0.02)
            + 0.15 * Sin(1760 + 200 * Math.Sin(2 * Math.PI * 5280 * t), t) * Math.Exp(-t / 0.05)), hit: true);

    /// <summary>A swish that rises through the band.</summary>
    static float[] Slide()
    {
        var rng = new Rng(2); var bp = new Svf();
        double len = 0.22;
        return Make(len, t =>
        {
            double x = t / len;
            bp.Set(1500 * Math.Pow(4, x), 1.6);
            bp.Process(rng.Noise());
            return bp.Band * Math.Pow(Math.Sin(Math.PI * x), 1.5);
        }, hit: true);
    }

    /// <summary>Two quick soft blips, up a fifth, for the song carousel turning.</summary>
    static float[] Switch() => Make(0.14, t =>
    {
        double a = t < 0.06 ? Sin(660, t) * Math.Min(1, t / 0.002) * Math.Exp(-t / 0.02) : 0;
        double t2 = t - 0.045;
        double b = t2 > 0 ? Sin(990, t2) * Math.Min(1, t2 / 0.002) * Math.Exp(-t2 / 0.03) : 0;
        return a + 0.8 * b;
    });

    static float[] Click()
    {
        var lp = new Svf(); lp.Set(4000, 0.7);
        return Make(0.04, t => lp.Process((Sin(1400, t) > 0 ? 1 : -1) * Math.Exp(-t / 0.006)));
    }

    /// <summary>Full level on the very first sample so the onset is unambiguous for calibration.</summary>
    static float[] Metronome() => Make(0.06, t => (Sin(2000, t + 0.000125) + 0.5 * Sin(4100, t)) * Math.Exp(-t / 0.008));

    /// <summary>The editor's metronome on a beat: a dry woodblock tick, short enough for fast tempos.</summary>
    static float[] Beat() => Make(0.045, t =>
        Math.Min(1, t / 0.0005) * (Sin(1500, t) * Math.Exp(-t / 0.007) + 0.35 * Sin(3800, t) * Math.Exp(-t / 0.003)));

    /// <summary>The metronome on a bar's first beat: higher and brighter than the beat, so the count is heard without looking.</summary>
    static float[] Bar() => Make(0.06, t =>
        Math.Min(1, t / 0.0005) * (Sin(2300, t) * Math.Exp(-t / 0.01) + 0.5 * Sin(4600, t) * Math.Exp(-t / 0.004) + 0.2 * Sin(6900, t) * Math.Exp(-t / 0.002)));

    static float[] Autoplay() => Make(0.9, t =>
    {
        double Bell(double f, double u) => u < 0 ? 0 : Math.Min(1, u / 0.002) * Math.Sin(2 * Math.PI * f * u + 1.2 * Math.Exp(-u / 0.08) * Sin(f * 3.5, u)) * Math.Exp(-u / 0.3);
        return Bell(Osc.MidiHz(88), t) + Bell(Osc.MidiHz(95), t - 0.11);
    });

    /// <summary>16 s of steady 120 bpm with a click on every beat; the first beat lands at exactly 0.5 s.</summary>
    public static Arrangement Calibration()
    {
        const double first = 0.5, beat = 0.5;
        var notes = new List<Note>();
        int[] chordA = [60, 64, 67], chordB = [57, 60, 64];
        for (int k = 0; first + k * beat < 15.6; k++)
        {
            double t = first + k * beat;
            notes.Add(new Note(t, Voice.Click, 0, k % 4 == 0 ? 1f : 0.75f, 0.05));
            notes.Add(new Note(t, Voice.Kick, 0, 0.5f, 0.4));
            notes.Add(new Note(t + beat / 2, Voice.HatClosed, 0, 0.5f, 0.06));
            if (k % 8 == 0 && t < 14) notes.Add(new Note(t, Voice.Pad, 60, 0.6f, 8 * beat - 0.05, (k / 8) % 2 == 0 ? chordA : chordB, 0.3f));
        }
        notes.Sort((a, b) => a.Time != b.Time ? a.Time.CompareTo(b.Time) : a.Voice.CompareTo(b.Voice));
        var plan = new SongPlan { Id = "calibration", Name = "Calibration", Bpm = 120, FirstBeatSeconds = first, LengthSeconds = 16 };
        var style = new Style { KickGain = 0.35, PadGain = 0.08, HatGain = 0.08, ReverbSize = 0.3 };
        return new Arrangement { Plan = plan, Style = style, Notes = notes, NoiseKey = 120, LengthSamples = (int)(16 * Osc.Rate) };
    }
}

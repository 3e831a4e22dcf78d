namespace Twinhand.Content.Music;

public static partial class Renderer
{
    // ---------- bass ----------

    static void Bass(Bus b, int s0, Note note, Style st, ref Rng rng, Out o)
    {
        if (st.Bass == BassKind.Upright)
        {
            // a plucked double bass: a low string, the finger's thump, the body's round fundamental
            String(b, s0, note with { Strength = note.Strength * 0.9f, Bright = 0.1f }, note.Pitch, ref rng, o, damp: 0.9975);
            double f0 = Osc.MidiHz(note.Pitch);
            int n0 = Len(note.Duration + 0.15);
            for (int i = 0; i < n0; i++)
            {
                double t = i / R;
                double body = Math.Min(1, t / 0.004) * Math.Exp(-t / 0.35) * (t > note.Duration ? Math.Max(0, 1 - (t - note.Duration) / 0.15) : 1);
                Put(b, s0 + i, 0.6 * Math.Sin(2 * Math.PI * f0 * t) * body * note.Strength, o);
            }
            return;
        }
        double f = Osc.MidiHz(note.Pitch), inc = f / R, ph = 0, ph2 = 0, ph3 = 0, sub = 0;
        var env = st.Bass switch
        {
            BassKind.Warm => new Adsr(0.01, 0.6, 0.7, 0.08),
            BassKind.Bouncy => new Adsr(0.003, 0.15, 0.5, 0.05),
            BassKind.Pulse => new Adsr(0.003, 0.2, 0.6, 0.05),
            BassKind.Drive => new Adsr(0.002, 0.1, 0.8, 0.04),
            BassKind.Sub => new Adsr(0.004, 0.8, 0.6, 0.12),
            BassKind.Round => new Adsr(0.003, 0.35, 0.25, 0.1),
            _ => new Adsr(0.01, 0.5, 0.85, 0.1),
        };
        var lp = new Svf();
        int len = Len(env.Length(note.Duration));
        double v = note.Strength;
        for (int i = 0; i < len; i++)
        {
            double t = i / R;
            double x;
            switch (st.Bass)
            {
                case BassKind.Warm:
                    if (i % 16 == 0) lp.Set(600, 0.7);
                    x = lp.Process(Math.Sin(2 * Math.PI * ph) + 0.35 * Osc.Tri(ph));
                    break;
                case BassKind.Round:
                    // plucked and woody: the second harmonic dies first
                    x = Math.Sin(2 * Math.PI * ph) + 0.45 * Math.Sin(4 * Math.PI * ph) * Math.Exp(-t / 0.08) + 0.2 * Math.Sin(6 * Math.PI * ph) * Math.Exp(-t / 0.03);
                    break;
                case BassKind.Bouncy:
                    if (i % 16 == 0) lp.Set(300 + 2500 * Math.Exp(-t / 0.06), 1.1);
                    x = lp.Process(Osc.Pulse(ph, inc, 0.5) * 0.7) + 0.5 * Math.Sin(2 * Math.PI * ph);
                    break;
                case BassKind.Pulse:
                    if (i % 16 == 0) lp.Set(250 + 3200 * Math.Exp(-t / 0.04), 1.2);
                    x = lp.Process(Osc.Saw(ph, inc)) + 0.4 * Math.Sin(2 * Math.PI * sub);
                    break;
                case BassKind.Drive:
                    if (i % 16 == 0) lp.Set(900 + 1500 * Math.Exp(-t / 0.05), 1.0);
                    x = lp.Process(Math.Tanh(2.5 * (Osc.Saw(ph, inc) + 0.6 * Osc.Pulse(ph2, inc * 1.003, 0.5)))) * 0.8;
                    break;
                case BassKind.Sub:
                    // a sine that drops a little into its note, with a touch of warmth on top
                    x = Math.Tanh(1.4 * Math.Sin(2 * Math.PI * ph)) * 0.9;
                    break;
                default:
                    if (i % 16 == 0) lp.Set(450, 0.9);
                    x = lp.Process(0.6 * (Osc.Saw(ph2, inc * 1.007) + Osc.Saw(ph3, inc * 0.993))) + 0.8 * Math.Sin(2 * Math.PI * ph);
                    break;
            }
            Put(b, s0 + i, x * env.At(t, note.Duration) * v, o);
            ph += st.Bass == BassKind.Sub ? inc * (1 + 0.25 * Math.Exp(-t / 0.03)) : inc; if (ph >= 1) ph -= 1;
            ph2 += inc * (st.Bass == BassKind.Reese ? 1.007 : 1.003); if (ph2 >= 1) ph2 -= 1;
            ph3 += inc * 0.993; if (ph3 >= 1) ph3 -= 1;
            sub += inc / 2; if (sub >= 1) sub -= 1;
        }
    }

    // ---------- pads ----------

    static void Pad(Bus b, int s0, Note note, Style st, ref Rng rng, Out o)
    {
        switch (st.Pad)
        {
            case PadKind.Reed: Reed(b, s0, note, st, ref rng, o); return;
            case PadKind.Tape: Tape(b, s0, note, st, ref rng, o); return;
            case PadKind.Pipe: Pipe(b, s0, note, ref rng, o); return;
            case PadKind.Wash: Wash(b, s0, note, st, ref rng, o); return;
            case PadKind.Power: Power(b, s0, note, st, ref rng, o); return;
            case PadKind.Choir: Choir(b, s0, note, st, ref rng, o); return;
            case PadKind.Organ:
                for (int k = 0; k < note.Chord.Length; k++)
                    Organ(b, s0, note.Chord[k], note.Strength * 0.6, note.Duration, 0.06, 0.35, o with { Pan = (k - 1.5) * 0.3 });
                return;
        }
        var env = new Adsr(0.4, 1.2, 0.85, 0.9);
        int voices = note.Chord.Length * 3, len = Len(env.Length(note.Duration));
        var inc = new double[voices]; var ph = new double[voices]; var pan = new double[voices];
        for (int k = 0; k < voices; k++)
        {
            int spread = k % 3 - 1;
            inc[k] = Osc.MidiHz(note.Chord[k / 3] + spread * st.PadDetuneCents / 100.0) / R;
            ph[k] = rng.NextDouble();
            pan[k] = spread * 0.6;
        }
        var fl = new Svf(); var fr = new Svf();
        double norm = 1 / Math.Sqrt(voices) * note.Strength;
        for (int i = 0; i < len; i++)
        {
            double t = i / R;
            if (i % 32 == 0)
            {
                double cut = st.PadCutoff * (0.35 + 1.1 * note.Bright) * (1 + 0.15 * Math.Sin(2 * Math.PI * 0.2 * t));
                fl.Set(cut, 0.9); fr.Set(cut * 1.02, 0.9);
            }
            double l = 0, r = 0;
            for (int k = 0; k < voices; k++)
            {
                double s = Osc.Saw(ph[k], inc[k]);
                ph[k] += inc[k]; if (ph[k] >= 1) ph[k] -= 1;
                l += s * (1 - pan[k]); r += s * (1 + pan[k]);
            }
            double e = env.At(t, note.Duration) * norm;
            Put(b, s0 + i, fl.Process(l) * e, fr.Process(r) * e, o);
        }
    }

    /// <summary>A harmonium: three reeds a tone, tuned a little apart so they beat, through the box's nasal band.</summary>
    static void Reed(Bus b, int s0, Note note, Style st, ref Rng rng, Out o)
    {
        var env = new Adsr(0.09, 0.4, 0.85, 0.35);
        int tones = note.Chord.Length, len = Len(env.Length(note.Duration));
        var ph = new double[tones * 3]; var inc = new double[tones * 3];
        for (int k = 0; k < ph.Length; k++) { ph[k] = rng.NextDouble(); inc[k] = Osc.MidiHz(note.Chord[k / 3] + (k % 3 - 1) * 0.14) / R; }
        var fl = new Svf(); var fr = new Svf(); fl.Set(st.PadCutoff, 1.4); fr.Set(st.PadCutoff * 1.1, 1.4);
        double norm = note.Strength / Math.Sqrt(ph.Length);
        for (int i = 0; i < len; i++)
        {
            double t = i / R, l = 0, r = 0;
            for (int k = 0; k < ph.Length; k++)
            {
                double s = Osc.Pulse(ph[k], inc[k], 0.28);
                ph[k] += inc[k]; if (ph[k] >= 1) ph[k] -= 1;
                if (k % 3 == 0) l += s; else if (k % 3 == 2) r += s; else { l += 0.5 * s; r += 0.5 * s; }
            }
            fl.Process(l); fr.Process(r);
            double e = env.At(t, note.Duration) * norm;
            Put(b, s0 + i, (fl.Band + 0.3 * fl.Low) * e, (fr.Band + 0.3 * fr.Low) * e, o);
        }
    }

    /// <summary>Soft keys held on an old tape: round tones whose pitch wobbles slowly and flutters a little.</summary>
    static void Tape(Bus b, int s0, Note note, Style st, ref Rng rng, Out o)
    {
        var env = new Adsr(0.25, 1.5, 0.7, 0.8);
        int tones = note.Chord.Length, len = Len(env.Length(note.Duration));
        var ph = new double[tones];
        for (int k = 0; k < tones; k++) ph[k] = rng.NextDouble();
        var lp = new Svf(); lp.Set(st.PadCutoff, 0.7);
        double norm = note.Strength / Math.Sqrt(tones), wow = rng.NextDouble();
        for (int i = 0; i < len; i++)
        {
            double t = i / R;
            double bend = 1 + 0.003 * Math.Sin(2 * Math.PI * (0.55 * t + wow)) + 0.0008 * Math.Sin(2 * Math.PI * 7 * t);
            double l = 0, r = 0;
            for (int k = 0; k < tones; k++)
            {
                double inc = Osc.MidiHz(note.Chord[k]) * bend / R;
                double s = Math.Sin(2 * Math.PI * ph[k]) + 0.3 * Osc.Tri(ph[k]) + 0.12 * Osc.Saw(ph[k], inc);
                ph[k] += inc; if (ph[k] >= 1) ph[k] -= 1;
                if (k % 2 == 0) { l += s; r += 0.6 * s; } else { r += s; l += 0.6 * s; }
            }
            double e = env.At(t, note.Duration) * norm;
            Put(b, s0 + i, lp.Process(l) * e, r * e * 0.9, o);
        }
    }

    /// <summary>Flue pipes: a few pure harmonics and the breathy chiff as each pipe speaks.</summary>
    static void Pipe(Bus b, int s0, Note note, ref Rng rng, Out o)
    {
        var env = new Adsr(0.03, 0.1, 1, 0.12);
        int tones = note.Chord.Length, len = Len(env.Length(note.Duration));
        int[] h = [1, 2, 3, 4, 6, 8]; double[] w = [1, 0.55, 0.3, 0.22, 0.1, 0.07];
        var chiff = new Svf[tones];
        for (int k = 0; k < tones; k++) { chiff[k] = new Svf(); chiff[k].Set(Osc.MidiHz(note.Chord[k]) * 3, 3); }
        double norm = note.Strength / Math.Sqrt(tones) * 0.5;
        for (int i = 0; i < len; i++)
        {
            double t = i / R, l = 0, r = 0;
            for (int k = 0; k < tones; k++)
            {
                double f = Osc.MidiHz(note.Chord[k]), s = 0;
                for (int j = 0; j < h.Length; j++) s += w[j] * Math.Sin(2 * Math.PI * f * h[j] * t);
                chiff[k].Process(rng.Noise());
                s += 1.5 * chiff[k].Band * Math.Exp(-t / 0.04);
                if (k % 2 == 0) l += s; else r += s;
            }
            double e = env.At(t, note.Duration) * norm;
            Put(b, s0 + i, (l + 0.3 * r) * e, (r + 0.3 * l) * e, o);
        }
    }

    /// <summary>Sea noise rung through resonators tuned to the chord, swelling and ebbing, over a low drone.</summary>
    static void Wash(Bus b, int s0, Note note, Style st, ref Rng rng, Out o)
    {
        var env = new Adsr(1.2, 2, 0.9, 1.5);
        int tones = note.Chord.Length, len = Len(env.Length(note.Duration));
        var resL = new Svf[tones * 2]; var resR = new Svf[tones * 2];
        for (int k = 0; k < tones * 2; k++)
        {
            double f = Osc.MidiHz(note.Chord[k / 2]) * (k % 2 + 1);
            resL[k] = new Svf(); resL[k].Set(f, 40); resR[k] = new Svf(); resR[k].Set(f * 1.003, 40);
        }
        double f0 = Osc.MidiHz(note.Chord[0] - 12), phase = rng.NextDouble();
        var lp = new Svf(); lp.Set(st.PadCutoff, 0.7);
        double norm = note.Strength * 2.5 / Math.Sqrt(tones);
        for (int i = 0; i < len; i++)
        {
            double t = i / R;
            double swell = 0.6 + 0.4 * Math.Sin(2 * Math.PI * (0.13 * t + phase));
            double nl = rng.Noise(), nr = rng.Noise(), l = 0, r = 0;
            for (int k = 0; k < resL.Length; k++) { resL[k].Process(nl); resR[k].Process(nr); l += resL[k].Band; r += resR[k].Band; }
            double drone = 0.5 * lp.Process(Math.Sin(2 * Math.PI * f0 * t) + 0.2 * Math.Sin(4 * Math.PI * f0 * t));
            double e = env.At(t, note.Duration) * norm;
            Put(b, s0 + i, (l * swell + drone) * e, (r * (1.2 - swell) + drone) * e, o);
        }
    }

    /// <summary>An overdriven power chord held on two guitars, one each side: root, fifth and octave only.</summary>
    static void Power(Bus b, int s0, Note note, Style st, ref Rng rng, Out o)
    {
        var env = new Adsr(0.01, 0.6, 0.8, 0.15);
        int root = note.Chord[0];
        int[] tones = [root - 12, root - 5, root];
        int len = Len(env.Length(note.Duration));
        var ph = new double[6];
        for (int k = 0; k < 6; k++) ph[k] = rng.NextDouble();
        var cl = new Svf(); var cr = new Svf(); cl.Set(st.PadCutoff, 0.8); cr.Set(st.PadCutoff * 1.08, 0.8);
        var pl = new Eq[] { Eq.Peak(2200, 1.2, 5), Eq.Peak(2500, 1.2, 5) };
        for (int i = 0; i < len; i++)
        {
            double t = i / R, l = 0, r = 0;
            for (int k = 0; k < 6; k++)
            {
                double inc = Osc.MidiHz(tones[k % 3] + (k < 3 ? -0.06 : 0.06)) / R;
                double s = Osc.Saw(ph[k], inc);
                ph[k] += inc; if (ph[k] >= 1) ph[k] -= 1;
                if (k < 3) l += s; else r += s;
            }
            double e = env.At(t, note.Duration) * note.Strength;
            double dl = Math.Tanh(4 * l), dr = Math.Tanh(4 * r);
            Put(b, s0 + i, pl[0].Process(cl.Process(dl)) * e * 0.5, pl[1].Process(cr.Process(dr)) * e * 0.5, o);
        }
    }

    static readonly (double Hz, double Q, double Gain)[] Aah = [(750, 6, 1), (1150, 8, 0.6), (2800, 10, 0.4), (3500, 12, 0.25)];

    /// <summary>A choir on "aah": detuned buzzing voices with vibrato through the vowel's formants.</summary>
    static void Choir(Bus b, int s0, Note note, Style st, ref Rng rng, Out o)
    {
        var env = new Adsr(0.45, 1, 0.9, 0.8);
        int tones = note.Chord.Length, voices = tones * 3, len = Len(env.Length(note.Duration));
        var ph = new double[voices]; var vib = new double[voices];
        for (int k = 0; k < voices; k++) { ph[k] = rng.NextDouble(); vib[k] = rng.NextDouble(); }
        var fl = Aah.Select(a => { var f = new Svf(); f.Set(a.Hz, a.Q); return f; }).ToArray();
        var fr = Aah.Select(a => { var f = new Svf(); f.Set(a.Hz * 1.04, a.Q); return f; }).ToArray();
        double norm = note.Strength * 0.9 / Math.Sqrt(voices);
        for (int i = 0; i < len; i++)
        {
            double t = i / R, l = 0, r = 0;
            for (int k = 0; k < voices; k++)
            {
                double inc = Osc.MidiHz(note.Chord[k / 3] + (k % 3 - 1) * 0.1 + 0.12 * Math.Sin(2 * Math.PI * (5.1 + 0.3 * (k % 3)) * t + 6.28 * vib[k])) / R;
                double s = Osc.Saw(ph[k], inc);
                ph[k] += inc; if (ph[k] >= 1) ph[k] -= 1;
                if (k % 2 == 0) l += s; else r += s;
            }
            double yl = 0, yr = 0;
            for (int m = 0; m < Aah.Length; m++) { fl[m].Process(l); fr[m].Process(r); yl += Aah[m].Gain * fl[m].Band; yr += Aah[m].Gain * fr[m].Band; }
            double e = env.At(t, note.Duration) * norm;
            Put(b, s0 + i, yl * e, yr * e, o);
        }
    }

    /// <summary>
    /// Tone-wheel organ through a turning speaker: drawbar sines, a percussive third harmonic on the attack,
    /// and the rotor's sweep of level and pitch between the two sides.
    /// </summary>
    static void Organ(Bus b, int s0, int pitch, double v, double gate, double attack, double release, Out o)
    {
        double f = Osc.MidiHz(pitch);
        double[] h = [0.5, 1, 1.5, 2, 3, 4], w = [0.6, 1, 0.55, 0.7, 0.25, 0.45];
        int len = Len(gate + release);
        for (int i = 0; i < len; i++)
        {
            double t = i / R;
            double rot = 2 * Math.PI * 6.2 * t, s = 0;
            for (int j = 0; j < h.Length; j++) s += w[j] * Math.Sin(2 * Math.PI * f * h[j] * t + 0.015 * h[j] * Math.Sin(rot));
            s += 0.6 * Math.Sin(2 * Math.PI * f * 3 * t) * Math.Exp(-t / 0.18) + 0.8 * Math.Sin(2 * Math.PI * f * 8 * t) * Math.Exp(-t / 0.03);
            double env = Math.Min(1, t / attack) * (t > gate ? Math.Max(0, 1 - (t - gate) / release) : 1) * v * 0.3;
            // the key's contact click sounds before the tone has swelled
            double click = 0.5 * Math.Sin(2 * Math.PI * 2900 * t) * Math.Exp(-t / 0.005) * Math.Min(1, t / 0.0004) * v;
            Put(b, s0 + i, s * env * (1 + 0.35 * Math.Sin(rot)) + click, s * env * (1 - 0.35 * Math.Sin(rot)) + click, o);
        }
    }

    /// <summary>Two-operator FM electric piano; the bright attack fades into a round sine.</summary>
    static void Ep(Bus b, int s0, int pitch, double v, double gate, double decay, Out o)
    {
        double f = Osc.MidiHz(pitch);
        int len = Len(gate + 0.3);
        for (int i = 0; i < len; i++)
        {
            double t = i / R;
            double index = (0.6 + 1.4 * v) * Math.Exp(-t / 0.3);
            double mod = Math.Sin(2 * Math.PI * f * t);
            double x = Math.Sin(2 * Math.PI * f * t + index * mod) + 0.08 * Math.Sin(2 * Math.PI * f * 7 * t) * Math.Exp(-t / 0.04);
            double env = Math.Min(1, t / 0.003) * Math.Exp(-t / decay);
            if (t > gate) env *= Math.Max(0, 1 - (t - gate) / 0.3);
            double trem = 0.2 * Math.Sin(2 * Math.PI * 4.5 * t);
            Put(b, s0 + i, x * env * v * (1 + trem), x * env * v * (1 - trem), o);
        }
    }

    static void Bell(Bus b, int s0, int pitch, double v, double ratio, double decay, Out o)
    {
        double f = Osc.MidiHz(pitch);
        int len = Len(decay * 5);
        for (int i = 0; i < len; i++)
        {
            double t = i / R;
            double index = 2.2 * Math.Exp(-t / 0.08);
            double x = Math.Sin(2 * Math.PI * f * t + index * Math.Sin(2 * Math.PI * f * ratio * t)) * Math.Exp(-t / decay)
                + 0.25 * Math.Sin(2 * Math.PI * f * 2 * t) * Math.Exp(-t / (decay * 0.4));
            Put(b, s0 + i, x * Math.Min(1, t / 0.001) * v * Math.Min(1, (len - i) / (0.01 * R)), o);
        }
    }

    static void Pluck(Bus b, int s0, Note note, Out o)
    {
        double inc = Osc.MidiHz(note.Pitch) / R, ph = 0, ph2 = 0.3;
        var lp = new Svf();
        int len = Len(note.Duration + 0.25);
        for (int i = 0; i < len; i++)
        {
            double t = i / R;
            if (i % 16 == 0) lp.Set(400 + (1500 + 4000 * note.Bright) * Math.Exp(-t / 0.07), 1.2);
            double x = lp.Process(Osc.Saw(ph, inc) + 0.5 * Osc.Pulse(ph2, inc * 1.005, 0.3));
            double env = Math.Min(1, t / 0.002) * Math.Exp(-t / 0.22);
            if (t > note.Duration) env *= Math.Max(0, 1 - (t - note.Duration) / 0.25);
            Put(b, s0 + i, x * env * note.Strength, o);
            ph += inc; if (ph >= 1) ph -= 1;
            ph2 += inc * 1.005; if (ph2 >= 1) ph2 -= 1;
        }
    }

    static void Stab(Bus b, int s0, Note note, ref Rng rng, Out o)
    {
        var env = new Adsr(0.003, 0.2, 0.35, 0.12);
        int voices = note.Chord.Length * 5, len = Len(env.Length(note.Duration));
        var inc = new double[voices]; var ph = new double[voices];
        for (int k = 0; k < voices; k++) { inc[k] = Osc.MidiHz(note.Chord[k / 5] + 12 + (k % 5 - 2) * 0.09) / R; ph[k] = rng.NextDouble(); }
        var fl = new Svf(); var fr = new Svf();
        for (int i = 0; i < len; i++)
        {
            double t = i / R;
            if (i % 16 == 0) { double c = 1500 + 4000 * note.Bright * Math.Exp(-t / 0.15); fl.Set(c, 0.8); fr.Set(c * 1.03, 0.8); }
            double l = 0, r = 0;
            for (int k = 0; k < voices; k++)
            {
                double s = Osc.Saw(ph[k], inc[k]);
                ph[k] += inc[k]; if (ph[k] >= 1) ph[k] -= 1;
                if ((k & 1) == 0) l += s; else r += s;
            }
            double e = env.At(t, note.Duration) * note.Strength / Math.Sqrt(voices);
            Put(b, s0 + i, fl.Process(l) * e, fr.Process(r) * e, o);
        }
    }

    /// <summary>
    /// Plucked string (Karplus–Strong): a burst of noise circulates in a delay one period long and a gentle
    /// low-pass in the loop lets the high partials die first, as on a real string.
    /// </summary>
    static void String(Bus b, int s0, Note note, int pitch, ref Rng rng, Out o, double damp = 0, double drive = 0)
    {
        double f = Osc.MidiHz(pitch);
        double period = R / f;
        // the loop's averaging filter adds half a sample
        int n = Math.Max(2, (int)(period - 0.5));
        double frac = Math.Clamp(period - 0.5 - n, 0.01, 0.99); // the all-pass keeps the pitch exact despite the whole-sample delay
        double ap = (1 - frac) / (1 + frac), apState = 0, apIn = 0;
        var line = new double[n];
        var pick = new Svf(); pick.Set(1500 + 3500 * note.Bright, 0.7);
        for (int k = 0; k < n; k++) line[k] = pick.Process(rng.Noise());
        if (damp == 0) damp = 0.996 - 0.004 * Math.Clamp((pitch - 60) / 24.0, 0, 1);
        double gate = Math.Max(note.Duration, 0.25);
        int len = Len(gate + 0.6), p = 0;
        var cab = new Svf(); cab.Set(4200, 0.8);
        var presence = Eq.Peak(2400, 1.0, 6);
        for (int i = 0; i < len; i++)
        {
            double t = i / R;
            double x = line[p];
            double next = line[(p + 1) % n];
            double y = damp * 0.5 * (x + next);
            // fractional delay
            double outAp = ap * (y - apState) + apIn;
            apIn = y; apState = outAp;
            line[p] = outAp;
            p = (p + 1) % n;
            double env = t > gate ? Math.Max(0, 1 - (t - gate) / (drive > 0 ? 0.12 : 0.6)) : 1;
            double s = x;
            // an amplifier pushed into clipping, its speaker cabinet rolling off the fizz
            if (drive > 0) s = presence.Process(cab.Process(Math.Tanh(drive * x))) * 0.45;
            Put(b, s0 + i, s * env * note.Strength * 1.3, o);
        }
    }

    /// <summary>Two-operator FM horn: the modulation index follows the breath, so the note brightens as it swells.</summary>
    static void Brass(Bus b, int s0, Note note, int pitch, Out o, double glideFrom = 0)
    {
        double f = Osc.MidiHz(pitch);
        var env = new Adsr(0.008, 0.25, 0.75, 0.1);
        int len = Len(env.Length(note.Duration));
        double ph = 0, mph = 0, vib = 0;
        var tongue = new Svf(); tongue.Set(3000, 0.8);
        var rng = new Rng((ulong)(s0 * 31 + pitch));
        for (int i = 0; i < len; i++)
        {
            double t = i / R;
            double e = env.At(t, note.Duration);
            vib += 5.5 / R;
            double fm = f * (1 + 0.004 * Math.Clamp((t - 0.2) / 0.3, 0, 1) * Math.Sin(2 * Math.PI * vib));
            // a rip: the horn slides up into its note
            if (glideFrom != 0) fm *= Math.Pow(2, glideFrom / 12 * Math.Max(0, 1 - t / (note.Duration * 0.7)));
            // the tongue's burst opens the tone for a moment at the start of each note
            double index = 0.6 + 3.2 * e * (0.4 + 0.6 * note.Bright) + 2.5 * Math.Exp(-t / 0.015);
            double x = Math.Sin(2 * Math.PI * ph + index * Math.Sin(2 * Math.PI * mph));
            ph += fm / R; if (ph >= 1) ph -= 1;
            mph += fm / R; if (mph >= 1) mph -= 1;
            // the tongue's "t": a breath of noise as the note speaks
            tongue.Process(t < 0.008 ? rng.Noise() : 0);
            Put(b, s0 + i, (0.6 * x * e + 0.5 * tongue.Band * Math.Exp(-t / 0.004)) * note.Strength, o);
        }
    }

    /// <summary>A buzz through two formants that open from "oo" towards "ah" as the note goes on.</summary>
    static void Vowel(Bus b, int s0, Note note, int pitch, ref Rng rng, Out o)
    {
        double f = Osc.MidiHz(pitch);
        var env = new Adsr(0.06, 0.3, 0.8, 0.25);
        int len = Len(env.Length(note.Duration));
        double ph = rng.NextDouble(), ph2 = rng.NextDouble(), vib = 0;
        var f1 = new Svf(); var f2 = new Svf();
        for (int i = 0; i < len; i++)
        {
            double t = i / R;
            if (i % 32 == 0)
            {
                double open = Math.Clamp(t / 0.5, 0, 1) * (0.4 + 0.6 * note.Bright);
                f1.Set(330 + 420 * open, 6); f2.Set(800 + 500 * open, 8);
            }
            vib += 5 / R;
            double inc = f * Math.Pow(2, Math.Clamp((t - 0.2) / 0.3, 0, 1) * 0.15 * Math.Sin(2 * Math.PI * vib) / 12) / R;
            double src = Osc.Saw(ph, inc) + 0.5 * Osc.Pulse(ph2, inc * 1.002, 0.4);
            ph += inc; if (ph >= 1) ph -= 1;
            ph2 += inc * 1.002; if (ph2 >= 1) ph2 -= 1;
            f1.Process(src); f2.Process(src);
            double x = 0.2 * (f1.Band + 0.7 * f2.Band) * env.At(t, note.Duration) * note.Strength;
            Put(b, s0 + i, x, o);
        }
    }

    static void Lead(Bus b, int s0, Note note, int pitch, Style st, ref Rng rng, Out o)
    {
        switch (st.Lead)
        {
            case LeadKind.String: String(b, s0, note, pitch, ref rng, o); return;
            case LeadKind.Brass: Brass(b, s0, note, pitch, o); return;
            case LeadKind.Vowel: Vowel(b, s0, note, pitch, ref rng, o); return;
            case LeadKind.Guitar: String(b, s0, note, pitch, ref rng, o, 0.9993, 7); return;
        }
        double f = Osc.MidiHz(pitch);
        var env = st.Lead switch
        {
            LeadKind.Flute => new Adsr(0.04, 0.3, 0.8, 0.18),
            LeadKind.MusicBox => new Adsr(0.001, 0.5, 0.0, 0.4),
            LeadKind.SawLead => new Adsr(0.01, 0.25, 0.75, 0.22),
            LeadKind.SquareLead => new Adsr(0.005, 0.2, 0.7, 0.12),
            _ => new Adsr(0.005, 0.3, 0.7, 0.2),
        };
        double gate = st.Lead == LeadKind.MusicBox ? 0.9 : note.Duration;
        int len = Len(env.Length(gate));
        int voices = st.Lead == LeadKind.Supersaw ? 7 : 2;
        var ph = new double[voices];
        for (int k = 0; k < voices; k++) ph[k] = rng.NextDouble();
        var lp = new Svf(); var lp2 = new Svf(); var breath = new Svf(); breath.Set(Math.Min(f * 4, 5000), 1.2);
        double vib = 0;
        for (int i = 0; i < len; i++)
        {
            double t = i / R;
            double depth = Math.Clamp((t - 0.25) / 0.3, 0, 1) * 0.12;
            vib += 5.2 / R;
            double fm = f * Math.Pow(2, depth * Math.Sin(2 * Math.PI * vib) / 12), inc = fm / R;
            double l, r;
            switch (st.Lead)
            {
                case LeadKind.Flute:
                    // the tone and the air across the embouchure, which carries through the whole note
                    if (i % 32 == 0) lp.Set(3500, 0.7);
                    breath.Process(rng.Noise());
                    l = r = lp.Process(0.7 * Osc.Tri(ph[0]) + 0.5 * Math.Sin(2 * Math.PI * ph[0]) + 0.25 * Math.Sin(4 * Math.PI * ph[0]))
                        + breath.Band * (0.35 * Math.Exp(-t / 0.06) + 0.12);
                    break;
                case LeadKind.MusicBox:
                    l = r = Math.Sin(2 * Math.PI * f * t + 1.4 * Math.Exp(-t / 0.1) * Math.Sin(2 * Math.PI * f * 4 * t)) * Math.Exp(-t / 0.6)
                        + 0.2 * Math.Sin(2 * Math.PI * f * 2 * t) * Math.Exp(-t / 0.2) + 0.15 * Math.Sin(2 * Math.PI * f * 5.4 * t) * Math.Exp(-t / 0.05);
                    break;
                case LeadKind.SawLead:
                    if (i % 16 == 0) { double c = 1800 + 3500 * note.Bright + 2000 * Math.Exp(-t / 0.2); lp.Set(c, 1.3); lp2.Set(c * 1.02, 1.3); }
                    l = lp.Process(Osc.Saw(ph[0], inc * 1.004) * 0.8);
                    r = lp2.Process(Osc.Saw(ph[1], inc * 0.996) * 0.8);
                    break;
                case LeadKind.SquareLead:
                    if (i % 16 == 0) lp.Set(1800 + 2000 * note.Bright * (0.5 + 0.5 * Math.Exp(-t / 0.15)), 1.1);
                    l = r = lp.Process(Math.Tanh(1.8 * (Osc.Pulse(ph[0], inc, 0.35) * 0.6 + 0.35 * Osc.Saw(ph[1], inc * 1.003)))) * 0.8;
                    break;
                default:
                    if (i % 16 == 0) { double c = 3000 + 4000 * note.Bright; lp.Set(c, 0.8); lp2.Set(c, 0.8); }
                    double sl = 0, sr = 0;
                    for (int k = 0; k < voices; k++)
                    {
                        double s = Osc.Saw(ph[k], inc * (1 + (k - 3) / 3.0 * 0.0125));
                        if (k <= 3) sl += s * (k == 3 ? 0.5 : 1);
                        if (k >= 3) sr += s * (k == 3 ? 0.5 : 1);
                    }
                    l = lp.Process(sl * 0.4); r = lp2.Process(sr * 0.4);
                    break;
            }
            for (int k = 0; k < voices; k++)
            {
                double dk = voices == 7 ? (k - 3) / 3.0 * 0.0125 : k == 0 ? 0.004 : st.Lead == LeadKind.SquareLead ? 0.003 : -0.004;
                if (st.Lead == LeadKind.Flute) dk = 0;
                ph[k] += inc * (1 + dk); if (ph[k] >= 1) ph[k] -= 1;
            }
            double e = env.At(t, gate) * note.Strength;
            Put(b, s0 + i, l * e, r * e, o);
        }
    }

    // ---------- sweeps and beds ----------

    /// <summary>The sound a build carries its slide on: a reversed cymbal, a falling sub, a horn's rip, or a zap.</summary>
    static void Sweep(Bus b, int s0, Note note, Style st, ref Rng rng, Out o)
    {
        int len = Len(note.Duration);
        var f1 = new Svf(); var f2 = new Svf();
        double ph = 0;
        switch (st.Build)
        {
            case BuildKind.Rip:
                Brass(b, s0, note, note.Pitch, o with { Gain = o.Gain * 1.6 }, glideFrom: -7);
                return;
            case BuildKind.SubDrop:
                // a boom that falls two octaves: the floor dropping away
                for (int i = 0; i < len; i++)
                {
                    double t = i / R, x = (double)i / len;
                    ph += Osc.MidiHz(note.Pitch + 24 * (1 - x) * (1 - x)) / R;
                    double env = Math.Min(1, t / 0.003) * (1 - x) * Math.Exp(-t / (note.Duration * 0.6));
                    Put(b, s0 + i, Math.Tanh(2 * Math.Sin(2 * Math.PI * ph)) * env * note.Strength, o);
                }
                return;
            case BuildKind.Swell:
                // a cymbal played backwards: swelling to the downbeat, then cut
                f1.Set(6000, 0.7); f2.Set(6400, 0.7);
                for (int i = 0; i < len; i++)
                {
                    double x = (double)i / len;
                    f1.Process(rng.Noise()); f2.Process(rng.Noise());
                    double env = x * x * x * Math.Min(1, (len - i) / (0.004 * R));
                    Put(b, s0 + i, f1.High * env * note.Strength, f2.High * env * note.Strength, o);
                }
                return;
            default:
                // a falling zap with a hard attack
                for (int i = 0; i < len; i++)
                {
                    double t = i / R;
                    ph += Osc.MidiHz(note.Pitch + 24 * Math.Exp(-t / 0.06)) / R;
                    Put(b, s0 + i, Osc.Saw(ph % 1, 0.01) * Math.Exp(-t / 0.12) * note.Strength * 0.5 * Tail(i, len), o);
                    if (ph >= 1) ph -= 1;
                }
                return;
        }
    }

    /// <summary>A bed under the whole song: rain on glass, a record's crackle, or the sea; it comes and goes softly at the ends.</summary>
    static void Bed(Bus b, Style st, double endSeconds, ref Rng rng)
    {
        int len = Math.Min(b.N, Len(endSeconds + 1));
        var o = new Out(false, st.TextureGain, 0, 0.15, 0);
        var fl = new Svf(); var fr = new Svf(); var dl = new Svf(); var dr = new Svf();
        double envL = 0, envR = 0;
        switch (st.Texture)
        {
            case Texture.Rain: fl.Set(5000, 0.5); fr.Set(5200, 0.5); break;
            case Texture.Vinyl: fl.Set(1200, 0.5); fr.Set(1200, 0.5); break;
            default: fl.Set(500, 0.5); fr.Set(560, 0.5); break;
        }
        for (int i = 0; i < len; i++)
        {
            double t = i / R;
            double fade = Math.Min(1, t / 2) * Math.Min(1, (len - i) / (2 * R));
            double nl = rng.Noise(), nr = rng.Noise(), l, r;
            fl.Process(nl); fr.Process(nr);
            switch (st.Texture)
            {
                case Texture.Rain:
                    // a hiss of rain and drops landing here and there, each its own small ring
                    if (rng.NextDouble() < 40 / R) { dl.Set(2000 + 5000 * rng.NextDouble(), 8); envL = 1; }
                    if (rng.NextDouble() < 40 / R) { dr.Set(2000 + 5000 * rng.NextDouble(), 8); envR = 1; }
                    envL *= 0.9992; envR *= 0.9992;
                    dl.Process(rng.Noise() * envL); dr.Process(rng.Noise() * envR);
                    l = 0.5 * fl.High + 2.5 * dl.Band; r = 0.5 * fr.High + 2.5 * dr.Band;
                    break;
                case Texture.Vinyl:
                    // crackle: sparse ticks, each rung through a small band so it is a tick and not a bare spike, over a faint hiss
                    if (rng.NextDouble() < 7 / R) { envL = 1; dl.Set(2500 + 3000 * rng.NextDouble(), 3); }
                    if (rng.NextDouble() < 7 / R) { envR = 1; dr.Set(2500 + 3000 * rng.NextDouble(), 3); }
                    envL *= 0.95; envR *= 0.95;
                    dl.Process(rng.Noise() * envL); dr.Process(rng.Noise() * envR);
                    l = 0.15 * (nl - fl.Low) + 4 * dl.Band; r = 0.15 * (nr - fr.Low) + 4 * dr.Band;
                    break;
                default:
                    // waves: low noise swelling on a slow breath, the two sides out of step
                    l = 1.5 * fl.Low * (0.5 + 0.5 * Math.Sin(2 * Math.PI * t / 7.3));
                    r = 1.5 * fr.Low * (0.5 + 0.5 * Math.Sin(2 * Math.PI * t / 8.1 + 2));
                    break;
            }
            Put(b, i, l * fade, r * fade, o);
        }
    }
}

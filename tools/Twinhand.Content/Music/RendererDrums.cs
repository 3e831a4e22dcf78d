namespace Twinhand.Content.Music;

public static partial class Renderer
{
    // ---------- kicks: one synthesis per kind ----------

    static void Kick(Bus b, int s0, double v, Style st, ref Rng rng, Out o)
    {
        double ph = 0;
        var f1 = new Svf();
        switch (st.Kick)
        {
            case KickKind.Punch:
            {
                // a fast pitch drop, a hard beater click, driven: a drum machine's kick
                f1.Set(4000, 0.7);
                int len = Len(st.KickDecay * 5);
                for (int i = 0; i < len; i++)
                {
                    double t = i / R;
                    ph += (st.KickLow + (st.KickHigh * 1.6 - st.KickLow) * Math.Exp(-t / 0.02)) / R;
                    f1.Process(rng.Noise());
                    double x = Math.Sin(2 * Math.PI * ph) * Math.Exp(-t / st.KickDecay)
                        + 0.7 * f1.High * Math.Exp(-t / 0.0015) + 0.4 * Math.Sin(2 * Math.PI * 2500 * t) * Math.Exp(-t / 0.003);
                    Put(b, s0 + i, Math.Tanh(2.5 * x) * 0.8 * v * Tail(i, len), o);
                }
                break;
            }
            case KickKind.Boom:
            {
                // a long sine that sags in pitch, overdriven for harmonics that carry on small speakers
                int len = Len(st.KickDecay * 4);
                for (int i = 0; i < len; i++)
                {
                    double t = i / R;
                    ph += (st.KickLow + (st.KickHigh - st.KickLow) * Math.Exp(-t / 0.08)) / R;
                    double x = Math.Tanh(2.2 * Math.Sin(2 * Math.PI * ph)) * Math.Exp(-t / st.KickDecay) * Math.Min(1, t / 0.002);
                    x += 0.25 * Math.Sin(2 * Math.PI * 1800 * t) * Math.Exp(-t / 0.002);
                    Put(b, s0 + i, x * 0.85 * v * Tail(i, len), o);
                }
                break;
            }
            case KickKind.Acoustic:
            {
                // shell modes, felt beater on the head
                f1.Set(2800, 1.0);
                int len = Len(0.6);
                double ph2 = 0;
                for (int i = 0; i < len; i++)
                {
                    double t = i / R;
                    double f = st.KickLow * (1 + 0.35 * Math.Exp(-t / 0.012));
                    ph += f / R; ph2 += 1.62 * f / R;
                    f1.Process(rng.Noise());
                    double x = Math.Sin(2 * Math.PI * ph) * Math.Exp(-t / st.KickDecay) + 0.35 * Math.Sin(2 * Math.PI * ph2) * Math.Exp(-t / 0.045)
                        + 0.9 * f1.Band * Math.Exp(-t / 0.005);
                    Put(b, s0 + i, Math.Tanh(1.3 * x) * v * Tail(i, len), o);
                }
                break;
            }
            case KickKind.Knock:
            {
                // a wooden knock: short, higher, a hollow click
                f1.Set(900, 2.0);
                int len = Len(0.25);
                for (int i = 0; i < len; i++)
                {
                    double t = i / R;
                    ph += (st.KickLow + (st.KickHigh - st.KickLow) * Math.Exp(-t / 0.01)) / R;
                    f1.Process(rng.Noise());
                    double x = Math.Sin(2 * Math.PI * ph) * Math.Exp(-t / st.KickDecay) + 0.6 * f1.Band * Math.Exp(-t / 0.012);
                    Put(b, s0 + i, x * v * Tail(i, len), o);
                }
                break;
            }
            case KickKind.Frame:
            {
                // a frame drum struck with the palm: inharmonic membrane modes and a soft thump
                f1.Set(350, 0.7);
                int len = Len(0.7);
                double[] ratio = [1, 1.59, 2.14, 2.30], decay = [st.KickDecay, 0.16, 0.09, 0.07], amp = [1, 0.5, 0.3, 0.25];
                for (int i = 0; i < len; i++)
                {
                    double t = i / R;
                    f1.Process(rng.Noise());
                    double x = 0.6 * f1.Low * Math.Exp(-t / 0.025);
                    for (int m = 0; m < 4; m++) x += amp[m] * Math.Sin(2 * Math.PI * st.KickLow * ratio[m] * t) * Math.Exp(-t / decay[m]);
                    Put(b, s0 + i, 0.8 * x * Math.Min(1, t / 0.002) * v * Tail(i, len), o);
                }
                break;
            }
            case KickKind.Tight:
            {
                // a breakbeat kick: very short, sharp pitch snap, saturated
                f1.Set(5000, 0.7);
                int len = Len(0.35);
                for (int i = 0; i < len; i++)
                {
                    double t = i / R;
                    ph += (st.KickLow + (st.KickHigh - st.KickLow) * Math.Exp(-t / 0.012)) / R;
                    f1.Process(rng.Noise());
                    double x = Math.Sin(2 * Math.PI * ph) * Math.Exp(-t / st.KickDecay) + 0.5 * f1.High * Math.Exp(-t / 0.002);
                    Put(b, s0 + i, Math.Tanh(3 * x) * 0.75 * v * Tail(i, len), o);
                }
                break;
            }
            case KickKind.Felt:
            {
                // a felt-covered beater on a loose head: round, a puff of air, no click
                f1.Set(250, 0.7);
                int len = Len(0.6);
                for (int i = 0; i < len; i++)
                {
                    double t = i / R;
                    ph += st.KickLow * (1 + 0.25 * Math.Exp(-t / 0.02)) / R;
                    f1.Process(rng.Noise());
                    double x = Math.Sin(2 * Math.PI * ph) * Math.Exp(-t / st.KickDecay) * Math.Min(1, t / 0.004) + 0.4 * f1.Low * Math.Exp(-t / 0.03);
                    Put(b, s0 + i, x * v * Tail(i, len), o);
                }
                break;
            }
            default:
            {
                int len = Len(0.5);
                for (int i = 0; i < len; i++)
                {
                    double t = i / R;
                    double f = st.KickLow + (st.KickHigh - st.KickLow) * Math.Exp(-t / 0.035);
                    ph += f / R;
                    double x = Math.Sin(2 * Math.PI * ph) * Math.Exp(-t / st.KickDecay) + Math.Exp(-t / 0.0012) * 0.3 * Math.Sin(2 * Math.PI * 3000 * t);
                    Put(b, s0 + i, Math.Tanh(1.5 * x) * 0.95 * v * Tail(i, len), o);
                }
                break;
            }
        }
    }

    /// <summary>A 10 ms fade at the end of a drum so the cut never clicks.</summary>
    static double Tail(int i, int len) => Math.Min(1, (len - i) / (0.01 * R));

    // ---------- snares ----------

    static void Snare(Bus b, int s0, double v, Style st, ref Rng rng, Out o)
    {
        var f1 = new Svf(); var f2 = new Svf();
        double ph = 0, ph2 = 0;
        switch (st.Snare)
        {
            case SnareKind.Brush: Brush(b, s0, v, st, ref rng, o with { Rev = o.Rev + 0.05 }); return;
            case SnareKind.Clap: Clap(b, s0, v, ref rng, o); return;
            case SnareKind.Gated:
            {
                // a fat snare into a big room that is cut off short: the tail stays loud, then stops
                f1.Set(2600, 0.6); f2.Set(900, 0.5);
                int len = Len(0.3);
                for (int i = 0; i < len; i++)
                {
                    double t = i / R;
                    ph += st.SnareTone * (1 + 0.5 * Math.Exp(-t / 0.008)) / R;
                    double nz = rng.Noise();
                    f1.Process(nz); f2.Process(nz);
                    double gate = t < 0.21 ? 0.85 - 0.35 * t / 0.21 : Math.Max(0, 0.5 * (1 - (t - 0.21) / 0.015));
                    double x = 0.6 * Math.Sin(2 * Math.PI * ph) * Math.Exp(-t / 0.06) + (0.9 * f1.Band + 0.4 * f2.High) * Math.Min(1, t / 0.001) * Math.Max(gate, Math.Exp(-t / 0.02));
                    Put(b, s0 + i, x * v * Tail(i, len), o with { Rev = o.Rev + 0.15 });
                }
                return;
            }
            case SnareKind.Rim:
            {
                // a side-stick: the stick's shank on the rim, a woody ring and a click
                f1.Set(1900, 7);
                int len = Len(0.12);
                for (int i = 0; i < len; i++)
                {
                    double t = i / R;
                    double nz = t < 0.0015 ? rng.Noise() : 0;
                    f1.Process(nz * 12);
                    double x = 0.35 * f1.Band * Math.Exp(-t / 0.02) + 0.6 * Math.Sin(2 * Math.PI * 520 * t) * Math.Exp(-t / 0.014) + 0.15 * nz;
                    Put(b, s0 + i, x * v * Tail(i, len), o);
                }
                return;
            }
            case SnareKind.Acoustic:
            {
                // two shell modes, the stick's crack, and the wires' rattle underneath
                f1.Set(4800, 0.7); f2.Set(7000, 0.7);
                int len = Len(st.SnareDecay * 4 + 0.05);
                for (int i = 0; i < len; i++)
                {
                    double t = i / R;
                    ph += st.SnareTone * (1 + 0.4 * Math.Exp(-t / 0.004)) / R;
                    ph2 += st.SnareTone * 1.78 / R;
                    double nz = rng.Noise();
                    f1.Process(nz); f2.Process(nz);
                    double x = 0.6 * Math.Sin(2 * Math.PI * ph) * Math.Exp(-t / 0.06) + 0.3 * Math.Sin(2 * Math.PI * ph2) * Math.Exp(-t / 0.035)
                        + 0.75 * f1.Band * Math.Exp(-t / st.SnareDecay) + 0.5 * f2.High * Math.Exp(-t / 0.0015);
                    Put(b, s0 + i, Math.Tanh(1.4 * x) * v * Tail(i, len), o);
                }
                return;
            }
            case SnareKind.Crack:
            {
                // tuned high and tight, the noise bright and short: a breakbeat's snare
                f1.Set(2500, 0.7);
                int len = Len(0.3);
                for (int i = 0; i < len; i++)
                {
                    double t = i / R;
                    ph += st.SnareTone * (1 + 0.6 * Math.Exp(-t / 0.005)) / R;
                    f1.Process(rng.Noise());
                    double x = 0.55 * Math.Sin(2 * Math.PI * ph) * Math.Exp(-t / 0.045) + 0.95 * f1.High * Math.Exp(-t / st.SnareDecay);
                    Put(b, s0 + i, Math.Tanh(1.8 * x) * 0.85 * v * Tail(i, len), o);
                }
                return;
            }
            case SnareKind.Snap:
            {
                // a finger snap: three quick bursts of bright noise and a short ring
                f1.Set(2600, 3);
                int len = Len(0.15);
                for (int i = 0; i < len; i++)
                {
                    double t = i / R;
                    double env = 0;
                    for (int k = 0; k < 3; k++) { double dt = t - k * 0.0035; if (dt >= 0) env = Math.Max(env, 0.6 * Math.Exp(-dt / 0.003)); }
                    env = Math.Max(env, 0.4 * Math.Exp(-t / 0.05));
                    f1.Process(rng.Noise());
                    Put(b, s0 + i, 1.6 * f1.Band * env * v * Tail(i, len), o);
                }
                return;
            }
            case SnareKind.Tambour:
            {
                // the frame drum's rim slapped, jingles shaking after it
                f1.Set(7500, 4); f2.Set(9800, 4);
                var f3 = new Svf(); f3.Set(6000, 0.7);
                int len = Len(0.35);
                for (int i = 0; i < len; i++)
                {
                    double t = i / R;
                    double nz = rng.Noise();
                    f1.Process(nz); f2.Process(nz); f3.Process(nz);
                    double jingle = 0;
                    for (int k = 0; k < 4; k++) { double dt = t - k * 0.011; if (dt >= 0) jingle += Math.Exp(-dt / 0.018) * (k == 0 ? 1 : 0.6); }
                    double x = 0.45 * (Math.Sin(2 * Math.PI * 230 * t) + 0.6 * Math.Sin(2 * Math.PI * 372 * t)) * Math.Exp(-t / 0.05)
                        + (0.3 * f1.Band + 0.25 * f2.Band) * jingle + 0.3 * f3.High * Math.Exp(-t / 0.09);
                    Put(b, s0 + i, x * Math.Min(1, t / 0.0008) * v * Tail(i, len), o);
                }
                return;
            }
            default:
            {
                f1.Set(1800, 0.8);
                int len = Len(st.SnareDecay * 5);
                for (int i = 0; i < len; i++)
                {
                    double t = i / R;
                    ph += st.SnareTone * (1 + 0.5 * Math.Exp(-t / 0.01)) / R;
                    f1.Process(rng.Noise());
                    double x = 0.55 * Math.Sin(2 * Math.PI * ph) * Math.Exp(-t / 0.05) + 0.8 * f1.High * Math.Exp(-t / st.SnareDecay);
                    Put(b, s0 + i, x * v, o);
                }
                return;
            }
        }
    }

    static void Brush(Bus b, int s0, double v, Style st, ref Rng rng, Out o)
    {
        var bp = new Svf(); bp.Set(3200, 0.6);
        int len = Len(0.45);
        for (int i = 0; i < len; i++)
        {
            double t = i / R;
            // a quick swell then a long whisper: the wires dragged across the head
            double env = Math.Min(1, t / 0.012) * Math.Exp(-t / (st.SnareDecay * 1.6));
            bp.Process(rng.Noise());
            Put(b, s0 + i, 1.6 * bp.Band * env * v, o);
        }
    }

    static void Clap(Bus b, int s0, double v, ref Rng rng, Out o)
    {
        var bp = new Svf(); bp.Set(1200, 1.8);
        int len = Len(0.35);
        for (int i = 0; i < len; i++)
        {
            double t = i / R;
            double env = 0;
            for (int k = 0; k < 3; k++) { double dt = t - k * 0.011; if (dt >= 0 && dt < 0.011) env = Math.Max(env, Math.Exp(-dt / 0.004)); }
            if (t >= 0.03) env = Math.Max(env, 0.8 * Math.Exp(-(t - 0.03) / 0.09));
            bp.Process(rng.Noise());
            Put(b, s0 + i, 2.2 * bp.Band * env * v, o);
        }
    }

    /// <summary>Drum sticks knocked together: the count-in.</summary>
    static void Stick(Bus b, int s0, double v, ref Rng rng, Out o)
    {
        var f = new Svf(); f.Set(2400, 5);
        int len = Len(0.08);
        for (int i = 0; i < len; i++)
        {
            double t = i / R;
            f.Process(t < 0.001 ? rng.Noise() * 2.5 : 0);
            Put(b, s0 + i, (f.Band * Math.Exp(-t / 0.018) + 0.5 * Math.Sin(2 * Math.PI * 1250 * t) * Math.Exp(-t / 0.01)) * Math.Min(1, t / 0.0003) * v * Tail(i, len), o);
        }
    }

    // ---------- hats and cymbals ----------

    static readonly double[] MetalHz = [205.3, 304.4, 369.6, 522.7, 540.0, 800.0];

    static void Hat(Bus b, int s0, double v, Style st, bool open, ref Rng rng, Out o)
    {
        double decay = st.HatDecay * (open ? 6 : 1);
        var f1 = new Svf(); var f2 = new Svf();
        switch (st.Hat)
        {
            case HatKind.Shaker:
            {
                // beads thrown one way and back: a soft swell, then a second grain
                f1.Set(5500, 1.0);
                int len = Len(decay * 5 + 0.05);
                for (int i = 0; i < len; i++)
                {
                    double t = i / R, u = t - 0.022;
                    f1.Process(rng.Noise());
                    double env = Math.Min(1, t / 0.006) * Math.Exp(-t / decay) + (u > 0 ? 0.5 * Math.Min(1, u / 0.004) * Math.Exp(-u / decay) : 0);
                    Put(b, s0 + i, 1.3 * f1.Band * env * v, o);
                }
                return;
            }
            case HatKind.Crunch:
            {
                // a worn sample: held every third sample and cut to few levels, then smoothed as an old converter's
                // filter would (raw steps are a click the codec cannot follow)
                f1.Set(4500, 0.7); f2.Set(9000, 0.7);
                int len = Len(decay * 6);
                double held = 0;
                for (int i = 0; i < len; i++)
                {
                    double t = i / R;
                    if (i % 3 == 0) held = rng.Noise();
                    f1.Process(held);
                    double x = f2.Process(Math.Round(f1.High * 12) / 12);
                    Put(b, s0 + i, 1.3 * x * Math.Exp(-t / decay) * Math.Min(1, t / 0.0005) * v, o);
                }
                return;
            }
            case HatKind.Tick:
            {
                // a clock's escapement: tick high on the closed hits, tock lower on the open ones
                double f = open ? 2900 : 3900;
                f1.Set(f * 1.5, 2);
                int len = Len(0.04);
                for (int i = 0; i < len; i++)
                {
                    double t = i / R;
                    f1.Process(rng.Noise());
                    double x = Math.Sin(2 * Math.PI * f * t) * Math.Exp(-t / 0.006) + 0.2 * Math.Sin(2 * Math.PI * f * 1.73 * t) * Math.Exp(-t / 0.003)
                        + 0.5 * f1.Band * Math.Exp(-t / 0.0015);
                    // a fraction of a millisecond to speak: an instant jump is a click the codec cannot follow
                    Put(b, s0 + i, x * Math.Min(1, t / 0.0004) * v * Tail(i, len), o);
                }
                return;
            }
            case HatKind.Metal:
            {
                // six square waves at clashing pitches, band-passed: the drum machine's cymbal
                f1.Set(8500, 1.2); f2.Set(7000, 0.7);
                int len = Len(decay * 6 + 0.005);
                var ph = new double[6];
                for (int k = 0; k < 6; k++) ph[k] = rng.NextDouble();
                for (int i = 0; i < len; i++)
                {
                    double t = i / R, s = 0;
                    for (int k = 0; k < 6; k++)
                    {
                        double inc = MetalHz[k] * 1.7 / R;
                        s += Osc.Pulse(ph[k], inc, 0.5);
                        ph[k] += inc; if (ph[k] >= 1) ph[k] -= 1;
                    }
                    f1.Process(s * 0.3);
                    f2.Process(f1.Band);
                    Put(b, s0 + i, 1.6 * f2.High * Math.Exp(-t / decay) * Math.Min(1, t / 0.0004) * v, o);
                }
                return;
            }
            case HatKind.Chick:
            {
                // two plates: a metallic FM ring under the noise of the plates touching
                f1.Set(6500, 0.7);
                int len = Len(decay * 6 + 0.005);
                for (int i = 0; i < len; i++)
                {
                    double t = i / R;
                    double metal = Math.Sin(2 * Math.PI * 3200 * t + 3 * Math.Sin(2 * Math.PI * 4760 * t));
                    f1.Process(0.6 * rng.Noise() + 0.5 * metal);
                    Put(b, s0 + i, f1.High * Math.Exp(-t / decay) * Math.Min(1, t / 0.0005) * v, o);
                }
                return;
            }
            case HatKind.Sizzle:
            {
                // a ringing band of noise high up, with a little air around it
                f1.Set(10500, 2.5); f2.Set(8000, 0.7);
                int len = Len(decay * 6 + 0.005);
                for (int i = 0; i < len; i++)
                {
                    double t = i / R;
                    double nz = rng.Noise();
                    f1.Process(nz); f2.Process(nz);
                    Put(b, s0 + i, (1.4 * f1.Band + 0.35 * f2.High) * Math.Exp(-t / decay) * Math.Min(1, t / 0.0005) * v, o);
                }
                return;
            }
            case HatKind.Ride:
            {
                // a ride: the stick's ping, a few bell partials that ring, and a long wash
                f1.Set(7000, 0.7);
                double wash = open ? 0.7 : 0.22;
                int len = Len(wash * 2.5);
                double[] hz = [3100, 4280, 5390, 6840];
                for (int i = 0; i < len; i++)
                {
                    double t = i / R;
                    f1.Process(rng.Noise());
                    double bell = 0;
                    for (int k = 0; k < 4; k++) bell += Math.Sin(2 * Math.PI * hz[k] * t) * Math.Exp(-t / (0.3 - 0.05 * k) * (open ? 1 : 1.5));
                    double x = 0.25 * bell * (open ? 1.4 : 1) + 0.25 * f1.High * Math.Exp(-t / wash) + 0.9 * rng.Noise() * Math.Exp(-t / 0.003);
                    Put(b, s0 + i, x * Math.Min(1, t / 0.0005) * v * Tail(i, len), o);
                }
                return;
            }
            default:
            {
                f1.Set(7000, 0.7); f2.Set(7000, 0.7);
                int len = Len(decay * 6 + 0.005);
                for (int i = 0; i < len; i++)
                {
                    double t = i / R;
                    f1.Process(rng.Noise());
                    f2.Process(f1.High);
                    Put(b, s0 + i, f2.High * Math.Exp(-t / decay) * Math.Min(1, t / 0.0005) * v, o);
                }
                return;
            }
        }
    }

    static void Crash(Bus b, int s0, double v, ref Rng rng, Out o)
    {
        var hl = new Svf(); hl.Set(5000, 0.7);
        var hr = new Svf(); hr.Set(5200, 0.7);
        int len = Len(2.2);
        for (int i = 0; i < len; i++)
        {
            double t = i / R;
            double env = Math.Min(1, t / 0.002) * Math.Exp(-t / 0.8) * (1 - (double)i / len);
            hl.Process(rng.Noise()); hr.Process(rng.Noise());
            Put(b, s0 + i, hl.High * env * v, hr.High * env * v, o);
        }
    }

    static void Riser(Bus b, int s0, double v, double dur, ref Rng rng, Out o)
    {
        var fl = new Svf(); var fr = new Svf();
        int len = Len(dur);
        for (int i = 0; i < len; i++)
        {
            double x = (double)i / len;
            if (i % 16 == 0) { double f = 300 * Math.Pow(8000 / 300.0, x); fl.Set(f, 2.5); fr.Set(f * 1.03, 2.5); }
            fl.Process(rng.Noise()); fr.Process(rng.Noise());
            double env = x * x * Math.Min(1, (len - i) / (0.02 * R));
            Put(b, s0 + i, fl.Band * env * v, fr.Band * env * v, o);
        }
    }

    static void Click(Bus b, int s0, double v, Out o)
    {
        int len = Len(0.05);
        for (int i = 0; i < len; i++)
        {
            double t = i / R;
            double x = (Math.Sin(2 * Math.PI * 2000 * t) + 0.5 * Math.Sin(2 * Math.PI * 4100 * t)) * Math.Exp(-t / 0.008);
            Put(b, s0 + i, x * v, o);
        }
    }

    /// <summary>A tom of the song's kit: a drum machine's falling tone, or shell modes struck with a stick.</summary>
    static void Tom(Bus b, int s0, Note note, Style st, ref Rng rng, Out o)
    {
        double f = Osc.MidiHz(note.Pitch), ph = 0, ph2 = 0;
        var nz = new Svf(); nz.Set(3000, 0.8);
        bool machine = st.Kick is KickKind.Punch or KickKind.Tight or KickKind.Boom;
        int len = Len(machine ? 0.5 : 0.6);
        for (int i = 0; i < len; i++)
        {
            double t = i / R;
            nz.Process(rng.Noise());
            double x;
            if (machine)
            {
                // the pad's tone falls an octave as it dies
                ph += f * (1 + Math.Exp(-t / 0.09)) / R;
                x = Math.Sin(2 * Math.PI * ph) * Math.Exp(-t / 0.22) + 0.4 * nz.High * Math.Exp(-t / 0.008);
            }
            else
            {
                ph += f * (1 + 0.15 * Math.Exp(-t / 0.02)) / R; ph2 += f * 1.5 / R;
                x = Math.Sin(2 * Math.PI * ph) * Math.Exp(-t / 0.28) + 0.3 * Math.Sin(2 * Math.PI * ph2) * Math.Exp(-t / 0.08) + 0.6 * nz.Band * Math.Exp(-t / 0.006);
            }
            Put(b, s0 + i, Math.Tanh(1.3 * x) * note.Strength * Tail(i, len), o);
        }
    }
}

/*
 * Turns an arrangement's notes into stereo float samples. RenderRaw seeds a noise generator for a
 * note and hands both to Play, which picks the voice method and its gain, pan and effect sends
 * from the style. The voice computes one sample at a time and adds it through Put to the shared
 * Bus, so overlapping notes simply sum. Once the notes are in, RenderRaw builds the kick ducking
 * curve, runs echo and then reverb, and sums the buses through a high-pass. Render wraps this with
 * fades and mastering, which change the same arrays in place.
 */
namespace Twinhand.Content.Music;

/// <summary>Renders an arrangement to a limited stereo mix. Same arrangement, same samples.</summary>
public static class Renderer
{
    /// <summary>
    /// Being a double, it makes i / R a floating-point division, so sample indexes turn into
    /// seconds without truncation.
    /// </summary>
    const double R = Osc.Rate;
    sealed class Bus
    {
        /// <summary>
        /// The drum pair stays at full level under a kick while the music pair is ducked, which is
        /// why they are kept apart until the final sum. Rev and Echo are mono sends; their stereo
        /// comes from the effects.
        /// </summary>
        public float[] DrumL, DrumR, MusL, MusR, Rev, Echo;
        public Bus(int n) { DrumL = new float[n]; DrumR = new float[n]; MusL = new float[n]; MusR = new float[n]; Rev = new float[n]; Echo = new float[n]; }
        /// <summary>
        /// The buffers share one length, so this single bound covers an index into any of them.
        /// </summary>
        public int N => DrumL.Length;
    }

    /// <summary>Where one voice goes: which bus, how loud, where in the field, how much room and echo.</summary>
    readonly record struct Out(bool Drum, double Gain, double Pan, double Rev, double Echo);

    /// <summary>The finished mix: faded at both ends and mastered to the common loudness.</summary>
    public static (float[] L, float[] R) Render(Arrangement a, double seconds = double.PositiveInfinity)
    {
        var (l, r) = RenderRaw(a, seconds);
        int n = l.Length;
        Fade(l, r, 0, (int)(0.003 * R), true);
        // For a mix shorter than 0.3 s the start is negative; Fade skips those positions, so the
        // audio begins partway down the curve but still ends near silence.
        Fade(l, r, n - (int)(0.3 * R), (int)(0.3 * R), false);
        Mastering.Master(l, r);
        return (l, r);
    }

    /// <summary>The mix before level, limiting and fades.</summary>
    public static (float[] L, float[] R) RenderRaw(Arrangement a, double seconds = double.PositiveInfinity)
    {
        // The minimum is taken before the cast, so the default of infinity resolves to the
        // arrangement's own length and never reaches the int conversion.
        int n = (int)Math.Min(a.LengthSamples, Math.Round(seconds * R));
        var bus = new Bus(n);
        var st = a.Style;
        double beat = 60.0 / a.Plan.Bpm;
        for (int i = 0; i < a.Notes.Count; i++)
        {
            var note = a.Notes[i];
            int start = (int)Math.Round(note.Time * R);
            // Skipping rather than stopping means the loop does not rely on the notes being sorted
            // by time.
            if (start >= n) continue;
            // Each note gets its own noise stream from the key and its list index. A voice that
            // draws more random numbers therefore leaves other notes unchanged, and a shortened
            // render keeps the same noise, but inserting or reordering notes changes the noise of
            // those that shift.
            var rng = new Rng(a.NoiseKey ^ ((ulong)i * 0x9E3779B97F4A7C15UL));
            Play(bus, st, note, start, ref rng);
        }

        var duck = new float[n];
        Array.Fill(duck, 1f);
        if (st.Duck > 0)
            foreach (var k in a.Notes.Where(x => x.Voice == Voice.Kick))
            {
                int s0 = (int)Math.Round(k.Time * R), len = (int)(0.22 * R);
                for (int i = 0; i < len && s0 + i < n; i++)
                {
                    double t = i / R;
                    // The dip deepens over 4 ms, then recovers along a squared curve that reaches
                    // zero at 0.22 s. Halfway through, env is 0.25, so a Duck of 0.6 at full
                    // strength gives a gain of 1 - 0.6 * 0.25 = 0.85.
                    double env = Math.Min(1, t / 0.004) * (1 - (double)i / len) * (1 - (double)i / len);
                    // Where two kicks overlap, the deeper dip wins; multiplying them would push
                    // the music down further than Duck asks for.
                    duck[s0 + i] = (float)Math.Min(duck[s0 + i], 1 - st.Duck * k.Strength * env);
                }
            }

        var echoL = new float[n]; var echoR = new float[n];
        // EchoBeats is scaled by the beat length so repeats follow the tempo: at 120 bpm a beat is
        // 0.5 s, and 0.75 beats gives 0.375.
        Echo.Process(bus.Echo, echoL, echoR, st.EchoBeats * beat, st.EchoFeedback, 3500);
        var revL = new float[n]; var revR = new float[n];
        // A quarter of the echo joins the reverb send, so this must sit after the echo has run and
        // before the reverb reads its input.
        for (int i = 0; i < n; i++) bus.Rev[i] += 0.25f * (echoL[i] + echoR[i]);
        new Reverb(st.ReverbSize, st.ReverbDamp).Process(bus.Rev, revL, revR);

        var l = new float[n]; var r = new float[n];
        // dcL and dcR hold the previous output, pl and pr the previous input. With a constant
        // input the difference is zero and the output shrinks by the factor hp each sample, which
        // is how an offset dies away; hp sets the corner at about 20 Hz.
        double dcL = 0, dcR = 0, pl = 0, pr = 0, hp = 1 - 2 * Math.PI * 20 / R;
        for (int i = 0; i < n; i++)
        {
            double d = duck[i];
            // Echo returns are ducked with the music, but the reverb return is not, so the room
            // keeps ringing under a kick.
            double xl = bus.DrumL[i] + d * (bus.MusL[i] + echoL[i]) + revL[i];
            double xr = bus.DrumR[i] + d * (bus.MusR[i] + echoR[i]) + revR[i];
            // One-pole high-pass keeps pulse-wave offset out of the limiter's way.
            dcL = hp * (dcL + xl - pl); pl = xl;
            dcR = hp * (dcR + xr - pr); pr = xr;
            l[i] = (float)dcL; r[i] = (float)dcR;
        }
        return (l, r);
    }

    /// <summary>
    /// Scales both channels in place with a squared curve. A fade-in starts at gain 0; a fade-out
    /// starts at 1 and its last sample has gain (1 / len) squared, close to zero but not exactly
    /// it. Positions outside the array are skipped while the curve keeps advancing, and a len of 0
    /// changes nothing.
    /// </summary>
    public static void Fade(float[] l, float[] r, int start, int len, bool fadeIn)
    {
        for (int i = 0; i < len; i++)
        {
            int k = start + i;
            if (k < 0 || k >= l.Length) continue;
            double x = (double)i / len;
            float g = (float)(fadeIn ? x * x : (1 - x) * (1 - x));
            l[k] *= g; r[k] *= g;
        }
    }

    /// <summary>
    /// Maps a note to its synthesis method. The Out values are, in order, drum bus or not, gain,
    /// pan, reverb send and echo send; only buses marked false are ducked by the kick.
    /// </summary>
    static void Play(Bus bus, Style st, Note note, int start, ref Rng rng)
    {
        float v = note.Strength;
        switch (note.Voice)
        {
            case Voice.Kick: Kick(bus, start, v, st, new Out(true, st.KickGain, 0, 0.02, 0)); break;
            // The guarded case has to precede the plain Snare case, which takes the snares of
            // styles without Brush.
            case Voice.Snare when st.Brush: Brush(bus, start, v, st, ref rng, new Out(true, st.SnareGain, 0.05, st.DrumReverb + 0.15, 0)); break;
            case Voice.Snare: Snare(bus, start, v, st, ref rng, new Out(true, st.SnareGain, 0.05, st.DrumReverb + 0.1, 0)); break;
            case Voice.Clap: Clap(bus, start, v, ref rng, new Out(true, st.SnareGain, 0.05, st.DrumReverb + 0.12, 0)); break;
            case Voice.HatClosed: Hat(bus, start, v, st.HatDecay, ref rng, new Out(true, st.HatGain, 0.25, st.DrumReverb, 0)); break;
            case Voice.HatOpen: Hat(bus, start, v, st.HatDecay * 5, ref rng, new Out(true, st.HatGain, 0.25, st.DrumReverb, 0)); break;
            case Voice.Crash: Crash(bus, start, v, ref rng, new Out(true, st.CrashGain, 0, 0.2, 0)); break;
            case Voice.Riser: Riser(bus, start, v, note.Duration, ref rng, new Out(false, st.RiserGain, 0, 0.4, 0)); break;
            case Voice.Click: Click(bus, start, v, new Out(true, 0.5, 0, 0.02, 0)); break;
            case Voice.Bass: Bass(bus, start, note, st, new Out(false, st.BassGain, 0, 0, 0)); break;
            case Voice.Pad: Pad(bus, start, note, st, ref rng, new Out(false, st.PadGain, 0, st.PadReverb, 0)); break;
            case Voice.Keys:
                // Pan depends on pitch alone, so a given key stays in one place: pitch 60 gives (0
                // - 2) * 0.15 = -0.3, 64 gives 0.3 and 67 sits in the centre.
                foreach (int p in note.Chord)
                    Ep(bus, start, p, v, note.Duration, 1.6, new Out(false, st.KeysGain, (p % 5 - 2) * 0.15, 0.3, 0.05));
                break;
            case Voice.Stab: Stab(bus, start, note, ref rng, new Out(false, st.StabGain, 0, 0.3, 0.1)); break;
            case Voice.Arp:
                var ao = new Out(false, st.ArpGain, note.Pitch % 2 == 0 ? -0.35 : 0.35, 0.35, st.ArpEcho);
                switch (st.Arp)
                {
                    case ArpKind.Keys: Ep(bus, start, note.Pitch, v, note.Duration, 0.7, ao); break;
                    case ArpKind.Bell: Bell(bus, start, note.Pitch, v, 3.5, 0.35, ao); break;
                    default: Pluck(bus, start, note, ao); break;
                }
                break;
            case Voice.Lead:
                var lo = new Out(false, st.LeadGain, 0, st.LeadReverb, st.LeadEcho);
                Lead(bus, start, note, note.Pitch, st, ref rng, lo);
                // The doubled voice is an octave up at 35 percent of the gain and slightly to the
                // right. It continues the same random stream, so its starting phases differ from
                // the main voice's.
                if (note.Double) Lead(bus, start, note, note.Pitch + 12, st, ref rng, lo with { Gain = lo.Gain * 0.35, Pan = 0.2 });
                break;
        }
    }

    static void Put(Bus b, int i, double x, in Out o) => Put(b, i, x, x, o);

    /// <summary>
    /// The voices write to the buses through here. Samples are added, never assigned, so notes can
    /// overlap in any order.
    /// </summary>
    static void Put(Bus b, int i, double xl, double xr, in Out o)
    {
        // The unsigned comparison rejects negative indexes as well, since -1 becomes 4294967295.
        // Voices can therefore run their tails past the end of the mix without checking.
        if ((uint)i >= (uint)b.N) return;
        // Pan from -1 to 1 maps to an angle from 0 to a quarter turn, giving constant-power
        // panning. The square root of 2 brings the centre back to gain 1 on both sides; hard right
        // is 0 and about 1.41.
        double ang = (o.Pan + 1) * Math.PI / 4;
        double gl = Math.Cos(ang) * Math.Sqrt(2) * o.Gain, gr = Math.Sin(ang) * Math.Sqrt(2) * o.Gain;
        float l = (float)(xl * gl), r = (float)(xr * gr);
        if (o.Drum) { b.DrumL[i] += l; b.DrumR[i] += r; } else { b.MusL[i] += l; b.MusR[i] += r; }
        // The sends are taken after gain and pan and sum both sides, so turning a voice down in
        // the style lowers its room and echo too. A centred unit sample sends 2 * Rev.
        if (o.Rev > 0) b.Rev[i] += (float)((l + r) * o.Rev);
        if (o.Echo > 0) b.Echo[i] += (float)((l + r) * o.Echo);
    }

    static int Len(double seconds) => (int)(seconds * R);

    // ---------- drums ----------

    static void Kick(Bus b, int s0, double v, Style st, Out o)
    {
        // The phase is accumulated in cycles because the pitch falls during the note; computing
        // the sine from f * t with a changing f would give the wrong frequency.
        double ph = 0;
        int len = Len(0.5);
        for (int i = 0; i < len; i++)
        {
            double t = i / R;
            double f = st.KickLow + (st.KickHigh - st.KickLow) * Math.Exp(-t / 0.035);
            ph += f / R;
            double x = Math.Sin(2 * Math.PI * ph) * Math.Exp(-t / st.KickDecay) + Math.Exp(-t / 0.0012) * 0.3 * Math.Sin(2 * Math.PI * 3000 * t);
            // Saturation comes before the strength factor, so a softer kick is quieter but has the
            // same tone. The last 10 ms ramp down so the cut at 0.5 s makes no click.
            x = Math.Tanh(1.5 * x) * 0.95 * Math.Min(1, (len - i) / (0.01 * R));
            Put(b, s0 + i, x * v, o);
        }
    }

    static void Snare(Bus b, int s0, double v, Style st, ref Rng rng, Out o)
    {
        var hp = new Svf(); hp.Set(1800, 0.8);
        double ph = 0;
        // After five decay times the noise is down to exp(-5), under 1 percent, so the cut is
        // barely heard.
        int len = Len(st.SnareDecay * 5);
        for (int i = 0; i < len; i++)
        {
            double t = i / R;
            ph += st.SnareTone * (1 + 0.5 * Math.Exp(-t / 0.01)) / R;
            // The return value is not needed: Process advances the filter and its High output is
            // read on the next line, so the call must come first.
            hp.Process(rng.Noise());
            double x = 0.55 * Math.Sin(2 * Math.PI * ph) * Math.Exp(-t / 0.05) + 0.8 * hp.High * Math.Exp(-t / st.SnareDecay);
            Put(b, s0 + i, x * v, o);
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
            // Three bursts start at 0, 11 and 22 ms, each jumping back to full level, to imitate
            // several hands. From 30 ms a longer tail takes over at 0.8, when the third burst has
            // fallen to about exp(-2) = 0.14.
            for (int k = 0; k < 3; k++) { double dt = t - k * 0.011; if (dt >= 0 && dt < 0.011) env = Math.Max(env, Math.Exp(-dt / 0.004)); }
            if (t >= 0.03) env = Math.Max(env, 0.8 * Math.Exp(-(t - 0.03) / 0.09));
            bp.Process(rng.Noise());
            Put(b, s0 + i, 2.2 * bp.Band * env * v, o);
        }
    }

    static void Hat(Bus b, int s0, double v, double decay, ref Rng rng, Out o)
    {
        var h1 = new Svf(); h1.Set(7000, 0.7);
        var h2 = new Svf(); h2.Set(7000, 0.7);
        int len = Len(decay * 6 + 0.005);
        for (int i = 0; i < len; i++)
        {
            double t = i / R;
            h1.Process(rng.Noise());
            // Feeding the first high-pass into a second gives a steeper cut than one filter,
            // leaving less low noise in the hat.
            h2.Process(h1.High);
            Put(b, s0 + i, h2.High * Math.Exp(-t / decay) * Math.Min(1, t / 0.0005) * v, o);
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
            // Each side draws its own noise, so the channels are uncorrelated and the crash sounds
            // wide.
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
            // The sweep is exponential, so it rises by equal musical steps: 300 Hz at the start,
            // about 1550 halfway, 8000 at the end. Coefficients are refreshed every 16 samples to
            // save work, and i = 0 sets them before the first use.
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

    // ---------- tuned voices ----------

    static void Bass(Bus b, int s0, Note note, Style st, Out o)
    {
        // Phases count cycles from 0 to 1. The sub phase runs at half the increment, an octave
        // below the note.
        double f = Osc.MidiHz(note.Pitch), inc = f / R, ph = 0, ph2 = 0, ph3 = 0, sub = 0;
        var env = st.Bass switch
        {
            BassKind.Warm => new Adsr(0.01, 0.6, 0.7, 0.08),
            BassKind.Bouncy => new Adsr(0.003, 0.15, 0.5, 0.05),
            BassKind.Pulse => new Adsr(0.003, 0.2, 0.6, 0.05),
            BassKind.Drive => new Adsr(0.002, 0.1, 0.8, 0.04),
            BassKind.Sub => new Adsr(0.004, 0.8, 0.6, 0.12),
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
                case BassKind.Bouncy:
                    // The cutoff falls from 2800 Hz towards 300, passing about 1220 after 60 ms,
                    // which gives the note its plucked start.
                    if (i % 16 == 0) lp.Set(300 + 2500 * Math.Exp(-t / 0.06), 1.1);
                    x = lp.Process(Osc.Pulse(ph, inc, 0.5) * 0.7) + 0.5 * Math.Sin(2 * Math.PI * ph);
                    break;
                case BassKind.Pulse:
                    if (i % 16 == 0) lp.Set(250 + 1800 * Math.Exp(-t / 0.08), 1.2);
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
                    // The two saws sit 0.7 percent either side of the note and beat against each
                    // other: at 100 Hz they run at 100.7 and 99.3. The plain sine keeps the bottom
                    // steady.
                    x = lp.Process(0.6 * (Osc.Saw(ph2, inc * 1.007) + Osc.Saw(ph3, inc * 0.993))) + 0.8 * Math.Sin(2 * Math.PI * ph);
                    break;
            }
            Put(b, s0 + i, x * env.At(t, note.Duration) * v, o);
            // Sub starts 25 percent sharp and settles with a 30 ms time constant. Wrapping by
            // subtracting 1 keeps the fractional part, and one subtraction suffices while a step
            // is below one cycle.
            ph += st.Bass == BassKind.Sub ? inc * (1 + 0.25 * Math.Exp(-t / 0.03)) : inc; if (ph >= 1) ph -= 1;
            // The advance has to agree with the increment passed to the oscillator: 1.007 for
            // Reese, 1.003 for the pulse in Drive.
            ph2 += inc * (st.Bass == BassKind.Reese ? 1.007 : 1.003); if (ph2 >= 1) ph2 -= 1;
            ph3 += inc * 0.993; if (ph3 >= 1) ph3 -= 1;
            sub += inc / 2; if (sub >= 1) sub -= 1;
        }
    }

    static void Pad(Bus b, int s0, Note note, Style st, ref Rng rng, Out o)
    {
        var env = new Adsr(0.4, 1.2, 0.85, 0.9);
        // Each chord note gets three saws. k / 3 picks the note and k % 3 - 1 gives flat, centre
        // or sharp; with 10 cents of detune, pitch 60 becomes 59.9, 60 and 60.1.
        int voices = note.Chord.Length * 3, len = Len(env.Length(note.Duration));
        var inc = new double[voices]; var ph = new double[voices]; var pan = new double[voices];
        for (int k = 0; k < voices; k++)
        {
            int spread = k % 3 - 1;
            inc[k] = Osc.MidiHz(note.Chord[k / 3] + spread * st.PadDetuneCents / 100.0) / R;
            // Random starting phases keep the copies from lining up into one sharp peak at the
            // onset.
            ph[k] = rng.NextDouble();
            pan[k] = spread * 0.6;
        }
        var fl = new Svf(); var fr = new Svf();
        // Dividing by the square root of the voice count holds loudness roughly level as chords
        // grow: three notes make nine voices and a factor of 1/3.
        double norm = 1 / Math.Sqrt(voices) * note.Strength;
        for (int i = 0; i < len; i++)
        {
            double t = i / R;
            if (i % 32 == 0)
            {
                // A slow sine moves the cutoff by 15 percent either way over a 5 s cycle, so long
                // chords do not sound static.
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

    /// <summary>Two-operator FM electric piano; the bright attack fades into a round sine.</summary>
    static void Ep(Bus b, int s0, int pitch, double v, double gate, double decay, Out o)
    {
        double f = Osc.MidiHz(pitch);
        int len = Len(gate + 0.3);
        for (int i = 0; i < len; i++)
        {
            double t = i / R;
            // Strength sets brightness as well as level: the index starts at 2.0 for strength 1
            // and 1.3 for strength 0.5.
            double index = (0.6 + 1.4 * v) * Math.Exp(-t / 0.3);
            double mod = Math.Sin(2 * Math.PI * f * t);
            double x = Math.Sin(2 * Math.PI * f * t + index * mod) + 0.08 * Math.Sin(2 * Math.PI * f * 7 * t) * Math.Exp(-t / 0.04);
            double env = Math.Min(1, t / 0.003) * Math.Exp(-t / decay);
            // The 0.3 s release must match the 0.3 added to the length above, so the ramp reaches
            // zero as the loop ends.
            if (t > gate) env *= Math.Max(0, 1 - (t - gate) / 0.3);
            double trem = 0.2 * Math.Sin(2 * Math.PI * 4.5 * t);
            // The tremolo has opposite signs on the two sides, so the sound sways between them.
            Put(b, s0 + i, x * env * v * (1 + trem), x * env * v * (1 - trem), o);
        }
    }

    static void Bell(Bus b, int s0, int pitch, double v, double ratio, double decay, Out o)
    {
        double f = Osc.MidiHz(pitch);
        // Length depends on decay alone, so a bell rings out whatever the note's written duration:
        // 0.35 gives 1.75 s.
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
        // Five saws per chord note, an octave above it, spread from -0.18 to 0.18 semitones.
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
                // Alternate saws go left and right for width. Five per note is odd, so the sides
                // swap from one chord note to the next.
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
    static void String(Bus b, int s0, Note note, int pitch, ref Rng rng, Out o)
    {
        double f = Osc.MidiHz(pitch);
        double period = R / f;
        // the loop's averaging filter adds half a sample
        int n = Math.Max(2, (int)(period - 0.5));
        double frac = Math.Clamp(period - 0.5 - n, 0.01, 0.99); // the all-pass keeps the pitch exact despite the whole-sample delay
        // The loop delay is n, plus half a sample, plus frac. For a period of 100.3 samples n is
        // 99, frac is 0.8 and ap is 0.2 / 1.8, about 0.11.
        double ap = (1 - frac) / (1 + frac), apState = 0, apIn = 0;
        var line = new double[n];
        var pick = new Svf(); pick.Set(2000 + 5000 * note.Bright, 0.7);
        for (int k = 0; k < n; k++) line[k] = pick.Process(rng.Noise());
        // Loop gain is 0.996 up to pitch 60 and slides to 0.992 at 84 and above. It must stay
        // below 1 or the string would not die away.
        double damp = 0.996 - 0.004 * Math.Clamp((pitch - 60) / 24.0, 0, 1), last = 0;
        double gate = Math.Max(note.Duration, 0.25);
        int len = Len(gate + 0.6), p = 0;
        for (int i = 0; i < len; i++)
        {
            double t = i / R;
            double x = line[p];
            double next = line[(p + 1) % n];
            double y = damp * 0.5 * (x + next);
            // fractional delay
            double outAp = ap * (y - apState) + apIn;
            // These hold the all-pass's previous input and output, so they may change only after
            // outAp is computed.
            apIn = y; apState = outAp;
            // The slot just read is overwritten and comes round again n samples later, which
            // closes the loop.
            line[p] = outAp;
            p = (p + 1) % n;
            double env = t > gate ? Math.Max(0, 1 - (t - gate) / 0.6) : 1;
            last = x;
            Put(b, s0 + i, last * env * note.Strength * 1.3, o);
        }
    }

    /// <summary>Two-operator FM horn: the modulation index follows the breath, so the note brightens as it swells.</summary>
    static void Brass(Bus b, int s0, Note note, int pitch, Out o)
    {
        double f = Osc.MidiHz(pitch);
        var env = new Adsr(0.05, 0.3, 0.8, 0.12);
        int len = Len(env.Length(note.Duration));
        double ph = 0, mph = 0, vib = 0;
        for (int i = 0; i < len; i++)
        {
            double t = i / R;
            double e = env.At(t, note.Duration);
            vib += 5.5 / R;
            // Vibrato waits 0.2 s and then grows over 0.3 s to 0.4 percent, so short notes stay
            // straight.
            double fm = f * (1 + 0.004 * Math.Clamp((t - 0.2) / 0.3, 0, 1) * Math.Sin(2 * Math.PI * vib));
            double index = 0.6 + 3.2 * e * (0.4 + 0.6 * note.Bright);
            double x = Math.Sin(2 * Math.PI * ph + index * Math.Sin(2 * Math.PI * mph));
            // Carrier and modulator advance by the same step, so the overtones stay harmonic even
            // through the vibrato.
            ph += fm / R; if (ph >= 1) ph -= 1;
            mph += fm / R; if (mph >= 1) mph -= 1;
            Put(b, s0 + i, 0.6 * x * e * note.Strength, o);
        }
    }

    static void Lead(Bus b, int s0, Note note, int pitch, Style st, ref Rng rng, Out o)
    {
        // These two kinds have their own synthesis and return early; the envelopes and oscillators
        // below serve the rest.
        if (st.Lead == LeadKind.String) { String(b, s0, note, pitch, ref rng, o); return; }
        if (st.Lead == LeadKind.Brass) { Brass(b, s0, note, pitch, o); return; }
        double f = Osc.MidiHz(pitch);
        var env = st.Lead switch
        {
            LeadKind.Flute => new Adsr(0.04, 0.3, 0.8, 0.18),
            LeadKind.MusicBox => new Adsr(0.001, 0.5, 0.0, 0.4),
            LeadKind.SawLead => new Adsr(0.01, 0.25, 0.75, 0.22),
            LeadKind.SquareLead => new Adsr(0.005, 0.2, 0.7, 0.12),
            _ => new Adsr(0.005, 0.3, 0.7, 0.2),
        };
        // A music box cannot hold a note, so it gets a fixed 0.9 s gate. The later envelope calls
        // use gate rather than the note's duration for this reason.
        double gate = st.Lead == LeadKind.MusicBox ? 0.9 : note.Duration;
        int len = Len(env.Length(gate));
        int voices = st.Lead == LeadKind.Supersaw ? 7 : 2;
        var ph = new double[voices];
        for (int k = 0; k < voices; k++) ph[k] = rng.NextDouble();
        var lp = new Svf(); var lp2 = new Svf(); var breath = new Svf(); breath.Set(f * 2, 2);
        double vib = 0;
        for (int i = 0; i < len; i++)
        {
            double t = i / R;
            double depth = Math.Clamp((t - 0.25) / 0.3, 0, 1) * 0.12;
            vib += 5.2 / R;
            // Depth is in semitones, at most 0.12, and dividing by 12 in the exponent turns it
            // into a frequency ratio.
            double fm = f * Math.Pow(2, depth * Math.Sin(2 * Math.PI * vib) / 12), inc = fm / R;
            double l, r;
            switch (st.Lead)
            {
                case LeadKind.Flute:
                    if (i % 32 == 0) lp.Set(2500, 0.7);
                    breath.Process(rng.Noise());
                    l = r = lp.Process(0.7 * Osc.Tri(ph[0]) + 0.5 * Math.Sin(2 * Math.PI * ph[0]) + 0.06 * breath.Band * Math.Exp(-t / 0.08));
                    break;
                case LeadKind.MusicBox:
                    l = r = Math.Sin(2 * Math.PI * f * t + 1.4 * Math.Exp(-t / 0.1) * Math.Sin(2 * Math.PI * f * 4 * t)) * Math.Exp(-t / 0.6)
                        + 0.2 * Math.Sin(2 * Math.PI * f * 2 * t) * Math.Exp(-t / 0.2);
                    break;
                case LeadKind.SawLead:
                    if (i % 16 == 0) { double c = 1200 + 2500 * note.Bright + 1500 * Math.Exp(-t / 0.2); lp.Set(c, 1.3); lp2.Set(c * 1.02, 1.3); }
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
                        // dk runs from -1 to 1, detuning the seven saws by up to 1.25 percent. The
                        // lower three go left, the upper three right, and the middle one goes to
                        // both at half level to anchor the centre.
                        double dk = (k - 3) / 3.0;
                        double s = Osc.Saw(ph[k], inc * (1 + dk * 0.0125));
                        if (k <= 3) sl += s * (k == 3 ? 0.5 : 1);
                        if (k >= 3) sr += s * (k == 3 ? 0.5 : 1);
                    }
                    l = lp.Process(sl * 0.4); r = lp2.Process(sr * 0.4);
                    break;
            }
            for (int k = 0; k < voices; k++)
            {
                // Supersaw repeats the spread used above, and SawLead advances by plus and minus
                // 0.4 percent to match its oscillator increments. Change either place and the
                // other must follow.
                double dk = voices == 7 ? (k - 3) / 3.0 * 0.0125 : k == 0 ? 0.004 : st.Lead == LeadKind.SquareLead ? 0.003 : -0.004;
                if (st.Lead == LeadKind.Flute) dk = 0;
                ph[k] += inc * (1 + dk); if (ph[k] >= 1) ph[k] -= 1;
            }
            double e = env.At(t, gate) * note.Strength;
            Put(b, s0 + i, l * e, r * e, o);
        }
    }
}

namespace Twinhand.Content.Music;

/// <summary>Renders an arrangement to a limited stereo mix. Same arrangement, same samples.</summary>
public static partial class Renderer
{
    const double R = Osc.Rate;

    sealed class Bus
    {
        // Drum: not ducked; Mus: ducked under the kick; Low: kick and bass, centred and kept out of the widening.
        public float[] DrumL, DrumR, MusL, MusR, LowDrum, LowMus, Rev, Echo;
        public Bus(int n)
        {
            DrumL = new float[n]; DrumR = new float[n]; MusL = new float[n]; MusR = new float[n];
            LowDrum = new float[n]; LowMus = new float[n]; Rev = new float[n]; Echo = new float[n];
        }
        public int N => DrumL.Length;
    }

    /// <summary>Where one voice goes: which bus, how loud, where in the field, how much room and echo.</summary>
    readonly record struct Out(bool Drum, double Gain, double Pan, double Rev, double Echo, bool Low = false);

    /// <summary>
    /// The finished mix: faded at both ends and mastered to the common loudness. The limiter takes more off the
    /// loud sections than the quiet ones, so the arc's gains are corrected against the mastered result a few times.
    /// </summary>
    public static (float[] L, float[] R) Render(Arrangement a, double seconds = double.PositiveInfinity)
    {
        var (rawL, rawR) = MixDown(a, seconds);
        var gains = ArcGains(a, rawL, rawR);
        float[] l = null, r = null;
        for (int round = 0; round < 4; round++)
        {
            l = (float[])rawL.Clone(); r = (float[])rawR.Clone();
            ApplyArc(a, gains, l, r);
            int n = l.Length;
            Fade(l, r, 0, (int)(0.003 * R), true);
            Fade(l, r, n - (int)(0.3 * R), (int)(0.3 * R), false);
            Mastering.Master(l, r);
            if (a.Arc.Count == 0) break;
            var blocks = Loudness.BlockPowers(l, r);
            var got = a.Arc.Select(s => Loudness.Between(blocks, s.Start, s.End)).ToArray();
            int top = Enumerable.Range(0, a.Arc.Count).Where(k => double.IsFinite(got[k]) && !double.IsNaN(a.Arc[k].Db)).MaxBy(k => a.Arc[k].Db);
            double worst = 0;
            for (int k = 0; k < gains.Length; k++)
            {
                if (double.IsNaN(a.Arc[k].Db)) { if (k > 0) gains[k] = gains[k - 1]; continue; }
                if (!double.IsFinite(got[k])) continue;
                double err = (a.Arc[k].Db - a.Arc[top].Db) - (got[k] - got[top]);
                gains[k] = Math.Clamp(gains[k] + err, -24, 12);
                worst = Math.Max(worst, Math.Abs(err));
            }
            if (worst < 0.4) break;
        }
        return (l, r);
    }

    /// <summary>The mix before level, limiting and fades, its sections set in the song's arc.</summary>
    public static (float[] L, float[] R) RenderRaw(Arrangement a, double seconds = double.PositiveInfinity)
    {
        var (l, r) = MixDown(a, seconds);
        ApplyArc(a, ArcGains(a, l, r), l, r);
        return (l, r);
    }

    /// <summary>Every note played into the buses, the buses mixed, widened and given the song's tone.</summary>
    static (float[] L, float[] R) MixDown(Arrangement a, double seconds)
    {
        int n = (int)Math.Min(a.LengthSamples, Math.Round(seconds * R));
        var bus = new Bus(n);
        var st = a.Style;
        double beat = 60.0 / a.Plan.Bpm;
        for (int i = 0; i < a.Notes.Count; i++)
        {
            var note = a.Notes[i];
            int start = (int)Math.Round(note.Time * R);
            if (start >= n) continue;
            var rng = new Rng(a.NoiseKey ^ ((ulong)i * 0x9E3779B97F4A7C15UL));
            Play(bus, st, note, start, ref rng);
        }
        if (st.Texture != Texture.None && a.Notes.Count > 0)
        {
            var rng = new Rng(a.NoiseKey ^ 0x7E47UL);
            Bed(bus, st, a.Notes.Max(x => x.Time + x.Duration), ref rng);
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
                    double env = Math.Min(1, t / 0.004) * (1 - (double)i / len) * (1 - (double)i / len);
                    duck[s0 + i] = (float)Math.Min(duck[s0 + i], 1 - st.Duck * k.Strength * env);
                }
            }

        var echoL = new float[n]; var echoR = new float[n];
        Echo.Process(bus.Echo, echoL, echoR, st.EchoBeats * beat, st.EchoFeedback, 4500);
        var revL = new float[n]; var revR = new float[n];
        for (int i = 0; i < n; i++) bus.Rev[i] += 0.25f * (echoL[i] + echoR[i]);
        new Reverb(st.ReverbSize, st.ReverbDamp).Process(bus.Rev, revL, revR);

        var l = new float[n]; var r = new float[n];
        var lowL = Eq.LowShelf(150, st.LowDb); var lowR = Eq.LowShelf(150, st.LowDb);
        var preL = Eq.Peak(3500, 0.7, st.PresenceDb); var preR = Eq.Peak(3500, 0.7, st.PresenceDb);
        var airL = Eq.HighShelf(9000, st.AirDb); var airR = Eq.HighShelf(9000, st.AirDb);
        double dcL = 0, dcR = 0, pl = 0, pr = 0, hp = 1 - 2 * Math.PI * 20 / R;
        for (int i = 0; i < n; i++)
        {
            double d = duck[i];
            double wl = bus.DrumL[i] + d * (bus.MusL[i] + echoL[i]) + revL[i];
            double wr = bus.DrumR[i] + d * (bus.MusR[i] + echoR[i]) + revR[i];
            // the field widens everything but the kick and the bass, which stay in the middle
            double mid = 0.5 * (wl + wr), side = 0.5 * (wl - wr) * st.Width;
            double low = bus.LowDrum[i] + d * bus.LowMus[i];
            double xl = mid + side + low, xr = mid - side + low;
            xl = airL.Process(preL.Process(lowL.Process(xl)));
            xr = airR.Process(preR.Process(lowR.Process(xr)));
            // One-pole high-pass keeps pulse-wave offset out of the limiter's way.
            dcL = hp * (dcL + xl - pl); pl = xl;
            dcR = hp * (dcR + xr - pr); pr = xr;
            l[i] = (float)dcL; r[i] = (float)dcR;
        }
        return (l, r);
    }

    /// <summary>
    /// The gain that brings each section to its place in the song's arc: the loudness each came out at, moved to its
    /// written level against the loudest. A section written without a level keeps the one before's gain.
    /// </summary>
    static double[] ArcGains(Arrangement a, float[] l, float[] r)
    {
        var gains = new double[a.Arc.Count];
        if (a.Arc.Count == 0) return gains;
        var blocks = Loudness.BlockPowers(l, r);
        var measured = a.Arc.Select(s => Loudness.Between(blocks, s.Start, s.End)).ToArray();
        double loudest = measured.Where((m, k) => double.IsFinite(m) && !double.IsNaN(a.Arc[k].Db)).DefaultIfEmpty(0).Max();
        for (int k = 0; k < gains.Length; k++)
            gains[k] = double.IsFinite(measured[k]) && !double.IsNaN(a.Arc[k].Db) ? Math.Clamp(a.Arc[k].Db + loudest - measured[k], -24, 12) : k > 0 ? gains[k - 1] : 0;
        return gains;
    }

    /// <summary>Applies the arc's gains with short ramps at the joins, and each section's fade.</summary>
    static void ApplyArc(Arrangement a, double[] gains, float[] l, float[] r)
    {
        if (a.Arc.Count == 0) return;
        const double ramp = 0.12;
        int n = l.Length;
        for (int i = 0; i < n; i++)
        {
            double t = i / R;
            int k = 0;
            while (k + 1 < a.Arc.Count && t >= a.Arc[k + 1].Start - ramp) k++;
            var s = a.Arc[k];
            double g = gains[k];
            // the ramp into a section ends on its first beat
            if (k > 0 && t < s.Start)
            {
                double x = (t - (s.Start - ramp)) / ramp;
                g = gains[k - 1] + (gains[k] - gains[k - 1]) * x;
            }
            if (k > 0 && t < s.Start && a.Arc[k - 1].FadeDb != 0) g += a.Arc[k - 1].FadeDb * (1 - (t - (s.Start - ramp)) / ramp);
            if (s.FadeDb != 0 && t >= s.Start) g += s.FadeDb * Math.Clamp((t - s.Start) / (s.End - s.Start), 0, 1);
            float lin = (float)Math.Pow(10, g / 20);
            l[i] *= lin; r[i] *= lin;
        }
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

    static void Play(Bus bus, Style st, Note note, int start, ref Rng rng)
    {
        float v = note.Strength;
        double hatPan = st.HatPan;
        switch (note.Voice)
        {
            case Voice.Kick: Kick(bus, start, v, st, ref rng, new Out(true, st.KickGain, 0, 0.02, 0, Low: true)); break;
            case Voice.Snare: Snare(bus, start, v, st, ref rng, new Out(true, st.SnareGain, 0.05, st.DrumReverb + 0.1, 0)); break;
            case Voice.Clap: Clap(bus, start, v, ref rng, new Out(true, st.SnareGain, -0.08, st.DrumReverb + 0.14, 0)); break;
            case Voice.Stick: Stick(bus, start, v, ref rng, new Out(true, st.SnareGain * 0.6, 0, 0.05, 0)); break;
            case Voice.HatClosed: Hat(bus, start, v, st, false, ref rng, new Out(true, st.HatGain, hatPan, st.DrumReverb, 0.05)); break;
            case Voice.HatOpen: Hat(bus, start, v, st, true, ref rng, new Out(true, st.HatGain, hatPan, st.DrumReverb, 0.05)); break;
            case Voice.Crash: Crash(bus, start, v, ref rng, new Out(true, st.CrashGain, -0.25, 0.2, 0)); break;
            case Voice.Riser: Riser(bus, start, v, note.Duration, ref rng, new Out(false, st.RiserGain, 0, 0.4, 0)); break;
            case Voice.Click: Click(bus, start, v, new Out(true, 0.5, 0, 0.02, 0)); break;
            case Voice.Tom: Tom(bus, start, note, st, ref rng, new Out(true, st.TomGain, Math.Clamp((note.Pitch - 50) / 14.0, -0.6, 0.6), st.DrumReverb + 0.1, 0)); break;
            case Voice.Sweep: Sweep(bus, start, note, st, ref rng, new Out(false, st.SweepGain, 0, 0.35, 0.15)); break;
            case Voice.Bass: Bass(bus, start, note, st, ref rng, new Out(false, st.BassGain, 0, 0.02, 0, Low: true)); break;
            case Voice.Pad: Pad(bus, start, note, st, ref rng, new Out(false, st.PadGain, 0, st.PadReverb, 0)); break;
            case Voice.Keys:
                foreach (int p in note.Chord)
                {
                    Ep(bus, start, p, v, note.Duration, 1.6, new Out(false, st.KeysGain, (p % 5 - 2) * 0.2, 0.3, 0.08));
                }
                break;
            case Voice.Stab: Stab(bus, start, note, ref rng, new Out(false, st.StabGain, 0, 0.3, 0.1)); break;
            case Voice.Arp:
                var ao = new Out(false, st.ArpGain, note.Pitch % 2 == 0 ? -0.45 : 0.45, 0.35, st.ArpEcho);
                switch (st.Arp)
                {
                    case ArpKind.Keys: Ep(bus, start, note.Pitch, v, note.Duration, 0.7, ao); break;
                    case ArpKind.Bell: Bell(bus, start, note.Pitch, v, 3.5, 0.35, ao); break;
                    case ArpKind.Celesta: Bell(bus, start, note.Pitch, v, 4.0, 0.6, ao); break;
                    case ArpKind.Harp: String(bus, start, note with { Strength = v * 0.8f }, note.Pitch, ref rng, ao); break;
                    default: Pluck(bus, start, note, ao); break;
                }
                break;
            case Voice.Lead:
                var lo = new Out(false, st.LeadGain, 0, st.LeadReverb, st.LeadEcho);
                Lead(bus, start, note, note.Pitch, st, ref rng, lo);
                if (note.Double) Lead(bus, start, note, note.Pitch + 12, st, ref rng, lo with { Gain = lo.Gain * 0.35, Pan = 0.35 });
                break;
        }
    }

    static void Put(Bus b, int i, double x, in Out o) => Put(b, i, x, x, o);

    static void Put(Bus b, int i, double xl, double xr, in Out o)
    {
        if ((uint)i >= (uint)b.N) return;
        double ang = (o.Pan + 1) * Math.PI / 4;
        double gl = Math.Cos(ang) * Math.Sqrt(2) * o.Gain, gr = Math.Sin(ang) * Math.Sqrt(2) * o.Gain;
        float l = (float)(xl * gl), r = (float)(xr * gr);
        if (o.Low)
        {
            if (o.Drum) b.LowDrum[i] += 0.5f * (l + r); else b.LowMus[i] += 0.5f * (l + r);
        }
        else if (o.Drum) { b.DrumL[i] += l; b.DrumR[i] += r; }
        else { b.MusL[i] += l; b.MusR[i] += r; }
        if (o.Rev > 0) b.Rev[i] += (float)((l + r) * o.Rev);
        if (o.Echo > 0) b.Echo[i] += (float)((l + r) * o.Echo);
    }

    static int Len(double seconds) => (int)(seconds * R);
}

using Twinhand.platform;

namespace Twinhand.Tests.Fixtures;

/// <summary>What a synthesized event is, for the measures: drums, bass, tune, chord, the chord in eighths.</summary>
public enum SynthKind { Kick, Snare, Hat, Bass, Lead, Chord, Arpeggio }

/// <summary>One onset the synthesizer rendered: its start (seconds), what, how strong it sounds (0..1), how long its tone holds and how far it glides.</summary>
public readonly record struct SynthEvent(double Time, SynthKind Kind, double Strength, double HoldSeconds, double SweepSemitones);

/// <summary>A song to synthesize: its grid, its form, and the format it comes in.</summary>
public sealed record SongSheet
{
    public string Name = "";
    /// <summary>The beat a player taps: the quarter, or the dotted quarter of a 6/8.</summary>
    public double Bpm = 120;
    /// <summary>Beats per bar: 4, 3, or 2 for a 6/8 felt in two.</summary>
    public int Meter = 4;
    /// <summary>The beat divides in three eighths (6/8), not two.</summary>
    public bool Compound;
    /// <summary>How late the off-beat eighth comes, as a share of the beat past its half: 1/3 puts it on the last triplet.</summary>
    public double Swing;
    public int Bars = 16;
    /// <summary>How far the tempo strays either way (a share: 0.04 is ±4 %), swelling and easing over 16 bars.</summary>
    public double Drift;
    /// <summary>Silence before the first downbeat.</summary>
    public double SilentIntro;
    /// <summary>Bars [from, from+count) without drums: bass, chords and tune go on.</summary>
    public (int from, int count) Break;
    /// <summary>Bars [from, from+count) played 18 dB down.</summary>
    public (int from, int count) Soft;
    /// <summary>Hats on every eighth all this loud (the kick sounds at 0.9): 0 keeps the usual light ones, a little louder on the beat.</summary>
    public double EvenHats;
    /// <summary>The bar's chord broken into eighths, a note of it on each, this loud; strummed, all its notes at once, brighter.</summary>
    public double Arpeggio;
    public bool Strummed;
    /// <summary>A ballad's drums: a soft kick on 1 and 3 and a soft snare on 2 and 4 of a 4/4, hats only if even ones are asked for.</summary>
    public bool Ballad;
    public int Rate = 44100, Channels = 2;
    public int Seed = 1;
    /// <summary>Peak level of the mix before it is scaled to 16 bits.</summary>
    public double Level = 0.45;
}

/// <summary>A synthesized song and everything known about it.</summary>
public sealed class SynthSong
{
    public SongSheet Sheet;
    public DecodedAudio Audio;
    public double[] Beats, Downbeats;
    public List<SynthEvent> Events = new();
    /// <summary>The tune's notes (bass and lead), for their holds and glides.</summary>
    public List<SynthEvent> Tones => Events.Where(e => e.Kind is SynthKind.Bass or SynthKind.Lead).ToList();
}

/// <summary>
/// Songs whose every beat and onset is known, made from kick, snare, hat, a bass line, chords and a tune with
/// held notes and a glide, on a 4/4, 3/4 or 6/8 grid, straight or swung; a ballad's soft drums, loud even hats or
/// the chord in eighths if asked. Seeded: the same sheet gives the same samples. Loud enough to be music, plain enough that the truth is exactly what was rendered.
/// </summary>
public static class SongSynth
{
    static readonly int[] Progression = [0, 9, 5, 7]; // I vi IV V, in C
    static readonly int[] Pentatonic = [0, 2, 4, 7, 9];

    public static SynthSong Make(SongSheet sheet)
    {
        var rng = new Rng((ulong)sheet.Seed + 17);
        double beat = 60 / sheet.Bpm;
        int eighthsPerBeat = sheet.Compound ? 3 : 2;
        int eighthsPerBar = sheet.Meter * eighthsPerBeat;
        double eighth = beat / eighthsPerBeat;
        double bar = beat * sheet.Meter;
        double start = sheet.SilentIntro;
        double seconds = start + sheet.Bars * bar * (1 + sheet.Drift) + 2.0;
        int rate = sheet.Rate;
        var mix = new float[(int)(seconds * rate)];
        var song = new SynthSong { Sheet = sheet };
        var beats = new List<double>();
        var downbeats = new List<double>();

        // where a place in the song (in beats from the first downbeat) sounds: a drifting tempo swells and eases
        // once every 16 bars, as a band that plays without a click does
        double wobble = 16.0 * sheet.Meter;
        double At(double beats) => start + beat * (beats + sheet.Drift * wobble / (2 * Math.PI) * Math.Sin(2 * Math.PI * beats / wobble));

        double EighthAt(int b, int k)
        {
            double pos = b * sheet.Meter + k / (double)eighthsPerBeat;
            // a swung off-beat eighth (straight time only) comes late
            if (!sheet.Compound && k % 2 == 1) pos += sheet.Swing / 2;
            return At(pos);
        }

        for (int b = 0; b < sheet.Bars; b++)
        {
            bool drums = !(b >= sheet.Break.from && b < sheet.Break.from + sheet.Break.count);
            double level = b >= sheet.Soft.from && b < sheet.Soft.from + sheet.Soft.count ? 0.125 : 1;
            downbeats.Add(At(b * sheet.Meter));
            for (int k = 0; k < sheet.Meter; k++) beats.Add(At(b * sheet.Meter + k));
            int root = Progression[b % Progression.Length];

            // chords: a soft pad on each bar, changing with the harmony
            Add(song, mix, rate, new(At(b * sheet.Meter), SynthKind.Chord, 0.25 * level, bar * 0.95, 0), t => Pad(t, root, bar * 0.95), 0.14 * level);

            // drums
            if (drums)
                for (int k = 0; k < eighthsPerBar; k++)
                {
                    double t = EighthAt(b, k);
                    bool kick, snare;
                    if (sheet.Compound) { kick = k % 6 == 0; snare = k % 6 == 3; }
                    else if (sheet.Meter == 3) { kick = k == 0; snare = k is 2 or 4; }
                    else if (sheet.Ballad) { kick = k % 8 is 0 or 4; snare = k % 4 == 2; }
                    else { kick = k % 4 == 0 || (b % 2 == 1 && k == 5); snare = k % 4 == 2; }
                    double soft = sheet.Ballad ? 0.4 : 1;
                    if (kick) Add(song, mix, rate, new(t, SynthKind.Kick, 1.0 * level * soft, 0, 0), Kick, 0.9 * level * soft);
                    if (snare) Add(song, mix, rate, new(t, SynthKind.Snare, (sheet.Meter == 3 ? 0.6 : 0.9) * level * soft, 0, 0), Snare(rng, rate), (sheet.Meter == 3 ? 0.45 : 0.8) * level * soft);
                    if (sheet.EvenHats > 0) Add(song, mix, rate, new(t, SynthKind.Hat, 0.35 * level, 0, 0), Hat(rng, rate), sheet.EvenHats * level);
                    else if (!sheet.Ballad) Add(song, mix, rate, new(t, SynthKind.Hat, 0.35 * level, 0, 0), Hat(rng, rate), (k % eighthsPerBeat == 0 ? 0.22 : 0.16) * level);
                }

            // the chord in eighths: up and down its notes, or strummed whole on each
            if (sheet.Arpeggio > 0)
                for (int k = 0; k < eighthsPerBar; k++)
                {
                    int[] steps = [0, 4, 7, 12, 7, 4];
                    int[] notes = sheet.Strummed ? [0, 4, 7, 12] : [steps[k % steps.Length]];
                    double t = EighthAt(b, k);
                    // one onset however many notes: an accompaniment, counted for precision, not to be found at all costs
                    song.Events.Add(new(t, SynthKind.Arpeggio, 0.4 * level, eighth * 0.9, 0));
                    foreach (int step in notes)
                        AddTone(song, mix, rate, SynthKind.Arpeggio, t, 60 + root + step, eighth * 0.9, 0, 0, sheet.Arpeggio * level / notes.Length, sheet.Strummed ? 8 : 3, record: false);
                }

            // bass: the root on the downbeat, its octave on the bar's middle beat
            int bassRoot = 36 + root;
            int mid = sheet.Meter == 3 ? -1 : eighthsPerBar / 2;
            double bassLen = (mid < 0 ? eighthsPerBar : mid) * eighth * 0.9;
            AddTone(song, mix, rate, SynthKind.Bass, EighthAt(b, 0), bassRoot, bassLen, 0, 0.7 * level, 0.35 * level);
            if (mid > 0) AddTone(song, mix, rate, SynthKind.Bass, EighthAt(b, mid), bassRoot + 12, mid * eighth * 0.9, 0, 0.7 * level, 0.3 * level);

            // the tune: a few notes a bar on the eighths; every other bar ends on a held note, every fourth glides into one
            int k0 = 0;
            while (k0 < eighthsPerBar)
            {
                int len = b % 2 == 1 && k0 >= eighthsPerBar / 2 ? eighthsPerBar - k0 : 1 + (int)rng.In(0, 2);
                len = Math.Min(len, eighthsPerBar - k0);
                bool rest = rng.In(0, 4) == 0 && len < 3;
                if (!rest)
                {
                    int pitch = 72 + Pentatonic[(int)rng.In(0, 4)] + (rng.In(0, 3) == 0 ? 12 : 0);
                    double sweep = b % 4 == 3 && len >= 3 ? 5 : 0;
                    double dur = len * eighth * 0.92;
                    AddTone(song, mix, rate, SynthKind.Lead, EighthAt(b, k0), pitch - (int)sweep, dur, sweep, 0.6 * level, 0.2 * level);
                }
                k0 += len;
            }
        }

        song.Beats = beats.ToArray();
        song.Downbeats = downbeats.ToArray();
        song.Events.Sort((a, b) => a.Time.CompareTo(b.Time));
        song.Audio = ToPcm(mix, rate, sheet.Channels, sheet.Level);
        return song;
    }

    static void Add(SynthSong song, float[] mix, int rate, SynthEvent e, Func<double, double> voice, double gain, double length = 0)
    {
        song.Events.Add(e);
        double len = length > 0 ? length : Math.Max(0.5, e.HoldSeconds + 0.2);
        int from = (int)Math.Round(e.Time * rate), n = (int)(len * rate);
        for (int i = 0; i < n && from + i < mix.Length; i++) mix[from + i] += (float)(gain * voice(i / (double)rate));
    }

    static void AddTone(SynthSong song, float[] mix, int rate, SynthKind kind, double time, int midi, double dur, double sweep, double strength, double gain, int harmonics = 0, bool record = true)
    {
        if (record) song.Events.Add(new(time, kind, strength, dur, sweep));
        int from = (int)Math.Round(time * rate), n = (int)((dur + 0.06) * rate);
        double phase = 0;
        if (harmonics == 0) harmonics = kind == SynthKind.Bass ? 6 : 4;
        for (int i = 0; i < n && from + i < mix.Length; i++)
        {
            double t = i / (double)rate;
            // a glide of 'sweep' semitones over its first 120 ms
            double m = midi + sweep * Math.Min(1, t / 0.12);
            double hz = 440 * Math.Pow(2, (m - 69) / 12);
            phase += 2 * Math.PI * hz / rate;
            double env = Math.Min(1, t / 0.006) * (t < dur ? 1 : Math.Max(0, 1 - (t - dur) / 0.05));
            double v = 0;
            for (int h = 1; h <= harmonics; h++) v += Math.Sin(h * phase) / h;
            mix[from + i] += (float)(gain * env * v);
        }
    }

    static double Kick(double t)
    {
        // a sine falling from 150 Hz to 50 Hz in its first 40 ms, and a click
        double phase = 2 * Math.PI * (50 * t + 100 * 0.03 * (1 - Math.Exp(-t / 0.03)));
        return Math.Sin(phase) * Math.Exp(-t / 0.12) * Math.Min(1, t / 0.001) + (t < 0.003 ? 0.3 * (1 - t / 0.003) : 0);
    }

    /// <summary>The coefficient of a one-pole filter at <paramref name="hz"/> (kept below the rate's top), the same sound at any rate.</summary>
    static double Pole(double hz, int rate) => 1 - Math.Exp(-2 * Math.PI * Math.Min(hz, 0.45 * rate) / rate);

    static Func<double, double> Snare(Rng rng, int rate)
    {
        // noise with its lows and highs rolled off (one pole each way) round a 185 Hz drum tone: the body of a snare
        double low = 0, high = 0, a = Pole(5000, rate), b = Pole(350, rate);
        return t =>
        {
            double n = rng.In(-1000, 1000) / 1000.0;
            low += a * (n - low);
            high += b * (low - high);
            double noise = (low - high) * 1.6 * Math.Exp(-t / 0.08);
            double tone = Math.Sin(2 * Math.PI * 185 * t) * Math.Exp(-t / 0.05);
            return (0.8 * noise + 0.5 * tone) * Math.Min(1, t / 0.001);
        };
    }

    static Func<double, double> Hat(Rng rng, int rate)
    {
        // white noise less its part below 7 kHz (or the rate's top): the top octaves only
        double low = 0, a = Pole(7000, rate);
        return t =>
        {
            double n = rng.In(-1000, 1000) / 1000.0;
            low += a * (n - low);
            return 0.8 * (n - low) * Math.Exp(-t / 0.018);
        };
    }

    static double Pad(double t, int root, double dur)
    {
        // a triad around middle C with a slow swell: the harmony changes, it hardly strikes
        double env = Math.Min(1, t / 0.08) * (t < dur ? 1 : Math.Max(0, 1 - (t - dur) / 0.1));
        double v = 0;
        foreach (int step in new[] { 0, 4, 7 })
        {
            int midi = 60 + (root + step) % 12;
            double hz = 440 * Math.Pow(2, (midi - 69) / 12.0);
            v += Math.Sin(2 * Math.PI * hz * t) + 0.3 * Math.Sin(4 * Math.PI * hz * t);
        }
        return env * v / 3;
    }

    /// <summary>Decoded sound as the bytes of a 16-bit PCM WAV file, for the analysis of a file through the game's readers.</summary>
    public static byte[] Wav(DecodedAudio a)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int bytes = a.samples.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)a.channels); w.Write(a.rate); w.Write(a.rate * a.channels * 2);
        w.Write((short)(a.channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        var raw = new byte[bytes];
        Buffer.BlockCopy(a.samples, 0, raw, 0, bytes);
        w.Write(raw);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>A small seeded generator of our own, so the songs never change with the runtime.</summary>
    sealed class Rng(ulong seed)
    {
        ulong s = seed * 0x9E3779B97F4A7C15UL + 1;

        /// <summary>Uniform in [lo, hi].</summary>
        public long In(long lo, long hi)
        {
            s ^= s << 13;
            s ^= s >> 7;
            s ^= s << 17;
            return lo + (long)(s % (ulong)(hi - lo + 1));
        }
    }

    static DecodedAudio ToPcm(float[] mix, int rate, int channels, double level)
    {
        float peak = 1e-9f;
        foreach (var x in mix) peak = Math.Max(peak, Math.Abs(x));
        double scale = level * 32767 / peak;
        var pcm = new short[mix.Length * channels];
        for (int i = 0; i < mix.Length; i++)
        {
            short s = (short)Math.Clamp(Math.Round(mix[i] * scale), -32767, 32767);
            for (int c = 0; c < channels; c++) pcm[i * channels + c] = s;
        }
        return new DecodedAudio { samples = pcm, rate = rate, channels = channels };
    }
}

using System.Globalization;

namespace Twinhand.Content.Music;

/// <summary>Writes every built-in sound under assets/audio.</summary>
public static class MusicGenerator
{
    /// <summary>Highest true peak a written clip may have, as a linear level (−1 dBTP).</summary>
    public static readonly double PeakLimit = Math.Pow(10, Mastering.MaxTruePeakDb / 20);
    /// <summary>About how long a preview is; each is cut to whole bars and the crossfade, so its loop keeps the beat.</summary>
    public const double PreviewSeconds = 10;
    /// <summary>Song select loops a preview, its end overlapping its start by this much; the preview fades out and in over it.</summary>
    public const double PreviewCrossfade = Twinhand.menus.previewloop.CrossfadeSeconds;
    /// <summary>The preview starts this long before the chorus so its downbeat arrives at full level.</summary>
    public const double PreviewLeadIn = 1.0;

    /// <summary>Renders every song (or only those named), their previews, and with all of them the calibration track and the sound effects.</summary>
    public static void Run(string assetsDir, IReadOnlyCollection<string> only = null)
    {
        var audio = Path.Combine(assetsDir, "audio");
        Directory.CreateDirectory(audio);
        bool all = only == null || only.Count == 0;
        var songs = SongBook.Arrange().Where(a => all || only.Contains(a.Plan.Id)).ToList();
        if (songs.Count == 0) throw new ArgumentException("no song has that id: " + string.Join(", ", only));
        var jobs = (all ? songs.Append(Sfx.Calibration()) : songs).ToArray();
        var mixes = new (float[] L, float[] R)[jobs.Length];
        // Each song renders on its own; results land in fixed slots so the files never depend on scheduling.
        Parallel.For(0, jobs.Length, i => mixes[i] = Renderer.Render(jobs[i]));

        for (int i = 0; i < songs.Count; i++)
        {
            var plan = songs[i].Plan;
            var (l, r) = mixes[i];
            Write(Path.Combine(audio, plan.Id + ".qoa"), l, r);
            var (pl, pr) = Preview(l, r, plan.ChorusStartSeconds - PreviewLeadIn, PreviewLength(plan));
            Mastering.Master(pl, pr);
            Write(Path.Combine(audio, plan.Id + "_preview.qoa"), pl, pr);
            var blocks = Loudness.BlockPowers(l, r);
            Console.WriteLine("  " + string.Join("  ", plan.Sections.Select(s =>
            {
                double a = plan.FirstBeatSeconds + s.StartBeat * 60.0 / plan.Bpm, b = a + s.Beats * 60.0 / plan.Bpm;
                return string.Create(CultureInfo.InvariantCulture, $"{s.Label ?? s.Name} {Loudness.Between(blocks, a, b):0.0}");
            })) + " LUFS");
        }
        if (!all) return;
        var cal = mixes[^1];
        Write(Path.Combine(audio, "calibration.qoa"), cal.L, cal.R);
        RunSfx(assetsDir);
    }

    /// <summary>Writes the short sounds alone, which take a moment where the songs take minutes.</summary>
    public static void RunSfx(string assetsDir)
    {
        var sfxDir = Path.Combine(assetsDir, "audio", "sfx");
        Directory.CreateDirectory(sfxDir);
        foreach (var (name, x) in Sfx.All()) Write(Path.Combine(sfxDir, name + ".qoa"), x, x, master: false);
    }

    /// <summary>
    /// A preview's length: the whole number of bars nearest ten seconds once the crossfade is added, so that where song
    /// select starts it again (the crossfade before its end) is a whole number of bars on and the two passes keep the beat.
    /// </summary>
    public static double PreviewLength(SongPlan plan)
    {
        int bars = Math.Max(1, (int)Math.Round((PreviewSeconds - PreviewCrossfade) / plan.BarSeconds));
        return Math.Round((bars * plan.BarSeconds + PreviewCrossfade) * Osc.Rate) / Osc.Rate;
    }

    public static (float[] L, float[] R) Preview(float[] l, float[] r, double startSeconds, double seconds)
    {
        int a = (int)Math.Round(startSeconds * Osc.Rate), n = (int)Math.Round(seconds * Osc.Rate);
        var pl = new float[n]; var pr = new float[n];
        Array.Copy(l, a, pl, 0, Math.Min(n, l.Length - a));
        Array.Copy(r, a, pr, 0, Math.Min(n, r.Length - a));
        // equal-power fades: where song select overlaps the end with the start, the sum keeps the music's level
        int fade = (int)(PreviewCrossfade * Osc.Rate);
        for (int i = 0; i < fade; i++)
        {
            float gin = (float)Math.Sin(Math.PI / 2 * i / fade), gout = (float)Math.Cos(Math.PI / 2 * (i + 1) / fade);
            pl[i] *= gin; pr[i] *= gin;
            pl[n - fade + i] *= gout; pr[n - fade + i] *= gout;
        }
        return (pl, pr);
    }

    /// <summary>Encodes stereo float audio, backing the level off if the codec's error would push the true peak past the limit.</summary>
    public static byte[] Encode(float[] l, float[] r, out double peak, bool scaleDown = true)
    {
        double scale = 1;
        while (true)
        {
            var pcm = new short[l.Length * 2];
            for (int i = 0; i < l.Length; i++) { pcm[2 * i] = ToS16(l[i] * scale); pcm[2 * i + 1] = ToS16(r[i] * scale); }
            var bytes = QoaEncoder.Encode(pcm, 2, (int)Osc.Rate);
            var (bl, br) = Loudness.Split(QoaDecoder.Decode(bytes).Samples, 2);
            peak = Loudness.TruePeak(bl, br);
            if (!scaleDown || peak <= PeakLimit || scale < 0.5) return bytes;
            scale *= 0.99;
        }
    }

    static void Write(string path, float[] l, float[] r, bool master = true)
    {
        var bytes = master ? EncodeWithinPeak(l, r, out double peak) : Encode(l, r, out peak);
        File.WriteAllBytes(path, bytes);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Path.GetFileName(path),-22} {l.Length / Osc.Rate,8:0.000} s  {Loudness.Integrated(l, r),6:0.0} LUFS  true peak {Db(peak):0.00} dBTP  {bytes.Length / 1024.0,8:0.0} KiB"));
    }

    /// <summary>
    /// Encodes a mastered clip so that the decoded file keeps under the peak limit: where the codec's error lifts a
    /// peak past it (a loud cymbal, a bright transient), the clip is turned down there alone, over a few
    /// milliseconds, and encoded again. Only if that fails is the whole clip turned down.
    /// </summary>
    public static byte[] EncodeWithinPeak(float[] l, float[] r, out double peak)
    {
        for (int round = 0; round < 8; round++)
        {
            var bytes = Encode(l, r, out peak, scaleDown: false);
            if (peak <= PeakLimit) return bytes;
            var (bl, br) = Loudness.Split(QoaDecoder.Decode(bytes).Samples, 2);
            var el = Loudness.PeakEnvelope(bl); var er = Loudness.PeakEnvelope(br);
            var need = new double[l.Length];
            for (int i = 0; i < need.Length; i++)
            {
                double pk = Math.Max(el[i], er[i]);
                need[i] = pk > PeakLimit * 0.995 ? PeakLimit * 0.985 / pk : 1.0;
            }
            Limiter.ApplyGain(l, r, need, 0.005, 0.03);
        }
        return Encode(l, r, out peak);
    }

    static short ToS16(double x) => (short)Math.Clamp(Math.Round(x * 32767), -32767, 32767);

    public static double Rms(float[] l, float[] r, int start, int count)
    {
        double s = 0; int n = 0;
        for (int i = start; i < Math.Min(l.Length, start + count); i++, n++) s += l[i] * l[i] + r[i] * r[i];
        // n counts frames of two samples; the floor of 1 makes an empty range return 0.
        return Math.Sqrt(s / Math.Max(1, 2 * n));
    }

    static double Db(double x) => 20 * Math.Log10(Math.Max(x, 1e-9));
}

using Twinhand.charts;
using System.Text.Json;
using Twinhand.gameplay;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.rules;
using Twinhand.scenes;

namespace Twinhand.Bench;

/// <summary>
/// Charts for the window scripts, written where a player's own charts go (a data folder's
/// Resources/texts, read before the built-in ones), and a headless count of what the game draws with
/// them, so the reference program can be asked to draw as much.
/// </summary>
public static partial class Program
{
    static int WriteChartCommand(string[] args)
    {
        string kind = args[0];
        // the densest stretch names its source first
        int at = kind == "--write-densest-chart" ? 2 : 1;
        string path = args.Length > at ? args[at] : null;
        double Arg(int i, double dflt) => args.Length > i ? double.Parse(args[i], inv) : dflt;
        writeinfo chart;
        string said;
        switch (kind)
        {
            case "--write-stress-chart":
                var (_, perSecond, seconds) = BenchAssets.Stress[^1];
                perSecond = Arg(2, perSecond);
                seconds = Arg(3, seconds);
                chart = BenchAssets.StressChart(perSecond, seconds, variant: 12);
                said = $"stress chart: {chart.notenum} notes, {perSecond:0.#} a second from 2 s";
                break;
            case "--write-densest-chart":
                if (args.Length < 4) return Usage();
                chart = DensestStretch(chartfile.Read(File.ReadAllText(args[1])), Arg(3, 10), out long fromMs, out int inStretch);
                said = $"densest stretch: {inStretch} notes in {Arg(3, 10):0.#} s from {fromMs} ms of the source, written from its chart frame on ({chart.notenum} notes)";
                break;
            case "--write-tap-chart":
                chart = TapChart(Arg(2, 60), Arg(3, 200));
                said = $"tap chart: {chart.notenum} taps, one every {Arg(3, 200):0.#} ms";
                break;
            default: return Usage();
        }
        if (path == null) return Usage();
        // a stress chart is unreadable by design, so only that the game plays it is asked; the others keep every rule (angles too)
        var problems = kind == "--write-stress-chart" ? [.. new[] { chartcheck.Unplayable(chart) }.OfType<string>()] : chartcheck.Check(chart, null);
        if (problems.Count > 0) { Console.Error.WriteLine($"the chart breaks a rule: {problems[0]}"); return 1; }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path)));
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, chartfile.Write(chart, e => Console.Error.WriteLine($"note out of order at {e}")));
        File.Move(tmp, path, overwrite: true);
        Console.WriteLine(said);
        return 0;

        static int Usage()
        {
            Console.Error.WriteLine("usage: --write-stress-chart PATH [PER_SECOND [SECONDS]] | --write-densest-chart SOURCE PATH SECONDS | --write-tap-chart PATH [SECONDS [SPACING_MS]]");
            return 2;
        }
    }

    /// <summary>
    /// The source chart from the whole chart frame that holds the start of its busiest stretch of this length
    /// on, moved to chart time 0: cut at a frame boundary so the needles keep the same speeds through it
    /// (angles worked out again, as the needles now start from 0°).
    /// </summary>
    static writeinfo DensestStretch(writeinfo src, double seconds, out long fromMs, out int inStretch)
    {
        var times = src.notelist.Select(n => n.starttime).OrderBy(t => t).ToArray();
        long span = (long)(seconds * 1000);
        fromMs = 0;
        inStretch = 0;
        for (int a = 0, b = 0; a < times.Length; a++)
        {
            while (b < times.Length && times[b] < times[a] + span) b++;
            if (b - a > inStretch) (inStretch, fromMs) = (b - a, times[a]);
        }
        double frameMs = 240000.0 / src.bpm;
        int skip = (int)Math.Floor(fromMs / frameMs);
        long shift = (long)Math.Round(skip * frameMs);
        var chart = new writeinfo
        {
            songwriter = src.songwriter, bpm = src.bpm, songdelay = src.songdelay,
            speed1 = src.speed1.Skip(skip).ToArray(), speed2 = src.speed2.Skip(skip).ToArray(),
        };
        var list = new List<note>();
        foreach (var n in src.notelist.Where(n => n.starttime >= shift))
        {
            var m = new note { starttime = n.starttime - shift, type = n.type, trace = n.trace, id = n.id };
            m.angle = FoldedAngle(chart, m);
            list.Add(m);
        }
        chart.notelist = list.ToArray();
        chart.notenum = list.Count;
        return chart;
    }

    /// <summary>Taps only, one every <paramref name="spacingMs"/> after a two-second lead, needles in turn.</summary>
    static writeinfo TapChart(double seconds, double spacingMs)
    {
        const float bpm = 120;
        int frames = (int)Math.Ceiling((seconds + 3) / (240.0 / bpm)) + 2;
        var chart = new writeinfo
        {
            songwriter = "bench", bpm = bpm, songdelay = 0,
            speed1 = Enumerable.Repeat(90f, frames).ToArray(), speed2 = Enumerable.Repeat(-110f, frames).ToArray(),
        };
        int count = (int)(seconds * 1000 / spacingMs);
        chart.notelist = new note[count];
        for (int i = 0; i < count; i++)
        {
            var n = new note { starttime = 2000 + (long)Math.Round(i * spacingMs), trace = i % 2, type = 0, id = "" };
            n.angle = FoldedAngle(chart, n);
            chart.notelist[i] = n;
        }
        chart.notenum = count;
        return chart;
    }

    static int FoldedAngle(writeinfo chart, note n)
    {
        double a = Math.Round(needlemotion.AngleOf(chart, n)) % 360.0;
        return (int)(a < 0 ? a + 360 : a);
    }

    /// <summary>
    /// Plays a built-in song headless (with a data folder's own charts, if any) at a window size and counts
    /// what each frame draws from the first press for some seconds: medians of the items by kind and of the
    /// passes, as numbers the reference program takes.
    /// </summary>
    static int DrawCensus(string[] args)
    {
        string song = "Storm Gate", data = null;
        int level = 2, width = 1280, height = 720;
        double seconds = 10;
        bool effects = true;
        for (int i = 1; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--song": song = Next(); break;
                case "--level": level = int.Parse(Next()); break;
                case "--data-dir": data = Next(); break;
                case "--seconds": seconds = double.Parse(Next(), inv); break;
                case "--effects": effects = Next() != "0"; break;
                case "--size": var sz = Next().Split('x'); (width, height) = (int.Parse(sz[0]), int.Parse(sz[1])); break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        bool own = data == null;
        data ??= Path.Combine(Path.GetTempPath(), $"twinhand-census-{Environment.ProcessId}");
        try
        {
            using var host = new HeadlessHost(data, BuiltInAssets, Fps, new Log(Path.Combine(data, "census.log"), toConsole: false));
            SceneList.Register(host.scenes);
            host.SetScreenSize(width, height);
            SetEffects(host, effects);
            var (conductor, _, _) = OpenPlay(host, song, autoplay: true, level: level, expectNotes: -1);
            Press(host, conductor);
            var judge = host.scene.FindComponent<note_arrange>();
            var counts = new Dictionary<string, List<double>>();
            void Count(string k, double v) { if (!counts.TryGetValue(k, out var l)) counts[k] = l = new(); l.Add(v); }
            int frames = (int)(seconds * Fps);
            for (int f = 0; f < frames && conductor.gameObject.activeSelf; f++)
            {
                host.Step();
                var frame = host.headlessRender.lastFrame;
                if (frame == null) continue;
                double smallArea = 0;
                int small = 0;
                int sprites = 0, particles = 0, rects = 0, meshes = 0, meshVertices = 0, texts = 0, textChars = 0, shaded = 0;
                foreach (var list in frame.lists)
                    foreach (ref readonly var it in list.items)
                    {
                        if (it.material != null) shaded++;
                        switch (it.kind)
                        {
                            case DrawKind.Sprite or DrawKind.Box:
                                if (InBurst(it.source)) particles++; else sprites++;
                                // the notes, needles and buttons, not the backdrop, dial or glow behind it
                                if (!InBurst(it.source) && Math.Max(it.w, it.h) < height / 4f) { smallArea += it.w * it.h; small++; }
                                break;
                            case DrawKind.Rect: rects++; break;
                            case DrawKind.Mesh: meshes++; meshVertices += it.vertexCount; break;
                            case DrawKind.Text: texts++; textChars += it.textChars.Length; break;
                        }
                    }
                int blits = 0, targets = 0;
                foreach (var c in frame.commands)
                {
                    if (c.op == RenderOp.Blit) blits++;
                    if (c.op == RenderOp.SetTarget && c.target != null) targets++;
                }
                Count("sprites", sprites); Count("particles", particles); Count("rects", rects); Count("meshes", meshes);
                Count("mesh_vertices", meshVertices); Count("texts", texts); Count("text_chars", textChars); Count("shaded_items", shaded);
                if (small > 0) Count("small_sprite_side_of_height", Math.Sqrt(smallArea / small) / height);
                Count("blits", blits); Count("target_passes", targets);
                Count("on_dial", conductor.spawned - (judge == null ? 0 : judge.perfect_num + judge.good_num + judge.bad_num + judge.miss_num));
            }
            var figures = new Dictionary<string, object> { ["song"] = song, ["level"] = level, ["size"] = $"{width}x{height}", ["effects"] = effects, ["notes"] = conductor.count, ["spawned"] = conductor.spawned };
            foreach (var (k, l) in counts)
            {
                var v = l.ToArray();
                figures[k + "_median"] = R(Median(v), k.EndsWith("of_height") ? 4 : 1);
                figures[k + "_max"] = v.Max();
            }
            Console.WriteLine(JsonSerializer.Serialize(figures));
            return 0;
        }
        finally
        {
            if (own) try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    static bool InBurst(Renderer r)
    {
        for (var g = r?.gameObject; g != null; g = g.parent)
            if (g.GetComponent<ParticleBurst>() != null) return true;
        return false;
    }
}

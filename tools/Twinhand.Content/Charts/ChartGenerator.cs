using System.Globalization;
using System.Text;
using Twinhand.platform;
using Twinhand.records;

namespace Twinhand.Content.Charts;

/// <summary>The three built-in difficulties, in file-suffix order.</summary>
public enum Level { Ez, Hd, Sp }

/// <summary>
/// Writes the built-in charts, the song list and the empty score book from the songs' plans.
/// Notes are placed on the synthesizer's own onsets, so what the player hits is what they hear.
/// </summary>
public static partial class ChartGenerator
{
    static readonly CultureInfo inv = CultureInfo.InvariantCulture;

    public static void Run(string assetsDir, IReadOnlyList<SongPlan> plans)
    {
        var ordered = InListOrder(plans);
        var texts = Path.Combine(assetsDir, "texts");
        var configs = Path.Combine(assetsDir, "configs");
        Directory.CreateDirectory(texts);
        Directory.CreateDirectory(configs);

        foreach (var plan in ordered)
        {
            for (int l = 0; l < 3; l++)
            {
                var level = (Level)l;
                var chart = Build(plan, level);
                var problems = chartcheck.Check(chart, plan.LengthSeconds);
                if (problems.Count > 0)
                    throw new InvalidOperationException($"{plan.Id}{songcatalog.Suffixes[l]} breaks the chart rules:\n  " + string.Join("\n  ", problems));
                var bytes = chartfile.Write(chart, e => throw new InvalidOperationException($"{plan.Id}{songcatalog.Suffixes[l]}: note out of order at {e}"));
                File.WriteAllBytes(Path.Combine(texts, plan.Id + songcatalog.Suffixes[l] + ".json"), bytes);
                var s = Stats.Of(chart);
                Console.WriteLine(string.Create(inv,
                    $"{plan.Id}{songcatalog.Suffixes[l]}: {s.Notes} notes, {s.NotesPerSecond:0.00}/s, tap {s.Taps}, drag {s.Drags}, slide {s.Slides}, simultaneous pairs {s.Pairs}"));
            }
        }

        File.WriteAllText(Path.Combine(configs, "songs.json"), SongList(ordered), new UTF8Encoding(false));
        File.WriteAllText(Path.Combine(configs, "config.json"), ScoreBook(ordered), new UTF8Encoding(false));
    }

    /// <summary>The plans in song-select order; a song missing from the plans is an error, not a silent gap.</summary>
    static List<SongPlan> InListOrder(IReadOnlyList<SongPlan> plans)
    {
        var ordered = new List<SongPlan>();
        foreach (var (id, _, _, _) in SongIds.All)
        {
            var plan = plans.FirstOrDefault(p => p.Id == id) ?? throw new InvalidOperationException($"no song plan for {id}");
            ordered.Add(plan);
        }
        foreach (var p in plans)
            if (!ordered.Contains(p)) ordered.Add(p);
        return ordered;
    }

    public static string SongList(IReadOnlyList<SongPlan> plans) => JsonRecords.Encode(new songcatalog
    {
        songs = plans.Select(p => new songentry
        {
            songname = p.Name,
            artistname = p.Artist,
            songpath = "audio/" + p.Id,
            notepath = "texts/" + p.Id,
            picture = "images/" + p.Id,
            preview = "audio/" + p.Id + "_preview",
        }).ToArray(),
    });

    /// <summary>A fresh score book: every song at every level unplayed and open.</summary>
    public static string ScoreBook(IReadOnlyList<SongPlan> plans)
    {
        var sb = new StringBuilder();
        sb.Append("{\"playername\":\"\",\"songnum\":").Append(plans.Count * 3).Append(",\"songlist\":[");
        bool first = true;
        foreach (var p in plans)
        {
            for (int level = 0; level < 3; level++)
            {
                if (!first) sb.Append(',');
                first = false;
                sb.Append("{\"songname\":").Append(JsonRecords.Encode(p.Name))
                  .Append(",\"level_num\":0")
                  .Append(",\"level\":").Append(level)
                  .Append(",\"score\":0,\"perfect_num\":0,\"early_num\":0,\"late_num\":0,\"bad_num\":0,\"miss_num\":0,\"fullcombo\":false,\"rank\":\"n\",\"able\":true}");
            }
        }
        sb.Append("]}\n");
        return sb.ToString();
    }

    /// <summary>What the generator prints per chart; also what the tests hold the bands against.</summary>
    public readonly record struct Stats(int Notes, double NotesPerSecond, int Taps, int Drags, int Slides, int Pairs)
    {
        public static Stats Of(writeinfo chart)
        {
            var n = chart.notelist;
            int taps = 0, drags = 0, slides = 0, pairs = 0;
            for (int i = 0; i < n.Length; i++)
            {
                if (n[i].type == 0) taps++;
                else if (n[i].type == 1) drags++;
                else slides++;
                if (i > 0 && n[i].starttime == n[i - 1].starttime && (n[i].trace == 0) != (n[i - 1].trace == 0)) pairs++;
            }
            double span = n.Length > 1 ? (n[^1].starttime - n[0].starttime) / 1000.0 : 0;
            return new Stats(n.Length, span > 0 ? n.Length / span : 0, taps, drags, slides, pairs);
        }
    }

    /// <summary>Density each level aims for, and the band it must land in (notes per second over the noted span).</summary>
    public static (double Low, double Target, double High) Band(Level level) => level switch
    {
        Level.Ez => (1.0, 1.25, 1.5),
        Level.Hd => (2.5, 3.2, 4.0),
        _ => (5.0, 6.0, 8.0),
    };
}

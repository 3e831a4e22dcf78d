using Twinhand.charts;
using System.Globalization;
using System.Text;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.rules;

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

        var levels = new List<int>();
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
                var s = chartfigures.Of(chart);
                levels.Add(chartfigures.LevelNumber(chart));
                Console.WriteLine(string.Create(inv,
                    $"{plan.Id}{songcatalog.Suffixes[l]}: level {levels[^1]}, {s.notes} notes, {s.notesPerSecond:0.00}/s, peak {s.peakPerSecond:0.00}/s, tap {s.taps}, drag {s.drags}, slide {s.slides}, simultaneous pairs {s.pairs}"));
            }
        }

        File.WriteAllText(Path.Combine(configs, "songs.json"), SongList(ordered), new UTF8Encoding(false));
        File.WriteAllText(Path.Combine(configs, "config.json"), ScoreBook(ordered, levels), new UTF8Encoding(false));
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

    /// <summary>Level numbers of every built-in chart, song by song in list order, ez, hd, sp.</summary>
    public static List<int> LevelNumbers(IReadOnlyList<SongPlan> plans) =>
        plans.SelectMany(p => Enumerable.Range(0, 3).Select(l => chartfigures.LevelNumber(Build(p, (Level)l)))).ToList();

    /// <summary>A fresh score book: every song at every level unplayed and open, with each chart's level number.</summary>
    public static string ScoreBook(IReadOnlyList<SongPlan> plans, IReadOnlyList<int> levelNumbers = null)
    {
        var sb = new StringBuilder();
        sb.Append("{\"playername\":\"\",\"songnum\":").Append(plans.Count * 3).Append(",\"songlist\":[");
        bool first = true;
        int index = 0;
        foreach (var p in plans)
        {
            for (int level = 0; level < 3; level++, index++)
            {
                if (!first) sb.Append(',');
                first = false;
                sb.Append("{\"songname\":").Append(JsonRecords.Encode(p.Name))
                  .Append(",\"level_num\":").Append(levelNumbers != null ? levelNumbers[index] : 0)
                  .Append(",\"level\":").Append(level)
                  .Append(",\"score\":0,\"perfect_num\":0,\"early_num\":0,\"late_num\":0,\"bad_num\":0,\"miss_num\":0,\"fullcombo\":false,\"rank\":\"n\",\"able\":true}");
            }
        }
        sb.Append("]}\n");
        return sb.ToString();
    }

    /// <summary>The whole range a level spans across the pack (notes per second over the noted span).</summary>
    public static (double Low, double Target, double High) Band(Level level) => chartfigures.Band((int)level);

    /// <summary>
    /// Density a chart aims for and the band it must land in: each level climbs from its easy end to its hard
    /// end as the songs go on, so the pack can be played in order.
    /// </summary>
    public static (double Low, double Target, double High) Band(Level level, float challenge)
    {
        double c = Math.Clamp(challenge, 0, 1);
        double target = level switch { Level.Ez => 0.95 + 0.7 * c, Level.Hd => 2.3 + 1.8 * c, _ => 4.4 + 2.8 * c };
        var (low, _, high) = Band(level);
        return (Math.Max(low, target * 0.85), target, Math.Min(high, target * 1.15));
    }
}

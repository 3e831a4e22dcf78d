using System.Text;
using System.Text.Json;
using Twinhand.analysis;
using Twinhand.charts;
using Twinhand.platform;
using Twinhand.records;

namespace Twinhand.maker;

/// <summary>Hears a song: its analysis from the audio file at a path, reporting progress from 0 to 1.</summary>
public delegate songanalysis songhearing(string audioPath, IProgress<float> progress, CancellationToken cancel);

/// <summary>What making a folder's charts came to: the files written and each chart's figures, or why nothing was written.</summary>
public sealed class madefolder
{
    public string refusal;
    /// <summary>The refusal is only that the folder has charts already, which replacing would remove.</summary>
    public bool hascharts;
    public songentry song;
    /// <summary>The chart files written, easy to special.</summary>
    public readonly string[] paths = new string[3];
    public madecharts made;

    /// <summary>One JSON line: the song, and per level the file, its notes, notes a second and level number.</summary>
    public string Json()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("song", song?.songname ?? "");
            if (refusal != null) w.WriteString("refusal", refusal);
            else
            {
                w.WriteNumber("bpm", Math.Round(made.charts[0].bpm, 3));
                w.WriteNumber("songdelay", made.charts[0].songdelay);
                w.WriteStartArray("charts");
                for (int l = 0; l < 3; l++)
                {
                    w.WriteStartObject();
                    w.WriteString("level", songcatalog.Suffixes[l][1..]);
                    w.WriteString("path", paths[l]);
                    w.WriteNumber("notes", made.figures[l].notes);
                    w.WriteNumber("notes_per_second", Math.Round(made.figures[l].notesPerSecond, 2));
                    w.WriteNumber("level_num", made.levels[l]);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}

/// <summary>
/// Makes the charts of a player's song folder: hears the song its "info.json" names, makes its three charts and
/// writes them beside it under the names the folder expects, never over a chart there unless asked to replace.
/// </summary>
public static class foldercharts
{
    /// <summary>The game's own analysis of the song.</summary>
    public static readonly songhearing Hear = (path, progress, cancel) => songanalyser.Analyse(path, DecodeLimits.Default, progress, cancel);

    /// <summary>The chart files the folder holds now under the charts' name <paramref name="stem"/>, as they are named there.</summary>
    public static List<string> Existing(string dir, string stem)
    {
        var found = new List<string>();
        foreach (var suffix in songcatalog.Suffixes)
            if (OutsideFiles.FindFile(dir, stem + suffix + ".json") is string real) found.Add(real);
        return found;
    }

    /// <summary>Makes and writes the folder's charts; with <paramref name="replace"/> over the charts it has.</summary>
    public static madefolder Make(string dir, bool replace, songhearing hear, IProgress<float> progress = null, CancellationToken cancel = default)
    {
        var result = new madefolder();
        if (!Directory.Exists(dir)) { result.refusal = $"{dir} is no folder"; return result; }
        if (playersongs.Locate(dir, out var song) is string problem) { result.refusal = problem; result.song = song; return result; }
        result.song = song;
        var existing = Existing(dir, Path.GetFileName(song.notepath));
        if (existing.Count > 0 && !replace)
        {
            result.refusal = $"it has charts already ({string.Join(", ", existing)})";
            result.hascharts = true;
            return result;
        }

        var audio = Path.Combine(dir, song.audioFile);
        songanalysis analysis;
        try { analysis = hear(audio, new share(progress, 0, chartjob.HearingShare), cancel); }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // the analysis says what it cannot hear; anything else it throws is still no reason to lose the game
            result.refusal = $"the song could not be heard: {e.Message}";
            return result;
        }
        cancel.ThrowIfCancellationRequested();
        var made = result.made = chartmaker.Make(analysis, song.artistname, cancel);
        if (made.refusal != null) { result.refusal = made.refusal; return result; }
        progress?.Report(0.95f);
        if (Write(dir, song, made, replace, result.paths) is string failed) { result.refusal = failed; return result; }
        progress?.Report(1);
        return result;
    }

    /// <summary>
    /// Writes the three charts each through a file of its own first, then puts them in place; without
    /// <paramref name="replace"/> a chart that appeared meanwhile is not written over. Null when done.
    /// </summary>
    static string Write(string dir, songentry song, madecharts made, bool replace, string[] paths)
    {
        var fs = new FileSystem();
        var stem = Path.GetFileName(song.notepath);
        var temps = new string[3];
        try
        {
            for (int l = 0; l < 3; l++)
            {
                var name = stem + songcatalog.Suffixes[l] + ".json";
                // a chart replaced keeps the name it has in the folder, so no second copy in other letters is left behind
                paths[l] = Path.Combine(dir, OutsideFiles.FindFile(dir, name) ?? name);
                var bytes = chartfile.Write(made.charts[l], null);
                temps[l] = Path.Combine(dir, $".{name}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp");
                fs.WriteNew(temps[l], bytes);
            }
            for (int l = 0; l < 3; l++)
            {
                if (replace) fs.Rename(temps[l], paths[l]);
                else fs.MoveAside(temps[l], paths[l]);
                temps[l] = null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            foreach (var t in temps)
                if (t != null) try { fs.Delete(t); } catch (Exception x) when (x is IOException or UnauthorizedAccessException) { }
            return $"the charts could not be written: {DataFiles.Reason(e)}";
        }
        try { fs.SyncDirectory(dir); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>A part of a whole's progress.</summary>
    sealed class share(IProgress<float> whole, float from, float width) : IProgress<float>
    {
        public void Report(float value) => whole?.Report(from + width * Math.Clamp(float.IsFinite(value) ? value : 0, 0, 1));
    }
}

using Twinhand.analysis;
using Twinhand.maker;
using Twinhand.platform;

namespace Twinhand.editor;

/// <summary>
/// The editor's tempo reading from the song itself: the chart tempo and start the chart maker would take from
/// the song analysis (a chart frame to a bar, chart time 0 on a downbeat), read once per song (a few tenths of
/// a second for a song of three minutes) and kept for the next ask.
/// </summary>
public sealed class songbeat : tempoguess
{
    string heard;
    beatguess? last;

    public beatguess? Guess(AudioClip song)
    {
        if (song?.filePath == null) return null;
        if (heard == song.filePath) return last;
        var a = songanalyser.Analyse(song, DecodeLimits.Default);
        heard = song.filePath;
        var grid = songgrid.Read(a, out _);
        last = grid == null ? null : new beatguess(grid.bpm, grid.songdelay);
        return last;
    }
}

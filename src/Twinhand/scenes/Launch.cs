using Twinhand.platform;
using Twinhand.records;

namespace Twinhand.scenes;

/// <summary>What the command line asked for, read by the start-up scene.</summary>
public sealed class Launch
{
    public string song;
    public int level;
    public bool autoplay;
    /// <summary>A replay to play instead of the player's run (its song is <see cref="song"/>).</summary>
    public replayfile replay;
    /// <summary>A scene of the list to open instead of the title (by name).</summary>
    public string scene;
    /// <summary>A message waiting for the message scene.</summary>
    public string message;
    /// <summary>The run cannot start: headless runs stop with the message, window runs show it.</summary>
    public bool headless;
    /// <summary>A practice run of the song: at this rate, over this range of chart ms (to 0: the end), this many times.</summary>
    public bool practice;
    public double rate = 1;
    public long fromms, toms;
    public int passes = 1;

    /// <summary>Makes the carrier object "data" for a song at a level, as song select does.</summary>
    public static GameObject MakeCarrier(Scene scene, songentry song, int level, bool autoplay)
    {
        var old = scene.Find("data");
        if (old != null) scene.Destroy(old);
        var data = scene.Add("data", new songinfo
        {
            songname = song.songname,
            notepath = song.notepath + songinfo.Suffix(level),
            songpath = song.songpath,
            bgimg = scene.host.resources.LoadTexture(song.picture),
            level = level,
            autoplay = autoplay,
        });
        // carried even if a scene load comes before its first frame
        scene.KeepOnLoad(data);
        return data;
    }

    /// <summary>A run was refused because its song cannot be played (not because the game cannot run).</summary>
    public bool refused;

    /// <summary>
    /// Refuses a run: headless runs end with the message, window runs show it to the player.
    /// <paramref name="theSong"/>: the song asked for is at fault, not the game's own files.
    /// </summary>
    public static void Refuse(GameHost host, string message, bool theSong = true)
    {
        var launch = host.Service<Launch>();
        if (launch != null && theSong) launch.refused = true;
        if (launch == null || launch.headless) { host.Fail(message); return; }
        launch.message = message;
        host.scenes.Load(MessageScene.Name);
    }
}

using Twinhand.platform;
using Twinhand.records;

namespace Twinhand.scenes;

/// <summary>Start-up: picks the song (from the command line, or the first built-in one) and opens the play scene.</summary>
public static class StartupScene
{
    public const string Name = "startup";

    public static void Build(Scene scene)
    {
        scene.Add("init", new startup());
    }

    sealed class startup : Component
    {
        public override void Start()
        {
            var launch = host.Service<Launch>() ?? new Launch();
            var cat = Launch.Catalog(host);
            if (cat == null || cat.songs.Length == 0) { Launch.Refuse(host, "No songs are installed: the song list \"configs/songs\" is missing or empty."); return; }
            var song = launch.song == null ? cat.songs[0] : Launch.FindSong(cat, launch.song);
            if (song == null)
            {
                Launch.Refuse(host, $"There is no song called \"{launch.song}\". Known songs: {string.Join(", ", cat.songs.Select(s => s.songname))}.");
                return;
            }
            Launch.MakeCarrier(scene, song, launch.level, launch.autoplay);
            host.scenes.Load(SampleScene.Name);
        }
    }
}

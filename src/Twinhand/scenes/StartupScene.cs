using Twinhand.platform;
using Twinhand.records;

namespace Twinhand.scenes;

/// <summary>
/// Start-up: picks the song (from the command line, or the first built-in one) and opens the play
/// scene. Coming back from a run, it waits on a title card instead: play again or close the game.
/// </summary>
public static class StartupScene
{
    public const string Name = "startup";

    public static void Build(Scene scene)
    {
        var r = scene.host.resources;
        var back = scene.Find("data")?.GetComponent<songinfo>();
        if (back == null) { scene.Add("init", new startup()); return; }

        scene.Add("bg", new SpriteRenderer { sprite = back.bgimg, coverView = true, color = new Rgba(0.3f, 0.3f, 0.36f, 1), sortingLayer = "background" });
        scene.Add("dial", new SpriteRenderer { sprite = r.LoadTexture("images/ui/dial"), size = new Vec3(5, 5), color = new Rgba(1, 1, 1, 0.5f) })
            .transform.localPosition = new Vec3(0, 1.2f);
        scene.Add("title", new Text { text = "Twinhand", fontSize = 1.3f, bold = true }).transform.localPosition = new Vec3(0, 1.2f);
        scene.Add("song", new Text { text = back.songname + songinfo.Suffix(back.level), fontSize = 0.45f, color = SampleScene.Warm })
            .transform.localPosition = new Vec3(0, -2.2f);
        scene.Add("hint", new Text { text = "Enter or click: play again     Esc: close", fontSize = 0.36f, color = new Rgba(1, 1, 1, 0.75f) })
            .transform.localPosition = new Vec3(0, -3.3f);
        scene.Add("card", new titlecard());
    }

    sealed class startup : Component
    {
        public override void Start()
        {
            host.clock.targetFrameRate = 120;
            // defaults for a first launch; a stored choice is never overwritten
            var prefs = host.prefs;
            if (!prefs.HasKey(prefkeys.effect)) prefs.SetInt(prefkeys.effect, 1);
            if (!prefs.HasKey(prefkeys.highlight)) prefs.SetInt(prefkeys.highlight, 1);
            if (!prefs.HasKey(prefkeys.dspbuffer)) prefs.SetInt(prefkeys.dspbuffer, host.audio.GetConfiguration().dspBufferSize);
            // an unreadable or unwritable score book is told at once, not after the first run
            scorebook.Check(host);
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

    sealed class titlecard : Component
    {
        float opened;
        public override void Start() => opened = Time.realtimeSinceStartup;

        public override void Update()
        {
            // the press that closed the results may still be arriving
            if (Time.realtimeSinceStartup - opened < 0.3f) return;
            if (Input.GetKeyDown(Key.Escape)) host.Quit();
            else if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space) || Input.pointerPressed) host.scenes.Load(SampleScene.Name);
        }
    }
}

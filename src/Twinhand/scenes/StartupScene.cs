using Twinhand.menus;
using Twinhand.platform;
using Twinhand.records;

namespace Twinhand.scenes;

/// <summary>
/// Start-up: a short fade on the game's name while <see cref="init"/> seeds the settings, then the title
/// (calibration on the very first launch). A song named on the command line goes straight into a run,
/// and a scene named on it opens at once.
/// </summary>
public static class StartupScene
{
    public const string Name = SceneNames.Startup;

    public static void Build(Scene scene)
    {
        var r = scene.host.resources;
        var (canvas, _) = MenuKit.Frame(scene);
        canvas.Add("dial", new SpriteRenderer { sprite = r.LoadTexture("images/ui/dial"), size = new Vec3(360, 360), color = new Rgba(1, 1, 1, 0.45f) },
            UiRect.At(0.5f, 0.5f, 0, 40, 0, 0));
        MenuKit.Label(canvas, "name", "Twinhand", 0.5f, 0.5f, 0, 40, 110, bold: true);
        var bg = scene.Find("mask");
        var fade = bg.GetComponent<switchscene>();
        fade.scene = SceneNames.Title;
        var launch = scene.host.Service<Launch>();
        if (launch?.scene == Name) launch.scene = null;
        bool jump = launch?.song != null || launch?.scene != null;
        // the name shows for a moment before the transition, unless the command line sends the player elsewhere
        fade.enabled = false;
        scene.Add("init", new init { bg = bg }, new commandline());
        if (!jump) scene.Add("hold", new hold { fade = fade });
    }

    /// <summary>Starts the transition once the name has shown for a while.</summary>
    sealed class hold : Component
    {
        public switchscene fade;
        public float seconds = 1.2f;
        float from;
        public override void Start() => from = Time.realtimeSinceStartup;
        public override void Update() { if (Time.realtimeSinceStartup - from >= seconds) { fade.enabled = true; enabled = false; } }
    }

    /// <summary>--song and --scene: straight to a run or to a named scene, after the settings are seeded.</summary>
    sealed class commandline : Component
    {
        public override void Start()
        {
            // an unreadable or unwritable score book is told at once, not after the first run
            scorebook.Check(host);
            var launch = host.Service<Launch>();
            if (launch == null) return;
            if (launch.scene != null)
            {
                // once: the named scene may lead back here
                var name = launch.scene;
                launch.scene = null;
                // the practice setup opens on the song named, or the first
                if (name == PracticeScene.Name && Choose(launch, launch.song ?? songcatalog.Load(host)?.songs.FirstOrDefault()?.songname) == null) return;
                host.scenes.Load(name);
                return;
            }
            if (launch.song == null) return;
            var carrier = Choose(launch, launch.song);
            if (carrier == null) return;
            if (launch.practice)
            {
                var S = carrier.GetComponent<songinfo>();
                (S.practice, S.rate, S.practicefromms, S.practicetoms, S.passes) = (true, launch.rate, launch.fromms, launch.toms, launch.passes);
            }
            if (launch.replay != null) gameplay.replaychoice.Choose(carrier, launch.replay);
            host.scenes.Load(SampleScene.Name);
        }

        /// <summary>The carrier of the song named at the level asked for, or null after refusing it.</summary>
        GameObject Choose(Launch launch, string name)
        {
            var cat = songcatalog.Load(host);
            if (cat == null || cat.songs.Length == 0) { Launch.Refuse(host, "No songs are installed: the song list \"configs/songs\" is missing or empty.", theSong: false); return null; }
            var song = songcatalog.Find(cat, name);
            if (song == null)
            {
                Launch.Refuse(host, $"There is no song called \"{name}\". Known songs: {string.Join(", ", cat.songs.Select(s => s.songname))}.");
                return null;
            }
            var why = song.problem ?? (launch.level is >= 0 and <= 2 ? song.levelproblems?[launch.level] : null);
            if (why != null) { Launch.Refuse(host, $"\"{song.songname}\" cannot be played: {why}."); return null; }
            return Launch.MakeCarrier(scene, song, launch.level, launch.autoplay);
        }
    }
}

using Twinhand.charts;
using Twinhand.menus;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.scenes;

namespace Twinhand.Tests.Fixtures;

/// <summary>
/// The game's scene list on a headless host over a small made-up song list: every song has a short
/// silent clip and preview and a three-note chart at each level, unless told otherwise.
/// </summary>
public sealed class MenuHost : IDisposable
{
    public readonly TempDirs dirs = new();
    HeadlessHost made;
    public readonly List<songentry> songs = new();

    public MenuHost(int songCount = 5, Action<MenuHost> before = null)
    {
        for (int i = 0; i < songCount; i++) AddSong("Song " + i);
        dirs.Asset("documents/dialogs.txt", "one\ntwo\nthree");
        foreach (var sfx in new[] { "sfx/switch", "sfx/tap", "sfx/metronome", "sfx/autoplay", "sfx/drag", "sfx/slide", "sfx/click", "calibration" })
            dirs.Asset("audio/" + sfx + ".wav", Charts.SilentWav(0.3));
        before?.Invoke(this);
        dirs.Asset("configs/songs.json", JsonRecords.Encode(new songcatalog { songs = songs.ToArray() }));
        if (!File.Exists(Path.Combine(dirs.assets, "configs/config.json")))
            dirs.Asset("configs/config.json", JsonRecords.Encode(scorebookgen.Make(songs.Select(s => s.songname))) + "\n");
    }

    /// <summary>A song with its clip, preview and charts; leave parts out to make it unplayable.</summary>
    public songentry AddSong(string name, bool clip = true, bool[] charts = null, double seconds = 2)
    {
        var stem = "s" + songs.Count;
        var s = new songentry { songname = name, artistname = "artist " + stem, songpath = "audio/" + stem, notepath = "texts/" + stem, picture = "images/" + stem, preview = "audio/" + stem + "_preview" };
        songs.Add(s);
        if (clip) dirs.Asset(s.songpath + ".wav", Charts.SilentWav(seconds));
        dirs.Asset(s.preview + ".wav", Charts.SilentWav(1));
        for (int l = 0; l < 3; l++)
            if (charts == null || charts[l])
                dirs.Asset(s.notepath + songcatalog.Suffixes[l] + ".json", chartfile.Write(Charts.Make().Taps(500, 800, 1100), null));
        return s;
    }

    /// <summary>The data folder's file operations, if not the real ones (set before the host is first used).</summary>
    public FileSystem fileSystem;

    public HeadlessHost host
    {
        get
        {
            if (made != null) return made;
            made = new HeadlessHost(dirs.data, dirs.assets, 120, fileSystem: fileSystem);
            SceneList.Register(made.scenes);
            made.services[typeof(Launch)] = new Launch { headless = true };
            return made;
        }
    }

    /// <summary>Opens a scene of the list directly and runs its first frame.</summary>
    public Scene Open(string name)
    {
        host.scenes.Load(name);
        host.scenes.ApplyPending();
        host.Step();
        return host.scene;
    }

    public T Find<T>() where T : class => host.scene.FindComponent<T>();
    public GameObject Obj(string name) => host.scene.Find(name);
    public Text Label(string name) => Obj(name).GetComponent<Text>();
    public string DataFile(string name) => File.ReadAllText(Path.Combine(dirs.data, name));
    public bool HasDataFile(string name) => File.Exists(Path.Combine(dirs.data, name));

    /// <summary>Steps until the scene of that name is open.</summary>
    public bool StepUntilScene(string name, int maxFrames = 400) => host.StepUntil(() => host.scenes.currentName == name, maxFrames);

    /// <summary>Presses and releases the pointer at a world point of the current scene's main camera.</summary>
    public void Click(Vec3 world)
    {
        var at = host.scene.mainCamera.WorldToScreenPoint(world);
        double now = host.clock.timeExact * 1000;
        host.script.Add(now, 0, TouchPhase.Began, at);
        host.Step();
        host.script.Add(host.clock.timeExact * 1000, 0, TouchPhase.Ended, at);
        host.Step();
    }

    /// <summary>Closes the game (saving what it saves on exit); the next use of <see cref="host"/> launches it again on the same folders.</summary>
    public void Restart()
    {
        made?.Dispose();
        made = null;
    }

    public void Dispose()
    {
        made?.Dispose();
        dirs.Dispose();
    }
}

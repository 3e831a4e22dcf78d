using Twinhand.editor;
using Twinhand.gameplay;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.scenes;

namespace Twinhand.Tests.Fixtures;

/// <summary>The real editor scene on a headless host, with one silent test song and built-in charts written by the test.</summary>
public sealed class EditorHarness : IDisposable
{
    public readonly TempDirs dirs = new();
    public readonly HeadlessHost host;

    public EditorHarness(double clipSeconds = 30, Action<TempDirs> assets = null, IAudioDevice audio = null)
    {
        var catalog = new songcatalog
        {
            songs = [new songentry { songname = PlayHarness.SongName, artistname = "tester", songpath = PlayHarness.SongPath, notepath = PlayHarness.NotePath, picture = "images/none", preview = "audio/none" }],
        };
        dirs.Asset("configs/songs.json", JsonRecords.Encode(catalog));
        dirs.Asset("configs/config.json", PlayHarness.DefaultBook() + "\n");
        dirs.Asset(PlayHarness.SongPath + ".wav", Charts.SilentWav(clipSeconds));
        assets?.Invoke(dirs);
        host = new HeadlessHost(dirs.data, dirs.assets, 120, audio: audio);
        SceneList.Register(host.scenes);
        host.services[typeof(Launch)] = new Launch { headless = true };
        host.scenes.Load(EditorScene.Name);
        host.scenes.ApplyPending();
        host.Step();
    }

    public Scene scene => host.scene;
    public arranger ed => scene.FindComponent<arranger>();
    public bool InEditor => scene.name == EditorScene.Name;

    /// <summary>Sets a field as if typed and steps one frame so the per-frame step sees it.</summary>
    public EditorHarness Set(string field, string text)
    {
        scene.Find(field).GetComponent<InputField>().text = text;
        return this;
    }

    public string Get(string field) => scene.Find(field).GetComponent<InputField>().text;

    /// <summary>120 bpm, speeds set on frame 0 with empty fields (1 and 0.5 turns), as the frame-model cases start.</summary>
    public EditorHarness At120()
    {
        Set("bpm", "120");
        host.Step();
        ed.setspeed();
        return this;
    }

    public EditorHarness Add(float angle, int trace = 0, int type = 0)
    {
        Set("angle", angle.ToString(System.Globalization.CultureInfo.InvariantCulture)).Set("trace", trace.ToString()).Set("type", type.ToString());
        ed.add("");
        return this;
    }

    public (long ms, int type, int trace, int angle)[] Frame(int f)
    {
        var fr = ed.npf[f];
        return Enumerable.Range(0, fr.notenum).Select(i => (fr.notelist[i].starttime, fr.notelist[i].type, fr.notelist[i].trace, fr.angle[i])).ToArray();
    }

    /// <summary>The shown message as one line (it is wrapped on screen).</summary>
    public string message => ed.message.text.Replace("\n", " ");
    public string Exported(string name) => Path.Combine(dirs.data, "Resources", "texts", name + ".json");
    public rotate Needle(string name) => scene.Find(name).GetComponent<rotate>();

    public void Dispose()
    {
        host.Dispose();
        dirs.Dispose();
    }
}

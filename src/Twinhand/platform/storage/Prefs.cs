using System.Diagnostics;

namespace Twinhand.platform;

/// <summary>
/// Integer preference store, kept in "prefs.json" in the data directory. Changes are written at the
/// end of the frame in which they happen (and on exit), not on every set. A file that cannot be read
/// is moved aside (or, when even that fails, left alone and never written over); a save that fails
/// is tried again later, less and less often.
/// </summary>
public sealed class Prefs
{
    public const string FileName = "prefs.json";
    readonly DataFiles files;
    readonly Log log;
    readonly SortedDictionary<string, int> values = new(StringComparer.Ordinal);
    bool dirty;
    string lastError;
    long retryAt;
    double backoffSeconds;
    const double FirstBackoffSeconds = 1, MaxBackoffSeconds = 60;

    /// <summary>Why the preferences cannot be read or saved, or null.</summary>
    public string problem { get; private set; }

    public Prefs(DataFiles files, Log log)
    {
        this.files = files;
        this.log = log;
        Load();
    }

    void Load()
    {
        string text = files.Read(FileName, out var error);
        if (error != null)
        {
            files.Keep(FileName);
            Problem($"settings cannot be read: {files.PathOf(FileName)} ({error}); playing with default settings, the file is left as it is");
            return;
        }
        if (text == null) return;
        if (JsonRecords.TryDecode(text, PrefsJson.Records.DictionaryStringInt32, out var d, out var why) && d != null)
        {
            foreach (var kv in d) if (kv.Key != null) values[kv.Key] = kv.Value;
            return;
        }
        var aside = files.SetAside(FileName, "corrupt", out var moveError);
        if (aside != null) log.Error($"{FileName} could not be read ({why}); kept as {aside}, starting with defaults");
        else
        {
            log.Error($"{FileName} could not be read: {why}");
            files.Keep(FileName);
            Problem($"settings cannot be saved: {files.PathOf(FileName)} is damaged and cannot be moved aside ({moveError}); playing with default settings, the file is left as it is");
        }
    }

    void Problem(string message)
    {
        problem = message;
        if (message != lastError) log.Error(message);
        lastError = message;
    }

    /// <summary>The value, or 0 when the key is absent.</summary>
    public int GetInt(string key) => values.TryGetValue(key, out var v) ? v : 0;
    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (values.TryGetValue(key, out var old) && old == value) return;
        values[key] = value;
        dirty = true;
    }

    public void DeleteKey(string key) { if (values.Remove(key)) dirty = true; }

    /// <summary>Writes pending changes; after a failure waits a while (doubling up to a minute) before trying again.</summary>
    public void Save(bool force = false)
    {
        if (!dirty || files.IsKept(FileName)) return;
        long now = Stopwatch.GetTimestamp();
        if (!force && now < retryAt) return;
        var error = files.WriteAllText(FileName, JsonRecords.Encode(values, PrefsJson.Records.SortedDictionaryStringInt32) + "\n");
        if (error == null)
        {
            dirty = false;
            backoffSeconds = 0;
            if (lastError != null) log.Info($"{FileName} saved again");
            lastError = null;
            problem = null;
            return;
        }
        backoffSeconds = backoffSeconds == 0 ? FirstBackoffSeconds : Math.Min(MaxBackoffSeconds, backoffSeconds * 2);
        retryAt = now + (long)(backoffSeconds * Stopwatch.Frequency);
        Problem($"settings cannot be saved: {files.PathOf(FileName)} ({error})");
    }
}

/// <summary>The preference file's contract, made at build time.</summary>
[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, int>))]
[System.Text.Json.Serialization.JsonSerializable(typeof(SortedDictionary<string, int>))]
sealed partial class PrefsJson : System.Text.Json.Serialization.JsonSerializerContext
{
    public static readonly PrefsJson Records = new(JsonRecords.NewOptions());
}

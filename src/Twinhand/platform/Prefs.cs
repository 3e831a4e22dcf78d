namespace Twinhand.platform;

/// <summary>
/// Integer preference store, kept in "prefs.json" in the data directory. Changes are written at the
/// end of the frame in which they happen (and on exit), not on every set.
/// </summary>
public sealed class Prefs
{
    const string FileName = "prefs.json";
    readonly DataFiles files;
    readonly Log log;
    readonly SortedDictionary<string, int> values = new(StringComparer.Ordinal);
    bool dirty;

    public Prefs(DataFiles files, Log log)
    {
        this.files = files;
        this.log = log;
        Load();
    }

    void Load()
    {
        string text;
        try { text = files.ReadAllText(FileName); }
        catch (IOException e) { log.Error($"cannot read {FileName}: {e.Message}"); return; }
        if (text == null) return;
        try
        {
            var d = JsonRecords.Decode(text, PrefsJson.Records.DictionaryStringInt32);
            foreach (var kv in d) values[kv.Key] = kv.Value;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException)
        {
            var aside = files.SetAside(FileName, "corrupt");
            log.Error($"{FileName} could not be read ({e.Message}); kept as {aside}, starting with defaults");
        }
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

    /// <summary>Writes pending changes.</summary>
    public void Save()
    {
        if (!dirty) return;
        try
        {
            files.WriteAllText(FileName, JsonRecords.Encode(values, PrefsJson.Records.SortedDictionaryStringInt32) + "\n");
            dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"cannot save {FileName}: {e.Message}");
        }
    }
}

/// <summary>The preference file's contract, made at build time.</summary>
[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, int>))]
[System.Text.Json.Serialization.JsonSerializable(typeof(SortedDictionary<string, int>))]
sealed partial class PrefsJson : System.Text.Json.Serialization.JsonSerializerContext
{
    public static readonly PrefsJson Records = new(JsonRecords.NewOptions());
}

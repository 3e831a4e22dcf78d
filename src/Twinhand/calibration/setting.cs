using System.Globalization;
using Twinhand.gameplay;
using Twinhand.platform;
using Twinhand.records;

namespace Twinhand.calibration;

/// <summary>
/// The typed offset in the play scene: dormant until enabled, then it halts the run and shows a field
/// with the stored offset as placeholder. Ending the edit stores the text, if it is a whole number of
/// milliseconds in range, and reloads the play scene; Esc leaves the file alone and reloads it too.
/// </summary>
public sealed class setting : Component
{
    public GameObject inputtext, mainobject;
    /// <summary>Shows why a typed text was refused; optional.</summary>
    public Text notice;
    public const long limitMs = settings.MaxBiasMs;
    InputField field;

    public override void Start()
    {
        Require(inputtext, nameof(inputtext));
        Require(mainobject, nameof(mainobject));
        Log.Info("open txt in path: " + host.files.PathOf(settings.BiasFile));
        var line = settings.readsetting(host, settings.BiasFile, "0", true);
        var reader = mainobject.GetComponent<read>();
        if (reader != null) reader.enabled = false;
        var song = mainobject.GetComponent<AudioSource>();
        if (song != null) song.enabled = false;
        field = Require(inputtext.GetComponent<InputField>(), "inputtext.InputField");
        var ph = inputtext.Find("Placeholder")?.GetComponent<Text>();
        if (ph != null) ph.text = line;
        if (notice != null) notice.text = $"Stored now: {line} ms.\nEnter stores a new one, Esc keeps it;\neither restarts the song.";
        inputtext.SetActive(true);
        field.onEndEdit += Endinput;
        field.ActivateInputField();
    }

    /// <summary>Why a typed offset cannot be stored, or null when it can.</summary>
    public static string Refusal(string str, out long ms)
    {
        ms = 0;
        var t = (str ?? "").Trim();
        if (t.Length == 0) return "Type a whole number of milliseconds.";
        if (!long.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out ms))
            return $"\"{t}\" is not a whole number of milliseconds.";
        if (Math.Abs(ms) > limitMs) return $"{ms} ms is too far: keep it between -{limitMs} and {limitMs}.";
        return null;
    }

    void Endinput(string str)
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            Log.Info("offset not changed");
            host.clock.timeScale = 1;
            host.scenes.Load("SampleScene");
            return;
        }
        var why = Refusal(str, out var ms);
        if (why != null)
        {
            Log.Info("offset refused: " + why);
            if (notice != null) { notice.text = why; notice.gameObject.SetActive(true); }
            field.ActivateInputField();
            return;
        }
        settings.writesetting(host, settings.BiasFile, ms.ToString(CultureInfo.InvariantCulture));
        host.clock.timeScale = 1;
        host.scenes.Load("SampleScene");
    }
}

using System.Text.Json.Serialization;
using Twinhand.platform;

namespace Twinhand.records;

/// <summary>
/// The playing keys (held: a finger pressed still) and slide keys (a finger moving), kept in "keys.json"
/// by key name. The names are physical positions on a US layout: a player on another layout binds the
/// key in the same place, whatever it is printed with.
/// </summary>
public sealed class keybinds
{
    public const string FileName = "keys.json";
    public static readonly Key[] DefaultHold = [Key.D, Key.F, Key.J, Key.K, Key.S, Key.L, Key.E, Key.I];
    public static readonly Key[] DefaultSlide = [Key.Space, Key.G, Key.H];
    /// <summary>
    /// Keys the game keeps for itself: Esc pauses and goes back, Enter and Tab press and move through
    /// controls (the pause menu's too), the arrows move the selection, F11 is full screen, and the
    /// backquote held restarts a run.
    /// </summary>
    public static readonly Key[] Reserved = [Key.Escape, Key.Enter, Key.Tab, Key.Up, Key.Down, Key.Left, Key.Right, Key.F11, Key.Grave];

    public Key[] hold, slide;

    public static keybinds Defaults() => new() { hold = (Key[])DefaultHold.Clone(), slide = (Key[])DefaultSlide.Clone() };

    public keybinds Copy() => new() { hold = (Key[])hold.Clone(), slide = (Key[])slide.Clone() };

    public Key this[bool slideKey, int index]
    {
        get => (slideKey ? slide : hold)[index];
        set => (slideKey ? slide : hold)[index] = value;
    }

    /// <summary>The name a player reads for a key ("Space", "1", "`").</summary>
    public static string Label(Key k) => k switch
    {
        >= Key.D0 and <= Key.D9 => ((int)(k - Key.D0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.Minus => "-", Key.Equal => "=", Key.Comma => ",", Key.Period => ".", Key.Slash => "/", Key.Semicolon => ";", Key.Grave => "`",
        Key.LeftShift => "L Shift", Key.RightShift => "R Shift", Key.LeftControl => "L Ctrl", Key.RightControl => "R Ctrl",
        Key.LeftAlt => "L Alt", Key.RightAlt => "R Alt", Key.PageUp => "PgUp", Key.PageDown => "PgDn", Key.Backspace => "Bksp", Key.Delete => "Del",
        _ => k.ToString(),
    };

    /// <summary>What a slot is called on the settings screen ("playing key 2", "slide key 1").</summary>
    public static string SlotName(bool slideKey, int index) => $"{(slideKey ? "slide" : "playing")} key {index + 1}";

    /// <summary>Why <paramref name="k"/> cannot go into a slot, or null when it can (the key it holds already is fine).</summary>
    public string Refusal(Key k, bool slideKey, int index)
    {
        if (k is Key.None or Key.Count) return "that key cannot be bound";
        if (Array.IndexOf(Reserved, k) >= 0) return $"{Label(k)} is kept by the game ({ReservedUse(k)})";
        for (int s = 0; s < 2; s++)
        {
            var keys = s == 1 ? slide : hold;
            for (int i = 0; i < keys.Length; i++)
                if (keys[i] == k && !(s == 1 == slideKey && i == index)) return $"{Label(k)} is already {SlotName(s == 1, i)}";
        }
        return null;
    }

    static string ReservedUse(Key k) => k switch
    {
        Key.Escape => "pause and back",
        Key.Enter => "press the selected control",
        Key.Tab => "move the selection",
        Key.F11 => "full screen",
        Key.Grave => "hold to restart",
        _ => "move the selection",
    };

    /// <summary>
    /// The stored bindings, or the defaults: when there is no file; when it cannot be read (it is then left
    /// as it is and never written over, and the player is told); when it holds no valid bindings (it is
    /// then moved aside and the player is told).
    /// </summary>
    public static keybinds Read(GameHost host)
    {
        var files = host.files;
        var text = files.Read(FileName, out var error);
        if (error != null)
        {
            files.Keep(FileName);
            host.Warn($"the key bindings cannot be read: {files.PathOf(FileName)} ({error}); playing with the default keys, the file is left as it is");
            return Defaults();
        }
        if (text == null) return Defaults();
        files.Keep(FileName, false);
        var binds = Decode(text, out var why);
        if (binds != null) return binds;
        var aside = files.SetAside(FileName, "corrupt", out var moveError);
        if (aside != null) host.Warn($"the key bindings were damaged ({why}); they are kept as {aside} and the default keys are used");
        else
        {
            files.Keep(FileName);
            host.Warn($"the key bindings were damaged ({why}) and cannot be moved aside ({moveError}); playing with the default keys, the file is left as it is");
        }
        return Defaults();
    }

    /// <summary>Bindings from the file's text, or null with the reason.</summary>
    public static keybinds Decode(string text, out string why)
    {
        if (!JsonRecords.TryDecode(text, keysjson.Records.keysfile, out var f, out why)) return null;
        return From(f, out why);
    }

    /// <summary>Bindings from the file's lists of names (as keys.json or a replay holds them), or null with the reason.</summary>
    public static keybinds From(keysfile f, out string why)
    {
        if (f == null || f.hold == null || f.slide == null) { why = "\"hold\" and \"slide\" lists are needed"; return null; }
        if (f.hold.Length != DefaultHold.Length || f.slide.Length != DefaultSlide.Length)
        {
            why = $"{DefaultHold.Length} playing keys and {DefaultSlide.Length} slide keys are needed, not {f.hold.Length} and {f.slide.Length}";
            return null;
        }
        var b = new keybinds { hold = new Key[f.hold.Length], slide = new Key[f.slide.Length] };
        // every key is checked against the ones before it, so a file cannot bind one key twice
        var seen = Defaults();
        Array.Fill(seen.hold, Key.None); Array.Fill(seen.slide, Key.None);
        for (int s = 0; s < 2; s++)
        {
            var names = s == 1 ? f.slide : f.hold;
            for (int i = 0; i < names.Length; i++)
            {
                if (!KeyNames.TryParse(names[i], out var k)) { why = $"{ShownText.Quote(names[i])} is not a key name"; return null; }
                var refusal = seen.Refusal(k, s == 1, i);
                if (refusal != null) { why = refusal; return null; }
                seen[s == 1, i] = k;
                b[s == 1, i] = k;
            }
        }
        why = null;
        return b;
    }

    public string Encode() => JsonRecords.Encode(ToFile(), keysjson.Records.keysfile) + "\n";

    /// <summary>The bindings as lists of key names.</summary>
    public keysfile ToFile() => new() { hold = hold.Select(k => k.ToString()).ToArray(), slide = slide.Select(k => k.ToString()).ToArray() };

    /// <summary>Replaces the file; null when done, else why not.</summary>
    public string Write(GameHost host) => host.files.WriteAllText(FileName, Encode());
}

/// <summary>The bindings file as it is written: key names, playing keys then slide keys.</summary>
public sealed class keysfile
{
    public string[] hold;
    public string[] slide;
}

[JsonSerializable(typeof(keysfile))]
sealed partial class keysjson : JsonSerializerContext
{
    public static readonly keysjson Records = new(JsonRecords.NewOptions());
}

using System.Globalization;
using System.Text.Json;
using Twinhand.platform;

namespace Twinhand.records;

/// <summary>
/// "window.json": the window's place, size and full screen, so the next launch opens where the player
/// left it. Written when the window closes. A file that does not decode is moved aside and the default
/// window is used; one that cannot be read is left as it is and never written over.
/// </summary>
public static class windowstate
{
    public const string FileName = "window.json";
    /// <summary>Below this the game's screens do not fit; the window's own minimum.</summary>
    public const int MinWidth = 480, MinHeight = 270;
    const int MaxSide = 16384, MaxCoordinate = 1 << 20;

    /// <summary>The saved placement, or null when there is none or it is unusable (the reason is logged).</summary>
    public static WindowPlacement? Read(GameHost host)
    {
        var files = host.files;
        switch (files.Kind(FileName))
        {
            case EntryKind.Missing: return null;
            case EntryKind.Other:
                files.Keep(FileName);
                host.log.Error($"{files.PathOf(FileName)} is not a file; the window opens at its default place and it is left as it is");
                return null;
        }
        var text = files.Read(FileName, out var error);
        if (error != null)
        {
            files.Keep(FileName);
            host.log.Error($"{files.PathOf(FileName)} cannot be read ({error}); the window opens at its default place and the file is left as it is");
            return null;
        }
        files.Keep(FileName, false);
        var p = Decode(text ?? "", out var why);
        if (p != null) return p;
        var aside = files.SetAside(FileName, "corrupt", out var moveError);
        if (aside == null)
        {
            files.Keep(FileName);
            host.log.Error($"{FileName} is unusable ({why}) and cannot be moved aside ({moveError}); it is left as it is");
        }
        else host.log.Error($"{FileName} is unusable ({why}); kept as {aside}, the window opens at its default place");
        return null;
    }

    /// <summary>Saves the placement; a failure is logged, never thrown (a lost window place costs the player little).</summary>
    public static void Write(GameHost host, WindowPlacement p)
    {
        var error = host.files.WriteAllText(FileName, Encode(p));
        if (error != null) host.log.Error($"the window's place cannot be saved: {host.files.PathOf(FileName)} ({error})");
    }

    public static string Encode(WindowPlacement p) => string.Create(CultureInfo.InvariantCulture,
        $"{{\"x\":{p.x},\"y\":{p.y},\"width\":{p.width},\"height\":{p.height},\"fullscreen\":{(p.fullScreen ? "true" : "false")}}}\n");

    /// <summary>The placement in a file's text, or null with the reason.</summary>
    public static WindowPlacement? Decode(string text, out string why)
    {
        why = null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) { why = "not a JSON object"; return null; }
            int Int(string name, int min, int max)
            {
                if (!r.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i))
                    throw new FormatException($"\"{name}\" is not a whole number");
                if (i < min || i > max) throw new FormatException($"\"{name}\" is {i}, outside {min}…{max}");
                return i;
            }
            int x = Int("x", -MaxCoordinate, MaxCoordinate), y = Int("y", -MaxCoordinate, MaxCoordinate);
            int w = Int("width", MinWidth, MaxSide), h = Int("height", MinHeight, MaxSide);
            bool fs = r.TryGetProperty("fullscreen", out var f) && f.ValueKind == JsonValueKind.True;
            return new WindowPlacement(x, y, w, h, fs);
        }
        catch (JsonException e) { why = $"not JSON: {e.Message}"; }
        catch (FormatException e) { why = e.Message; }
        return null;
    }

    /// <summary>
    /// Where the window opens. A size from the command line wins over the saved one (and opens windowed);
    /// a saved window whose centre lies on a monitor that can hold it opens there, moved wholly onto that
    /// monitor; otherwise the default size, shrunk to fit, centred on the first (primary) monitor.
    /// Null when no monitor is known (the system then places the window).
    /// </summary>
    public static WindowPlacement? Place(WindowPlacement? saved, IReadOnlyList<MonitorArea> monitors, int defaultWidth, int defaultHeight, (int w, int h)? commandLine)
    {
        if (monitors.Count == 0) return null;
        var primary = monitors[0];
        WindowPlacement Centred(MonitorArea m, int w, int h)
        {
            w = Math.Min(w, m.width); h = Math.Min(h, m.height);
            return new WindowPlacement(m.x + (m.width - w) / 2, m.y + (m.height - h) / 2, w, h, false);
        }
        if (saved is not WindowPlacement s)
            return commandLine is (int cw, int ch) ? Centred(primary, cw, ch) : Centred(primary, defaultWidth, defaultHeight);
        int width = s.width, height = s.height;
        bool fullScreen = s.fullScreen;
        if (commandLine is (int lw, int lh)) { width = lw; height = lh; fullScreen = false; }
        int cx = s.x + s.width / 2, cy = s.y + s.height / 2;
        foreach (var m in monitors)
        {
            if (!m.Contains(cx, cy)) continue;
            if (width > m.width || height > m.height) return Centred(m, defaultWidth, defaultHeight);
            int x = Math.Clamp(s.x, m.x, m.x + m.width - width), y = Math.Clamp(s.y, m.y, m.y + m.height - height);
            return new WindowPlacement(x, y, width, height, fullScreen);
        }
        if (width > primary.width || height > primary.height) return Centred(primary, defaultWidth, defaultHeight);
        return Centred(primary, width, height) with { fullScreen = fullScreen };
    }
}

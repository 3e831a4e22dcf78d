using System.Globalization;
using System.Text;

namespace Twinhand.records;

/// <summary>
/// What a song folder or a chart may be called. Such a name becomes a file or folder name on whatever system
/// the player copies it to, so it holds letters and digits of any script, spaces between words and a few
/// marks every file system takes; nothing that is a path, hidden, invisible, a device on Windows, or too long.
/// </summary>
public static class filenames
{
    /// <summary>Marks a name may hold besides letters, digits and inner spaces.</summary>
    public const string Marks = "_()., '&+-";
    /// <summary>What the editor adds to a chart file it replaces: the previous file is kept beside it under this ending.</summary>
    public const string BackupEnding = ".bak";
    /// <summary>File systems take names of up to this many bytes.</summary>
    public const int FileSystemBytes = 255;
    /// <summary>The longest ending a name is given on the disk: a chart's level, ".json" and the backup's ending.</summary>
    public static readonly int LongestEnding = songcatalog.Suffixes.Max(s => Encoding.UTF8.GetByteCount(s + ".json" + BackupEnding));
    /// <summary>The longest name in UTF-8 bytes.</summary>
    public static int MaxBytes => FileSystemBytes - LongestEnding;

    // Windows keeps these for devices, with any extension and in any case, on every drive
    static readonly string[] Devices = ["CON", "PRN", "AUX", "NUL", "CONIN$", "CONOUT$",
        .. Enumerable.Range(0, 10).Select(i => "COM" + i), .. Enumerable.Range(0, 10).Select(i => "LPT" + i),
        "COM¹", "COM²", "COM³", "LPT¹", "LPT²", "LPT³"];

    /// <summary>
    /// Why <paramref name="name"/> cannot name a song folder or a chart, as the end of a sentence about it
    /// ("starts with a dot"), or null when it can.
    /// </summary>
    public static string Problem(string name)
    {
        if (string.IsNullOrEmpty(name)) return "is empty";
        if (name.Contains('/') || name.Contains('\\')) return $"holds \"{(name.Contains('/') ? '/' : '\\')}\", which separates folders";
        if (name[0] == '.') return "starts with a dot, which hides a file";
        var runes = Runes(name);
        if (runes == null) return "holds a broken character";
        bool before = false;
        foreach (var r in runes)
        {
            var kind = Rune.GetUnicodeCategory(r);
            if (kind is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned)
                return "holds a control or invisible character";
            bool letter = Rune.IsLetterOrDigit(r) || kind is UnicodeCategory.LetterNumber or UnicodeCategory.OtherNumber;
            // accents and vowel signs written after their letter, as many scripts are typed
            bool mark = kind is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
            if (mark && !before) return "starts with an accent that has no letter";
            if (!letter && !mark && !(r.IsAscii && Marks.Contains((char)r.Value)))
                return $"holds {Shown(r)}: only letters and digits of any script, spaces and {string.Join(" ", Marks.Replace(" ", "").ToCharArray())} are safe in a file name";
            before = letter || mark;
        }
        // Windows drops them, so the name on the disk would not be the name given
        if (name[0] == ' ' || name[^1] == ' ') return "starts or ends with a space";
        if (name[^1] == '.') return "ends with a dot";
        var stem = name.Split('.')[0].TrimEnd(' ');
        if (Devices.Any(d => string.Equals(d, stem, StringComparison.OrdinalIgnoreCase))) return $"is \"{stem}\", a name Windows keeps for a device";
        int bytes = Encoding.UTF8.GetByteCount(name);
        if (bytes > MaxBytes) return $"is {bytes} bytes long in UTF-8; {MaxBytes} at most leave room for the file's ending";
        return null;
    }

    // null when a surrogate stands alone
    static List<Rune> Runes(string s)
    {
        var list = new List<Rune>(s.Length);
        for (int i = 0; i < s.Length;)
        {
            if (Rune.DecodeFromUtf16(s.AsSpan(i), out var r, out int used) != System.Buffers.OperationStatus.Done) return null;
            list.Add(r);
            i += used;
        }
        return list;
    }

    static string Shown(Rune r) => r.Value == '"' ? "'\"'" : $"\"{r}\"";
}

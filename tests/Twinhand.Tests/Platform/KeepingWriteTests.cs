using Twinhand.platform;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Platform;

/// <summary>Replacing a file while keeping the old one beside it: whatever step fails, the file is the old one or the new one whole.</summary>
public class KeepingWriteTests
{
    /// <summary>The real file system with one step failing: writing or renaming to the file itself or to its kept copy, or reading it.</summary>
    sealed class OneStepFails(string step) : FileSystem
    {
        // a temporary file is named after the file it becomes: ".c.json.<id>.tmp", ".c.json.bak.<id>.tmp"
        static string Target(string path)
        {
            var n = Path.GetFileName(path);
            return n.EndsWith(".tmp") ? n[1..n.LastIndexOf('.', n.Length - 5)] : n;
        }

        public override byte[] ReadAll(string path, long maxBytes) =>
            step == "read c.json" && Target(path) == "c.json" ? throw new IOException("Input/output error") : base.ReadAll(path, maxBytes);

        public override void WriteNew(string path, byte[] bytes)
        {
            if (step == "write " + Target(path)) throw new IOException("Input/output error");
            if (step == "fill " + Target(path))
            {
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                throw new IOException($"No space left on device : '{path}'", 28);
            }
            base.WriteNew(path, bytes);
        }

        public override void Rename(string from, string to)
        {
            if (step == "rename " + Path.GetFileName(to)) throw new IOException("Device or resource busy");
            base.Rename(from, to);
        }
    }

    // what stands there first, the step that fails, then what the file and its kept copy hold ("-": nothing)
    public static TheoryData<string, string, string, string, string, bool> Cases => new()
    {
        { "-", "", null, "new", "-", false },
        { "old", "", null, "new", "old", true },
        { "old|older", "", null, "new", "old", true },
        { "old", "read c.json", "cannot be read", "old", "-", false },
        { "old|older", "write c.json.bak", "cannot be kept", "old", "older", false },
        { "old", "fill c.json.bak", "disk is full", "old", "-", false },
        { "old", "rename c.json.bak", "cannot be kept", "old", "-", false },
        { "old", "write c.json", "Input/output", "old", "old", true },
        { "old", "fill c.json", "disk is full", "old", "old", true },
        { "old", "rename c.json", "busy", "old", "old", true },
        { "-", "write c.json", "Input/output", "-", "-", false },
        { "dir", "", "not a file", "dir", "-", false },
        { "old|dir", "", "not a file stands where the old one is kept", "old", "dir", false },
    };

    static string What(string path) => Directory.Exists(path) ? "dir" : File.Exists(path) ? File.ReadAllText(path) : "-";

    static void Put(string path, string what)
    {
        if (what == "dir") Directory.CreateDirectory(path);
        else if (what != "-") File.WriteAllText(path, what);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_file_is_old_or_new_and_the_old_one_is_kept_only_when_copied_whole(string before, string step, string error, string file, string backup, bool kept)
    {
        using var dirs = new TempDirs();
        var dir = Path.Combine(dirs.root, "texts");
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "c.json"), bak = path + ".bak";
        var parts = before.Split('|');
        Put(path, parts[0]);
        if (parts.Length > 1) Put(bak, parts[1]);

        var why = DataFiles.WriteKeepingOld(new OneStepFails(step), path, "new"u8.ToArray(), bak, 1 << 20, out var keptOld);

        if (error == null) Assert.Null(why);
        else Assert.Contains(error, why ?? "(written)");
        Assert.Equal((file, backup), (What(path), What(bak)));
        Assert.Equal(kept, keptOld);
        // no half-written temporary file is left beside them
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }
}

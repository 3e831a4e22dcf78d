using System.Text.RegularExpressions;

namespace Twinhand.Tests.Process;

/// <summary>The game's folders build on each other in one order: a folder that reaches back into one that builds on it is a loop.</summary>
public class FolderOrderTests
{
    static string GameSource()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Twinhand.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir.FullName, "src", "Twinhand");
    }

    /// <summary>Which game folders each folder's files name, by using or by a qualified name.</summary>
    static Dictionary<string, SortedSet<string>> Uses(string root)
    {
        var folders = Directory.GetDirectories(root).Select(Path.GetFileName).Where(d => d is not ("bin" or "obj" or "assets")).ToHashSet();
        var uses = folders.ToDictionary(f => f, _ => new SortedSet<string>());
        foreach (var f in folders)
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, f), "*.cs", SearchOption.AllDirectories))
                foreach (Match m in Regex.Matches(File.ReadAllText(file), @"\bTwinhand\.(\w+)\b"))
                    if (m.Groups[1].Value != f && folders.Contains(m.Groups[1].Value)) uses[f].Add(m.Groups[1].Value);
        return uses;
    }

    [Fact]
    public void No_folder_reaches_back_into_one_that_builds_on_it()
    {
        var uses = Uses(GameSource());
        Assert.Empty(uses["platform"]);
        // a depth-first walk: meeting a folder still on the path is a loop, named with the path
        var done = new HashSet<string>();
        var path = new List<string>();
        string Loop(string f)
        {
            int at = path.IndexOf(f);
            if (at >= 0) return string.Join(" → ", path.Skip(at).Append(f));
            if (!done.Add(f)) return null;
            path.Add(f);
            foreach (var g in uses[f]) if (Loop(g) is string loop) return loop;
            path.RemoveAt(path.Count - 1);
            return null;
        }
        foreach (var f in uses.Keys) Assert.Null(Loop(f));
    }
}

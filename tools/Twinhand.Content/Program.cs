using Twinhand.Content;

// Regenerates the built-in content under src/Twinhand/assets. Every step is deterministic.
var root = FindRepoRoot();
var assets = Path.Combine(root, "src", "Twinhand", "assets");
var what = args.Length > 0 ? args[0] : "all";
switch (what)
{
    case "music": Twinhand.Content.Music.MusicGenerator.Run(assets, args[1..]); break;
    case "sfx": Twinhand.Content.Music.MusicGenerator.RunSfx(assets); break;
    case "charts": Twinhand.Content.Charts.ChartGenerator.Run(assets); break;
    case "art": Twinhand.Content.Art.ArtGenerator.Run(assets); break;
    case "measure": Twinhand.Content.Measure.Report.Run(assets, Console.Out); break;
    case "all":
        Twinhand.Content.Music.MusicGenerator.Run(assets);
        Twinhand.Content.Charts.ChartGenerator.Run(assets);
        Twinhand.Content.Art.ArtGenerator.Run(assets);
        break;
    default:
        Console.Error.WriteLine("usage: Twinhand.Content [music [song ids]|sfx|charts|art|all|measure]");
        return 2;
}
return 0;

static string FindRepoRoot()
{
    // Climbs from the program's own folder, not the working directory, until one holds
    // Twinhand.slnx. Parent is null at the drive root, which ends the loop and leads to the throw.
    var dir = new DirectoryInfo(AppContext.BaseDirectory);
    while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Twinhand.slnx"))) dir = dir.Parent;
    return dir?.FullName ?? throw new InvalidOperationException("run from inside the repository");
}

namespace Twinhand.Content.Art;

/// <summary>Writes the song pictures to images/ and the sprites to images/ui/.</summary>
public static class ArtGenerator
{
    public static void Run(string assetsDir)
    {
        var images = Path.Combine(assetsDir, "images");
        var ui = Path.Combine(images, "ui");
        Directory.CreateDirectory(ui);

        // Each picture is independent; rendering is parallel inside the canvas already, so
        // files go one after another and the log stays in a fixed order.
        foreach (var (id, _, _, mood) in SongIds.All)
            Write(Path.Combine(images, id + ".png"), SongArt.Render(id, mood).EncodePng());
        foreach (var (name, draw) in UiArt.All)
            Write(Path.Combine(ui, name + ".png"), draw().EncodePng());
    }

    static void Write(string path, byte[] png)
    {
        File.WriteAllBytes(path, png);
        Console.WriteLine($"art: {Path.GetRelativePath(Directory.GetCurrentDirectory(), path)} ({png.Length / 1024} KiB)");
    }
}

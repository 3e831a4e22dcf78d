using System.Diagnostics;

namespace Twinhand.Tests.Fixtures;

/// <summary>
/// FLAC files made by Debian's <c>flac</c> command from our own synthesized sound, and how each was made.
/// Set TWINHAND_WRITE_FLAC_FIXTURES=1 to write them again (with <c>flac</c> installed).
/// </summary>
public static class FlacFixtures
{
    public sealed record Made(string file, int frames, int channels, int rate, int bits, string flacArgs)
    {
        // a third of music, a third of it with wasted bits, a third of silence: whole blocks of each at every block size used
        public int[] Sound() => FlacSignals.Music(frames, channels, bits, (ulong)(frames + channels + bits), frames / 3, frames * 2 / 3);
        public override string ToString() => file;
    }

    public static readonly Made[] All =
    [
        new("flac-l0-stereo16.flac", 12288, 2, 44100, 16, "-0"),
        new("flac-l5-stereo16.flac", 12288, 2, 44100, 16, "-5"),
        new("flac-l8-stereo16.flac", 12288, 2, 44100, 16, "-8"),
        new("flac-l8-exhaustive-stereo16.flac", 12288, 2, 44100, 16, "-8 -e -p -r 8"),
        new("flac-lax-b999-l32-stereo16.flac", 12288, 2, 44100, 16, "--lax -8 -b 999 -l 32"),
        new("flac-lax-b17-mono16.flac", 3000, 1, 22050, 16, "--lax -b 17 -l 12"),
        new("flac-l8-stereo24.flac", 12288, 2, 48000, 24, "-8"),
        new("flac-l5-mono8.flac", 12288, 1, 8000, 8, "-5"),
        new("flac-l5-6ch16.flac", 3072, 6, 48000, 16, "-5 --channel-map=none"),
    ];

    public static readonly string Dir = FindDir();

    static string FindDir()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Twinhand.slnx"))) dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? ".", "tests", "Twinhand.Tests", "Fixtures", "audio");
    }

    /// <summary>Encodes each file's sound with <c>flac</c> into the fixture folder.</summary>
    public static void WriteAll()
    {
        var temp = Directory.CreateTempSubdirectory("flac-fixtures");
        try
        {
            foreach (var m in All)
            {
                var wav = Path.Combine(temp.FullName, Path.ChangeExtension(m.file, ".wav"));
                File.WriteAllBytes(wav, FlacSignals.Wav(m.Sound(), m.channels, m.rate, m.bits));
                var p = System.Diagnostics.Process.Start(new ProcessStartInfo("flac", $"-s -f --no-padding {m.flacArgs} -o \"{Path.Combine(Dir, m.file)}\" \"{wav}\"")
                {
                    RedirectStandardError = true,
                    UseShellExecute = false,
                })!;
                string err = p.StandardError.ReadToEnd();
                p.WaitForExit();
                if (p.ExitCode != 0) throw new InvalidOperationException($"flac {m.flacArgs}: {err}");
            }
        }
        finally
        {
            temp.Delete(true);
        }
    }
}

/// <summary>A fact that runs only when asked to write the FLAC fixtures again.</summary>
public sealed class FlacFixtureWriterFactAttribute : FactAttribute
{
    public FlacFixtureWriterFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("TWINHAND_WRITE_FLAC_FIXTURES") != "1")
            Skip = "writes the FLAC fixtures: set TWINHAND_WRITE_FLAC_FIXTURES=1, with Debian's flac installed";
    }
}

using Twinhand.platform;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Platform;

/// <summary>Files from the reference encoder, made from sound we synthesize, decode to that sound sample for sample.</summary>
public class FlacFixtureTests
{
    public static TheoryData<string> Files() => [.. FlacFixtures.All.Select(m => m.file)];

    [Theory, MemberData(nameof(Files))]
    public void A_file_from_the_flac_command_decodes_to_the_sound_it_was_made_from(string file)
    {
        var m = FlacFixtures.All.Single(f => f.file == file);
        using var s = File.OpenRead(Path.Combine(FlacFixtures.Dir, file));
        var a = FlacDecoder.Decode(s, DecodeLimits.Default);
        Assert.Equal((m.rate, m.channels), (a.rate, a.channels));
        var expected = FlacSignals.To16(m.Sound(), m.bits);
        Assert.Equal(expected.Length, a.samples.Length);
        for (int i = 0; i < expected.Length; i++)
            if (expected[i] != a.samples[i]) Assert.Fail($"{file}: sample {i}: {a.samples[i]}, not {expected[i]}");
    }

    [FlacFixtureWriterFact]
    public void Write_the_flac_fixtures_with_the_flac_command() => FlacFixtures.WriteAll();
}

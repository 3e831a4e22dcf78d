using CsCheck;
using Twinhand.Content.Music;
using Twinhand.platform;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Platform;

/// <summary>Audio headers, font files and the data folder's own rules: damaged or hostile files are refused, not trusted.</summary>
public class OutsideFileTests
{
    static string Temp(TempDirs d, string name, byte[] bytes)
    {
        var p = Path.Combine(d.root, name);
        File.WriteAllBytes(p, bytes);
        return p;
    }

    /// <summary>
    /// Takes the first 44 bytes of a silent WAV as the header, then overwrites the bits per sample
    /// at 34 and the data size at 40. Claimed and appended sizes are separate arguments, so a
    /// header can promise 16000000 bytes over a body of 16000.
    /// </summary>
    static byte[] Wav(short bits, int dataBytes, int actualBytes)
    {
        var w = Fixtures.Charts.SilentWav(0);
        var b = w[..44];
        BitConverter.GetBytes(bits).CopyTo(b, 34);
        BitConverter.GetBytes(dataBytes).CopyTo(b, 40);
        return [.. b, .. new byte[actualBytes]];
    }

    /// <summary>
    /// Lays out a 27-byte page header with the granule position little-endian at offset 6 and the
    /// checksum left zero. A packet adds a single length byte, so it must stay under 255 bytes; an
    /// empty packet gives a page with no segments.
    /// </summary>
    static byte[] OggPage(long granule, byte[] packet)
    {
        byte[] head = [.. "OggS"u8, 0, 0, .. BitConverter.GetBytes(granule), 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, (byte)(packet.Length > 0 ? 1 : 0)];
        return packet.Length > 0 ? [.. head, (byte)packet.Length, .. packet] : head;
    }

    /// <summary>
    /// The 500 zero bytes part the two pages, so the length depends on finding the last page beyond
    /// them.
    /// </summary>
    static byte[] Ogg(byte[] id, long lastGranule) => [.. OggPage(0, id), .. new byte[500], .. OggPage(lastGranule, [])];
    static byte[] VorbisId(int channels, int rate) => [1, .. "vorbis"u8, 0, 0, 0, 0, (byte)channels, .. BitConverter.GetBytes(rate), .. new byte[16]];
    /// <summary>
    /// Opus granules count at 48 kHz and include the pre-skip: 48312 less 312 leaves 48000 samples,
    /// one second.
    /// </summary>
    static byte[] OpusId(int preskip) => [.. "OpusHead"u8, 1, 2, .. BitConverter.GetBytes((ushort)preskip), .. BitConverter.GetBytes(48000), 0, 0, 0];

    /// <summary>
    /// Packs STREAMINFO fields that cross byte borders: 20 bits of rate, 3 of channels less one, 5
    /// of sample width less one (15 for 16-bit) and 36 of sample count. 48000 Hz with 2 channels
    /// gives 0x0B, 0xB8, 0x02 in bytes 10 to 12.
    /// </summary>
    static byte[] Flac(int rate, int channels, long samples)
    {
        var info = new byte[34];
        info[10] = (byte)(rate >> 12); info[11] = (byte)(rate >> 4);
        info[12] = (byte)((rate & 15) << 4 | (channels - 1) << 1 | 0);
        info[13] = (byte)(15 << 4 | (int)(samples >> 32 & 15));
        info[14] = (byte)(samples >> 24); info[15] = (byte)(samples >> 16); info[16] = (byte)(samples >> 8); info[17] = (byte)samples;
        return [.. "fLaC"u8, 0x80, 0, 0, 34, .. info];
    }

    // MPEG-1 layer III frames at 128 kbit/s, 44.1 kHz: 417 bytes and 1152 samples each
    static byte[] Mp3(int frames, bool tag = false)
    {
        var frame = new byte[417];
        frame[0] = 0xFF; frame[1] = 0xFB; frame[2] = 0x90;
        var body = Enumerable.Repeat(frame, frames).SelectMany(f => f);
        // An ID3 size holds seven bits per byte, so 0, 0, 1, 0 means the 128 bytes that follow,
        // and the first frame starts at offset 138.
        return tag ? [.. "ID3"u8, 4, 0, 0, 0, 0, 1, 0, .. new byte[128], .. body] : [.. body];
    }

    static byte[] Qoa(int samples) => QoaEncoder.Encode(new short[samples], 1, 8000);

    public static TheoryData<string, byte[], double?> Clips()
    {
        var qoa = Qoa(12000);
        // The clone keeps the honest QOA case intact; bytes 4 to 7 hold the sample count.
        var lying = (byte[])qoa.Clone();
        lying[4] = lying[5] = lying[6] = lying[7] = 0xFF;
        var d = new TheoryData<string, byte[], double?>
        {
            { "16-bit WAV", Wav(16, 16000, 16000), 1.0 },
            { "WAV whose data runs past the file", Wav(16, 16000000, 16000), null },
            { "QOA", qoa, 1.5 },
            { "QOA claiming 2^32-1 samples", lying, null },
            { "QOA cut short", qoa[..(qoa.Length / 2)], null },
            { "empty", [], null },
            { "Ogg Vorbis", Ogg(VorbisId(2, 44100), 88200), 2.0 },
            { "Ogg Opus, less its pre-skip", Ogg(OpusId(312), 48000 + 312), 1.0 },
            { "Ogg of another codec", Ogg([.. "Speex   "u8, .. new byte[40]], 48000), null },
            { "Ogg Vorbis without a last page", OggPage(0, VorbisId(2, 44100))[..40], null },
            { "FLAC", Flac(48000, 2, 96000), 2.0 },
            { "FLAC that names no samples", Flac(48000, 2, 0), null },
            { "MP3", Mp3(100), 100 * 1152 / 44100.0 },
            { "MP3 after an ID3 tag", Mp3(10, tag: true), 10 * 1152 / 44100.0 },
            { "one MP3 frame", Mp3(1), null },
            { "text", "not a sound at all"u8.ToArray(), null },
        };
        // Below 8 bits a sample fills no whole byte (7 / 8 is 0 in integers), so these widths are
        // refused even though the data is all there.
        for (short bits = 1; bits <= 7; bits++) d.Add($"{bits}-bit WAV", Wav(bits, 1000, 1000), null);
        return d;
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void An_audio_header_is_believed_only_when_the_file_holds_what_it_claims(string why, byte[] bytes, double? seconds)
    {
        using var d = new TempDirs();
        var clip = AudioClip.FromHeader(Temp(d, "clip", bytes), "clip");
        if (seconds is double s) { Assert.True(clip != null, why); Assert.Equal(s, clip.length, 3); }
        else Assert.True(clip == null, why);
    }

    static readonly string Fonts = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    [Theory]
    [InlineData("twinhand.ttf")]
    [InlineData("twinhand-bold.ttf")]
    [InlineData("twinhand-cjk.ttf")]
    public void The_shipped_fonts_pass_the_font_check(string name) => Assert.Null(FontFileCheck.Problem(Path.Combine(Fonts, name)));

    /// <summary>
    /// Walks the table directory, 16-byte records from offset 12 with their count in bytes 4 and 5,
    /// and returns the big-endian offset stored 8 bytes into the loca record.
    /// </summary>
    static int LocaOffset(byte[] font)
    {
        int tables = font[4] << 8 | font[5];
        for (int i = 0; i < tables; i++)
            if (System.Text.Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == "loca")
                return (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(12 + 16 * i + 8));
        throw new InvalidDataException("no loca table");
    }

    [Fact]
    public void Damaged_fonts_are_refused_and_random_damage_never_throws()
    {
        var font = File.ReadAllBytes(Path.Combine(Fonts, "twinhand.ttf"));
        Assert.NotNull(FontFileCheck.Check(font[..(font.Length / 2)]));
        Assert.NotNull(FontFileCheck.Check([]));
        Assert.NotNull(FontFileCheck.Check(new byte[4096]));
        // glyph offsets out of order: damage of this kind crashed raylib's font loader
        var loca = (byte[])font.Clone();
        int at = LocaOffset(font) + 40;
        loca[at] = loca[at + 1] = 0xFF;
        loca[at + 2] = loca[at + 3] = loca[at + 4] = loca[at + 5] = 0;
        Assert.Contains("points outside 'glyf'", FontFileCheck.Check(loca));

        Check.Sample(Gen.Select(Gen.Int[0, font.Length - 1].Array[1, 16], Gen.Byte.Array[16], Gen.Int[0, font.Length]), (at, values, cut) =>
        {
            var b = font[..Math.Max(cut, 1)];
            for (int i = 0; i < at.Length; i++) if (at[i] < b.Length) b[at[i]] = values[i];
            FontFileCheck.Check(b);
        }, iter: 2000);
    }

    [Fact]
    public void A_linked_file_is_written_through_to_its_target_and_stays_a_link()
    {
        using var d = new TempDirs();
        var target = Path.Combine(d.root, "elsewhere.json");
        File.WriteAllText(target, "old\n");
        File.CreateSymbolicLink(Path.Combine(d.data, "config.json"), target);
        var files = new DataFiles(d.data);

        // Null means success. Replacing the link with a new file would leave "old" in the target,
        // which the next two checks would catch.
        Assert.Null(files.WriteLine("config.json", "new"));

        Assert.Equal("new\n", File.ReadAllText(target));
        Assert.NotNull(new FileInfo(Path.Combine(d.data, "config.json")).LinkTarget);
    }

    [Fact]
    public void A_folder_in_a_files_place_is_reported_and_left_alone()
    {
        using var d = new TempDirs();
        Directory.CreateDirectory(Path.Combine(d.data, "config.json", "inside"));
        var files = new DataFiles(d.data);

        Assert.Equal(EntryKind.Other, files.Kind("config.json"));
        Assert.Null(files.Read("config.json", out var why));
        Assert.NotNull(why);
        Assert.NotNull(files.WriteLine("config.json", "x"));
        Assert.True(Directory.Exists(Path.Combine(d.data, "config.json", "inside")));
    }

    [Fact]
    public void Two_writers_of_one_file_never_leave_it_half_written()
    {
        using var d = new TempDirs();
        var a = new DataFiles(d.data);
        var b = new DataFiles(d.data);
        // Different letters and lengths make a cut or mixed write unequal to both whole texts.
        var big = new string('a', 200000);
        var other = new string('b', 300000);
        var done = false;
        var reads = new List<string>();
        var reader = Task.Run(() =>
        {
            while (!Volatile.Read(ref done)) { var t = a.Read("config.json", out _); if (t != null) lock (reads) reads.Add(t); }
        });
        Parallel.For(0, 200, i => Assert.Null((i % 2 == 0 ? a : b).WriteLine("config.json", i % 2 == 0 ? big : other)));
        Volatile.Write(ref done, true);
        // Wait also rethrows whatever the reader threw, and afterwards the list can be read
        // without the lock.
        reader.Wait();
        Assert.All(reads, t => Assert.True(t == big + "\n" || t == other + "\n"));
        Assert.Empty(Directory.GetFiles(d.data, "*.tmp"));
    }

    [Fact]
    public void The_data_folder_lock_admits_one_holder_at_a_time()
    {
        using var d = new TempDirs();
        using (var first = DataDirLock.TryTake(d.data, "game.lock"))
        {
            Assert.NotNull(first);
            Assert.Null(DataDirLock.TryTake(d.data, "game.lock"));
        }
        // The first holder was disposed at the end of its block, so this succeeds only if
        // disposing frees the lock.
        using var again = DataDirLock.TryTake(d.data, "game.lock");
        Assert.NotNull(again);
    }
}

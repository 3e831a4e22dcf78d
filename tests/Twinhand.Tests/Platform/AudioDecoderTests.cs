using System.Buffers.Binary;
using System.Diagnostics;
using Twinhand.platform;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Platform;

/// <summary>
/// A player's audio goes through the managed decoders: what they make of good files, how the header check
/// holds a file's claims to its size, and the damage that crashed raylib's native decoder or the game.
/// </summary>
public class AudioDecoderTests
{
    static readonly long[] Ramp = Enumerable.Range(0, 3000).Select(i => (long)(i * 7 % 2001 - 1000)).ToArray();

    public static TheoryData<string, int, int, int, bool, double> WavCases() => new()
    {
        // name, tag, bits, channels, extensible, the factor from stored value to 16-bit sample
        { "8-bit mono", 1, 8, 1, false, 256 },
        { "16-bit stereo", 1, 16, 2, false, 1 },
        { "24-bit 6 channels", 1, 24, 6, false, 1 / 256.0 },
        { "32-bit integer, extensible, 8 channels", 1, 32, 8, true, 1 / 65536.0 },
        { "32-bit float stereo", 3, 32, 2, false, 1 / 65536.0 },
        { "32-bit float, extensible, mono", 3, 32, 1, true, 1 / 65536.0 },
    };

    [Theory]
    [MemberData(nameof(WavCases))]
    public void A_wav_decodes_to_its_own_samples(string why, int tag, int bits, int channels, bool extensible, double toShort)
    {
        // each width's values spread over its own range, so that the top bits are the ones kept
        double scale = bits == 8 ? 0.1 : Math.Pow(2, bits - 16) * 30;
        var values = Ramp.Select(v => (long)Math.Round(v * scale)).ToArray();
        var a = AudioDecoders.Decode(AudioFiles.Wav(tag, bits, channels, 22050, values, extensible, extraChunk: [1, 2, 3]), DecodeLimits.Default);
        Assert.Equal((22050, channels, values.Length), (a.rate, a.channels, (int)a.frames));
        for (int i = 0; i < values.Length; i += 37)
            for (int c = 0; c < channels; c++)
            {
                double stored = values[i] + 1000L * c;
                double expected = tag == 3 ? stored / 2147483648.0 * 32767 : Math.Floor(stored * toShort);
                Assert.True(Math.Abs(a.samples[i * channels + c] - expected) <= 1, $"{why}: frame {i} channel {c}: {a.samples[i * channels + c]}, not {expected}");
            }
    }

    [Theory]
    [InlineData("tone-stereo44.ogg", 44100, 2, 1.5)]
    [InlineData("tone-mono22.ogg", 22050, 1, 1.0)]
    [InlineData("tone-stereo44.mp3", 44100, 2, 1.5)]
    [InlineData("tone-mono22.mp3", 22050, 1, 1.0)]
    public void Encoded_fixtures_decode_to_the_tone_they_were_made_from(string file, int rate, int channels, double seconds)
    {
        var path = Path.Combine(AudioFiles.Dir, file);
        var a = AudioDecoders.Decode(path, DecodeLimits.Default);
        Assert.Equal((rate, channels), (a.rate, a.channels));
        // MP3 frames come whole (1152 or 576 samples), and an encoder adds its delay in front
        Assert.InRange(a.seconds, seconds - 0.001, seconds + (file.EndsWith(".mp3") ? 0.08 : 0.001));
        // the left channel is mostly 440 Hz, and nothing at 1 kHz
        Assert.True(AudioFiles.Share(a, 0, 440) > 0.5, $"440 Hz share {AudioFiles.Share(a, 0, 440)}");
        Assert.True(AudioFiles.Share(a, 0, 1000) < 0.01, $"1 kHz share {AudioFiles.Share(a, 0, 1000)}");
        if (channels == 2) Assert.True(AudioFiles.Share(a, 1, 550) > 0.5);

        Assert.Null(AudioDecoders.Probe(path, DecodeLimits.Default));
        var clip = AudioClip.FromHeader(path, file, out var problem);
        Assert.True(clip != null, problem);
        Assert.Equal(seconds, clip.length, file.EndsWith(".mp3") ? 0.08 : 0.001);
    }

    static byte[] Flac(int rate, int channels, long samples, int fileBytes)
    {
        var info = new byte[34];
        info[10] = (byte)(rate >> 12); info[11] = (byte)(rate >> 4);
        info[12] = (byte)((rate & 15) << 4 | (channels - 1) << 1 | 0);
        info[13] = (byte)(15 << 4 | (int)(samples >> 32 & 15));
        BinaryPrimitives.WriteUInt32BigEndian(info.AsSpan(14), (uint)samples);
        byte[] head = [.. "fLaC"u8, 0x80, 0, 0, 34, .. info];
        return [.. head, .. new byte[Math.Max(0, fileBytes - head.Length)]];
    }

    static byte[] WavClaiming(int channels, int rate, uint dataBytes)
    {
        var w = AudioFiles.Wav(1, 16, 1, 8000, new long[100]);
        BinaryPrimitives.WriteUInt16LittleEndian(w.AsSpan(22), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(w.AsSpan(24), rate);
        BinaryPrimitives.WriteUInt16LittleEndian(w.AsSpan(32), (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt32LittleEndian(w.AsSpan(40), dataBytes);
        return w;
    }

    static byte[] OggWithIdByte(int offset, byte value)
    {
        var ogg = AudioFiles.Fixture("tone-mono22.ogg");
        var id = AudioFiles.Packets(ogg)[0].packet;
        id[offset] = value;
        return AudioFiles.WithHeader(ogg, 0, id);
    }

    static byte[] OggWithRate(int rate)
    {
        var ogg = AudioFiles.Fixture("tone-mono22.ogg");
        var id = AudioFiles.Packets(ogg)[0].packet;
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), rate);
        return AudioFiles.WithHeader(ogg, 0, id);
    }

    public static TheoryData<string, byte[], string> Lies()
    {
        var ogg = AudioFiles.Fixture("tone-stereo44.ogg");
        return new()
        {
            // these three threw OverflowException out of the device, or asked for gigabytes
            { "Ogg whose last granule is 2^31", AudioFiles.WithLastGranule(ogg, 1L << 31), "longer than 20 minutes" },
            { "FLAC of 2^30 samples", Flac(44100, 2, 1L << 30, 4096), "longer than 20 minutes" },
            { "FLAC of 2^36 - 1 samples", Flac(44100, 2, (1L << 36) - 1, 4096), "longer than 20 minutes" },
            // under the length limit, but more than the bytes can hold
            { "Ogg claiming 19 minutes in 11 KB", AudioFiles.WithLastGranule(ogg, 44100L * 60 * 19), "more sound than the file can hold" },
            { "FLAC claiming 19 minutes in 4 KB", Flac(44100, 2, 44100L * 60 * 19, 4096), "more sound than the file can hold" },
            { "Ogg granule of 2^63 - 1", AudioFiles.WithLastGranule(ogg, long.MaxValue), "longer than 20 minutes" },
            { "Ogg granule of -1", AudioFiles.WithLastGranule(ogg, -1), "does not say how long" },
            { "WAV data past the end", WavClaiming(1, 8000, 0xFFFFFFF0), "runs past the end" },
            { "WAV of 0 channels", WavClaiming(0, 8000, 200), "0 channels" },
            { "WAV of 255 channels", WavClaiming(255, 8000, 200), "255 channels" },
            { "WAV at 0 Hz", WavClaiming(1, 0, 200), "0 Hz" },
            { "WAV at 2^31 - 1 Hz", WavClaiming(1, int.MaxValue, 200), "2147483647 Hz" },
            { "Ogg Vorbis of 0 channels", OggWithIdByte(11, 0), "0 channels" },
            { "Ogg Vorbis of 255 channels", OggWithIdByte(11, 255), "255 channels" },
            { "Ogg Vorbis at 0 Hz", OggWithRate(0), "0 Hz" },
            { "Ogg Vorbis at 2^31 - 1 Hz", OggWithRate(int.MaxValue), "Hz" },
            { "FLAC at 655350 Hz", Flac(655350, 2, 1000, 4096), "655350 Hz" },
        };
    }

    [Theory]
    [MemberData(nameof(Lies))]
    public void A_header_that_claims_what_the_file_cannot_hold_is_refused(string why, byte[] bytes, string reason)
    {
        using var d = new TempDirs();
        var path = Path.Combine(d.root, "song.ogg");
        File.WriteAllBytes(path, bytes);

        var clip = AudioClip.FromHeader(path, "song", out var problem);
        Assert.True(clip == null, why);
        Assert.Contains(reason, problem);
        // every device refuses it at load, before any room is made for it
        Assert.Null(new SilentAudioDevice().Load(path, "song"));
        using var pull = new PullAudioDevice();
        Assert.Null(pull.Load(path, "song"));
    }

    [Fact]
    public void A_header_close_to_the_truth_is_believed_and_the_decode_caps_it()
    {
        using var d = new TempDirs();
        var ogg = AudioFiles.Fixture("tone-stereo44.ogg");
        // the last granule says 1 s of the 1.5 there are: the clip is 1 s, and decoding stops there
        var path = Path.Combine(d.root, "short.ogg");
        File.WriteAllBytes(path, AudioFiles.WithLastGranule(ogg, 44100));
        var clip = new SilentAudioDevice().Load(path, "short");
        Assert.Equal(1.0, clip.length, 3);
        Assert.Equal(44100, AudioDecoders.Decode(path, DecodeLimits.Default, clip.samples).frames);

        // and when it claims more than there is, the silent device's clip ends where the sound does (the
        // encoder's padding of its last block with it: nothing true is left to trim that to)
        path = Path.Combine(d.root, "long.ogg");
        File.WriteAllBytes(path, AudioFiles.WithLastGranule(ogg, 44100 * 3));
        Assert.Equal(3.0, AudioClip.FromHeader(path, "long").length, 3);
        Assert.InRange(new SilentAudioDevice().Load(path, "long").length, 1.5, 1.5 + 2048 / 44100.0);
    }

    [Fact]
    public void An_ogg_that_never_says_its_length_decodes_to_its_last_block()
    {
        // granule position −1 on every page: nothing to trim the last block to, so all of it plays
        var ogg = AudioFiles.Fixture("tone-stereo44.ogg");
        foreach (var (at, _) in AudioFiles.Pages(ogg)) BinaryPrimitives.WriteInt64LittleEndian(ogg.AsSpan(at + 6), -1);
        var a = AudioDecoders.Decode(AudioFiles.Reseal(ogg), DecodeLimits.Default);
        Assert.InRange(a.frames, 66150, 66150 + 2048);
    }

    static byte[] Flip(byte[] b, int at, byte value) { var c = (byte[])b.Clone(); c[at] = value; return c; }

    public static TheoryData<string, Func<byte[]>, string> Refusals() => new()
    {
        { "Ogg Opus", () => OpusFile(), "Opus" },
        { "text named .ogg", () => "not a sound"u8.ToArray(), "not an Ogg Vorbis" },
        { "empty", () => [], "not an Ogg Vorbis" },
        { "WAV holding ADPCM", () => Flip(AudioFiles.Wav(1, 16, 1, 8000, new long[100]), 20, 2), "compressed" },
        { "Ogg cut inside its headers", () => AudioFiles.Fixture("tone-mono22.ogg")[..3000], "headers" },
        { "Ogg whose setup page fails its checksum", () => Flip(AudioFiles.Fixture("tone-mono22.ogg"), 200, 0x55), "headers" },
        { "MP3 cut to its first 100 bytes", () => AudioFiles.Fixture("tone-mono22.mp3")[..100], "" },
    };

    static byte[] OpusFile()
    {
        byte[] head = [.. "OpusHead"u8, 1, 2, 0x38, 1, .. BitConverter.GetBytes(48000), 0, 0, 0];
        return AudioFiles.BuildOgg([(head, 0), ([.. "OpusTags"u8, 0, 0, 0, 0, 0, 0, 0, 0], 0), ([1, 2, 3], 0), ([0xFC, 0xFF, 0xFE], 48000)]);
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Audio_that_will_not_play_is_refused_with_a_reason(string why, Func<byte[]> bytes, string reason)
    {
        using var d = new TempDirs();
        var path = Path.Combine(d.root, "song.ogg");
        File.WriteAllBytes(path, bytes());
        var probe = AudioDecoders.Probe(path, DecodeLimits.Default);
        Assert.True(probe != null, why);
        Assert.Contains(reason, probe);
        Assert.Throws<InvalidDataException>(() => AudioDecoders.Decode(path, DecodeLimits.Default));
        Assert.Null(new SilentAudioDevice().Load(path, "song"));
    }

    [Theory]
    [InlineData("Song.OGG", "tone-mono22.ogg", 0)]
    [InlineData("Song.Mp3", "tone-mono22.mp3", 0)]
    // no ID3 tag and a stray run of bytes before the first frame: only the name says MP3
    [InlineData("Song.MP3", "tone-mono22.mp3", 700)]
    public void The_decoder_goes_by_content_and_an_upper_case_name_is_no_obstacle(string name, string fixture, int junk)
    {
        using var d = new TempDirs();
        var mp3 = AudioFiles.Fixture(fixture);
        if (junk > 0)
        {
            // lame writes no ID3 tag; the first frame is its info frame
            Assert.Equal(0xFF, mp3[0]);
            mp3 = [.. Enumerable.Repeat((byte)0x20, junk), .. mp3];
        }
        var path = Path.Combine(d.root, name);
        File.WriteAllBytes(path, mp3);
        Assert.Null(AudioDecoders.Probe(path, DecodeLimits.Default));
        Assert.Equal(1.0, AudioDecoders.Decode(path, DecodeLimits.Default).seconds, 0.08);
    }

    [Fact]
    public void Flac_goes_to_the_flac_decoder_with_or_without_a_tag_in_front()
    {
        var flac = AudioFiles.Fixture("flac-l5-stereo16.flac");
        var direct = FlacDecoder.Decode(new MemoryStream(flac), DecodeLimits.Default);
        byte[] tagged = [.. "ID3"u8, 4, 0, 0, 0, 0, 0, 20, .. new byte[20], .. flac];
        foreach (var b in new[] { flac, tagged })
        {
            Assert.Equal(AudioFormat.Flac, AudioDecoders.Sniff(b));
            var a = AudioDecoders.Decode(b, DecodeLimits.Default);
            Assert.Equal((direct.rate, direct.channels), (a.rate, a.channels));
            Assert.Equal(direct.samples, a.samples);
        }
        Assert.Equal(direct.frames / 2, AudioDecoders.Decode(flac, DecodeLimits.Default, maxFrames: direct.frames / 2).frames);
    }

    [Fact]
    public void A_named_pipe_or_a_folder_is_refused_without_waiting_for_a_writer()
    {
        if (OperatingSystem.IsWindows()) return;
        using var d = new TempDirs();
        var pipe = Path.Combine(d.root, "song.ogg");
        System.Diagnostics.Process.Start("mkfifo", pipe).WaitForExit();
        var folder = Path.Combine(d.root, "folder.ogg");
        Directory.CreateDirectory(folder);
        var work = Task.Run(() => (AudioDecoders.Probe(pipe, DecodeLimits.Default), AudioClip.FromHeader(pipe, "p", out var why), why, AudioDecoders.Probe(folder, DecodeLimits.Default)));
        Assert.True(work.Wait(TimeSpan.FromSeconds(20)), "opening a pipe blocked");
        var (probe, clip, why, folderProbe) = work.Result;
        Assert.Contains("named pipe", probe);
        Assert.Null(clip);
        Assert.Contains("named pipe", why);
        Assert.Contains("folder", folderProbe);
    }

    [Fact]
    public void A_file_larger_than_the_limit_is_refused_before_it_is_read()
    {
        using var d = new TempDirs();
        var path = Path.Combine(d.root, "big.wav");
        File.WriteAllBytes(path, AudioFiles.Wav(1, 16, 2, 44100, new long[44100]));
        var small = new DecodeLimits { maxFileBytes = 1000 };
        Assert.Contains("larger than", AudioDecoders.Probe(path, small));
        Assert.Contains("longer than", AudioDecoders.Probe(path, new DecodeLimits { maxSeconds = 0.5 }));
        Assert.Null(AudioDecoders.Probe(path, DecodeLimits.Default));
    }

    // Setup headers that NVorbis takes on trust. Each sent it into an endless loop or a huge allocation,
    // or indexes past a table; here each is refused before NVorbis is called.
    static AudioFiles.BitWriter Book(int dims, int entries) => new AudioFiles.BitWriter().Put(0, 8).Put(0x564342, 24).Put(dims, 16).Put(entries, 24);

    public static TheoryData<string, byte[], string> HostileSetups()
    {
        var ogg = AudioFiles.Fixture("tone-mono22.ogg");
        var comment = AudioFiles.Packets(ogg)[1].packet;
        var countLie = (byte[])comment.Clone();
        int vendor = BinaryPrimitives.ReadInt32LittleEndian(countLie.AsSpan(7));
        BinaryPrimitives.WriteUInt32LittleEndian(countLie.AsSpan(11 + vendor), 0xFFFFFFF0);
        var lengthLie = (byte[])comment.Clone();
        BinaryPrimitives.WriteUInt32LittleEndian(lengthLie.AsSpan(7), 0x7FFFFFF0);
        return new()
        {
            // ordered lengths whose runs read as zeros once the packet ends: NVorbis never leaves that loop
            { "an ordered codebook cut short", AudioFiles.WithSetup(ogg, AudioFiles.Setup(Book(1, 1000).Put(1, 1).Put(0, 5))), "ends early" },
            { "a codebook of 2^24 - 1 entries", AudioFiles.WithSetup(ogg, AudioFiles.Setup(Book(1, (1 << 24) - 1).Put(1, 1).Put(0, 5).Put((1 << 24) - 1, 24).Put(0, 4))), "too large" },
            // 4096 × 65535 lookup values: NVorbis asks for a float array of a gigabyte
            { "a lookup table of 2^28 values", AudioFiles.WithSetup(ogg, AudioFiles.Setup(Book(65535, 4096).Put(1, 1).Put(0, 5).Put(4096, 13).Put(2, 4))), "too large" },
            { "a codebook with no entries", AudioFiles.WithSetup(ogg, AudioFiles.Setup(Book(1, 0))), "empty" },
            { "a comment count of 2^32 - 16", AudioFiles.WithHeader(ogg, 1, countLie), "comment" },
            { "a vendor string of 2 GB", AudioFiles.WithHeader(ogg, 1, lengthLie), "comment" },
        };
    }

    [Theory]
    [MemberData(nameof(HostileSetups))]
    public void A_hostile_vorbis_header_is_refused_before_the_decoder_trusts_it(string why, byte[] file, string reason)
    {
        var work = Task.Run(() => Record.Exception(() => AudioDecoders.Decode(file, DecodeLimits.Default)));
        Assert.True(work.Wait(TimeSpan.FromSeconds(30)), $"{why}: the decoder hung");
        var e = Assert.IsType<InvalidDataException>(work.Result);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void The_real_setup_header_passes_the_check_and_the_file_built_around_it_decodes()
    {
        // the page surgery of the cases above changes nothing by itself
        var ogg = AudioFiles.Fixture("tone-mono22.ogg");
        var rebuilt = AudioFiles.BuildOgg(AudioFiles.Packets(ogg));
        Assert.NotEqual(ogg, rebuilt);
        Assert.Equal(AudioDecoders.Decode(ogg, DecodeLimits.Default).samples, AudioDecoders.Decode(rebuilt, DecodeLimits.Default).samples);
    }

    [Fact]
    public void A_growing_pcm_takes_what_fits_and_reads_back_across_its_pieces()
    {
        var pcm = new Pcm(2, 70000);
        var block = new short[2 * 50000];
        for (int i = 0; i < block.Length; i++) block[i] = (short)(i % 30011);
        Assert.Equal(50000, pcm.Append(block));
        Assert.Equal(50000, pcm.framesReady);
        // the second block crosses the first piece's end and is cut at the room there is
        Assert.Equal(20000, pcm.Append(block));
        Assert.Equal(70000, pcm.framesReady);
        Assert.Equal(0, pcm.Append(block));
        foreach (long f in new long[] { 0, 49999, 50000, 65535, 65536, 69999 })
            for (int c = 0; c < 2; c++)
                Assert.Equal(block[(int)(f % 50000) * 2 + c], pcm.Sample(f, c));
        // a header's claim of 20 minutes costs a table, not the sound
        var huge = new Pcm(8, 384000L * 1200);
        Assert.Equal(0, huge.framesReady);
    }
}

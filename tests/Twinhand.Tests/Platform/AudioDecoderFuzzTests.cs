using CsCheck;
using Twinhand.platform;
using Twinhand.Tests.Fixtures;

namespace Twinhand.Tests.Platform;

/// <summary>
/// Damaged and hostile sound files, made from good ones: bit flips, changed bytes, cuts, insertions, copied
/// runs, headers that lie, files run together, Ogg pages whose checksums are written anew so the damage
/// reaches the decoder. Every case ends in sound within the limits or an <see cref="InvalidDataException"/>,
/// within a generous time. Cases per property: TWINHAND_PROPERTY_CASES (default 3000).
/// </summary>
public class AudioDecoderFuzzTests
{
    static readonly long Cases = long.TryParse(Environment.GetEnvironmentVariable("TWINHAND_PROPERTY_CASES"), out var n) && n > 0 ? n : 3000;
    // far beyond any case's honest time: a case that reaches it has hung
    static readonly TimeSpan Hang = TimeSpan.FromSeconds(60);
    static readonly DecodeLimits Limits = new() { maxTime = TimeSpan.FromSeconds(20) };

    static readonly (string ext, byte[] bytes)[] Corpus =
    [
        (".ogg", AudioFiles.Fixture("tone-mono22.ogg")),
        (".ogg", AudioFiles.Fixture("tone-stereo44.ogg")),
        (".mp3", AudioFiles.Fixture("tone-mono22.mp3")),
        (".mp3", AudioFiles.Fixture("tone-stereo44.mp3")),
        (".mp3", Id3Tagged(AudioFiles.Fixture("tone-mono22.mp3"))),
        (".flac", AudioFiles.Fixture("flac-l5-mono8.flac")),
        (".flac", AudioFiles.Fixture("flac-l5-stereo16.flac")),
        (".wav", AudioFiles.Wav(1, 16, 2, 44100, Enumerable.Range(0, 2000).Select(i => (long)(i * 13 % 4001 - 2000)).ToArray())),
        (".wav", AudioFiles.Wav(1, 24, 1, 8000, Enumerable.Range(0, 500).Select(i => (long)i << 8).ToArray(), extensible: true)),
        (".wav", AudioFiles.Wav(3, 32, 3, 22050, Enumerable.Range(0, 500).Select(i => (long)i << 16).ToArray())),
    ];

    /// <summary>An ID3v2.3 tag in front, with a title and the gapless-playback comment that NLayer reads.</summary>
    static byte[] Id3Tagged(byte[] mp3)
    {
        static byte[] Frame(string id, byte[] data) =>
            [.. System.Text.Encoding.ASCII.GetBytes(id), (byte)(data.Length >> 24), (byte)(data.Length >> 16), (byte)(data.Length >> 8), (byte)data.Length, 0, 0, .. data];
        byte[] frames =
        [
            .. Frame("TIT2", [0, .. "Tone"u8]),
            .. Frame("TXXX", [0, .. "iTunSMPB"u8, 0, .. " 00000000 00000210 000003C4 0000000000005A00"u8]),
        ];
        int n = frames.Length;
        return [.. "ID3"u8, 3, 0, 0, (byte)(n >> 21 & 0x7f), (byte)(n >> 14 & 0x7f), (byte)(n >> 7 & 0x7f), (byte)(n & 0x7f), .. frames, .. mp3];
    }

    // values that make headers lie: zero, all ones, the signed edges, powers that overflow products
    static readonly long[] Lies = [0, 1, 0xFF, 0xFFFF, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF, 1L << 31, 1L << 36, long.MaxValue, -1];

    /// <summary>Decodes the bytes, and reads their header from a file, under the hang bound; fails on anything but sound or a refusal.</summary>
    static void Survives(byte[] bytes, string ext, string why)
    {
        var work = Task.Run(() =>
        {
            var e = Record.Exception(() =>
            {
                var a = AudioDecoders.Decode(bytes, Limits, ext);
                Assert.InRange(a.channels, 1, Limits.maxChannels);
                Assert.InRange(a.rate, 1000, Limits.maxRate);
                Assert.Equal(a.frames * a.channels, a.samples.Length);
                Assert.InRange(a.frames, 1, Limits.MaxFrames(a.rate));
            });
            if (e != null && e is not InvalidDataException) return e;
            return Record.Exception(() =>
            {
                var path = Path.Combine(Path.GetTempPath(), $"twinhand-fuzz-{Guid.NewGuid():N}{ext}");
                File.WriteAllBytes(path, bytes);
                try
                {
                    var clip = AudioClip.FromHeader(path, "fuzz", out var problem);
                    if (clip == null) Assert.False(string.IsNullOrEmpty(problem));
                    else
                    {
                        DecodeLimits.Default.CheckFormat(clip.frequency, clip.channels);
                        Assert.InRange(clip.samples, 0, DecodeLimits.Default.MaxFrames(clip.frequency));
                    }
                }
                finally { File.Delete(path); }
            });
        });
        Assert.True(work.Wait(Hang), $"{why}: still decoding after {Hang.TotalSeconds} s");
        if (work.Result != null) throw new Xunit.Sdk.XunitException($"{why}: {work.Result}");
    }

    static readonly Gen<(int kind, double where, int len, byte value, int lie)> Op =
        Gen.Select(Gen.Int[0, 6], Gen.Double[0, 1], Gen.Int[1, 4096], Gen.Byte, Gen.Int[0, Lies.Length - 1]);

    static byte[] Apply(byte[] b, (int kind, double where, int len, byte value, int lie)[] ops)
    {
        var l = new List<byte>(b);
        foreach (var (kind, where, len, value, lie) in ops)
        {
            if (l.Count == 0) break;
            int at = Math.Min((int)(where * l.Count), l.Count - 1);
            int span = Math.Min(len, l.Count - at);
            switch (kind)
            {
                case 0: l[at] ^= (byte)(1 << (len & 7)); break;
                case 1: l[at] = value; break;
                case 2: l.RemoveRange(at, l.Count - at); break;
                case 3: l.InsertRange(at, Enumerable.Repeat(value, len % 64 + 1)); break;
                case 4: l.RemoveRange(at, Math.Min(span, 64)); break;
                case 5: l.InsertRange(at, l.GetRange(at, span)); break;
                default:
                    // a 1-, 2-, 4- or 8-byte field set to a lie, either byte order
                    int width = 1 << (len & 3);
                    for (int i = 0; i < width && at + i < l.Count; i++)
                        l[at + i] = (byte)(Lies[lie] >> (8 * ((len & 4) != 0 ? width - 1 - i : i)));
                    break;
            }
        }
        return l.ToArray();
    }

    [Fact]
    public void Every_file_the_mutations_start_from_is_good_sound()
    {
        foreach (var (ext, bytes) in Corpus)
        {
            var a = AudioDecoders.Decode(bytes, Limits, ext);
            Assert.True(a.frames >= 500, $"{ext}: {a.frames} frames");
        }
    }

    [Fact]
    public void Mutated_sound_files_decode_within_the_limits_or_are_refused()
    {
        var gen = Gen.Select(Gen.Int[0, Corpus.Length - 1], Op.Array[1, 8], Gen.Bool, Gen.Int[-Corpus.Length * 4, Corpus.Length - 1]);
        Check.Sample(gen, t =>
        {
            var (which, ops, reseal, tail) = t;
            var (ext, bytes) = Corpus[which];
            var b = Apply(bytes, ops);
            // now and then a second file runs on after the first, whole
            if (tail >= 0) b = [.. b, .. Corpus[tail].bytes];
            if (reseal && ext == ".ogg") b = AudioFiles.Reseal(b);
            Survives(b, ext, $"{ext} #{which}, {ops.Length} changes, resealed {reseal}, tail {tail}");
        }, iter: Cases);
    }

    [Fact]
    public void Every_bit_flip_in_an_oggs_first_200_bytes_ends_in_sound_or_a_refusal()
    {
        // one flipped bit (byte 110 of a valid file) crashed raylib's native Vorbis decoder; each bit here
        // is flipped once as it is (the page checksum catches it) and once with the checksum made to fit
        var ogg = AudioFiles.Fixture("tone-mono22.ogg");
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.For(0, 200 * 8 * 2, i =>
        {
            var b = (byte[])ogg.Clone();
            b[i / 16] ^= (byte)(1 << (i / 2 % 8));
            if (i % 2 == 1) b = AudioFiles.Reseal(b);
            try { Survives(b, ".ogg", $"byte {i / 16} bit {i / 2 % 8}{(i % 2 == 1 ? " resealed" : "")}"); }
            catch (Exception e) { failures.Add(e.Message); }
        });
        Assert.Empty(failures);
    }

    [Fact]
    public void Runs_of_pages_of_a_good_ogg_in_any_order_end_in_sound_or_a_refusal()
    {
        // whole pages moved, dropped and repeated: every checksum holds, the stream's order does not
        var ogg = AudioFiles.Fixture("tone-stereo44.ogg");
        var pages = AudioFiles.Pages(ogg).Select(p => ogg[p.at..(p.at + p.length)]).ToArray();
        Check.Sample(Gen.Int[0, pages.Length - 1].Array[1, 10], order =>
            Survives(order.SelectMany(i => pages[i]).ToArray(), ".ogg", $"pages {string.Join(",", order)}"),
            iter: Math.Max(200, Cases / 10));
    }

    [Fact]
    public void Granule_positions_that_lie_end_in_sound_or_a_refusal()
    {
        // a last granule below the sound already decoded sent NVorbis's own reader round for ever
        var ogg = AudioFiles.Fixture("tone-stereo44.ogg");
        var pages = AudioFiles.Pages(ogg);
        Check.Sample(Gen.Select(Gen.Int[0, pages.Count - 1], Gen.OneOf(Gen.Long[-2, 100000], Gen.OneOf(Lies))), t =>
        {
            var b = (byte[])ogg.Clone();
            System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(pages[t.Item1].at + 6), t.Item2);
            Survives(AudioFiles.Reseal(b), ".ogg", $"page {t.Item1} granule {t.Item2}");
        }, iter: Math.Max(200, Cases / 10));
    }
}

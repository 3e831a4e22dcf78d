using System.Buffers.Binary;
using System.IO.Compression;
using Twinhand.menus;
using Twinhand.platform;
using Twinhand.records;
using Twinhand.scenes;
using Twinhand.Tests.Fixtures;
using Crc32 = Twinhand.Content.Art.Crc32;
using Png = Twinhand.Content.Art.Png;

namespace Twinhand.Tests.Platform;

/// <summary>A picture's header is read before a decoder sees it: one that claims more than a texture may hold is refused, whatever the file's size.</summary>
[Collection(PlaySceneCollection.Name)]
public class PictureHeaderTests
{
    static byte[] Chunk(string type, byte[] data)
    {
        var b = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(b, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(b, 4);
        data.CopyTo(b, 8);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8 + data.Length), Crc32.Compute(b.AsSpan(4, 4 + data.Length)));
        return b;
    }

    static byte[] Ihdr(uint w, uint h, byte depth = 8, byte colour = 6, byte interlace = 0, string type = "IHDR")
    {
        var d = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(d, w);
        BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(4), h);
        d[8] = depth; d[9] = colour; d[12] = interlace;
        return [0x89, .. "PNG\r\n\x1a\n"u8, .. Chunk(type, d)];
    }

    /// <summary>A whole, valid PNG of grey pixels, all black: 30000 × 30000 of them pack into under a megabyte.</summary>
    static byte[] GreyPng(int side)
    {
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var row = new byte[side + 1];
            for (int y = 0; y < side; y++) z.Write(row);
        }
        return [.. Ihdr((uint)side, (uint)side, 8, 0), .. Chunk("IDAT", packed.ToArray()), .. Chunk("IEND", [])];
    }

    static readonly Lazy<byte[]> Huge = new(() => GreyPng(30000));

    public static TheoryData<string, byte[], string> Headers() => new()
    {
        { "a picture the game made", Png.Encode(3, 2, new byte[24]), "3x2" },
        { "as large as a texture", Ihdr(4096, 4096), "4096x4096" },
        { "as many pixels, wider", Ihdr(8192, 2048, 16, 0), "8192x2048" },
        { "interlaced palette", Ihdr(16, 16, 4, 3, 1), "16x16" },
        { "one column more", Ihdr(4097, 4096), "it is 4097 × 4096 pixels, more than 4096 × 4096" },
        { "a needle of a picture", Ihdr(1, int.MaxValue), $"it is 1 × {int.MaxValue} pixels" },
        { "thirty thousand square", Ihdr(30000, 30000, 8, 0), "it is 30000 × 30000 pixels" },
        { "no width", Ihdr(0, 10), "its PNG header is damaged" },
        { "a width past 2^31", Ihdr(0x80000000, 1), "its PNG header is damaged" },
        { "4-bit colour", Ihdr(8, 8, 4, 2), "its PNG header is damaged" },
        { "a colour type there is not", Ihdr(8, 8, 8, 7), "its PNG header is damaged" },
        { "an interlace there is not", Ihdr(8, 8, 8, 6, 2), "its PNG header is damaged" },
        { "data before the header", Ihdr(8, 8, type: "IDAT"), "its PNG header is damaged" },
        { "the signature alone", [0x89, .. "PNG\r\n\x1a\n"u8], "its PNG header is cut short" },
        { "a JPEG", [0xFF, 0xD8, 0xFF, 0xE0, 0, 16, .. "JFIF"u8, 0, 1, 1, 0, 0, 1, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], "it is not a PNG file" },
        { "nothing", [], "it is not a PNG file" },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void The_header_gives_the_size_or_the_reason_and_the_headless_backend_agrees(string why, byte[] file, string expected)
    {
        var reason = PngFile.Check(file, out int w, out int h);
        Assert.True((reason ?? $"{w}x{h}").StartsWith(expected, StringComparison.Ordinal), $"{why}: {reason ?? $"{w}x{h}"}");
        var render = new HeadlessRender();
        var tex = render.LoadTexture(file, why);
        Assert.Equal(reason == null, tex != null);
        if (tex != null) Assert.Equal(Texture.Fit(w, h), (tex.width, tex.height));
    }

    [Fact]
    public void A_small_file_claiming_thirty_thousand_square_is_refused_before_any_decoder_runs()
    {
        var png = Huge.Value;
        Assert.InRange(png.Length, 1, 1 << 20);
        // the window's backend: decoding would take 900 MB before scaling it down
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        process.Refresh();
        long before = process.WorkingSet64;
        using (var render = new RaylibRender(new FontSet([]))) Assert.Null(render.LoadTexture(png, "huge"));
        process.Refresh();
        Assert.True(process.WorkingSet64 - before < 200L << 20, $"{(process.WorkingSet64 - before) >> 20} MB more after the refusal");

        // through the store, which reads the header alone and says why
        using var b = new BareHost();
        b.dirs.Asset("images/huge.png", png);
        var store = b.host.resources;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(store.LoadTexture("images/huge"));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - allocated < png.Length / 2, "the refused picture was read whole");
        Assert.Contains(b.host.log.recent, l => l.Contains("huge.png is not shown: it is 30000 × 30000 pixels, more than 4096 × 4096"));
        Assert.Equal(0, b.host.headlessRender.liveTextures);
    }

    [Fact]
    public void A_song_whose_picture_is_refused_plays_without_it_and_says_why()
    {
        using var m = new MenuHost(1);
        var dir = Records.PlayerSongTests.GoodSong(m.dirs.data, "huge", "Huge Picture");
        File.WriteAllText(Path.Combine(dir, "info.json"), """{"songname":"Huge Picture","picture":"cover.png"}""");
        File.WriteAllBytes(Path.Combine(dir, "cover.png"), Huge.Value);
        m.Open(SceneNames.SongSelect);
        var node = m.Find<slide>().content.children[1].GetComponent<info>();
        Assert.Equal(("Huge Picture", null, null), (node.songname, node.problem, node.picture));
        var entry = songcatalog.Load(m.host).songs[^1];
        Assert.Equal("its picture \"cover.png\" is not shown: it is 30000 × 30000 pixels, more than 4096 × 4096", entry.pictureproblem);
        Assert.Equal("", entry.picture);
        Assert.Contains(m.host.log.recent, l => l.Contains("\"huge\"") && l.Contains(entry.pictureproblem));
    }
}

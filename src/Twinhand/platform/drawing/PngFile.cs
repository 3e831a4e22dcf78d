using System.Buffers.Binary;

namespace Twinhand.platform;

/// <summary>
/// A PNG's header, read before any decoder sees the file: a small file can claim a picture of gigabytes,
/// and the decoder would make room for all of it first.
/// </summary>
public static class PngFile
{
    /// <summary>Pictures that decode to more pixels than this are refused.</summary>
    public const long MaxPixels = (long)Texture.MaxSide * Texture.MaxSide;
    /// <summary>Larger files are refused unread: a picture within <see cref="MaxPixels"/> is smaller, however it is stored.</summary>
    public const long MaxFileBytes = 64L << 20;
    /// <summary>The signature and the IHDR chunk up to its CRC.</summary>
    public const int HeaderBytes = 29;

    static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Null when <paramref name="file"/> starts a PNG the game will decode, with its size; otherwise why not.</summary>
    public static string Check(ReadOnlySpan<byte> file, out int width, out int height)
    {
        width = height = 0;
        if (file.Length < Signature.Length || !file[..Signature.Length].SequenceEqual(Signature)) return "it is not a PNG file";
        if (file.Length < HeaderBytes) return "its PNG header is cut short";
        if (BinaryPrimitives.ReadUInt32BigEndian(file[8..]) != 13 || !file.Slice(12, 4).SequenceEqual("IHDR"u8)) return "its PNG header is damaged";
        uint w = BinaryPrimitives.ReadUInt32BigEndian(file[16..]), h = BinaryPrimitives.ReadUInt32BigEndian(file[20..]);
        byte depth = file[24], colour = file[25];
        bool depthFits = colour switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => false,
        };
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue || !depthFits || file[26] != 0 || file[27] != 0 || file[28] > 1)
            return "its PNG header is damaged";
        if ((long)w * h > MaxPixels) return $"it is {w} × {h} pixels, more than {Texture.MaxSide} × {Texture.MaxSide}";
        width = (int)w;
        height = (int)h;
        return null;
    }

    /// <summary>Null when the file is a PNG the game will decode; otherwise why not. Only its header is read.</summary>
    public static string CheckFile(string path)
    {
        try
        {
            using var fs = OutsideFiles.OpenRead(path, MaxFileBytes);
            return CheckHead(fs, out _, out _, out _);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
    }

    /// <summary>The whole file when it is a PNG the game will decode; null with <paramref name="error"/> otherwise.</summary>
    public static byte[] Read(string path, out int width, out int height, out string error)
    {
        try
        {
            using var fs = OutsideFiles.OpenRead(path, MaxFileBytes);
            // the header first: a refused picture is never read whole
            error = CheckHead(fs, out var head, out width, out height);
            if (error != null) return null;
            var bytes = new byte[fs.Length];
            head.CopyTo(bytes, 0);
            fs.ReadExactly(bytes.AsSpan(head.Length));
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            width = height = 0;
            error = e.Message;
            return null;
        }
    }

    static string CheckHead(FileStream fs, out byte[] head, out int width, out int height)
    {
        head = new byte[Math.Min(HeaderBytes, fs.Length)];
        fs.ReadExactly(head);
        return Check(head, out width, out height);
    }
}

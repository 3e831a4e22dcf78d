using System.Buffers.Binary;

namespace Twinhand.platform;

/// <summary>
/// RIFF WAVE: integer PCM of 8, 16, 24 or 32 bits and 32-bit float, plain or WAVE_FORMAT_EXTENSIBLE,
/// 1 to 8 channels. Everything wider than 16 bits keeps its top 16.
/// </summary>
public static class WavDecoder
{
    const int Pcm = 1, Float = 3, Extensible = 0xFFFE;

    /// <summary>What the "fmt " and "data" chunks say, checked against each other and the file.</summary>
    public readonly record struct Layout(int tag, int channels, int rate, int bits, long dataStart, long dataBytes)
    {
        public int blockAlign => channels * (bits / 8);
        public long frames => dataBytes / blockAlign;
    }

    /// <summary>Reads and checks the header; throws <see cref="InvalidDataException"/> unless the sound can be decoded.</summary>
    public static Layout ReadLayout(Stream s, DecodeLimits limits)
    {
        long length = s.Length;
        var b = new byte[40];
        s.Position = 0;
        if (length < 12 || s.Read(b, 0, 12) != 12 || !b.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !b.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("it is not a WAV file");
        long pos = 12;
        int tag = 0, channels = 0, rate = 0, bits = 0, align = 0;
        bool haveFormat = false;
        // a chunk takes at least 8 bytes, so the walk ends within the file's length
        while (pos + 8 <= length)
        {
            s.Position = pos;
            s.ReadExactly(b, 0, 8);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(4));
            var id = b.AsSpan(0, 4);
            long start = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || start + size > length) throw new InvalidDataException("its WAV format chunk is damaged");
                int n = (int)Math.Min(size, 40);
                s.ReadExactly(b, 0, n);
                tag = BinaryPrimitives.ReadUInt16LittleEndian(b);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4));
                align = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(12));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(14));
                if (tag == Extensible)
                {
                    // the real format is the first two bytes of the sub-format GUID
                    if (n < 40 || BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(16)) < 22) throw new InvalidDataException("its WAV format chunk is damaged");
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(24));
                    if (!b.AsSpan(26, 14).SequenceEqual(GuidTail)) throw new InvalidDataException("its WAV sound is in an unknown format");
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException("its WAV sound comes before its format");
                if (tag != Pcm && tag != Float) throw new InvalidDataException($"its WAV sound is compressed (format {tag}); only PCM and float WAV are played");
                if (tag == Pcm ? bits is not (8 or 16 or 24 or 32) : bits != 32) throw new InvalidDataException($"its WAV sound has {bits}-bit samples");
                limits.CheckFormat(rate, channels);
                if (align != channels * (bits / 8)) throw new InvalidDataException("its WAV format chunk is damaged (block size)");
                if (start + size > length) throw new InvalidDataException("its WAV data runs past the end of the file");
                return new Layout(tag, channels, rate, bits, start, size);
            }
            pos = start + size + (size & 1);
        }
        throw new InvalidDataException("the WAV file holds no sound");
    }

    static readonly byte[] GuidTail = [0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71];

    internal static void Decode(Stream s, DecodeLimits limits, AudioDecoders.Bounded sink)
    {
        var l = ReadLayout(s, limits);
        sink.Begin(l.rate, l.channels);
        long frames = l.frames;
        if (frames > limits.MaxFrames(l.rate)) throw new InvalidDataException($"it is longer than {limits.maxSeconds / 60:0.#} minutes");
        const int Block = 4096;
        var raw = new byte[Block * l.blockAlign];
        var pcm = new short[Block * l.channels];
        s.Position = l.dataStart;
        for (long done = 0; done < frames;)
        {
            int n = (int)Math.Min(Block, frames - done);
            s.ReadExactly(raw, 0, n * l.blockAlign);
            Convert(raw.AsSpan(0, n * l.blockAlign), pcm.AsSpan(0, n * l.channels), l.tag, l.bits);
            done += n;
            if (!sink.Write(pcm.AsSpan(0, n * l.channels))) return;
        }
    }

    static void Convert(ReadOnlySpan<byte> raw, Span<short> to, int tag, int bits)
    {
        switch (bits)
        {
            case 8: for (int i = 0; i < to.Length; i++) to[i] = (short)((raw[i] - 128) << 8); break;
            case 16: for (int i = 0; i < to.Length; i++) to[i] = BinaryPrimitives.ReadInt16LittleEndian(raw[(2 * i)..]); break;
            case 24: for (int i = 0; i < to.Length; i++) to[i] = (short)(raw[3 * i + 1] | raw[3 * i + 2] << 8); break;
            default:
                if (tag == Float)
                    for (int i = 0; i < to.Length; i++)
                    {
                        float f = BinaryPrimitives.ReadSingleLittleEndian(raw[(4 * i)..]);
                        // NaN and infinities from a damaged file become silence and full scale, not garbage
                        to[i] = float.IsNaN(f) ? (short)0 : (short)Math.Clamp(MathF.Round(f * 32767f), -32768f, 32767f);
                    }
                else
                    for (int i = 0; i < to.Length; i++) to[i] = (short)(BinaryPrimitives.ReadInt32LittleEndian(raw[(4 * i)..]) >> 16);
                break;
        }
    }
}

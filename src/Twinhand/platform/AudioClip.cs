namespace Twinhand.platform;

/// <summary>A loaded sound: its length and the backend's handle.</summary>
public sealed class AudioClip
{
    public string name;
    public string filePath;
    /// <summary>Length in seconds.</summary>
    public float length;
    public int frequency;
    public int channels;
    public long samples;
    /// <summary>Long clips stream from disk; short ones are kept whole in memory and may overlap.</summary>
    public bool streamed;
    internal object handle;

    /// <summary>
    /// Reads length and format from the file's headers (QOA, WAV, Ogg Vorbis or Opus, FLAC, MP3); null when
    /// the file is none of those, cannot be read, or claims more sound than it holds.
    /// </summary>
    public static AudioClip FromHeader(string filePath, string name)
    {
        try { return ReadHeader(filePath, name); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }

    static AudioClip ReadHeader(string filePath, string name)
    {
        using var fs = File.OpenRead(filePath);
        if (!fs.CanSeek) return null;
        var head = new byte[64];
        int n = fs.Read(head, 0, head.Length);
        if (n >= 16 && head[0] == 'q' && head[1] == 'o' && head[2] == 'a' && head[3] == 'f')
        {
            long samples = (uint)(head[4] << 24 | head[5] << 16 | head[6] << 8 | head[7]);
            int channels = head[8];
            int rate = head[9] << 16 | head[10] << 8 | head[11];
            if (rate <= 0 || channels <= 0) return null;
            // frames of 5120 samples, each a header, the channels' filter state and 8-byte slices of 20 samples
            long frames = (samples + 5119) / 5120, slices = (samples + 19) / 20;
            long expected = 8 + frames * (8 + 16 * channels) + slices * 8 * channels;
            if (fs.Length < expected) return null;
            return Make(filePath, name, samples, rate, channels);
        }
        if (n >= 44 && head[0] == 'R' && head[1] == 'I' && head[2] == 'F' && head[3] == 'F')
        {
            // walk chunks for "fmt " and "data"
            fs.Position = 12;
            var br = new BinaryReader(fs);
            int channels = 0, rate = 0, bits = 0;
            while (fs.Position + 8 <= fs.Length)
            {
                var id = System.Text.Encoding.ASCII.GetString(br.ReadBytes(4));
                uint size = br.ReadUInt32();
                long start = fs.Position;
                if (id == "fmt " && size >= 16) { br.ReadUInt16(); channels = br.ReadUInt16(); rate = br.ReadInt32(); br.ReadInt32(); br.ReadUInt16(); bits = br.ReadUInt16(); }
                else if (id == "data")
                {
                    // whole bytes per sample only; a data chunk longer than the file is a damaged file
                    if (channels <= 0 || rate <= 0 || bits < 8 || bits % 8 != 0 || start + size > fs.Length) return null;
                    return Make(filePath, name, size / (channels * (bits / 8)), rate, channels);
                }
                fs.Position = start + size + (size & 1);
            }
        }
        if (n >= 4 && head[0] == 'O' && head[1] == 'g' && head[2] == 'g' && head[3] == 'S') return ReadOgg(fs, head, n, filePath, name);
        if (n >= 42 && head[0] == 'f' && head[1] == 'L' && head[2] == 'a' && head[3] == 'C')
        {
            // STREAMINFO is the first metadata block: 20-bit rate, 3-bit channels − 1, 5-bit bits − 1, 36-bit sample count
            if ((head[4] & 0x7f) != 0) return null;
            int b = 8 + 10;
            int rate = head[b] << 12 | head[b + 1] << 4 | head[b + 2] >> 4;
            int channels = ((head[b + 2] >> 1) & 7) + 1;
            long samples = (long)(head[b + 3] & 0x0f) << 32 | (long)head[b + 4] << 24 | (long)head[b + 5] << 16 | (long)head[b + 6] << 8 | head[b + 7];
            if (rate <= 0 || samples <= 0) return null;
            return Make(filePath, name, samples, rate, channels);
        }
        return ReadMp3(fs, filePath, name);
    }

    static AudioClip ReadOgg(FileStream fs, byte[] head, int n, string filePath, string name)
    {
        // the first page holds the codec's identification packet after its segment table
        if (n < 27) return null;
        int segs = head[26];
        int p = 27 + segs;
        var first = new byte[Math.Min(fs.Length, 4096)];
        fs.Position = 0;
        fs.ReadExactly(first);
        if (p + 19 > first.Length) return null;
        int rate, channels, preskip = 0;
        if (first[p] == 1 && System.Text.Encoding.ASCII.GetString(first, p + 1, 6) == "vorbis")
        {
            channels = first[p + 11];
            rate = BitConverter.ToInt32(first, p + 12);
        }
        else if (System.Text.Encoding.ASCII.GetString(first, p, 8) == "OpusHead")
        {
            channels = first[p + 9];
            preskip = BitConverter.ToUInt16(first, p + 10);
            rate = 48000;
        }
        else return null;
        if (rate <= 0 || channels <= 0) return null;
        // the last page's granule position counts the samples
        long tail = Math.Min(fs.Length, 65536);
        var end = new byte[tail];
        fs.Position = fs.Length - tail;
        fs.ReadExactly(end);
        for (int i = end.Length - 27; i >= 0; i--)
        {
            if (end[i] != 'O' || end[i + 1] != 'g' || end[i + 2] != 'g' || end[i + 3] != 'S') continue;
            long granule = BitConverter.ToInt64(end, i + 6) - preskip;
            if (granule <= 0) return null;
            return Make(filePath, name, granule, rate, channels);
        }
        return null;
    }

    static readonly int[] mp3Kbps1 = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
    static readonly int[] mp3Kbps2 = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160];
    static readonly int[] mp3Rates = [44100, 48000, 32000];

    // MPEG layer III: walks the frames, each one's header giving its size and sample count
    static AudioClip ReadMp3(FileStream fs, string filePath, string name)
    {
        if (fs.Length > 256L << 20) return null;
        fs.Position = 0;
        var data = new byte[fs.Length];
        fs.ReadExactly(data);
        int p = 0;
        if (data.Length >= 10 && data[0] == 'I' && data[1] == 'D' && data[2] == '3')
            p = 10 + (data[6] << 21 | data[7] << 14 | data[8] << 7 | data[9]);
        long samples = 0;
        int rate = 0, channels = 0, frames = 0;
        while (p + 4 <= data.Length)
        {
            if (data[p] != 0xff || (data[p + 1] & 0xe0) != 0xe0) { if (frames == 0 && p < 8192) { p++; continue; } break; }
            int version = (data[p + 1] >> 3) & 3; // 3 = MPEG 1, 2 = MPEG 2, 0 = MPEG 2.5
            int layer = (data[p + 1] >> 1) & 3;   // 1 = layer III
            int bi = data[p + 2] >> 4, ri = (data[p + 2] >> 2) & 3, pad = (data[p + 2] >> 1) & 1;
            if (version == 1 || layer != 1 || bi == 0 || bi == 15 || ri == 3) { if (frames == 0 && p < 8192) { p++; continue; } break; }
            int r = mp3Rates[ri] >> (version == 3 ? 0 : version == 2 ? 1 : 2);
            int perFrame = version == 3 ? 1152 : 576;
            int size = perFrame / 8 * (version == 3 ? mp3Kbps1[bi] : mp3Kbps2[bi]) * 1000 / r + pad;
            if (size < 4 || p + size > data.Length) break;
            if (frames == 0) { rate = r; channels = (data[p + 3] >> 6) == 3 ? 1 : 2; }
            samples += perFrame;
            frames++;
            p += size;
        }
        if (frames < 2 || rate == 0) return null;
        return Make(filePath, name, samples, rate, channels);
    }

    static AudioClip Make(string path, string name, long samples, int rate, int channels) => new()
    {
        name = name, filePath = path, samples = samples, frequency = rate, channels = channels,
        length = (float)((double)samples / rate), streamed = (double)samples / rate > 12.0,
    };
}

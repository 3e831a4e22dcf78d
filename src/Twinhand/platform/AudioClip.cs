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
    /// Reads length and format from a QOA or WAV header; null when the file is not one of those, cannot be
    /// read, or claims more sound than it holds.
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
        return null;
    }

    static AudioClip Make(string path, string name, long samples, int rate, int channels) => new()
    {
        name = name, filePath = path, samples = samples, frequency = rate, channels = channels,
        length = (float)((double)samples / rate), streamed = (double)samples / rate > 12.0,
    };
}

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
    /// <summary>What the file's content says it is.</summary>
    public AudioFormat format;
    /// <summary>Why the sound cannot be played, when its decoding failed after the clip was handed out; null while all is well.</summary>
    public string failure { get => Volatile.Read(ref failed); set => Volatile.Write(ref failed, value); }
    string failed;
    internal object handle;

    /// <summary>Seconds from the start whose sound is there to play: all of it, but for a song still being decoded or stretched.</summary>
    public double secondsReady => handle is Pcm p && frequency > 0 ? p.framesReady / (double)frequency : length;

    // The most sound a byte of compressed audio can hold, for holding a header's claim to the file's size.
    // Vorbis: a packet decodes to at most 4096 frames (half its largest block) and costs at least two
    // bytes (one of data, one in its page's lacing table); Opus: at most 5760 (120 ms) for the same two.
    const int OggFramesPerByte = 3000;
    // FLAC: a frame holds at most 65535 frames and takes at least 12 bytes (8 of header, 2 for a
    // constant subframe, 2 of CRC)
    const int FlacFramesPerByte = 6000;

    /// <summary>
    /// Reads length and format from the file's headers (QOA, WAV, Ogg Vorbis or Opus, FLAC, MP3); null when
    /// the file is none of those, cannot be read, claims more sound than it holds or more than
    /// <see cref="DecodeLimits.Default"/> allows.
    /// </summary>
    public static AudioClip FromHeader(string filePath, string name) => FromHeader(filePath, name, out _);

    /// <inheritdoc cref="FromHeader(string, string)"/>
    /// <param name="problem">Why the clip is null, in words for the player.</param>
    public static AudioClip FromHeader(string filePath, string name, out string problem)
    {
        problem = null;
        try { return ReadHeader(filePath, name, DecodeLimits.Default); }
        catch (Exception e) when (e is InvalidDataException) { problem = e.Message; }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { problem = "the file is missing"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { problem = e.Message; }
        return null;
    }

    static InvalidDataException Bad(string why) => new(why);

    static AudioClip ReadHeader(string filePath, string name, DecodeLimits limits)
    {
        using var fs = OutsideFiles.OpenRead(filePath, limits.maxFileBytes);
        var head = new byte[64];
        int n = fs.Read(head, 0, head.Length);
        if (n >= 16 && head[0] == 'q' && head[1] == 'o' && head[2] == 'a' && head[3] == 'f')
        {
            long samples = (uint)(head[4] << 24 | head[5] << 16 | head[6] << 8 | head[7]);
            int channels = head[8];
            int rate = head[9] << 16 | head[10] << 8 | head[11];
            limits.CheckFormat(rate, channels);
            // frames of 5120 samples, each a header, the channels' filter state and 8-byte slices of 20 samples
            long frames = (samples + 5119) / 5120, slices = (samples + 19) / 20;
            long expected = 8 + frames * (8 + 16 * channels) + slices * 8 * channels;
            if (fs.Length < expected) throw Bad("it claims more sound than the file holds");
            return Make(filePath, name, samples, rate, channels, AudioFormat.Qoa, limits);
        }
        if (n >= 12 && AudioDecoders.Sniff(head.AsSpan(0, n)) == AudioFormat.Wav)
        {
            var l = WavDecoder.ReadLayout(fs, limits);
            return Make(filePath, name, l.frames, l.rate, l.channels, AudioFormat.Wav, limits);
        }
        if (n >= 4 && head[0] == 'O' && head[1] == 'g' && head[2] == 'g' && head[3] == 'S') return ReadOgg(fs, head, n, filePath, name, limits);
        long flacAt = 0;
        if (n >= 10 && head[0] == 'I' && head[1] == 'D' && head[2] == '3')
        {
            // FLAC may carry an ID3 tag in front; MP3 usually does
            long after = 10 + ((head[6] & 0x7f) << 21 | (head[7] & 0x7f) << 14 | (head[8] & 0x7f) << 7 | (head[9] & 0x7f)) + ((head[5] & 0x10) != 0 ? 10 : 0);
            if (after + 42 <= fs.Length)
            {
                fs.Position = after;
                fs.ReadExactly(head, 0, 42);
                if (head[0] == 'f' && head[1] == 'L' && head[2] == 'a' && head[3] == 'C') { flacAt = after; n = 42; }
                else { fs.Position = 0; n = fs.Read(head, 0, head.Length); }
            }
        }
        if (n >= 42 && head[0] == 'f' && head[1] == 'L' && head[2] == 'a' && head[3] == 'C')
        {
            // STREAMINFO is the first metadata block: 20-bit rate, 3-bit channels − 1, 5-bit bits − 1, 36-bit sample count
            if ((head[4] & 0x7f) != 0) throw Bad("its FLAC stream info is missing");
            int b = 8 + 10;
            int rate = head[b] << 12 | head[b + 1] << 4 | head[b + 2] >> 4;
            int channels = ((head[b + 2] >> 1) & 7) + 1;
            long samples = (long)(head[b + 3] & 0x0f) << 32 | (long)head[b + 4] << 24 | (long)head[b + 5] << 16 | (long)head[b + 6] << 8 | head[b + 7];
            limits.CheckFormat(rate, channels);
            if (samples <= 0) throw Bad("its FLAC header does not say how long it is");
            return Make(filePath, name, samples, rate, channels, AudioFormat.Flac, limits, (fs.Length - flacAt) * FlacFramesPerByte);
        }
        return ReadMp3(fs, filePath, name, limits);
    }

    static AudioClip ReadOgg(FileStream fs, byte[] head, int n, string filePath, string name, DecodeLimits limits)
    {
        // the first page holds the codec's identification packet after its segment table
        if (n < 27) throw Bad("its first Ogg page is cut short");
        int segs = head[26];
        int p = 27 + segs;
        var first = new byte[Math.Min(fs.Length, 4096)];
        fs.Position = 0;
        fs.ReadExactly(first);
        if (p + 19 > first.Length) throw Bad("its first Ogg page is cut short");
        int rate, channels, preskip = 0;
        AudioFormat format;
        if (first[p] == 1 && System.Text.Encoding.ASCII.GetString(first, p + 1, 6) == "vorbis")
        {
            channels = first[p + 11];
            rate = BitConverter.ToInt32(first, p + 12);
            format = AudioFormat.OggVorbis;
        }
        else if (System.Text.Encoding.ASCII.GetString(first, p, 8) == "OpusHead")
        {
            channels = first[p + 9];
            preskip = BitConverter.ToUInt16(first, p + 10);
            rate = 48000;
            format = AudioFormat.OggOpus;
        }
        else throw Bad("the Ogg file holds neither Vorbis nor Opus sound");
        limits.CheckFormat(rate, channels);
        // the last page's granule position counts the samples
        long tail = Math.Min(fs.Length, 65536);
        var end = new byte[tail];
        fs.Position = fs.Length - tail;
        fs.ReadExactly(end);
        for (int i = end.Length - 27; i >= 0; i--)
        {
            if (end[i] != 'O' || end[i + 1] != 'g' || end[i + 2] != 'g' || end[i + 3] != 'S') continue;
            long granule = BitConverter.ToInt64(end, i + 6);
            // a granule of 2^63 or more is negative here, and −1 means "no packet ends on this page"
            if (granule <= preskip) throw Bad("its last Ogg page does not say how long it is");
            granule -= preskip;
            return Make(filePath, name, granule, rate, channels, format, limits, fs.Length * OggFramesPerByte);
        }
        throw Bad("it has no last Ogg page to say how long it is");
    }

    static readonly int[] mp3Kbps1 = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
    static readonly int[] mp3Kbps2 = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160];
    static readonly int[] mp3Rates = [44100, 48000, 32000];

    // MPEG layer III: walks the frames, each one's header giving its size and sample count
    static AudioClip ReadMp3(FileStream fs, string filePath, string name, DecodeLimits limits)
    {
        if (fs.Length > 256L << 20) throw Bad("it is not a sound file this game plays, or an MP3 larger than 256 MB");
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
        if (frames < 2 || rate == 0) throw Bad("it is not an Ogg Vorbis, MP3, FLAC or WAV file");
        return Make(filePath, name, samples, rate, channels, AudioFormat.Mp3, limits);
    }

    /// <param name="mostFrames">The most the file's bytes can hold, for compressed formats whose headers only claim a length.</param>
    static AudioClip Make(string path, string name, long samples, int rate, int channels, AudioFormat format, DecodeLimits limits, long mostFrames = long.MaxValue)
    {
        limits.CheckFormat(rate, channels);
        if (samples < 0 || samples > limits.MaxFrames(rate)) throw Bad($"it claims to be longer than {limits.maxSeconds / 60:0.#} minutes");
        if (samples > mostFrames) throw Bad("it claims more sound than the file can hold");
        return new()
        {
            name = name, filePath = path, samples = samples, frequency = rate, channels = channels, format = format,
            length = (float)((double)samples / rate), streamed = (double)samples / rate > 12.0,
        };
    }
}

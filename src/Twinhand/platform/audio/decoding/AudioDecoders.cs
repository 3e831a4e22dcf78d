using System.Diagnostics;

namespace Twinhand.platform;

/// <summary>What a file's first bytes say it holds.</summary>
public enum AudioFormat { Unknown, Qoa, Wav, OggVorbis, OggOpus, OggOther, Flac, Mp3 }

/// <summary>
/// Takes decoded sound as it comes. <see cref="Begin"/> is called once, before any sound, and may throw
/// to refuse the format; <see cref="Write"/> returns false once it wants no more (the decoder then stops).
/// </summary>
public interface IPcmSink
{
    void Begin(int rate, int channels);
    bool Write(ReadOnlySpan<short> interleaved);
}

/// <summary>
/// The one way a player's audio is decoded: by managed code only, chosen by the file's content, bounded in
/// file size, format, length and time. Anything broken or hostile ends in <see cref="InvalidDataException"/>
/// whose message says why in words a player can act on; no other exception leaves these methods.
/// </summary>
public static class AudioDecoders
{
    /// <summary>The file names these decoders read, in the order a resource path tries them.</summary>
    public static readonly string[] Extensions = [".ogg", ".wav", ".flac", ".mp3"];

    /// <summary>How much a song-list check decodes: enough to reach real audio packets past every header.</summary>
    public const int ProbeFrames = 8192;

    /// <summary>The whole file as 16-bit samples.</summary>
    public static DecodedAudio Decode(string filePath, DecodeLimits limits) => Decode(filePath, limits, long.MaxValue);

    /// <summary>The file's first <paramref name="maxFrames"/> frames at most.</summary>
    public static DecodedAudio Decode(string filePath, DecodeLimits limits, long maxFrames)
    {
        var collect = new Collector();
        DecodeTo(filePath, limits, collect, maxFrames);
        return collect.Result();
    }

    /// <summary>Decodes from memory (the bytes of a whole file).</summary>
    public static DecodedAudio Decode(byte[] file, DecodeLimits limits, string extension = null, long maxFrames = long.MaxValue)
    {
        var collect = new Collector();
        using (var ms = new MemoryStream(file, writable: false)) Run(ms, extension, limits, collect, maxFrames);
        return collect.Result();
    }

    /// <summary>Null when the file's header holds and its first block decodes; otherwise why it will not play.</summary>
    public static string Probe(string filePath, DecodeLimits limits)
    {
        try
        {
            var count = new Counter();
            DecodeTo(filePath, limits, count, ProbeFrames);
            return count.frames > 0 ? null : "it holds no sound";
        }
        catch (InvalidDataException e) { return e.Message; }
    }

    /// <summary>Decodes into <paramref name="sink"/>, stopping after <paramref name="maxFrames"/> frames or when the sink says so.</summary>
    public static void DecodeTo(string filePath, DecodeLimits limits, IPcmSink sink, long maxFrames = long.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(limits);
        FileStream fs;
        try { fs = OutsideFiles.OpenRead(filePath, limits.maxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new InvalidDataException(e is FileNotFoundException or DirectoryNotFoundException ? "the file is missing" : e.Message, e);
        }
        using (fs) Run(fs, Path.GetExtension(filePath), limits, sink, maxFrames);
    }

    /// <summary>
    /// A loaded clip's sound from its file into <paramref name="sink"/>, as it plays: the built-in songs' QOA
    /// too, which no player's file is read as. For looking at the sound (a waveform), not for playing it.
    /// </summary>
    public static void DecodeClipTo(AudioClip clip, DecodeLimits limits, IPcmSink sink)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(limits);
        if (clip.format != AudioFormat.Qoa) { DecodeTo(clip.filePath, limits, sink, clip.samples); return; }
        FileStream fs;
        try { fs = OutsideFiles.OpenRead(clip.filePath, limits.maxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new InvalidDataException(e is FileNotFoundException or DirectoryNotFoundException ? "the file is missing" : e.Message, e);
        }
        using (fs) Run(fs, Path.GetExtension(clip.filePath), limits, sink, clip.samples, qoa: true);
    }

    static void Run(Stream s, string extension, DecodeLimits limits, IPcmSink sink, long maxFrames, bool qoa = false)
    {
        if (s.Length > limits.maxFileBytes) throw new InvalidDataException($"the file is larger than {limits.maxFileBytes >> 20} MB");
        var bounded = new Bounded(sink, limits, maxFrames);
        var format = AudioFormat.Unknown;
        try
        {
            var head = new byte[Math.Min(s.Length, 1024)];
            s.ReadExactly(head);
            s.Position = 0;
            format = Sniff(head, extension);
            switch (format)
            {
                case AudioFormat.Wav: WavDecoder.Decode(s, limits, bounded); break;
                case AudioFormat.OggVorbis: OggVorbisDecoder.Decode(s, limits, bounded); break;
                case AudioFormat.Mp3: Mp3Decoder.Decode(s, limits, bounded); break;
                case AudioFormat.Flac:
                    var flac = FlacDecoder.Decode(s, limits, Math.Max(1, maxFrames));
                    bounded.Begin(flac.rate, flac.channels);
                    bounded.Write(flac.samples);
                    break;
                case AudioFormat.OggOpus: throw new InvalidDataException("Ogg Opus is not played; convert it to Ogg Vorbis, MP3, FLAC or WAV");
                case AudioFormat.OggOther: throw new InvalidDataException("the Ogg file holds no Vorbis sound");
                case AudioFormat.Qoa when qoa: QoaDecoder.Decode(s, limits, bounded); break;
                case AudioFormat.Qoa: throw new InvalidDataException("QOA is played by the built-in songs only");
                default: throw new InvalidDataException("it is not an Ogg Vorbis, MP3, FLAC or WAV file");
            }
            if (!bounded.begun || (bounded.frames == 0 && maxFrames > 0)) throw new InvalidDataException("it holds no sound");
        }
        catch (InvalidDataException e) when (e.TargetSite?.Module.Assembly == typeof(AudioDecoders).Assembly) { throw; }
        catch (IOException e) { throw new InvalidDataException($"the file cannot be read ({e.Message})", e); }
        catch (Exception e) when (bounded.fromSink != e)
        {
            // NVorbis and NLayer are not ours: whatever they trip over in a damaged file is the file's fault,
            // and their own words ("Found invalid data while decoding.") tell a player nothing
            var what = format switch { AudioFormat.Qoa => "QOA", AudioFormat.OggVorbis => "Vorbis", AudioFormat.Mp3 => "MP3", AudioFormat.Flac => "FLAC", AudioFormat.Wav => "WAV", _ => null };
            throw new InvalidDataException(what == null ? $"it is damaged ({e.GetType().Name})" : $"its {what} sound is damaged ({e.GetType().Name})", e);
        }
    }

    /// <summary>The format by magic bytes; only when they say nothing does an ".mp3" name count (MP3 has no magic of its own).</summary>
    public static AudioFormat Sniff(ReadOnlySpan<byte> head, string extension = null)
    {
        if (head.StartsWith("qoaf"u8)) return AudioFormat.Qoa;
        if (head.Length >= 12 && head.StartsWith("RIFF"u8) && head[8..12].SequenceEqual("WAVE"u8)) return AudioFormat.Wav;
        if (head.StartsWith("fLaC"u8)) return AudioFormat.Flac;
        if (head.StartsWith("OggS"u8))
        {
            if (head.Length < 28) return AudioFormat.OggOther;
            int p = 27 + head[26];
            var packet = head[Math.Min(p, head.Length)..];
            if (packet.StartsWith("\u0001vorbis"u8)) return AudioFormat.OggVorbis;
            if (packet.StartsWith("OpusHead"u8)) return AudioFormat.OggOpus;
            return AudioFormat.OggOther;
        }
        if (head.StartsWith("ID3"u8) && head.Length >= 10)
        {
            // FLAC may carry an ID3 tag in front too: look past it
            long size = (head[6] & 0x7f) << 21 | (head[7] & 0x7f) << 14 | (head[8] & 0x7f) << 7 | (head[9] & 0x7f);
            long after = 10 + size + ((head[5] & 0x10) != 0 ? 10 : 0);
            if (after + 4 <= head.Length && head[(int)after..].StartsWith("fLaC"u8)) return AudioFormat.Flac;
            return AudioFormat.Mp3;
        }
        if (head.Length >= 4 && Mp3Decoder.IsFrameHeader(head)) return AudioFormat.Mp3;
        if (string.Equals(extension, ".mp3", StringComparison.OrdinalIgnoreCase)) return AudioFormat.Mp3;
        return AudioFormat.Unknown;
    }

    /// <summary>
    /// Stands between a decoder and the caller's sink: checks the format once, refuses sound past the longest
    /// allowed, stops at the caller's cap, and ends a decode that runs past its time.
    /// </summary>
    internal sealed class Bounded(IPcmSink sink, DecodeLimits limits, long cap) : IPcmSink
    {
        public readonly long cap = cap;
        readonly long deadline = Stopwatch.GetTimestamp() + (long)(limits.maxTime.TotalSeconds * Stopwatch.Frequency);
        public bool begun, stopped;
        public int channels, rate;
        public long frames, maxFrames;
        public Exception fromSink;

        public void Begin(int rate, int channels)
        {
            if (begun) throw new InvalidDataException("the sound changes its format part way");
            limits.CheckFormat(rate, channels);
            this.rate = rate;
            this.channels = channels;
            maxFrames = limits.MaxFrames(rate);
            begun = true;
            Call(() => sink.Begin(rate, channels));
        }

        public bool Write(ReadOnlySpan<short> interleaved)
        {
            if (!begun) throw new InvalidOperationException("sound before its format");
            if (stopped) return false;
            CheckTime();
            long n = interleaved.Length / channels;
            if (frames + n > maxFrames) throw new InvalidDataException($"it is longer than {limits.maxSeconds / 60:0.#} minutes");
            if (frames + n > cap) { n = cap - frames; stopped = true; }
            frames += n;
            bool more;
            try { more = sink.Write(interleaved[..(int)(n * channels)]); }
            catch (Exception e) { fromSink = e; throw; }
            if (!more) stopped = true;
            return !stopped;
        }

        public void CheckTime()
        {
            if (Stopwatch.GetTimestamp() > deadline) throw new InvalidDataException($"it took longer than {limits.maxTime.TotalSeconds:0} s to decode");
        }

        void Call(Action a)
        {
            try { a(); }
            catch (Exception e) { fromSink = e; throw; }
        }
    }

    /// <summary>Keeps the sound in fixed pieces as it comes, and joins them once at the end.</summary>
    sealed class Collector : IPcmSink
    {
        const int Piece = 1 << 18;
        readonly List<short[]> pieces = new();
        int rate, channels, used;
        long total;

        public void Begin(int rate, int channels) { this.rate = rate; this.channels = channels; }

        public bool Write(ReadOnlySpan<short> s)
        {
            if (total + s.Length > Array.MaxLength) throw new InvalidDataException("it holds more sound than can be kept");
            total += s.Length;
            while (s.Length > 0)
            {
                if (pieces.Count == 0 || used == Piece) { pieces.Add(new short[Piece]); used = 0; }
                int n = Math.Min(s.Length, Piece - used);
                s[..n].CopyTo(pieces[^1].AsSpan(used));
                used += n;
                s = s[n..];
            }
            return true;
        }

        public DecodedAudio Result()
        {
            var all = new short[total];
            long at = 0;
            foreach (var p in pieces)
            {
                int n = (int)Math.Min(Piece, total - at);
                p.AsSpan(0, n).CopyTo(all.AsSpan((int)at));
                at += n;
            }
            return new DecodedAudio { samples = all, rate = rate, channels = channels };
        }
    }

    /// <summary>Keeps nothing: only how much sound there was.</summary>
    internal sealed class Counter : IPcmSink
    {
        public long frames;
        int channels = 1;
        public void Begin(int rate, int channels) => this.channels = channels;
        public bool Write(ReadOnlySpan<short> s) { frames += s.Length / channels; return true; }
    }
}

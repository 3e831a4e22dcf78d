namespace Twinhand.platform;

/// <summary>One playing instance of a clip, owned by an <see cref="AudioSource"/>.</summary>
public interface IVoice : IDisposable
{
    void Play();
    void Pause();
    void Stop();
    bool isPlaying { get; }
    /// <summary>Play cursor in seconds; setting it while stopped sets where the next Play starts.</summary>
    double time { get; set; }
    float volume { get; set; }
    /// <summary>
    /// Playback rate, 1 as recorded: the play cursor moves this many seconds of the clip per real second. The
    /// sound is resampled, so its pitch moves with it. Held within <see cref="VoiceRate.Min"/> to <see cref="VoiceRate.Max"/>.
    /// </summary>
    double rate { get; set; }
    /// <summary>Start of a frame: real seconds since the last frame.</summary>
    void Update(double realSeconds);
    /// <summary>Moves a playing voice to <paramref name="expectedSeconds"/> when it is further off than the tolerance; true when it moved.</summary>
    bool Align(double expectedSeconds, double toleranceSeconds) => false;
}

/// <summary>The playback rates a voice takes.</summary>
public static class VoiceRate
{
    public const double Min = 0.25, Max = 4;

    /// <summary>A rate held within the bounds; anything that is no number plays as recorded.</summary>
    public static double Held(double rate) => double.IsFinite(rate) ? Math.Clamp(rate, Min, Max) : 1;
}

/// <summary>Audio system settings that need a reset to change.</summary>
public struct AudioConfiguration
{
    /// <summary>Samples per stream buffer.</summary>
    public int dspBufferSize;
    public int sampleRate;
}

/// <summary>The sound backend: loads clips and makes voices.</summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>Sound really comes out (a device opened).</summary>
    bool isReal { get; }
    AudioClip Load(string filePath, string name);
    IVoice CreateVoice(AudioClip clip);
    AudioConfiguration GetConfiguration();
    /// <summary>Applies new settings; clips loaded afterwards use them.</summary>
    bool Reset(AudioConfiguration config);
    /// <summary>Start of a frame: keeps streams fed.</summary>
    void Update(double realSeconds);
    /// <summary>
    /// The part of a loaded song from <paramref name="fromSeconds"/> to <paramref name="toSeconds"/>, stretched to
    /// play <paramref name="rate"/> times as fast with its pitch kept, as a streamed clip of its own (its second 0
    /// is <paramref name="fromSeconds"/> of the song). A device that plays nothing gives a silent one of its length.
    /// </summary>
    AudioClip Stretched(AudioClip clip, double rate, double fromSeconds, double toSeconds) => StretchedClip.Silent(clip, rate, fromSeconds, toSeconds);
    /// <summary>Frees what <see cref="Load"/> made for the clip (sound, aliases, stream, samples); safe to call twice.</summary>
    void Unload(AudioClip clip);
    /// <summary>Short clips loaded now.</summary>
    int liveSounds { get; }
    /// <summary>Streamed clips (songs) loaded now.</summary>
    int liveStreams { get; }
}

/// <summary>
/// A voice that makes no sound but keeps its play cursor moving with the host's clock (at its rate) and stops at the
/// clip's end, so timing works without a sound card and in headless runs.
/// </summary>
public sealed class SilentVoice : IVoice
{
    readonly AudioClip clip;
    double cursor;
    bool playing;
    public SilentVoice(AudioClip clip) { this.clip = clip; }
    public void Play() { if (cursor >= clip.length) cursor = 0; playing = true; }
    public void Pause() => playing = false;
    public void Stop() { playing = false; cursor = 0; }
    public bool isPlaying => playing;
    public double time { get => cursor; set => cursor = Math.Clamp(value, 0, clip.length); }
    public float volume { get; set; } = 1;
    public double rate { get => speed; set => speed = VoiceRate.Held(value); }
    double speed = 1;
    public void Update(double realSeconds)
    {
        if (!playing) return;
        cursor += realSeconds * speed;
        if (cursor >= clip.length) { cursor = clip.length; playing = false; }
    }
    public void Dispose() { }
}

/// <summary>
/// How a device that plays nothing loads a clip: the built-in QOA files from their headers alone; anything
/// else is decoded once (and the sound dropped), so that audio a real device would refuse is refused here too.
/// </summary>
public static class SilentLoad
{
    public static AudioClip Load(string filePath, string name, out string problem)
    {
        var clip = AudioClip.FromHeader(filePath, name, out problem);
        if (clip == null || clip.format == AudioFormat.Qoa) return clip;
        var count = new AudioDecoders.Counter();
        try { AudioDecoders.DecodeTo(filePath, DecodeLimits.Default, count, clip.samples); }
        catch (InvalidDataException e) { problem = e.Message; return null; }
        if (count.frames == 0) { problem = "it holds no sound"; return null; }
        // a header may claim more than there is: the clip ends where the sound does
        if (count.frames < clip.samples)
        {
            clip.samples = count.frames;
            clip.length = (float)((double)count.frames / clip.frequency);
        }
        return clip;
    }
}

/// <summary>No sound device: every voice is silent.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    AudioConfiguration config = new() { dspBufferSize = 1024, sampleRate = 44100 };
    readonly HashSet<AudioClip> loaded = new();
    public bool isReal => false;
    public AudioClip Load(string filePath, string name)
    {
        var c = SilentLoad.Load(filePath, name, out _);
        if (c != null) loaded.Add(c);
        return c;
    }
    public void Unload(AudioClip clip) { if (clip != null) { loaded.Remove(clip); clip.handle = null; } }
    public int liveSounds => loaded.Count(c => !c.streamed);
    public int liveStreams => loaded.Count(c => c.streamed);
    public IVoice CreateVoice(AudioClip clip) => new SilentVoice(clip);
    public AudioConfiguration GetConfiguration() => config;
    public bool Reset(AudioConfiguration c) { config = c; return true; }
    public void Update(double realSeconds) { }
    public void Dispose() { }
}

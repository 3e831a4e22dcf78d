using Twinhand.platform;

namespace Twinhand.Tests.Fixtures;

/// <summary>A silent device that writes down every start of a voice: which clip, and where the host's clock stood.</summary>
public sealed class RecordingAudio : IAudioDevice
{
    readonly SilentAudioDevice inner = new();
    public readonly List<(string clip, double at)> plays = new();
    /// <summary>The game clock's reading for each play (set by the test once the host exists).</summary>
    public Func<double> clock = () => 0;

    public int Count(string clip) => plays.Count(p => p.clip == clip);
    public void Clear() => plays.Clear();

    public bool isReal => false;
    public AudioClip Load(string filePath, string name) => inner.Load(filePath, name);
    public IVoice CreateVoice(AudioClip clip) => new Voice(this, clip, inner.CreateVoice(clip));
    public AudioConfiguration GetConfiguration() => inner.GetConfiguration();
    public bool Reset(AudioConfiguration config) => inner.Reset(config);
    public void Update(double realSeconds) => inner.Update(realSeconds);
    public void Unload(AudioClip clip) => inner.Unload(clip);
    public int liveSounds => inner.liveSounds;
    public int liveStreams => inner.liveStreams;
    public void Dispose() => inner.Dispose();

    sealed class Voice(RecordingAudio owner, AudioClip clip, IVoice v) : IVoice
    {
        public void Play() { owner.plays.Add((clip.name, owner.clock())); v.Play(); }
        public void Pause() => v.Pause();
        public void Stop() => v.Stop();
        public bool isPlaying => v.isPlaying;
        public double time { get => v.time; set => v.time = value; }
        public float volume { get => v.volume; set => v.volume = value; }
        public double rate { get => v.rate; set => v.rate = value; }
        public void Update(double realSeconds) => v.Update(realSeconds);
        public void Dispose() => v.Dispose();
    }
}

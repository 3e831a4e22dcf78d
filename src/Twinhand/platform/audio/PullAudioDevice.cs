namespace Twinhand.platform;

/// <summary>
/// A device with no sound that takes audio the way a sound card does: from its own thread, one period
/// at a time, as its clock passes each period's end. Its clock is set from outside (scripted), so runs
/// can put a stall or a drifting device clock against the game's frames. Short clips stay silent voices.
/// </summary>
public sealed class PullAudioDevice : IAudioDevice
{
    /// <summary>Ticks of the device clock per second.</summary>
    public const long TicksPerSecond = 1_000_000;
    const double NominalRate = 44100;
    public readonly int periodFrames;
    /// <summary>Device frames per second of its clock; above the clips' rate models a device clock that runs fast.</summary>
    public readonly double deviceRate;
    readonly object gate = new();
    readonly List<FeedVoice> feeds = new();
    readonly HashSet<AudioClip> loaded = new();
    readonly Thread thread;
    long clockTicks;
    long pulledPeriods;
    bool closing;
    short[] scratch = new short[4096];
    AudioConfiguration config = new() { dspBufferSize = 1024, sampleRate = 44100 };

    public PullAudioDevice(int periodFrames = 441, double deviceRate = 44100)
    {
        this.periodFrames = periodFrames;
        this.deviceRate = deviceRate;
        thread = new Thread(Pull) { IsBackground = true, Name = "pull audio" };
        thread.Start();
    }

    public bool isReal => false;
    public int liveSounds { get { lock (gate) return loaded.Count(c => !c.streamed); } }
    public int liveStreams { get { lock (gate) return loaded.Count(c => c.streamed); } }

    /// <summary>The device clock, microseconds.</summary>
    public long Now() => Interlocked.Read(ref clockTicks);

    /// <summary>Moves the device clock on and waits until the audio thread has taken every period that passed.</summary>
    public void Advance(double seconds)
    {
        long target = Interlocked.Add(ref clockTicks, (long)Math.Round(seconds * TicksPerSecond));
        lock (gate)
        {
            Monitor.PulseAll(gate);
            while (PeriodEnd(pulledPeriods) <= target && !closing) Monitor.Wait(gate, 1000);
        }
    }

    long PeriodEnd(long period) => (long)Math.Round((period + 1) * periodFrames / deviceRate * TicksPerSecond);

    void Pull()
    {
        lock (gate)
        {
            while (!closing)
            {
                long due = PeriodEnd(pulledPeriods);
                if (Interlocked.Read(ref clockTicks) < due) { Monitor.PulseAll(gate); Monitor.Wait(gate, 50); continue; }
                // the period that ends now began one period earlier: that is when its first frame is heard
                long heard = (long)Math.Round(pulledPeriods * periodFrames / deviceRate * TicksPerSecond);
                foreach (var f in feeds)
                {
                    // the device resamples each stream from its own rate to the nominal 44.1 kHz
                    int frames = (int)Math.Round(periodFrames * f.sampleRate / NominalRate);
                    int n = frames * f.channelCount;
                    if (scratch.Length < n) scratch = new short[n];
                    f.Fill(scratch.AsSpan(0, n), frames, heard);
                }
                pulledPeriods++;
            }
            Monitor.PulseAll(gate);
        }
    }

    public AudioClip Load(string filePath, string name)
    {
        var c = SilentLoad.Load(filePath, name, out _);
        if (c != null) lock (gate) loaded.Add(c);
        return c;
    }

    public void Unload(AudioClip clip) { if (clip != null) lock (gate) loaded.Remove(clip); }

    public IVoice CreateVoice(AudioClip clip)
    {
        if (!clip.streamed) return new SilentVoice(clip);
        var f = new PulledVoice(this, new FeedVoice(clip, null, Now, TicksPerSecond));
        lock (gate) feeds.Add(f.feed);
        return f;
    }

    void Drop(FeedVoice f) { lock (gate) feeds.Remove(f); }

    public AudioConfiguration GetConfiguration() => config;
    public bool Reset(AudioConfiguration c) { config = c; return true; }
    public void Update(double realSeconds) { }

    public void Dispose()
    {
        lock (gate) { closing = true; Monitor.PulseAll(gate); }
        thread.Join(2000);
    }

    sealed class PulledVoice : FeedVoiceOwner
    {
        readonly PullAudioDevice device;
        public PulledVoice(PullAudioDevice device, FeedVoice feed) : base(feed) { this.device = device; }
        public override void Dispose() { feed.Stop(); device.Drop(feed); }
    }
}

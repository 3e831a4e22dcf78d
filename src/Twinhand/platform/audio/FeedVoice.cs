using System.Diagnostics;

namespace Twinhand.platform;

/// <summary>
/// A song's samples, interleaved 16-bit, possibly still being decoded on a worker: frames up to
/// <see cref="framesReady"/> are there, later ones play as silence until they are. A growing one keeps
/// its sound in fixed pieces allocated as the decoder fills them, so a header that claims more than the
/// file holds costs nothing but a short table.
/// </summary>
public sealed class Pcm
{
    const int PieceShift = 16, PieceFrames = 1 << PieceShift;
    readonly short[] whole;
    readonly short[][] pieces;
    public readonly int channels;
    readonly long capacity;
    long ready, written;

    /// <summary>Samples already there (all or the first <paramref name="framesReady"/> frames).</summary>
    public Pcm(short[] samples, int channels, long framesReady)
    {
        whole = samples;
        this.channels = Math.Max(1, channels);
        capacity = samples.Length / this.channels;
        ready = written = framesReady;
    }

    /// <summary>Room for <paramref name="frames"/> frames, filled by <see cref="Append"/>.</summary>
    public Pcm(int channels, long frames)
    {
        this.channels = Math.Max(1, channels);
        capacity = Math.Max(0, frames);
        pieces = new short[checked((int)((capacity + PieceFrames - 1) >> PieceShift))][];
    }

    public long frames => capacity;
    public long framesReady => Volatile.Read(ref ready);
    public void MarkReady(long frames) => Volatile.Write(ref ready, frames);

    /// <summary>
    /// Decoder thread: adds interleaved frames after those already there and publishes them; returns how
    /// many frames it took (fewer than given once the room is full).
    /// </summary>
    public long Append(ReadOnlySpan<short> interleaved)
    {
        if (pieces == null) throw new InvalidOperationException("this sound was given whole");
        long n = Math.Min(interleaved.Length / channels, capacity - written);
        for (long done = 0; done < n;)
        {
            long at = written + done;
            int piece = (int)(at >> PieceShift), offset = (int)(at & (PieceFrames - 1));
            var p = pieces[piece] ??= new short[PieceFrames * channels];
            int take = (int)Math.Min(n - done, PieceFrames - offset);
            interleaved.Slice((int)(done * channels), take * channels).CopyTo(p.AsSpan(offset * channels));
            done += take;
        }
        written += n;
        Volatile.Write(ref ready, written);
        return n;
    }

    /// <summary>Frames from <paramref name="frame"/> on into <paramref name="interleaved"/> (as many as it holds); only frames below <see cref="framesReady"/> may be asked for.</summary>
    public void CopyTo(long frame, Span<short> interleaved)
    {
        int frames = interleaved.Length / channels;
        if (whole != null) { whole.AsSpan(checked((int)(frame * channels)), frames * channels).CopyTo(interleaved); return; }
        for (int done = 0; done < frames;)
        {
            long at = frame + done;
            int piece = (int)(at >> PieceShift), offset = (int)(at & (PieceFrames - 1));
            int take = Math.Min(frames - done, PieceFrames - offset);
            pieces[piece].AsSpan(offset * channels, take * channels).CopyTo(interleaved.Slice(done * channels));
            done += take;
        }
    }

    /// <summary>One sample; only frames below <see cref="framesReady"/> may be asked for.</summary>
    public short Sample(long frame, int channel) => whole != null
        ? whole[frame * channels + channel]
        : pieces[frame >> PieceShift][(frame & (PieceFrames - 1)) * channels + channel];
}

/// <summary>
/// A song held whole as 16-bit PCM and handed to the device from the audio thread. The play cursor is
/// the count of frames the device has taken, so a slow game frame can neither starve nor delay it.
/// Starts and seeks are scheduled against a timestamp ("be at P when the clock reads W") and land on
/// the exact sample; a seek while sounding crossfades so a re-alignment is not heard as a click.
/// At a rate other than 1 the samples are read at that step (linearly between them), so the pitch
/// moves with the rate; a change of rate while sounding goes through the same schedule as a seek.
/// </summary>
public sealed class FeedVoice : IVoice
{
    /// <summary>Frames of the crossfade of a seek while sounding (about 6 ms at 44.1 kHz).</summary>
    public const int FadeFrames = 256;

    readonly AudioClip clip;
    readonly Pcm pcm;
    readonly int channels;
    readonly long totalFrames;
    readonly double hz;
    readonly Func<long> clock;
    readonly double ticksPerSecond;
    readonly object gate = new();

    // owned by the audio thread, read under the gate; positions are clip frames, fractional off rate 1
    double pos;
    double step = 1;
    bool sounding;
    double fedFrom, fedTo, fedStep = 1;
    bool hasFed;
    double fadeFrom = -1, fadeStep = 1;
    int fadeLeft;
    // The device asks for each period on time or late, never early; so the earliest of the recent
    // (stamp − frames so far) readings places the device's own steady clock, and each hand-over is heard
    // at that clock's time for its first frame, whatever the jitter of the asking thread.
    readonly double[] starts = new double[64];
    int startCount, startNext;
    double heardAt;
    readonly long baseStamp;

    // requests from the game thread
    bool wantSound;
    bool scheduled;
    double schedSeconds;
    long schedStamp;
    bool fadeOnSchedule;
    double schedRate = 1;
    float vol = 1;
    double wantRate = 1;

    // game-thread view, sampled once a frame
    double cursor, pending;
    bool playing;
    long frameStamp;

    /// <param name="pcm">The samples, or null for a silent clip of the clip's length.</param>
    /// <param name="clock">Timestamps in <see cref="Stopwatch"/> units (the audio thread stamps each hand-over with the same clock).</param>
    public FeedVoice(AudioClip clip, Pcm pcm, Func<long> clock = null, double ticksPerSecond = 0)
    {
        this.clip = clip;
        this.pcm = pcm;
        channels = pcm?.channels ?? Math.Max(1, clip.channels);
        hz = clip.frequency > 0 ? clip.frequency : 44100;
        totalFrames = pcm != null ? pcm.frames : (long)Math.Round(clip.length * hz);
        this.clock = clock ?? Stopwatch.GetTimestamp;
        this.ticksPerSecond = ticksPerSecond > 0 ? ticksPerSecond : Stopwatch.Frequency;
        frameStamp = baseStamp = this.clock();
    }

    public int channelCount => channels;
    public double sampleRate => hz;
    /// <summary>Frames the device has taken from this voice since it was made, silence included.</summary>
    public long framesHandedOver { get; private set; }

    public void Play()
    {
        if (playing) return;
        lock (gate)
        {
            // a fresh start, or a resume after a pause: either way the cursor lines up with this frame's time
            scheduled = true;
            schedSeconds = pending;
            schedStamp = frameStamp;
            fadeOnSchedule = false;
            schedRate = wantRate;
            wantSound = true;
        }
        playing = true;
        cursor = pending;
    }

    public void Pause()
    {
        if (!playing) return;
        lock (gate) { wantSound = false; scheduled = false; }
        playing = false;
        pending = cursor;
    }

    public void Stop()
    {
        lock (gate) { wantSound = false; scheduled = false; sounding = false; pos = 0; hasFed = false; }
        playing = false;
        cursor = pending = 0;
    }

    public bool isPlaying => playing;

    public double time
    {
        get => playing ? cursor : pending;
        set
        {
            double t = Math.Clamp(value, 0, clip.length);
            if (!playing) { pending = t; cursor = t; return; }
            Seek(t, fade: true);
        }
    }

    /// <summary>Moves a sounding voice so that its cursor reads <paramref name="seconds"/> at this frame's time.</summary>
    void Seek(double seconds, bool fade)
    {
        lock (gate)
        {
            scheduled = true;
            schedSeconds = seconds;
            schedStamp = frameStamp;
            fadeOnSchedule = fade;
            schedRate = wantRate;
        }
        cursor = seconds;
    }

    public double rate
    {
        get => wantRate;
        set
        {
            double r = VoiceRate.Held(value);
            if (r == wantRate) return;
            wantRate = r;
            // the cursor goes on from where it is now at the new step, crossfaded like a seek
            if (playing) Seek(cursor, fade: true);
        }
    }

    /// <summary>
    /// Re-aligns a sounding voice when its cursor is more than <paramref name="toleranceSeconds"/> away
    /// from where it should be at this frame's time; true when it moved it.
    /// </summary>
    public bool Align(double expectedSeconds, double toleranceSeconds)
    {
        if (!playing || Math.Abs(cursor - expectedSeconds) <= toleranceSeconds) return false;
        if (expectedSeconds >= clip.length) return false;
        Seek(Math.Max(expectedSeconds, 0), fade: true);
        return true;
    }

    public float volume { get => vol; set => vol = Math.Clamp(value, 0, 1); }

    /// <summary>Start of a frame: samples the cursor once for the whole frame.</summary>
    public void Update(double realSeconds)
    {
        long now = clock();
        frameStamp = now;
        if (!playing) return;
        double c;
        bool ended;
        lock (gate)
        {
            if (scheduled)
            {
                // not taken yet: the cursor runs on from where the request put it
                cursor = Math.Min(schedSeconds + (now - schedStamp) / ticksPerSecond * schedRate, clip.length);
                return;
            }
            ended = !sounding && hasFed && !wantSound;
            if (!hasFed) return;
            double at = fedFrom + ((now - baseStamp) / ticksPerSecond - heardAt) * hz * fedStep;
            // a late request is the asking thread's delay, not the device's (it plays from its own
            // buffer meanwhile); only a gap of several periods means the device has really stopped
            c = Math.Clamp(at, fedFrom, fedTo + 2 * (fedTo - fedFrom)) / hz;
        }
        if (ended) { playing = false; cursor = pending = clip.length; return; }
        if (c > cursor || cursor - c > 0.05) cursor = Math.Min(c, clip.length);
    }

    /// <summary>
    /// Audio thread: fills <paramref name="frames"/> interleaved frames. <paramref name="stamp"/> is the
    /// clock reading at which the first of them is heard.
    /// </summary>
    public void Fill(Span<short> output, int frames, long stamp)
    {
        lock (gate)
        {
            double stampSeconds = (stamp - baseStamp) / ticksPerSecond;
            starts[startNext] = stampSeconds - framesHandedOver / hz;
            startNext = (startNext + 1) % starts.Length;
            if (startCount < starts.Length) startCount++;
            double origin = double.PositiveInfinity;
            for (int i = 0; i < startCount; i++) origin = Math.Min(origin, starts[i]);
            double heard = origin + framesHandedOver / hz;
            framesHandedOver += frames;
            if (scheduled)
            {
                double target = Math.Round((schedSeconds + (heard - (schedStamp - baseStamp) / ticksPerSecond) * schedRate) * hz);
                if (fadeOnSchedule && sounding && pos >= 0 && pos < totalFrames) { fadeFrom = pos; fadeLeft = FadeFrames; }
                else fadeLeft = 0;
                // the fade runs out at the old step, the new sound starts at the new one
                fadeStep = step;
                step = schedRate;
                pos = target;
                scheduled = false;
                sounding = wantSound;
            }
            else if (!wantSound) sounding = false;

            if (!sounding)
            {
                output[..(frames * channels)].Clear();
                return;
            }
            fedFrom = pos;
            ready = pcm?.framesReady ?? 0;
            float v = vol;
            for (int f = 0; f < frames; f++)
            {
                double p = pos + f * step;
                for (int ch = 0; ch < channels; ch++)
                {
                    float s = At(p, ch);
                    if (fadeLeft > 0)
                    {
                        float k = (float)(FadeFrames - fadeLeft + f) / FadeFrames;
                        if (k < 1) s = s * k + At(fadeFrom + f * fadeStep, ch) * (1 - k);
                    }
                    output[f * channels + ch] = (short)Math.Clamp(s * v, short.MinValue, short.MaxValue);
                }
            }
            if (fadeLeft > 0)
            {
                fadeFrom += Math.Min(frames, fadeLeft) * fadeStep;
                fadeLeft = Math.Max(0, fadeLeft - frames);
            }
            pos += frames * step;
            fedTo = pos;
            fedStep = step;
            hasFed = true;
            heardAt = heard;
            if (pos >= totalFrames) { sounding = false; wantSound = false; }
        }
    }

    /// <summary>The sound between two frames, on the straight line between them (a whole frame is its own sample).</summary>
    float At(double frame, int ch)
    {
        double i = Math.Floor(frame);
        float a = Sample((long)i, ch);
        double t = frame - i;
        return t == 0 ? a : a + (Sample((long)i + 1, ch) - a) * (float)t;
    }

    float Sample(long frame, int ch)
    {
        if (pcm == null || frame < 0 || frame >= ready) return 0;
        return pcm.Sample(frame, ch);
    }
    long ready;

    public void Dispose() => Stop();
}

/// <summary>A voice that plays through a <see cref="FeedVoice"/> and only adds how its device lets go of it.</summary>
internal abstract class FeedVoiceOwner : IVoice
{
    public readonly FeedVoice feed;
    protected FeedVoiceOwner(FeedVoice feed) { this.feed = feed; }
    public void Play() => feed.Play();
    public void Pause() => feed.Pause();
    public void Stop() => feed.Stop();
    public bool isPlaying => feed.isPlaying;
    public double time { get => feed.time; set => feed.time = value; }
    public float volume { get => feed.volume; set => feed.volume = value; }
    public double rate { get => feed.rate; set => feed.rate = value; }
    public void Update(double realSeconds) => feed.Update(realSeconds);
    public bool Align(double expectedSeconds, double toleranceSeconds) => feed.Align(expectedSeconds, toleranceSeconds);
    public abstract void Dispose();
}

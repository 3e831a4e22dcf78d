using System.Collections.Concurrent;
using System.Diagnostics;
using Raylib_cs;

namespace Twinhand.platform;

/// <summary>
/// Sound through raylib. When no device opens, every voice is silent (seeking or aliasing sounds without
/// a device would crash the process). Songs are decoded whole at load and fed from raylib's audio
/// thread; short ones overlap through aliases. raylib decodes only the built-in QOA files: a player's
/// audio goes through the managed decoders, and reaches raylib as samples.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    readonly bool ready;
    readonly Log log;
    AudioConfiguration config;
    readonly Dictionary<AudioClip, List<Sound>> aliases = new();
    readonly HashSet<AudioClip> sounds = new(), streams = new();
    // decodes that failed on a worker, told on the game thread (the log is not shared between threads)
    readonly ConcurrentQueue<string> failures = new();

    public RaylibAudioDevice(int bufferSize, Log log)
    {
        this.log = log;
        config = new AudioConfiguration { dspBufferSize = bufferSize, sampleRate = 44100 };
        Raylib.SetAudioStreamBufferSizeDefault(bufferSize);
        Raylib.InitAudioDevice();
        ready = Raylib.IsAudioDeviceReady();
        if (!ready) log.Error("no audio device: playing silently");
    }

    public bool isReal => ready;
    public int liveSounds => sounds.Count;
    public int liveStreams => streams.Count;

    public AudioClip Load(string filePath, string name)
    {
        if (!ready)
        {
            var silent = SilentLoad.Load(filePath, name, out var why);
            if (silent == null) { log.Error($"audio \"{name}\" is not played: {why}"); return null; }
            (silent.streamed ? streams : sounds).Add(silent);
            return silent;
        }
        var clip = AudioClip.FromHeader(filePath, name, out var problem);
        if (clip == null) { log.Error($"audio \"{name}\" is not played: {problem}"); return null; }
        // the header's claims are checked against the file and the limits by now, so the room for the
        // sound is bounded; it is still only taken as the decoder fills it
        bool builtIn = clip.format == AudioFormat.Qoa;
        if (clip.streamed)
        {
            if (!builtIn && AudioDecoders.Probe(filePath, DecodeLimits.Default) is string bad)
            {
                log.Error($"audio \"{name}\" is not played: {bad}");
                return null;
            }
            // decode on a worker while the game goes on; a song is rarely asked to play within the
            // time that takes, and plays silence until its samples are there
            var pcm = new Pcm(clip.channels, clip.samples);
            clip.handle = pcm;
            var c = clip;
            Task.Run(() => DecodeOnWorker(filePath, c, pcm, builtIn));
            streams.Add(clip);
        }
        else if (builtIn)
        {
            var sound = Raylib.LoadSound(filePath);
            if (!Raylib.IsSoundValid(sound)) return null;
            clip.handle = sound;
            sounds.Add(clip);
        }
        else
        {
            DecodedAudio audio;
            try { audio = AudioDecoders.Decode(filePath, DecodeLimits.Default, clip.samples); }
            catch (InvalidDataException e) { log.Error($"audio \"{name}\" is not played: {e.Message}"); return null; }
            var sound = SoundFrom(audio);
            if (!Raylib.IsSoundValid(sound)) return null;
            clip.handle = sound;
            sounds.Add(clip);
        }
        return clip;
    }

    /// <summary>A raylib sound made from samples decoded here: raylib copies them and never sees the file.</summary>
    static Sound SoundFrom(DecodedAudio audio)
    {
        fixed (short* p = audio.samples)
        {
            var wave = new Wave { SampleCount = (uint)audio.frames, SampleRate = (uint)audio.rate, SampleSize = 16, Channels = (uint)audio.channels, Data = p };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    void DecodeOnWorker(string filePath, AudioClip clip, Pcm pcm, bool builtIn)
    {
        try
        {
            if (builtIn) DecodeBuiltIn(filePath, clip, pcm);
            else AudioDecoders.DecodeTo(filePath, DecodeLimits.Default, new PcmFill(clip, pcm), clip.samples);
        }
        catch (Exception e)
        {
            // whatever the cause, the song must not take the game down with it: it is marked, and told
            clip.failure = e is InvalidDataException ? e.Message : $"it could not be decoded ({e.GetType().Name}: {e.Message})";
            failures.Enqueue($"audio \"{clip.name}\" stopped decoding: {clip.failure}");
        }
    }

    static void DecodeBuiltIn(string filePath, AudioClip clip, Pcm pcm)
    {
        var wave = Raylib.LoadWave(filePath);
        try
        {
            if (wave.Data == null || wave.SampleCount == 0) throw new InvalidDataException("it does not decode");
            if (wave.SampleSize != 16) Raylib.WaveFormat(ref wave, (int)wave.SampleRate, 16, (int)wave.Channels);
            if (wave.SampleRate != clip.frequency || wave.Channels != clip.channels) throw new InvalidDataException("its header and its sound disagree");
            long frames = Math.Min(wave.SampleCount, pcm.frames);
            pcm.Append(new ReadOnlySpan<short>(wave.Data, checked((int)(frames * clip.channels))));
        }
        finally { Raylib.UnloadWave(wave); }
    }

    /// <summary>Takes a decoder's sound into a song's samples; stops once they are full or the song was let go.</summary>
    sealed class PcmFill(AudioClip clip, Pcm pcm) : IPcmSink
    {
        public void Begin(int rate, int channels)
        {
            if (rate != clip.frequency || channels != clip.channels) throw new InvalidDataException("its header and its sound disagree");
        }

        public bool Write(ReadOnlySpan<short> interleaved)
        {
            long took = pcm.Append(interleaved);
            return took * pcm.channels == interleaved.Length && clip.handle == pcm;
        }
    }

    public AudioClip Stretched(AudioClip clip, double rate, double fromSeconds, double toSeconds)
    {
        if (!ready || clip.handle == null) return StretchedClip.Silent(clip, rate, fromSeconds, toSeconds);
        var source = clip;
        if (clip.handle is not Pcm pcm)
        {
            // a short song is held by raylib as a sound: its samples are decoded again, on a worker, for the stretch
            pcm = new Pcm(clip.channels, clip.samples);
            source = new AudioClip { name = clip.name, filePath = clip.filePath, frequency = clip.frequency, channels = clip.channels, samples = clip.samples, length = clip.length, format = clip.format, streamed = true, handle = pcm };
            Task.Run(() => DecodeOnWorker(source.filePath, source, pcm, source.format == AudioFormat.Qoa));
        }
        var s = StretchedClip.FromPcm(source, pcm, rate, fromSeconds, toSeconds, failures.Enqueue);
        streams.Add(s);
        return s;
    }

    public void Unload(AudioClip clip)
    {
        if (clip == null) return;
        sounds.Remove(clip);
        streams.Remove(clip);
        if (clip.handle is Sound s && ready)
        {
            if (aliases.Remove(clip, out var pool))
                foreach (var a in pool) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(s);
        }
        clip.handle = null;
    }

    public IVoice CreateVoice(AudioClip clip)
    {
        if (!ready || clip.handle == null) return new SilentVoice(clip);
        if (clip.handle is Pcm pcm)
        {
            var v = StreamVoice.Open(clip, pcm, config.dspBufferSize);
            return v ?? (IVoice)new SilentVoice(clip);
        }
        // room for every alias a clip may get, so a burst of overlapping hits in a run grows no list
        if (!aliases.TryGetValue(clip, out var pool)) aliases[clip] = pool = new List<Sound>(SoundVoice.MaxAliases);
        return new SoundVoice(clip, (Sound)clip.handle, pool);
    }


    public AudioConfiguration GetConfiguration() => config;

    public bool Reset(AudioConfiguration c)
    {
        config = c;
        // takes effect for streams loaded from now on
        Raylib.SetAudioStreamBufferSizeDefault(c.dspBufferSize);
        return true;
    }

    public void Update(double realSeconds)
    {
        while (failures.TryDequeue(out var line)) log.Error(line);
    }

    public void Dispose()
    {
        if (ready) Raylib.CloseAudioDevice();
    }

    /// <summary>
    /// A song voice on its own raylib stream, fed by a callback on the audio thread. raylib's callback
    /// carries no user pointer, so each live stream takes one of a few fixed slots.
    /// </summary>
    sealed class StreamVoice : FeedVoiceOwner
    {
        static readonly FeedVoice[] slots = new FeedVoice[4];
        readonly AudioStream stream;
        readonly int slot;
        bool disposed;

        StreamVoice(FeedVoice feed, AudioStream stream, int slot) : base(feed) { this.stream = stream; this.slot = slot; }

        public static StreamVoice Open(AudioClip clip, Pcm pcm, int bufferFrames)
        {
            int slot;
            lock (slots) { slot = Array.IndexOf(slots, null); if (slot < 0) return null; slots[slot] = new FeedVoice(clip, pcm); }
            Raylib.SetAudioStreamBufferSizeDefault(bufferFrames);
            var stream = Raylib.LoadAudioStream((uint)clip.frequency, 16, (uint)clip.channels);
            if (!Raylib.IsAudioStreamValid(stream)) { lock (slots) slots[slot] = null; return null; }
            delegate* unmanaged[Cdecl]<void*, uint, void> cb = slot switch
            {
                0 => &Fill0, 1 => &Fill1, 2 => &Fill2, _ => &Fill3,
            };
            Raylib.SetAudioStreamCallback(stream, cb);
            Raylib.PlayAudioStream(stream);
            return new StreamVoice(slots[slot], stream, slot);
        }

        [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
        static void Fill0(void* data, uint frames) => Fill(0, data, frames);
        [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
        static void Fill1(void* data, uint frames) => Fill(1, data, frames);
        [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
        static void Fill2(void* data, uint frames) => Fill(2, data, frames);
        [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
        static void Fill3(void* data, uint frames) => Fill(3, data, frames);

        static void Fill(int slot, void* data, uint frames)
        {
            long stamp = Stopwatch.GetTimestamp();
            var f = Volatile.Read(ref slots[slot]);
            if (f == null) { new Span<short>(data, (int)frames * 2).Clear(); return; }
            f.Fill(new Span<short>(data, (int)frames * f.channelCount), (int)frames, stamp);
        }

        public override void Dispose()
        {
            if (disposed) return;
            disposed = true;
            feed.Stop();
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            lock (slots) Volatile.Write(ref slots[slot], null);
        }
    }

    /// <summary>A short clip; each play takes a free alias so that sounds overlap instead of restarting.</summary>
    sealed class SoundVoice : IVoice
    {
        internal const int MaxAliases = 24;
        readonly AudioClip clip;
        readonly Sound baseSound;
        readonly List<Sound> pool;
        Sound? current;
        double pending;
        long startTicks;
        // clip seconds played before the last change of rate
        double playedBefore;
        float vol = 1;
        double speed = 1;

        public SoundVoice(AudioClip clip, Sound baseSound, List<Sound> pool) { this.clip = clip; this.baseSound = baseSound; this.pool = pool; }

        public void Play()
        {
            Sound s = baseSound;
            bool found = false;
            if (!Raylib.IsSoundPlaying(baseSound)) found = true;
            else
            {
                foreach (var a in pool) if (!Raylib.IsSoundPlaying(a)) { s = a; found = true; break; }
                if (!found && pool.Count < MaxAliases) { s = Raylib.LoadSoundAlias(baseSound); pool.Add(s); found = true; }
                if (!found) s = pool[0];
            }
            Raylib.SetSoundVolume(s, vol);
            // raylib's pitch resamples: the sound plays faster and higher together
            Raylib.SetSoundPitch(s, (float)speed);
            Raylib.PlaySound(s);
            current = s;
            startTicks = Stopwatch.GetTimestamp();
            playedBefore = 0;
        }

        double sinceChange => (Stopwatch.GetTimestamp() - startTicks) / (double)Stopwatch.Frequency * speed;

        public void Pause() { if (current is Sound s) Raylib.PauseSound(s); }
        public void Stop() { if (current is Sound s) Raylib.StopSound(s); current = null; pending = 0; }
        public bool isPlaying => current is Sound s && Raylib.IsSoundPlaying(s);
        public double time
        {
            get => current == null ? pending : Math.Min(clip.length, playedBefore + sinceChange);
            set => pending = value;
        }
        public float volume { get => vol; set { vol = value; if (current is Sound s) Raylib.SetSoundVolume(s, value); } }
        public double rate
        {
            get => speed;
            set
            {
                double r = VoiceRate.Held(value);
                if (r == speed) return;
                if (current is Sound s)
                {
                    playedBefore += sinceChange;
                    startTicks = Stopwatch.GetTimestamp();
                    Raylib.SetSoundPitch(s, (float)r);
                }
                speed = r;
            }
        }
        public void Update(double realSeconds) { }
        public void Dispose() { }
    }
}

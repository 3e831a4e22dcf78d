/*
 * Loads clips through raylib and turns each into a voice by one of two routes. A streamed clip
 * holds decoded samples as a Pcm handle, and its StreamVoice is filled from raylib's audio thread
 * through a slot table; any other clip holds a raylib Sound, and its SoundVoice starts that sound
 * or an alias of it. The handle's type is what decides the route later, in CreateVoice and Unload,
 * and a null handle means silence. Load must therefore come before CreateVoice, and a clip's
 * voices should be finished with before Unload frees what they play.
 */
using System.Diagnostics;
using Raylib_cs;

namespace Twinhand.platform;

/// <summary>
/// Sound through raylib. When no device opens, every voice is silent (seeking or aliasing sounds without
/// a device would crash the process). Songs are decoded whole at load and fed from raylib's audio
/// thread; short ones overlap through aliases.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    readonly bool ready;
    AudioConfiguration config;
    /// <summary>
    /// Aliases made so far for each short clip. The clip's voices share the list, and Unload frees
    /// it.
    /// </summary>
    readonly Dictionary<AudioClip, List<Sound>> aliases = new();
    readonly HashSet<AudioClip> sounds = new(), streams = new();

    public RaylibAudioDevice(int bufferSize, Log log)
    {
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
        var clip = AudioClip.FromHeader(filePath, name);
        if (!ready)
        {
            // The clip is still counted, but its handle stays null, so CreateVoice gives it a
            // silent voice.
            if (clip != null) (clip.streamed ? streams : sounds).Add(clip);
            return clip;
        }
        if (clip == null || clip.streamed)
        {
            if (clip != null && clip.frequency > 0 && clip.channels > 0 && clip.samples > 0)
            {
                // the header gives the size: decode on a worker while the game goes on; a song is
                // rarely asked to play within the ~0.1 s that takes, and plays silence until it is there
                var pcm = new Pcm(new short[clip.samples * clip.channels], clip.channels, 0);
                clip.handle = pcm;
                var c = clip;
                Task.Run(() => DecodeInto(filePath, c, pcm));
            }
            else
            {
                // Without a usable header the size is unknown, so the decode runs here and the
                // caller waits for it. The clip's figures then come from the data: 88200 values in
                // 2 channels at 44100 Hz make 44100 samples and a length of 1 s.
                var data = Decode(filePath, out int rate, out int channels);
                if (data == null) return null;
                clip ??= new AudioClip { name = name, filePath = filePath };
                clip.frequency = rate;
                clip.channels = channels;
                clip.samples = data.Length / channels;
                clip.length = (float)((double)clip.samples / rate);
                clip.handle = new Pcm(data, channels, clip.samples);
            }
            clip.streamed = true;
            streams.Add(clip);
        }
        else
        {
            var sound = Raylib.LoadSound(filePath);
            if (!Raylib.IsSoundValid(sound)) return null;
            clip.handle = sound;
            sounds.Add(clip);
        }
        return clip;
    }

    static void DecodeInto(string filePath, AudioClip clip, Pcm pcm)
    {
        var data = Decode(filePath, out int rate, out int channels);
        // The buffer was sized and the clip described from the header, so data of another rate or
        // channel count would play wrongly. It is dropped and the clip stays silent.
        if (data == null || rate != clip.frequency || channels != clip.channels) return;
        // The header's size and the decoded size may differ, so only what fits both is copied.
        // With room for 2000 values and 1990 decoded in stereo, 995 frames are marked ready.
        // Marking comes after the copy, so that no frame is announced before its samples are
        // there.
        long n = Math.Min(data.Length, pcm.samples.Length);
        Array.Copy(data, pcm.samples, n);
        pcm.MarkReady(n / channels);
    }

    /// <summary>The whole file as interleaved 16-bit samples, or null.</summary>
    static short[] Decode(string filePath, out int rate, out int channels)
    {
        rate = channels = 0;
        var wave = Raylib.LoadWave(filePath);
        if (wave.Data == null || wave.SampleCount == 0) { Raylib.UnloadWave(wave); return null; }
        // The copy below reads the data as shorts, so any other sample size has to be converted
        // first.
        if (wave.SampleSize != 16) Raylib.WaveFormat(ref wave, (int)wave.SampleRate, 16, (int)wave.Channels);
        rate = (int)wave.SampleRate;
        channels = (int)wave.Channels;
        var pcm = new short[(long)wave.SampleCount * channels];
        new ReadOnlySpan<short>(wave.Data, pcm.Length).CopyTo(pcm);
        Raylib.UnloadWave(wave);
        return pcm;
    }

    public void Unload(AudioClip clip)
    {
        if (clip == null) return;
        sounds.Remove(clip);
        streams.Remove(clip);
        // Aliases share the base sound's sample data, so they go before it. A Pcm handle holds
        // managed memory and needs only to be let go.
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
        // Open is given this buffer size for each new stream; streams already playing keep theirs.
        config = c;
        // takes effect for streams loaded from now on
        Raylib.SetAudioStreamBufferSizeDefault(c.dspBufferSize);
        return true;
    }

    public void Update(double realSeconds) { }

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
        /// <summary>
        /// Static, because the callbacks are static. The length must match the number of Fill
        /// callbacks. Writers take the lock; the audio thread only does a volatile read, so it
        /// never waits for them.
        /// </summary>
        static readonly FeedVoice[] slots = new FeedVoice[4];
        readonly AudioStream stream;
        readonly int slot;
        bool disposed;

        StreamVoice(FeedVoice feed, AudioStream stream, int slot) : base(feed) { this.stream = stream; this.slot = slot; }

        public static StreamVoice Open(AudioClip clip, Pcm pcm, int bufferFrames)
        {
            int slot;
            // The feed is in its slot before the stream starts, so the first callback already
            // finds it. With all four slots taken this returns null, and CreateVoice falls back to
            // a silent voice.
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

        /// <summary>
        /// Native code calls these by address, so they must be static and cannot capture anything;
        /// the slot number is written into each one. An exception must not escape into raylib.
        /// </summary>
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
            // Taken first, so that the stamp lies as close as possible to the moment the callback
            // began.
            long stamp = Stopwatch.GetTimestamp();
            var f = Volatile.Read(ref slots[slot]);
            if (f == null) { new Span<short>(data, (int)frames * 2).Clear(); return; }
            f.Fill(new Span<short>(data, (int)frames * f.channelCount), (int)frames, stamp);
        }

        public override void Dispose()
        {
            // A second call must not clear the slot, which another voice may have taken by then.
            if (disposed) return;
            disposed = true;
            feed.Stop();
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            // Freed last: once the stream is unloaded, no callback of it can reach a feed that a
            // new voice puts here.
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
        float vol = 1;

        public SoundVoice(AudioClip clip, Sound baseSound, List<Sound> pool) { this.clip = clip; this.baseSound = baseSound; this.pool = pool; }

        public void Play()
        {
            // Tries the base sound, then an idle alias, then a new alias. With the base and 24
            // aliases all sounding, the 26th overlapping play restarts the first alias.
            Sound s = baseSound;
            bool found = false;
            if (!Raylib.IsSoundPlaying(baseSound)) found = true;
            else
            {
                foreach (var a in pool) if (!Raylib.IsSoundPlaying(a)) { s = a; found = true; break; }
                if (!found && pool.Count < MaxAliases) { s = Raylib.LoadSoundAlias(baseSound); pool.Add(s); found = true; }
                if (!found) s = pool[0];
            }
            // Set on each play, since another voice of the clip may have left its own volume on a
            // shared alias.
            Raylib.SetSoundVolume(s, vol);
            Raylib.PlaySound(s);
            // Pause, Stop and volume act on this latest play only; earlier overlapping ones ring
            // out.
            current = s;
            startTicks = Stopwatch.GetTimestamp();
        }

        public void Pause() { if (current is Sound s) Raylib.PauseSound(s); }
        public void Stop() { if (current is Sound s) Raylib.StopSound(s); current = null; pending = 0; }
        public bool isPlaying => current is Sound s && Raylib.IsSoundPlaying(s);
        public double time
        {
            // Measured by stopwatch from the last Play and held at the clip's end: 0.3 s into a
            // 0.2 s clip reads 0.2.
            get => current == null ? pending : Math.Min(clip.length, (Stopwatch.GetTimestamp() - startTicks) / (double)Stopwatch.Frequency);
            set => pending = value;
        }
        public float volume { get => vol; set { vol = value; if (current is Sound s) Raylib.SetSoundVolume(s, value); } }
        public void Update(double realSeconds) { }
        /// <summary>
        /// Nothing to free: the sounds belong to the clip, and the device's Unload releases them.
        /// </summary>
        public void Dispose() { }
    }
}

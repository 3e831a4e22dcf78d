using System.Diagnostics;
using Raylib_cs;

namespace Twinhand.platform;

/// <summary>
/// Sound through raylib. When no device opens, every voice is silent (seeking or aliasing sounds without
/// a device would crash the process). Long clips stream; short ones overlap through aliases.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    readonly bool ready;
    AudioConfiguration config;
    readonly Dictionary<AudioClip, List<Sound>> aliases = new();

    public RaylibAudioDevice(int bufferSize, Log log)
    {
        config = new AudioConfiguration { dspBufferSize = bufferSize, sampleRate = 44100 };
        Raylib.SetAudioStreamBufferSizeDefault(bufferSize);
        Raylib.InitAudioDevice();
        ready = Raylib.IsAudioDeviceReady();
        if (!ready) log.Error("no audio device: playing silently");
    }

    public bool IsReal => ready;

    public AudioClip Load(string filePath, string name)
    {
        var clip = AudioClip.FromHeader(filePath, name);
        if (!ready)
            return clip;
        if (clip == null || clip.streamed)
        {
            var music = Raylib.LoadMusicStream(filePath);
            if (!Raylib.IsMusicValid(music)) return null;
            music.Looping = false;
            clip ??= new AudioClip { name = name, filePath = filePath, streamed = true };
            clip.streamed = true;
            clip.length = Raylib.GetMusicTimeLength(music);
            clip.handle = music;
        }
        else
        {
            var sound = Raylib.LoadSound(filePath);
            if (!Raylib.IsSoundValid(sound)) return null;
            clip.handle = sound;
        }
        return clip;
    }

    public IVoice CreateVoice(AudioClip clip)
    {
        if (!ready || clip.handle == null) return new SilentVoice(clip);
        if (clip.handle is Music m) return new MusicVoice(clip, m);
        if (!aliases.TryGetValue(clip, out var pool)) aliases[clip] = pool = new List<Sound>();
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

    public void Update(double realSeconds) { }

    public void Dispose()
    {
        if (ready) Raylib.CloseAudioDevice();
    }

    /// <summary>
    /// A streamed clip. raylib's cursor moves in 10 ms steps; between steps it is carried forward by a
    /// stopwatch, and it never runs backwards while playing.
    /// </summary>
    sealed class MusicVoice : IVoice
    {
        readonly AudioClip clip;
        Music music;
        bool playing, started;
        double pending, anchorRaw = -1, reported;
        long anchorTicks;
        float vol = 1;

        public MusicVoice(AudioClip clip, Music music) { this.clip = clip; this.music = music; }

        public void Play()
        {
            if (playing) return;
            if (started) Raylib.ResumeMusicStream(music);
            else
            {
                Raylib.PlayMusicStream(music);
                if (pending > 0) Raylib.SeekMusicStream(music, (float)pending);
                started = true;
                reported = pending;
                anchorRaw = -1;
            }
            Raylib.SetMusicVolume(music, vol);
            playing = true;
        }

        public void Pause()
        {
            if (!playing) return;
            Raylib.PauseMusicStream(music);
            playing = false;
        }

        public void Stop()
        {
            Raylib.StopMusicStream(music);
            playing = started = false;
            pending = reported = 0;
            anchorRaw = -1;
        }

        public bool isPlaying => playing;

        public double time
        {
            get => started ? reported : pending;
            set
            {
                double t = Math.Clamp(value, 0, clip.length);
                if (started) { Raylib.SeekMusicStream(music, (float)t); reported = t; anchorRaw = -1; }
                else pending = t;
            }
        }

        public float volume { get => vol; set { vol = value; Raylib.SetMusicVolume(music, value); } }

        public void Update(double realSeconds)
        {
            if (!playing) return;
            Raylib.UpdateMusicStream(music);
            if (!Raylib.IsMusicStreamPlaying(music))
            {
                // reached the end: raylib stops and rewinds, the cursor stays at the end
                playing = false;
                started = false;
                reported = clip.length;
                return;
            }
            double raw = Raylib.GetMusicTimePlayed(music);
            long now = Stopwatch.GetTimestamp();
            if (raw != anchorRaw) { anchorRaw = raw; anchorTicks = now; }
            double since = Math.Min((now - anchorTicks) / (double)Stopwatch.Frequency, 0.012);
            double estimate = anchorRaw + since;
            if (estimate > reported) reported = Math.Min(estimate, clip.length);
        }

        public void Dispose() { if (started || playing) Raylib.StopMusicStream(music); }
    }

    /// <summary>A short clip; each play takes a free alias so that sounds overlap instead of restarting.</summary>
    sealed class SoundVoice : IVoice
    {
        const int MaxAliases = 24;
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
            Raylib.PlaySound(s);
            current = s;
            startTicks = Stopwatch.GetTimestamp();
        }

        public void Pause() { if (current is Sound s) Raylib.PauseSound(s); }
        public void Stop() { if (current is Sound s) Raylib.StopSound(s); current = null; pending = 0; }
        public bool isPlaying => current is Sound s && Raylib.IsSoundPlaying(s);
        public double time
        {
            get => current == null ? pending : Math.Min(clip.length, (Stopwatch.GetTimestamp() - startTicks) / (double)Stopwatch.Frequency);
            set => pending = value;
        }
        public float volume { get => vol; set { vol = value; if (current is Sound s) Raylib.SetSoundVolume(s, value); } }
        public void Update(double realSeconds) { }
        public void Dispose() { }
    }
}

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

    public void Unload(AudioClip clip)
    {
        if (clip?.handle == null) return;
        var h = clip.handle;
        clip.handle = null;
        if (!ready) return;
        if (aliases.Remove(clip, out var pool)) foreach (var a in pool) Raylib.UnloadSoundAlias(a);
        if (h is Music m) { Raylib.StopMusicStream(m); Raylib.UnloadMusicStream(m); }
        else if (h is Sound snd) Raylib.UnloadSound(snd);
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
    /// stopwatch, and it never runs backwards while playing. QOA streams can only seek to the start of
    /// a 5120-sample frame, so a start inside a frame seeks to the next frame and holds the stream,
    /// primed and paused, until real time reaches that point: the music then lines up with the clock.
    /// </summary>
    sealed class MusicVoice : IVoice
    {
        readonly AudioClip clip;
        Music music;
        bool playing, started, waiting;
        double pending, anchorRaw = -1, reported, waitFrom, waitLeft;
        long anchorTicks, waitTicks;
        float vol = 1;
        readonly bool frameSeek;

        public MusicVoice(AudioClip clip, Music music)
        {
            this.clip = clip;
            this.music = music;
            frameSeek = clip.filePath.EndsWith(".qoa", StringComparison.OrdinalIgnoreCase) && clip.frequency > 0;
        }

        static double Seconds(long ticks) => ticks / (double)Stopwatch.Frequency;

        public void Play()
        {
            if (playing) return;
            if (started)
            {
                if (waiting) waitTicks = Stopwatch.GetTimestamp();
                else Raylib.ResumeMusicStream(music);
                playing = true;
                return;
            }
            double from = pending;
            double to = from;
            if (frameSeek)
            {
                double frame = 5120.0 / clip.frequency;
                to = Math.Ceiling(from / frame - 1e-9) * frame;
                if (to >= clip.length) to = from;
            }
            Raylib.PlayMusicStream(music);
            Raylib.SetMusicVolume(music, vol);
            if (to > 0) Raylib.SeekMusicStream(music, (float)to);
            Raylib.UpdateMusicStream(music);
            started = playing = true;
            reported = from;
            anchorRaw = -1;
            waiting = to - from > 0.0005;
            if (waiting)
            {
                Raylib.PauseMusicStream(music);
                waitFrom = from;
                waitLeft = to - from;
                waitTicks = Stopwatch.GetTimestamp();
            }
        }

        public void Pause()
        {
            if (!playing) return;
            if (waiting)
            {
                double gone = Seconds(Stopwatch.GetTimestamp() - waitTicks);
                waitLeft -= gone;
                waitFrom += gone;
            }
            else Raylib.PauseMusicStream(music);
            playing = false;
        }

        public void Stop()
        {
            Raylib.StopMusicStream(music);
            playing = started = waiting = false;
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
                if (!started) { pending = t; return; }
                bool was = playing;
                Stop();
                pending = t;
                if (was) Play();
                else { reported = t; }
            }
        }

        public float volume { get => vol; set { vol = value; Raylib.SetMusicVolume(music, value); } }

        public void Update(double realSeconds)
        {
            if (!playing) return;
            long now = Stopwatch.GetTimestamp();
            if (waiting)
            {
                double gone = Seconds(now - waitTicks);
                if (gone < waitLeft)
                {
                    reported = Math.Max(reported, waitFrom + gone);
                    Raylib.UpdateMusicStream(music);
                    return;
                }
                waiting = false;
                reported = Math.Max(reported, waitFrom + waitLeft);
                Raylib.ResumeMusicStream(music);
            }
            Raylib.UpdateMusicStream(music);
            if (!Raylib.IsMusicStreamPlaying(music))
            {
                // reached the end: raylib stops and rewinds, the cursor stays at the end
                playing = false;
                started = false;
                reported = clip.length;
                pending = clip.length;
                return;
            }
            double raw = Raylib.GetMusicTimePlayed(music);
            if (raw != anchorRaw) { anchorRaw = raw; anchorTicks = now; }
            double since = Math.Min(Seconds(now - anchorTicks), 0.012);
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

namespace Twinhand.platform;

/// <summary>
/// Plays a clip. With <see cref="playOnEnable"/> it starts from its play cursor each time it becomes
/// live; disabling it or its object stops it.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip clip;
    public bool playOnEnable;
    /// <summary>The volume group it plays in: the host's audio scales each group (see <see cref="Audio.SetGroupVolume"/>).</summary>
    public string group;
    float vol = 1;
    double speed = 1;
    // a pooled copy keeps its voice for its next use (a hit sound per note would otherwise make one per hit)
    [KeptOnReuse] IVoice voice;
    [KeptOnReuse] AudioClip voiceClip;
    double pendingTime;

    public float volume
    {
        get => vol;
        set { vol = value; ApplyVolume(); }
    }

    internal void ApplyVolume() { if (voice != null) voice.volume = vol * host.audio.GroupVolume(group); }

    /// <summary>Playback rate, 1 as recorded (see <see cref="IVoice.rate"/>); kept for every voice the source makes.</summary>
    public double rate
    {
        get => speed;
        set
        {
            speed = VoiceRate.Held(value);
            if (voice != null) voice.rate = speed;
        }
    }

    /// <summary>
    /// How many times the cursor was put somewhere by hand (set, or reset by a stop): what follows the cursor
    /// tells a jump from the song playing on by it.
    /// </summary>
    public int seeks { get; private set; }
    /// <summary>Where the last of <see cref="seeks"/> put the cursor, seconds.</summary>
    public double seekedTo { get; private set; }

    /// <summary>The voice playing the clip now, if one was made.</summary>
    internal IVoice currentVoice => voice;

    IVoice Voice()
    {
        if (clip == null) return null;
        if (voice == null || voiceClip != clip)
        {
            // out of the host's lists too: a voice left there keeps this source, and its whole scene, alive
            Release();
            voice = host.audio.CreateVoice(this, clip);
            voiceClip = clip;
            ApplyVolume();
            voice.rate = speed;
        }
        return voice;
    }

    public bool isPlaying => voice != null && voiceClip == clip && voice.isPlaying;

    /// <summary>Play cursor in seconds.</summary>
    public float time
    {
        get => voice != null && voiceClip == clip ? (float)voice.time : (float)pendingTime;
        set
        {
            pendingTime = value;
            seeks++;
            seekedTo = value;
            if (voice != null && voiceClip == clip) voice.time = value;
        }
    }

    public void Play()
    {
        var v = Voice();
        if (v == null) return;
        if (!v.isPlaying) v.time = pendingTime;
        // a kept voice may come from a copy whose volume was different
        ApplyVolume();
        v.Play();
    }

    /// <summary>
    /// Keeps a playing song on the game's clock: when its cursor is more than the tolerance away from
    /// <paramref name="expectedSeconds"/>, it is moved there inaudibly. True when it was moved.
    /// </summary>
    public bool Align(double expectedSeconds, double toleranceSeconds) =>
        voice != null && voiceClip == clip && voice.Align(expectedSeconds, toleranceSeconds);

    public void Pause() => voice?.Pause();
    public void UnPause() { if (voice != null && !voice.isPlaying) voice.Play(); }

    public void Stop()
    {
        voice?.Stop();
        pendingTime = 0;
        seeks++;
        seekedTo = 0;
    }

    public override void OnEnable()
    {
        if (playOnEnable) Play();
    }

    public override void OnDisable()
    {
        if (voice == null) return;
        voice.Stop();
        pendingTime = 0;
        // a removed copy goes back to its template's pool with its voice; the scene's end drops them all
        if ((gameObject.destroyed && gameObject.origin == null) || scene == null) Release();
    }

    internal override void OnDropped(GameHost owner) => Release(owner.audio);

    public override void OnCloned(Component original) { voice = null; voiceClip = null; }

    public override void OnReused(Component original)
    {
        pendingTime = 0;
        voice?.Stop();
    }

    /// <summary>Makes the voice ahead (a streamed clip's only when asked), so the first play makes nothing.</summary>
    internal void Prepare(Audio audio, bool streamed = false)
    {
        if (clip == null || (clip.streamed && !streamed) || (voice != null && voiceClip == clip)) return;
        Release(audio);
        voice = audio.CreateVoice(this, clip);
        voiceClip = clip;
        voice.rate = speed;
    }

    internal void Release(Audio audio = null)
    {
        if (voice == null) return;
        (audio ?? host.audio).Release(voice);
        voice = null;
        voiceClip = null;
    }
}

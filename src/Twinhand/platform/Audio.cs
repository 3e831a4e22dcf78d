namespace Twinhand.platform;

/// <summary>The host's audio system: the device, the live voices it feeds each frame, and its settings.</summary>
public sealed class Audio : IDisposable
{
    public readonly IAudioDevice device;
    readonly List<IVoice> voices = new();

    public Audio(IAudioDevice device) { this.device = device; }

    internal IVoice CreateVoice(AudioSource owner, AudioClip clip)
    {
        var v = device.CreateVoice(clip);
        voices.Add(v);
        return v;
    }

    internal void Release(IVoice v)
    {
        voices.Remove(v);
        v.Dispose();
    }

    public void Update(double realSeconds)
    {
        device.Update(realSeconds);
        for (int i = 0; i < voices.Count; i++) voices[i].Update(realSeconds);
    }

    public AudioConfiguration GetConfiguration() => device.GetConfiguration();
    public bool Reset(AudioConfiguration c) => device.Reset(c);

    /// <summary>Stops and frees every voice (scene change).</summary>
    public void ReleaseAll()
    {
        foreach (var v in voices) v.Dispose();
        voices.Clear();
    }

    public void Dispose() { ReleaseAll(); device.Dispose(); }
}

namespace Twinhand.platform;

/// <summary>The host's audio system: the device, the live voices it feeds each frame, and its settings.</summary>
public sealed class Audio : IDisposable
{
    public readonly IAudioDevice device;
    readonly List<IVoice> voices = new();
    readonly Dictionary<IVoice, AudioSource> owners = new();
    readonly Dictionary<string, float> groupVolumes = new(StringComparer.Ordinal);

    public Audio(IAudioDevice device) { this.device = device; }

    internal IVoice CreateVoice(AudioSource owner, AudioClip clip)
    {
        var v = device.CreateVoice(clip);
        voices.Add(v);
        if (owner != null) owners[v] = owner;
        return v;
    }

    /// <summary>The factor a group of sources plays at (1 unless set; a source without a group plays at 1).</summary>
    public float GroupVolume(string group) => group != null && groupVolumes.TryGetValue(group, out var v) ? v : 1;

    /// <summary>Sets a group's factor (0..1) and applies it at once to the group's live voices.</summary>
    public void SetGroupVolume(string group, float volume)
    {
        ArgumentNullException.ThrowIfNull(group);
        groupVolumes[group] = float.IsNaN(volume) ? 1 : Math.Clamp(volume, 0, 1);
        foreach (var (_, owner) in owners) if (owner.group == group) owner.ApplyVolume();
    }

    /// <summary>The sources that hold a live voice (for checks that nothing outlives its scene).</summary>
    internal IEnumerable<AudioSource> voiceOwners => owners.Values;

    internal void Release(IVoice v)
    {
        voices.Remove(v);
        owners.Remove(v);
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
        owners.Clear();
    }

    public void Dispose() { ReleaseAll(); device.Dispose(); }
}

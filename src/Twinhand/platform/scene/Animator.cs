namespace Twinhand.platform;

/// <summary>One named animation: what it does to its object at a progress from 0 to 1.</summary>
public sealed class AnimationClip
{
    public string name;
    public float length = 0.25f;
    public bool loop;
    /// <summary>Applies the pose at progress 0..1 (game clock).</summary>
    public Action<GameObject, float> apply;
}

/// <summary>
/// Plays named clips on its object when a trigger of the same name is set; booleans select looping
/// clips of the same name while true. Runs on the game clock, so a paused run freezes it.
/// </summary>
public sealed class Animator : Component
{
    public readonly List<AnimationClip> clips = new();
    readonly Dictionary<string, bool> bools = new();
    AnimationClip playing;
    float elapsed;

    public Animator Clip(AnimationClip c) { clips.Add(c); return this; }

    // a loop, not a search with a lambda: a trigger set on every hit must not allocate
    AnimationClip Named(string name)
    {
        foreach (var c in clips) if (c.name == name) return c;
        return null;
    }

    public void SetTrigger(string name)
    {
        var c = Named(name);
        if (c == null) return;
        playing = c;
        elapsed = 0;
        c.apply(gameObject, 0);
    }

    public void SetBool(string name, bool value)
    {
        bools[name] = value;
        var c = Named(name);
        if (c == null) return;
        if (value) { if (playing != c) { playing = c; elapsed = 0; } }
        else if (playing == c) { c.apply(gameObject, 0); playing = null; }
    }

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;
    public string playingClip => playing?.name;

    public override void Update()
    {
        if (playing == null) return;
        elapsed += Time.deltaTime;
        float p = playing.length > 0 ? elapsed / playing.length : 1;
        if (p >= 1)
        {
            if (playing.loop) { elapsed %= Math.Max(playing.length, 1e-6f); p = elapsed / playing.length; }
            else { playing.apply(gameObject, 1); playing = null; return; }
        }
        playing.apply(gameObject, p);
    }

    public override void OnCloned(Component original) { playing = null; }
}

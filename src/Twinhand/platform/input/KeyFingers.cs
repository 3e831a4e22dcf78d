namespace Twinhand.platform;

/// <summary>
/// Keys that act as fingers on the screen while this component is live: a hold key is a finger pressed
/// and held still, a slide key a finger already moving (it never begins, so it never taps). Off while a
/// text field is being edited. The scene that plays sets the keys.
/// </summary>
public sealed class KeyFingers : Component
{
    public Key[] holdKeys = [];
    public Key[] slideKeys = [];
    /// <summary>Finger ids of keys start here (plus the key's number).</summary>
    public int idBase = 1000;

    readonly List<Touch> fingers = new();

    Scene registeredIn;
    public override void OnEnable() { registeredIn = scene; registeredIn.keyFingers = this; }
    public override void OnDisable() { if (registeredIn?.keyFingers == this) registeredIn.keyFingers = null; registeredIn = null; fingers.Clear(); }

    internal void Reregister(Scene to)
    {
        if (registeredIn?.keyFingers == this) registeredIn.keyFingers = null;
        registeredIn = to;
        to.keyFingers = this;
    }

    /// <summary>Adds this frame's key fingers to the input (after pointers).</summary>
    internal void Apply(Input input, bool off)
    {
        for (int i = fingers.Count - 1; i >= 0; i--)
            if (fingers[i].phase is TouchPhase.Ended or TouchPhase.Canceled) fingers.RemoveAt(i);
        for (int i = 0; i < fingers.Count; i++)
        {
            var f = fingers[i];
            var key = (Key)(f.fingerId - idBase);
            bool slide = Array.IndexOf(slideKeys, key) >= 0;
            f.time = input.frameTime;
            f.phase = off ? TouchPhase.Canceled : !input.GetKey(key) && !input.GetKeyDown(key) ? TouchPhase.Ended : slide ? TouchPhase.Moved : TouchPhase.Stationary;
            fingers[i] = f;
        }
        if (!off)
        {
            Begin(input, holdKeys, TouchPhase.Began);
            Begin(input, slideKeys, TouchPhase.Moved);
        }
        input.touches.AddRange(fingers);
    }

    void Begin(Input input, Key[] keys, TouchPhase phase)
    {
        foreach (var k in keys)
        {
            if (!input.GetKeyDown(k)) continue;
            int id = idBase + (int)k;
            bool held = false;
            foreach (var f in fingers) if (f.fingerId == id) { held = true; break; }
            if (!held) fingers.Add(new Touch { fingerId = id, phase = phase, position = new Vec3(-1, -1), time = input.GetKeyDownTime(k) });
        }
    }
}

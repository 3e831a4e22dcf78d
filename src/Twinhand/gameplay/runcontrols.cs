using Twinhand.platform;
using Twinhand.records;

namespace Twinhand.gameplay;

/// <summary>The game's name, as the window's title shows it.</summary>
public static class windowname
{
    public const string gamename = "Twinhand";
}

/// <summary>The window's title names the song and level during a run, and only the game elsewhere.</summary>
public sealed class windowtitle : Component
{
    public override void Start()
    {
        var s = scene.Find("data")?.GetComponent<songinfo>();
        host.SetWindowTitle(s == null ? windowname.gamename : songinfo.RunTitle(windowname.gamename, s.songname, s.level));
    }

    public override void OnDisable() => host.SetWindowTitle(windowname.gamename);
}

/// <summary>Holding a key for a while calls <see cref="restart"/> (real time, so a paused run can be restarted too).</summary>
public sealed class holdtorestart : Component
{
    public Key key;
    public float holdSeconds;
    public Action restart;
    float heldSince = -1;

    public override void Update()
    {
        // real time: a paused run can be restarted too
        float now = Time.realtimeSinceStartup;
        if (!Input.GetKey(key) && !Input.GetKeyDown(key)) { heldSince = -1; return; }
        if (heldSince < 0) heldSince = now;
        else if (now - heldSince >= holdSeconds) { heldSince = float.MaxValue; restart(); }
    }
}

/// <summary>Esc or leaving the window pauses a running run; Esc on the pause menu starts the resume countdown.</summary>
public sealed class pausekeys : KeyTaker
{
    public pause button;
    public GameObject overlay;
    public resume countdown;
    public read conductor;

    public override void Update()
    {
        // leaving the window during a run pauses it at once
        if (host.away && conductor.begin && !overlay.activeSelf) OpenPause(button, overlay);
    }

    public override bool OnKeyDown(Key key, KeyMods mods)
    {
        if (key != Key.Escape) return false;
        if (overlay.activeSelf) { if (!countdown.enabled) countdown.enabled = true; return true; }
        // before the first press Esc is that press: the run starts
        if (!conductor.begin) return false;
        OpenPause(button, overlay);
        return true;
    }

    /// <summary>Pauses a running run and shows the pause menu (the pause icon and Esc).</summary>
    public static void OpenPause(pause p, GameObject overlay)
    {
        if (!p.enabled || p.isPaused || !p.gameObject.activeInHierarchy) return;
        p.setPause();
        overlay.SetActive(true);
    }
}

/// <summary>Shows the start prompt until the first press.</summary>
public sealed class startprompt : Component
{
    public read conductor;
    Text label;
    string asked;

    public override void Update()
    {
        if (conductor.begin) { gameObject.SetActive(false); return; }
        label ??= GetComponent<Text>();
        if (label == null) return;
        asked ??= label.text;
        var want = conductor.preparing ? "Preparing the song at " + rules.practice.RateLabel(conductor.rate) + "…" : asked;
        if (label.text != want) label.text = want;
    }
}

/// <summary>Lets the touch light flare fade back out.</summary>
public sealed class lightfade : Component
{
    public float halfLifeSeconds = 0.08f;
    public override void Update()
    {
        var s = GetComponent<SpriteRenderer>();
        if (s.color.a <= 0.001f) return;
        s.SetAlpha(s.color.a * MathF.Pow(0.5f, Time.deltaTime / halfLifeSeconds));
    }
}

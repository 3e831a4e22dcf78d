using Twinhand.platform;

namespace Twinhand.menus;

/// <summary>
/// Three world-space buttons tested against every press: quit the game, reload the run, open the typed
/// offset (the <see cref="calibration.setting"/> on the <see cref="setting"/> button). Overlapping buttons all act.
/// </summary>
public sealed class quit : Component
{
    public GameObject start, restart, setting;
    float left, right, up, down;

    public override void Start()
    {
        Require(start, nameof(start));
        Require(restart, nameof(restart));
        Require(setting, nameof(setting));
    }

    public override void Update()
    {
        if (!Input.pointerPressed) return;
        var cam = scene.mainCamera;
        if (cam == null) return;
        var p = cam.ScreenToWorldPoint(Input.mousePosition);
        if (Hit(start, p)) CloseGame();
        if (Hit(restart, p))
        {
            host.clock.timeScale = 1;
            host.scenes.Load(SceneNames.Play);
            Log.Info("restart");
        }
        if (Hit(setting, p)) OpenOffset();
    }

    /// <summary>What the first button does (also its keyboard press).</summary>
    public void CloseGame()
    {
        Log.Info("quit");
        host.Quit();
        Log.Info("start");
    }

    /// <summary>What the settings button does (also its keyboard press).</summary>
    public void OpenOffset()
    {
        var s = setting.GetComponent<calibration.setting>();
        if (s == null) return;
        s.enabled = true;
        Log.Info("settings");
    }

    bool Hit(GameObject b, Vec3 p)
    {
        if (!b.activeInHierarchy) return false;
        var c = b.transform.position;
        var s = b.transform.lossyScale;
        // Scale counts as full size: a centre at x = 2 with scale 4 spans 0 to 4, and a point
        // exactly on an edge misses.
        left = c.x - 0.5f * s.x;
        right = c.x + 0.5f * s.x;
        up = c.y + 0.5f * s.y;
        down = c.y - 0.5f * s.y;
        return left < p.x && p.x < right && down < p.y && p.y < up;
    }
}

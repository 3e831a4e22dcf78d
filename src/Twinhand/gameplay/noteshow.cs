using Twinhand.platform;

namespace Twinhand.gameplay;

/// <summary>Grows the note's picture from nothing to full size at the moment the note is due.</summary>
public sealed class noteshow : Component
{
    /// <summary>Seconds from the clone's creation until the note is due.</summary>
    public float lasttime;
    GameObject noteimg;
    float scale;
    float starttime;
    float xl, yl;

    public override void Start()
    {
        starttime = Time.time;
        noteimg = Require(gameObject.Find("note_tap"), "note_tap");
        xl = noteimg.transform.localScale.x;
        yl = noteimg.transform.localScale.y;
        noteimg.transform.localScale = new Vec3(0.1f * xl, 0.1f * yl, 1);
    }

    public override void Update()
    {
        if (scale >= 1) return;
        // a note cloned at or after its due time shows at full size at once
        scale = lasttime > 0 ? Math.Min(1f, (Time.time - starttime) / lasttime) : 1f;
        noteimg.transform.localScale = new Vec3(scale * xl, scale * yl, 1);
    }
}

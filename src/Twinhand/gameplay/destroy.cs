using Twinhand.platform;

namespace Twinhand.gameplay;

/// <summary>Once the judge has decided a note: after <see cref="destroytime"/> hides it, plays its effect and sound, and removes it.</summary>
public sealed class destroy : Component
{
    public GameObject outlook;
    public GameObject effect;
    public bool sound;
    public float lasttime;
    public float destroytime;
    float begintime;
    bool isdestroy;

    public override void Start() => begintime = Time.time;

    public override void Update()
    {
        if (isdestroy || Time.time - begintime < destroytime) return;
        scene.Destroy(gameObject, lasttime);
        outlook?.SetActive(false);
        var fx = GetComponent<tap_effect>();
        if (fx != null) { fx.lasttime = lasttime; fx.enabled = true; }
        if (sound)
        {
            var a = GetComponent<AudioSource>();
            if (a != null) a.enabled = true;
        }
        isdestroy = true;
    }
}

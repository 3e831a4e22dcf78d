/*
 * Begin stamps the game clock and switches on the object's AudioSource, and Update disables that
 * source once more than lasttime seconds have passed.
 */
using Twinhand.platform;

namespace Twinhand.gameplay;

/// <summary>Sounds once when its object appears, for at most <see cref="lasttime"/> seconds.</summary>
public sealed class makesound : Component
{
    public float lasttime = 1;
    float begintime;

    void Begin()
    {
        begintime = Time.time;
        var a = GetComponent<AudioSource>();
        if (a != null) a.enabled = true;
    }

    /// <summary>
    /// Once started is true, re-enabling does not open a new window.
    /// </summary>
    public override void OnEnable() { if (!started) Begin(); }
    public override void Start() => Begin();

    public override void Update()
    {
        if (Time.time - begintime > lasttime)
        {
            var a = GetComponent<AudioSource>();
            if (a != null) a.enabled = false;
        }
    }
}

using Twinhand.platform;

namespace Twinhand.effects;

/// <summary>Restarts a sound in the frame a first touch begins (its player starts when enabled).</summary>
public sealed class soundtest : Component
{
    public GameObject soundobj;
    AudioSource player;

    public override void Start() => player = Require(soundobj, nameof(soundobj)).GetComponent<AudioSource>();

    public override void Update()
    {
        if (player == null || Input.touchCount < 1 || Input.GetTouch(0).phase != TouchPhase.Began) return;
        player.enabled = false;
        player.enabled = true;
    }
}

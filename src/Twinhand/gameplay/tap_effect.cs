using Twinhand.platform;

namespace Twinhand.gameplay;

/// <summary>The hit effect: a ripple that grows in the first tenth of its time and then fades, and a particle burst.</summary>
public sealed class tap_effect : Component
{
    public GameObject effectsystem;
    public GameObject effectimg;
    float starttime;
    public float lasttime;
    float minsize = 0.5f;
    GameObject effect_img;
    SpriteRenderer ripple;

    public override void Start()
    {
        starttime = Time.time;
        if (effectsystem != null)
        {
            if (records.preferences.FlashingEffects(host))
            {
                effectsystem.SetActive(true);
                effectsystem.GetComponent<ParticleBurst>()?.Play();
            }
            else effectsystem.SetActive(false);
        }
        effect_img = effectimg?.Find("effect_img");
        ripple = effect_img?.GetComponent<SpriteRenderer>();
        effectimg?.SetActive(true);
    }

    public override void Update()
    {
        float e = Time.time - starttime, L = lasttime;
        // With a lasttime of zero this is false and the next test ends the effect, so nothing
        // divides by L.
        if (e < 0.1f * L)
        {
            // Linear from minsize to 1: at e = 0.05 L the scale is 0.75.
            float s = Math.Max(minsize + e * (1 - minsize) / (0.1f * L), minsize);
            if (effectimg != null) effectimg.transform.localScale = new Vec3(s, s, s);
        }
        else if (e >= L)
        {
            effectsystem?.SetActive(false);
            enabled = false;
        }
        else
        {
            if (effectimg != null) effectimg.transform.localScale = Vec3.one;
            // The root makes the fade quick at first: alpha is 1 at 0.1 L and about 0.36 at 0.55
            // L.
            if (ripple != null) ripple.SetAlpha(1 - MathF.Pow(0.9f * (e - 0.1f * L) / L, 0.5f));
        }
    }
}

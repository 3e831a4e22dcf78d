namespace Twinhand.platform;

/// <summary>
/// A burst of small sprites thrown outward from the object and fading out; its particles are child
/// objects made when it first runs and kept when a pooled copy is reused, so playing allocates nothing.
/// </summary>
public sealed class ParticleBurst : Component
{
    public Texture sprite;
    public int count = 12;
    public float speed = 3f;
    public float lifetime = 0.45f;
    public float size = 0.16f;
    public Rgba color = Rgba.white;
    public string sortingLayer = "effects";
    public bool playOnStart;
    [KeptOnReuse] GameObject[] parts;
    [KeptOnReuse] float[] vx, vy;
    float age = -1;

    public bool isPlaying => age >= 0;

    public override void Start()
    {
        Build();
        if (playOnStart) Play();
    }

    void Build()
    {
        if (parts != null) return;
        parts = new GameObject[count];
        vx = new float[count];
        vy = new float[count];
        for (int i = 0; i < count; i++)
        {
            var p = gameObject.Add("particle", new SpriteRenderer { sprite = sprite, size = new Vec3(size, size), color = color, sortingLayer = sortingLayer, sortingOrder = 5 });
            p.SetActive(false);
            parts[i] = p;
        }
    }

    public void Play()
    {
        Build();
        age = 0;
        for (int i = 0; i < count; i++)
        {
            // spread evenly with a little jitter so bursts do not look stamped
            float a = (i + 0.35f * (host.RandomRange(0, 1000) / 1000f)) / count * MathF.PI * 2;
            float s = speed * (0.6f + 0.4f * host.RandomRange(0, 1000) / 1000f);
            vx[i] = MathF.Cos(a) * s;
            vy[i] = MathF.Sin(a) * s;
            parts[i].transform.localPosition = Vec3.zero;
            parts[i].SetActive(true);
        }
    }

    public void Stop()
    {
        age = -1;
        if (parts == null) return;
        foreach (var p in parts) p.SetActive(false);
    }

    public override void Update()
    {
        if (age < 0) return;
        float dt = Time.deltaTime;
        age += dt;
        if (age >= lifetime) { Stop(); return; }
        float k = 1 - age / lifetime;
        var s = transform.lossyScale;
        for (int i = 0; i < count; i++)
        {
            var t = parts[i].transform;
            // velocities are in world units; undo the parent's scale
            t.localPosition = new Vec3(t.localPosition.x + vx[i] * dt / (s.x == 0 ? 1 : s.x), t.localPosition.y + vy[i] * dt / (s.y == 0 ? 1 : s.y));
            var r = parts[i].GetComponent<SpriteRenderer>();
            r.color = color.WithAlpha(color.a * k);
        }
    }

    // each copy makes its own particles at once, so a copy made ahead (a pool) has them before play
    public override void OnCloned(Component original) { parts = null; vx = vy = null; age = -1; Build(); }

    // a reused copy keeps the particles it made, put away
    public override void OnReused(Component original)
    {
        age = -1;
        if (parts == null) return;
        foreach (var p in parts) p.SetActive(false);
    }
}

using Twinhand.platform;

namespace Twinhand.menus;

/// <summary>Keeps the column's content one view taller than its songs, so song 0 and the last can both be centred in a view of any height.</summary>
public sealed class carouselfit : Component
{
    public UiRect content;
    public int count;
    public float height;
    UiRect view;

    public override void Start() => view = GetComponent<UiRect>();

    public override void Update()
    {
        float vh = view.rect.height;
        if (vh <= 0) return;
        float ch = Math.Max(0, count - 1) * height + vh;
        content.sizeDelta = new Vec3(content.sizeDelta.x, ch);
        content.pivot = new Vec3(0.5f, 1 - vh / 2 / ch);
    }
}

/// <summary>
/// On a tall window the column takes the room between the panel and the buttons, as many whole songs
/// high as fit there, an odd number so the centred song's neighbours show whole too.
/// </summary>
public sealed class tallcolumn : Component
{
    /// <summary>Whether the screen is laid out for a tall window now.</summary>
    public Func<bool> tall;
    public UiRect area, panel;
    public UiRect[] buttons;
    public float height, gap = 20;
    UiRect view;
    Place wide;
    bool wasTall;

    public override void Start() { view = GetComponent<UiRect>(); wide = Place.Of(view); }

    public override void Update()
    {
        if (!tall())
        {
            if (wasTall) { wide.To(view); wasTall = false; }
            return;
        }
        wasTall = true;
        // in the area's own units, from its centre
        var a = area.worldRect;
        float k = a.height / Math.Max(1e-6f, area.rect.height), mid = a.centerY;
        float top = (panel.worldRect.y - mid) / k - gap;
        float bottom = float.MinValue;
        foreach (var b in buttons) bottom = Math.Max(bottom, (b.worldRect.yMax - mid) / k);
        bottom += gap;
        int n = (int)Math.Floor((top - bottom) / height);
        if (n % 2 == 0) n--;
        n = Math.Max(1, n);
        Place.At(0.5f, 0.5f, 0, (top + bottom) / 2, wide.size.x, n * height).To(view);
    }
}

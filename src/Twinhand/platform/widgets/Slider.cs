namespace Twinhand.platform;

/// <summary>
/// A horizontal slider of <see cref="width"/> world units centred on its object: a track and a handle
/// (the child "handle", moved along x). With <see cref="interactable"/> the pointer drags it, the wheel
/// and the arrow keys step it, and it reports changes through <see cref="onValueChanged"/>.
/// </summary>
public sealed class Slider : PointerTarget
{
    public float minValue = 0, maxValue = 1;
    public bool wholeNumbers;
    public float width = 4;
    /// <summary>Wheel and arrow-key step (0: a twentieth of the range, or 1 for whole numbers).</summary>
    public float step;
    public Action<float> onValueChanged;
    float current;
    GameObject handle;

    public Slider() { interactable = false; }

    public float value
    {
        get => current;
        set
        {
            float v = Math.Clamp(float.IsNaN(value) ? minValue : value, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
            if (wholeNumbers) v = MathF.Round(v);
            if (v == current) { Place(); return; }
            current = v;
            Place();
            onValueChanged?.Invoke(v);
        }
    }

    /// <summary>Sets the value without telling listeners.</summary>
    public void SetValueWithoutNotify(float v)
    {
        var cb = onValueChanged; onValueChanged = null;
        value = v;
        onValueChanged = cb;
    }

    public float normalizedValue => maxValue == minValue ? 0 : (current - minValue) / (maxValue - minValue);

    public override void Start() { Place(); }

    void Place()
    {
        handle ??= gameObject?.Find("handle");
        if (handle == null) return;
        var p = handle.transform.localPosition;
        handle.transform.localPosition = new Vec3((normalizedValue - 0.5f) * width, p.y, p.z);
    }

    // the track is thin: the handle can be caught a little beyond its ends and above and below it
    public override bool HitTest(Vec3 world)
    {
        var local = transform.InverseTransformPoint(world);
        return Math.Abs(local.x) <= HalfWidth && Math.Abs(local.y) <= HalfHeight;
    }

    public override RectF HitRect()
    {
        var p = transform.position; var s = transform.lossyScale;
        float w = 2 * HalfWidth * Math.Abs(s.x), h = 2 * HalfHeight * Math.Abs(s.y);
        return new RectF(p.x - w / 2, p.y - h / 2, w, h);
    }

    // a slider laid out in pixels gives its catch area as its size; half a unit would be half a pixel there
    float HalfWidth => Math.Max(width / 2 + 0.3f, Math.Abs(size.x) / 2);
    float HalfHeight => Math.Max(0.5f, Math.Abs(size.y) / 2);

    public override bool takesDrag => true;
    public override void OnPointerDown(PointerEvent e) => Follow(e.worldPosition);
    public override void OnPointerDrag(PointerEvent e) => Follow(e.worldPosition);

    void Follow(Vec3 world)
    {
        var local = transform.InverseTransformPoint(world);
        value = minValue + Math.Clamp(local.x / width + 0.5f, 0, 1) * (maxValue - minValue);
    }

    float Step => step > 0 ? step : wholeNumbers ? 1 : (maxValue - minValue) / 20f;

    public override bool OnWheel(float amount) { value += Math.Sign(amount) * Step; return true; }

    public override bool OnNavigateKey(Key k)
    {
        if (k == Key.Left) { value -= Step; return true; }
        if (k == Key.Right) { value += Step; return true; }
        return false;
    }

    public override void OnCloned(Component original) { handle = null; }
}

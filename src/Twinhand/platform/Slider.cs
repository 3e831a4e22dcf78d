namespace Twinhand.platform;

/// <summary>
/// A horizontal slider of <see cref="width"/> world units centred on its object: a track and a handle
/// (the child "handle", moved along x). With <see cref="interactable"/> the pointer drags it and it
/// reports changes through <see cref="onValueChanged"/>.
/// </summary>
public sealed class Slider : Component
{
    public float minValue = 0, maxValue = 1;
    public bool wholeNumbers;
    public float width = 4;
    public bool interactable;
    public Action<float> onValueChanged;
    float current;
    bool dragging;
    GameObject handle;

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

    public override void Update()
    {
        if (!interactable) return;
        var input = Input;
        var w = scene.mainCamera.ScreenToWorldPoint(input.mousePosition);
        var local = transform.InverseTransformPoint(w);
        if (input.pointerPressed && Math.Abs(local.x) <= width / 2 + 0.3f && Math.Abs(local.y) <= 0.5f) dragging = true;
        if (!input.pointerHeld) dragging = false;
        if (dragging) value = minValue + (Math.Clamp(local.x / width + 0.5f, 0, 1)) * (maxValue - minValue);
    }

    public override void OnCloned(Component original) { handle = null; }
}

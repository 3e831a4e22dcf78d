namespace Twinhand.platform;

/// <summary>
/// A clickable rectangle of <see cref="size"/> world units centred on the object. It fires when a
/// pointer that went down inside it comes up inside it (or at once on press with <see cref="onPress"/>).
/// </summary>
public sealed class Button : Component
{
    public Vec3 size = Vec3.one;
    public Action onClick;
    public bool onPress;
    /// <summary>Key that presses the button too.</summary>
    public Key shortcut = Key.None;
    public bool interactable = true;
    bool armed;

    public bool hovered { get; private set; }

    public bool Contains(Vec3 screen)
    {
        var w = scene.mainCamera.ScreenToWorldPoint(screen);
        var p = transform.position;
        var s = transform.lossyScale;
        return Math.Abs(w.x - p.x) <= Math.Abs(size.x * s.x) * 0.5f && Math.Abs(w.y - p.y) <= Math.Abs(size.y * s.y) * 0.5f;
    }

    public override void Update()
    {
        if (!interactable) { armed = false; return; }
        var input = Input;
        hovered = Contains(input.mousePosition);
        if (shortcut != Key.None && input.GetKeyDown(shortcut)) { Fire(); return; }
        if (input.pointerPressed && hovered)
        {
            if (onPress) { Fire(); return; }
            armed = true;
        }
        if (input.pointerReleased)
        {
            if (armed && hovered) Fire();
            armed = false;
        }
        if (!input.pointerHeld && !input.pointerReleased) armed = false;
    }

    void Fire() { armed = false; onClick?.Invoke(); }

    public override void OnDisable() { armed = false; }
}

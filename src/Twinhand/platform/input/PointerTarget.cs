namespace Twinhand.platform;

/// <summary>A pointer over a target: where it is, where it went down, and how far it has moved.</summary>
public struct PointerEvent
{
    public int pointerId;
    /// <summary>Screen pixels (y down).</summary>
    public Vec3 position, pressPosition, delta;
    /// <summary>The same points in the world of the camera that took the press.</summary>
    public Vec3 worldPosition, worldPressPosition;
    public Camera camera;
}

/// <summary>
/// Something the pointer can press. The input router hands each press to the top-most target under it
/// (cameras by depth, then draw order); that target keeps the pointer until release. Targets are
/// rectangles of <see cref="size"/> world units centred on the object, or the object's
/// <see cref="UiRect"/>, clipped by the scroll views around them. Their place in the draw order is that of
/// a renderer on the same object unless <see cref="sortingLayer"/> is set.
/// </summary>
public abstract class PointerTarget : Component
{
    public Vec3 size = Vec3.one;
    public bool interactable = true;
    /// <summary>Reached by Tab and the arrow keys, and pressed by Enter.</summary>
    public bool navigable = true;
    public string sortingLayer;
    public int sortingOrder;
    /// <summary>The object's pictures brighten while hovered or selected, darken while pressed, fade while not interactable.</summary>
    public bool tint = true;

    Scene registeredIn;

    public override void OnEnable()
    {
        registeredIn = scene;
        registeredIn.pointerTargets.Add(this);
    }

    public override void OnDisable()
    {
        registeredIn?.pointerTargets.Remove(this);
        registeredIn = null;
        host.router.Forget(this);
        OnPointerCancel();
    }

    internal void Reregister(Scene to)
    {
        registeredIn?.pointerTargets.Remove(this);
        registeredIn = to;
        to.pointerTargets.Add(this);
    }

    /// <summary>The world rectangle that takes presses.</summary>
    public virtual RectF HitRect()
    {
        var ui = GetComponent<UiRect>();
        // a rectangle of no size only anchors the object (a corner button): its size is the hit area then
        if (ui != null && ui.worldRect is { width: > 0, height: > 0 } r) return r;
        var p = transform.position;
        var s = transform.lossyScale;
        float w = Math.Abs(size.x * s.x), h = Math.Abs(size.y * s.y);
        return new RectF(p.x - w / 2, p.y - h / 2, w, h);
    }

    public virtual bool HitTest(Vec3 world) { var r = HitRect(); return r.Contains(world.x, world.y); }

    /// <summary>Sorting layer index and order: the target's own, or its renderer's.</summary>
    internal (int layer, int order) DrawOrder(SortingLayerTable table)
    {
        if (sortingLayer != null) return (table.IndexOf(sortingLayer), sortingOrder);
        var r = GetComponent<Renderer>();
        return r != null ? (r.LayerIndex(table), r.sortingOrder) : (table.IndexOf("default"), sortingOrder);
    }

    /// <summary>The pointer went down on this target; it now holds the pointer.</summary>
    public virtual void OnPointerDown(PointerEvent e) { }
    /// <summary>The held pointer moved (or stayed) this frame.</summary>
    public virtual void OnPointerDrag(PointerEvent e) { }
    /// <summary>The held pointer came up; <paramref name="inside"/>: over this target.</summary>
    public virtual void OnPointerUp(PointerEvent e, bool inside) { }
    /// <summary>The pointer was taken away (a scroll view took the drag, or the target was disabled).</summary>
    public virtual void OnPointerCancel() { }
    /// <summary>Mouse wheel over this target (positive = away from the player); true when used.</summary>
    public virtual bool OnWheel(float amount) => false;
    /// <summary>A drag that began on a child: true takes it over (the child's press is cancelled).</summary>
    public virtual bool takesDrag => false;
    /// <summary>Enter or Space while selected.</summary>
    public virtual void OnSubmit() { }
    /// <summary>A key while selected (arrows, Home, End…); true when used, so it does not move the selection.</summary>
    public virtual bool OnNavigateKey(Key k) => false;
    /// <summary>A key that nothing above took, while nothing covers this target (its own shortcut); true takes it.</summary>
    public virtual bool OnShortcut(Key k, KeyMods mods) => false;
    /// <summary>Answers <see cref="OnShortcut"/> at all (asked only of those that do).</summary>
    public virtual bool hasShortcut => false;
    /// <summary>While editing it wants every key, the window's own (full screen) too.</summary>
    public virtual bool takesEveryKey => false;
    /// <summary>While selected and editing, keys and typed text go here before any shortcut.</summary>
    public virtual bool isEditingText => false;
    public virtual void OnTextInput(Input input) { }
    public virtual void OnSelect() { }
    public virtual void OnDeselect() { }

    /// <summary>The colour factor the object is drawn with now (see <see cref="tint"/>).</summary>
    internal Rgba TintFactor()
    {
        if (!tint || !isActiveAndEnabled) return Rgba.white;
        if (!interactable) return this is Slider ? Rgba.white : new Rgba(0.7f, 0.7f, 0.7f, 0.6f);
        var r = host.router;
        if (r.IsHolding(this)) return new Rgba(0.8f, 0.8f, 0.8f, 1);
        if (r.hovered == this || r.selected == this) return new Rgba(1.18f, 1.18f, 1.18f, 1);
        return Rgba.white;
    }

    public bool isPressed => host.router.IsHolding(this);
    public bool isHovered => host.router.hovered == this;
    public bool isSelected => host.router.selected == this;
}

/// <summary>Blocks every press and shortcut below it in the draw order (a dialog's or the pause menu's backdrop).</summary>
public sealed class Modal : PointerTarget
{
    public Modal() { navigable = false; }
    public override bool HitTest(Vec3 world) => true;
}

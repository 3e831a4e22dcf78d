namespace Twinhand.platform;

/// <summary>
/// A viewport (its <see cref="UiRect"/>) that clips its <see cref="content"/> and moves it: dragged with
/// the pointer (taking over drags that start on controls inside it), carried on by inertia that decays by
/// <see cref="decelerationRate"/> each second, pulled back elastically when dragged past an end, and
/// stepped by the wheel. <see cref="contentPosition"/> is the content's anchored position, readable and
/// settable.
/// </summary>
public sealed class ScrollView : PointerTarget, IClipper
{
    public UiRect content;
    public bool horizontal, vertical = true;
    public bool inertia = true;
    /// <summary>Fraction of the speed kept after one second of coasting.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Seconds the content takes to spring back inside after being pulled past an end.</summary>
    public float elasticity = 0.1f;
    /// <summary>Content units moved per wheel notch.</summary>
    public float scrollSensitivity = 1f;
    public Action<Vec3> onValueChanged;
    /// <summary>A pointer went down on the view (it holds the content from now on).</summary>
    public Action<PointerEvent> onBeginDrag;
    /// <summary>The held pointer moved or stayed, after the content followed it.</summary>
    public Action<PointerEvent> onDrag;
    /// <summary>The pointer let go or was taken away.</summary>
    public Action onEndDrag;
    /// <summary>When set, takes the wheel instead of the view's own stepping (true when used).</summary>
    public Func<float, bool> onWheel;

    public Vec3 velocity;
    public bool dragging { get; private set; }
    Vec3 pressLocal, contentAtPress;
    Vec3 springVelocity;

    public ScrollView() { navigable = false; }

    public Vec3 contentPosition
    {
        get => content != null ? content.anchoredPosition : Vec3.zero;
        set
        {
            if (content == null) return;
            var old = content.anchoredPosition;
            content.anchoredPosition = new Vec3(horizontal ? value.x : old.x, vertical ? value.y : old.y, old.z);
            if (old.x != content.anchoredPosition.x || old.y != content.anchoredPosition.y) onValueChanged?.Invoke(content.anchoredPosition);
        }
    }

    public void StopMovement() { velocity = Vec3.zero; springVelocity = Vec3.zero; }

    public override bool takesDrag => true;

    Vec3 Local(Vec3 world) => transform.InverseTransformPoint(world);

    public override void OnPointerDown(PointerEvent e)
    {
        if (content == null) return;
        dragging = true;
        StopMovement();
        pressLocal = Local(e.worldPressPosition);
        contentAtPress = content.anchoredPosition;
        onBeginDrag?.Invoke(e);
    }

    public override void OnPointerDrag(PointerEvent e)
    {
        if (!dragging || content == null) return;
        var d = Local(e.worldPosition) - pressLocal;
        var target = contentAtPress + d;
        var prev = content.anchoredPosition;
        // past an end the content follows the pointer ever more reluctantly
        var off = Offset(target);
        var p = new Vec3(target.x + off.x - Rubber(off.x, ViewSize().x), target.y + off.y - Rubber(off.y, ViewSize().y));
        contentPosition = p;
        float dt = Time.unscaledDeltaTime;
        if (dt > 0)
        {
            var v = new Vec3((content.anchoredPosition.x - prev.x) / dt, (content.anchoredPosition.y - prev.y) / dt);
            velocity = new Vec3(velocity.x + (v.x - velocity.x) * Math.Min(1, dt * 10), velocity.y + (v.y - velocity.y) * Math.Min(1, dt * 10));
        }
        onDrag?.Invoke(e);
    }

    static float Rubber(float overStretch, float viewSize)
    {
        if (overStretch == 0 || viewSize <= 0) return 0;
        return (1 - 1 / (Math.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize * Math.Sign(overStretch);
    }

    public override void OnPointerUp(PointerEvent e, bool inside) { dragging = false; if (!inertia) velocity = Vec3.zero; onEndDrag?.Invoke(); }
    public override void OnPointerCancel() { if (dragging) onEndDrag?.Invoke(); dragging = false; }

    public override bool OnWheel(float amount)
    {
        if (content == null) return false;
        if (onWheel != null) return onWheel(amount);
        StopMovement();
        var p = content.anchoredPosition;
        if (vertical) p = new Vec3(p.x, p.y - amount * scrollSensitivity);
        else if (horizontal) p = new Vec3(p.x + amount * scrollSensitivity, p.y);
        p += Offset(p);
        contentPosition = p;
        return true;
    }

    public override void Update()
    {
        if (content == null || dragging) return;
        float dt = Time.unscaledDeltaTime;
        if (dt <= 0) return;
        var p = content.anchoredPosition;
        var off = Offset(p);
        var np = p;
        if (off.x != 0 || off.y != 0)
        {
            // spring back inside, critically damped over the elasticity time
            np = new Vec3(Spring(p.x, p.x + off.x, ref springVelocity.x, dt), Spring(p.y, p.y + off.y, ref springVelocity.y, dt));
            velocity = Vec3.zero;
        }
        else if (inertia && (velocity.x != 0 || velocity.y != 0))
        {
            float k = MathF.Pow(Math.Clamp(decelerationRate, 0, 1), dt);
            velocity = velocity * k;
            if (Math.Abs(velocity.x) < 0.01f) velocity.x = 0;
            if (Math.Abs(velocity.y) < 0.01f) velocity.y = 0;
            np = new Vec3(p.x + velocity.x * dt, p.y + velocity.y * dt);
        }
        if (np.x != p.x || np.y != p.y) contentPosition = np;
    }

    float Spring(float from, float to, ref float v, float dt)
    {
        float t = Math.Max(1e-4f, elasticity);
        float omega = 2f / t, x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = from - to;
        float temp = (v + omega * change) * dt;
        v = (v - omega * temp) * exp;
        float r = to + (change + temp) * exp;
        if (Math.Abs(r - to) < 1e-3f) { v = 0; return to; }
        return r;
    }

    Vec3 ViewSize() { var r = GetComponent<UiRect>()?.rect ?? default; return new Vec3(r.width, r.height); }

    /// <summary>How far the content must move to cover the viewport (or sit at its start when smaller).</summary>
    public Vec3 Offset(Vec3 anchored)
    {
        var view = GetComponent<UiRect>()?.rect ?? default;
        if (content == null) return Vec3.zero;
        // the content's rectangle in the viewport's units, were it at this anchored position
        var cr = content.rect;
        var now = content.anchoredPosition;
        var lp = content.transform.localPosition;
        float cx = lp.x + (anchored.x - now.x), cy = lp.y + (anchored.y - now.y);
        float x0 = cx + cr.x, x1 = x0 + cr.width, y0 = cy + cr.y, y1 = y0 + cr.height;
        float ox = 0, oy = 0;
        if (horizontal)
        {
            if (cr.width <= view.width) ox = view.x - x0;
            else if (x0 > view.x) ox = view.x - x0;
            else if (x1 < view.xMax) ox = view.xMax - x1;
        }
        if (vertical)
        {
            if (cr.height <= view.height) oy = view.yMax - y1;
            else if (y1 < view.yMax) oy = view.yMax - y1;
            else if (y0 > view.y) oy = view.y - y0;
        }
        return new Vec3(ox, oy);
    }

    public bool GetClip(Camera camera, out RectF screenRect)
    {
        var ui = GetComponent<UiRect>();
        screenRect = default;
        if (ui == null) return false;
        var w = ui.worldRect;
        var a = camera.WorldToScreenPoint(new Vec3(w.x, w.yMax));
        var b = camera.WorldToScreenPoint(new Vec3(w.xMax, w.y));
        screenRect = new RectF(a.x, a.y, b.x - a.x, b.y - a.y);
        return true;
    }
}

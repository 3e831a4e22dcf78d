using Twinhand.platform;

namespace Twinhand.gameplay;

/// <summary>Turns its object about the dial's axis, steadily at <see cref="speed"/> or to an absolute angle.</summary>
public sealed class rotate : Component
{
    /// <summary>Degrees per second of game time.</summary>
    public float speed;
    /// <summary>Angle turned through this component, degrees.</summary>
    public float angle;

    public override void Update()
    {
        float step = Time.deltaTime * speed;
        transform.Rotate(step);
        angle += step;
        if (angle >= 360) angle -= 360;
        if (angle < 0) angle += 360;
    }

    /// <summary>Turns the object to an absolute angle (not wrapped).</summary>
    public void setangle(float deltangle)
    {
        transform.Rotate(deltangle - angle);
        angle = deltangle;
    }
}

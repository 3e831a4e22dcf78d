using Twinhand.platform;

namespace Twinhand.effects;

/// <summary>Marks an animation state of its object's animator; it adds nothing to it.</summary>
public sealed class tap : Component
{
    /// <summary>The clip it marks.</summary>
    public string state;
}

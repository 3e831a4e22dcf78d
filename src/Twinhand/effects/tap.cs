using Twinhand.platform;

namespace Twinhand.effects;

/// <summary>Marks an animation state; it adds nothing to it.</summary>
public sealed class tap : Component
{
}

using Twinhand.platform;

namespace Twinhand.effects;

/// <summary>Plays "isclicked" on an animator when a control invokes it.</summary>
public sealed class clickanimate : Component
{
    public Animator anim;
    public void onclick() => anim?.SetTrigger("isclicked");
}

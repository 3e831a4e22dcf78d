/*
 * Copies head's position every frame, leaving rotation and scale alone; Start throws if head is
 * unset, before Update reads it.
 */
using Twinhand.platform;

namespace Twinhand.editor;

/// <summary>Keeps its object on another one.</summary>
public sealed class follow : Component
{
    public GameObject head;

    public override void Start()
    {
        if (head == null) throw new InvalidOperationException("follow.head is not set");
    }

    public override void Update() => transform.position = head.transform.position;
}

using Twinhand.platform;

namespace Twinhand.gameplay;

/// <summary>Enters its clone in the judge's live-note list in the clone's first frame.</summary>
public sealed class putnote : Component
{
    public GameObject arrange;
    note_arrange judge;

    public override void Start() => judge = Require(Require(arrange, nameof(arrange)).GetComponent<note_arrange>(), "arrange.note_arrange");

    public override void Update()
    {
        if (judge.writelock) return;
        judge.writelock = true;
        judge.register(gameObject);
        judge.writelock = false;
        enabled = false;
    }
}

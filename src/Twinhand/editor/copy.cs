using Twinhand.platform;

namespace Twinhand.editor;

/// <summary>Leaves a copy of an object under a parent at each press; the copies stay.</summary>
public sealed class copy : Component
{
    public GameObject obj;
    public GameObject par;

    public override void Start()
    {
        if (obj == null) throw new InvalidOperationException("copy.obj is not set");
        if (par == null) throw new InvalidOperationException("copy.par is not set");
    }

    public override void Update()
    {
        if (!cast.AnyPress(Input)) return;
        var c = scene.Instantiate(obj, obj.transform.position, obj.transform.rotation, par);
        c.SetActive(true);
    }
}

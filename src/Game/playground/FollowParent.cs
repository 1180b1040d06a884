using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>Keeps its object at the offset from its parent it had at start; the parent's turning and scaling are ignored.</summary>
public class FollowParent : Behaviour
{
    public Transform? tr;
    public Transform? trParent;
    public Vector3 posDiference;

    protected override void Start()
    {
        if (transform.parent is null)
        {
            Debug.LogWarning("Object " + gameObject.name + " has attached 'FollowParent' script, but it hasn't parent");
            return;
        }
        tr = transform;
        trParent = transform.parent;
        posDiference = trParent.position - tr.position;
    }

    protected override void Update()
    {
        if (trParent.Exists()) tr!.position = trParent!.position - posDiference;
    }
}

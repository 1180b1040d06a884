using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>A transient message: it hides itself 2 s after it shows.</summary>
public class MessageBox : Behaviour
{
    public float showFor = 2f;

    protected override void OnEnable()
    {
        CancelInvoke(nameof(Hide));
        Invoke(nameof(Hide), showFor);
    }

    public void Hide() => gameObject.SetActive(false);
}

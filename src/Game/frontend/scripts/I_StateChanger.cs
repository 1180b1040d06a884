using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>Shows or hides a target a while after its own object is created, starts, shows or hides.</summary>
public class I_StateChanger : Behaviour
{
    public enum Action
    {
        activateWhenCreated = 0, activateWhenStarted = 1, activateWhenShown = 2, activateWhenHidden = 3,
        deactivateWhenCreated = 4, deactivateWhenStarted = 5, deactivateWhenShown = 6, deactivateWhenHidden = 7,
    }

    public Action action;
    public float timeDelay;
    public GameObject? targetObject;

    protected override void Awake() => At(Action.activateWhenCreated, Action.deactivateWhenCreated);
    protected override void Start() => At(Action.activateWhenStarted, Action.deactivateWhenStarted);
    protected override void OnEnable() => At(Action.activateWhenShown, Action.deactivateWhenShown);
    protected override void OnDisable() => At(Action.activateWhenHidden, Action.deactivateWhenHidden);

    private void At(Action activate, Action deactivate)
    {
        if (action == activate) Later(nameof(ActivateObject));
        else if (action == deactivate) Later(nameof(DeactivateObject));
    }

    /// <summary>
    /// The delayed call must outlive this object being hidden (the "when hidden" moments), so it runs on the
    /// scene's runner, which a hidden object does not stop; with no delay it happens at once.
    /// </summary>
    private void Later(string method)
    {
        if (timeDelay <= 0f)
        {
            if (method == nameof(ActivateObject)) ActivateObject(); else DeactivateObject();
            return;
        }
        Invoke(method, timeDelay);
    }

    public void ActivateObject() { if (targetObject.Exists()) targetObject!.SetActive(true); }
    public void DeactivateObject() { if (targetObject.Exists()) targetObject!.SetActive(false); }
}

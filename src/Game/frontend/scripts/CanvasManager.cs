using SkylineSwing.Engine;
using UiText = SkylineSwing.Engine.Text;

namespace SkylineSwing.Game;

/// <summary>On the root canvas: the way to the mode selection panel and its coin label.</summary>
public class CanvasManager : Behaviour
{
    public static CanvasManager? Instance;

    internal static void ResetStatics() => Instance = null;

    protected override void Awake() => Instance = this;

    public GameObject? GetPanel_ModeSelectionPanel() => transform.Find(GameScene.ModeSelectionPanelName)?.gameObject;

    public UiText? GetText_CoinsTextForModelSelectionPanel()
        => transform.Find(GameScene.ModeSelectionPanelName + "/bar/coin_text")?.gameObject.GetComponent<UiText>();
}

using SkylineSwing.Engine;
using UiText = SkylineSwing.Engine.Text;

namespace SkylineSwing.Game;

/// <summary>
/// The quality row of the settings panel: one button for smooth edges, one for vsync, each showing its state,
/// and a note while a smooth-edges change waits for the next start.
/// </summary>
public class QualityEntry : Behaviour
{
    public const string SmoothEdgesOn = "SMOOTH EDGES: ON", SmoothEdgesOff = "SMOOTH EDGES: OFF";
    public const string VSyncOn = "VSYNC: ON", VSyncOff = "VSYNC: OFF";
    public const string NextStartNote = "SMOOTH EDGES CHANGE ON THE NEXT START";

    public UiText? smoothEdgesText;
    public UiText? vsyncText;
    public GameObject? nextStartNote;
    private int _shown = -1;

    protected override void OnEnable() => Refresh();

    protected override void LateUpdate()
    {
        if (_shown != DisplayQuality.version) Refresh();
    }

    private void Refresh()
    {
        _shown = DisplayQuality.version;
        if (smoothEdgesText is not null) smoothEdgesText.text = DisplayQuality.smoothEdges ? SmoothEdgesOn : SmoothEdgesOff;
        if (vsyncText is not null) vsyncText.text = DisplayQuality.vsync ? VSyncOn : VSyncOff;
        if (nextStartNote.Exists() && nextStartNote!.activeSelf != DisplayQuality.smoothEdgesPending) nextStartNote.SetActive(DisplayQuality.smoothEdgesPending);
    }
}

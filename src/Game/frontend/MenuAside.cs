using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// On each panel that lies over the main menu (modes, characters, levels): while any of them shows, the menu's
/// title and buttons step aside, so they do not show through the panel's shade.
/// </summary>
public class MenuAside : Behaviour
{
    public GameObject?[] panels = System.Array.Empty<GameObject?>();
    public GameObject?[] menuParts = System.Array.Empty<GameObject?>();

    protected override void OnEnable() => Refresh();

    protected override void OnDisable() => Refresh();

    private void Refresh()
    {
        bool covered = false;
        foreach (var p in panels) if (p.Exists() && p!.activeSelf) covered = true;
        foreach (var part in menuParts)
            if (part.Exists() && part!.activeSelf == covered) part.SetActive(!covered);
    }
}

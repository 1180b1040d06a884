using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>A development scene switcher: three buttons at the top right load the scenes 0, 1 and 2.</summary>
public class Menu : Behaviour
{
    protected override void Update()
    {
        for (int i = 0; i < 3; i++)
        {
            var rect = new Rect(Screen.width - 100, 10 + i * 40, 70, 30);
            if (Gui.Button(rect, "Scene " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture))) SceneLoads.Load(i);
        }
    }
}

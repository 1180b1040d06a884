using SkylineSwing.Engine;

namespace SkylineSwing.Game;

// On the level buttons' container: each time the level panel shows, the locks and green marks are redrawn.
public partial class Level_Manager
{
    public static readonly Color CompletedColor = new(0f, 1f, 0f, 1f);

    protected override void OnEnable() => set_level_lock_unlock();

    public void set_level_lock_unlock()
    {
        if (gameObject.name != "content") return;
        var t = transform;
        for (int i = 1; i < t.childCount; i++)
        {
            var button = t.GetChild(i);
            var lockObj = button.Find("lock");
            if (GameManager.unlock_level < i + 1)
            {
                lockObj?.gameObject.SetActive(true);
            }
            else
            {
                lockObj?.gameObject.SetActive(false);
                if (t.GetChild(i - 1).gameObject.GetComponent<Image>() is { } img) img.color = CompletedColor;
            }
        }
    }
}

using SkylineSwing.Engine;

namespace SkylineSwing.Game;

// The first-start tutorial on its three buildings. B0, B1 and B2 are the children 0, 1 and 2 of
// first3BuildingTutorial; B0 carries hand 1 (child 0), the two trigger zones of step 1 (children 1 and 2) and
// the start sign (child 3); B1 and B2 carry their step's hand and zones under their child 0. Each step is a
// fixed set of show/hide moves; the character reaching a trigger zone freezes the game (see resetValues) and
// show_next_tutorial points on to the next tap.
public partial class GameManager
{
    /// <summary>The tutorial has not been finished: the preference is unset and no later level is unlocked.</summary>
    public static bool TutorialPending => PlayerPrefs.GetInt("isTutorial", 0) == 0 && unlock_level <= 1;

    public void show_tutorial_1_showHand()
    {
        var t = first3BuildingTutorial;
        if (t is null || !t.Exists() || t.childCount < 3) return;
        for (int i = 0; i < t.childCount; i++) t.GetChild(i).gameObject.SetActive(true);
        // Hand 1 waits for the end of the 3-2-1 (TutorialCountdownDone): tapped during the count, its swing would
        // freeze the game with the count's last number standing over it.
        SetShown(B0(0), false);
        SetShown(B0(1), false);
        SetShown(B0(2), false);
        SetShown(B0(3), true);
        if (t.GetChild(0).gameObject.GetComponent<BoxCollider>() is { } box) box.enabled = false;
        SetBackgroundCollider(false);
        isPlayerTouchable = true;
        if (player.Exists() && player!.transform.parent is { } parent && parent.gameObject.GetComponent<Animator>() is { } anim)
            anim.enabled = true;
        var ui = FrontEnd;
        if (ui.Exists()) ui!.show_3_2_1_go_panel();
    }

    /// <summary>The start countdown has ended: the first hand shows, if the tutorial is at its start.</summary>
    public void TutorialCountdownDone()
    {
        if (!TutorialShown || Shown(B0(1)) || Shown(B0(2)) || Shown(Step(1, 0)) || Shown(Step(1, 1)) || Shown(Step(1, 2))
            || Shown(Step(2, 0)) || Shown(Step(2, 1)) || !Shown(B1Building)) return;
        SetShown(B0(0), true);
    }

    private GameObject? B1Building => first3BuildingTutorial is { } t && t.Exists() && t.childCount > 1 ? t.GetChild(1).gameObject : null;

    public void hide_tutorial_1_hideHand_showTrigger()
    {
        SetShown(B0(0), false);
        SetShown(B0(1), true);
    }

    public void show_tutorial_1_hide1Trigger_show2Trigger()
    {
        SetShown(B0(1), false);
        SetShown(B0(2), true);
        SetBackgroundCollider(true);
    }

    public void show_tutorial_2_hide1Trigger_showHand2()
    {
        SetShown(B0(2), false);
        SetShown(Step(1, 0), true);
        SetBackgroundCollider(false);
    }

    public void hide_tutorial_2_hideHand_showTrigger1()
    {
        SetShown(Step(1, 0), false);
        SetShown(Step(1, 1), true);
        Time.timeScale = 1f;
    }

    public void hide_tutorial_2_hide1Trigger_show2Trigger()
    {
        SetShown(Step(1, 1), false);
        SetShown(Step(1, 2), true);
        Time.timeScale = 0f;
        SetBackgroundCollider(true);
    }

    public void show_tutorial_3_hide1Trigger_showHand3()
    {
        SetShown(Step(1, 2), false);
        SetShown(Step(2, 0), true);
        SetBackgroundCollider(false);
    }

    public void hide_tutorial_3_hideHand_showTrigger1()
    {
        SetShown(Step(2, 0), false);
        SetShown(Step(2, 1), true);
        Time.timeScale = 1f;
    }

    public void completeTutorialPanel()
    {
        SetBackgroundCollider(true);
        var ui = FrontEnd;
        if (ui.Exists()) ui!.show_completeTutorial_panel();
        if (player.Exists()) player!.SetActive(false);
        isTouch_Disable(false);
        var rope = RuntimeRope.instance;
        if (rope.Exists() && rope!.isChainObjectActive()) rope.Destroy_Chain();
    }

    /// <summary>A trigger zone was reached: the next hand (or the completion) shows; the first matching step wins.</summary>
    public void show_next_tutorial()
    {
        if (Shown(B0(1)))
        {
            var trigger = B0(1)!;
            trigger.SetActive(false);
            Debug.Log("To Off " + trigger.name);
            var hand = Step(1, 0);
            SetShown(hand, true);
            if (hand.Exists()) Debug.Log("To Onn " + hand!.name);
        }
        else if (Shown(B0(2))) show_tutorial_2_hide1Trigger_showHand2();
        else if (Shown(Step(1, 1)))
        {
            SetShown(Step(1, 1), false);
            SetShown(Step(2, 0), true);
        }
        else if (Shown(Step(1, 2))) show_tutorial_3_hide1Trigger_showHand3();
        else if (Shown(Step(2, 0))) hide_tutorial_3_hideHand_showTrigger1();
        else if (Shown(Step(2, 1))) completeTutorialPanel();
    }

    /// <summary>
    /// Where the tutorial stands, read from what it shows: 0 not running, 1 hand 1 waits (or is about to),
    /// 2 first swing, 3 hand 2 waits, 4 second swing, 5 hand 3 waits, 6 last swing, 7 the completion panel.
    /// </summary>
    public int TutorialStep
    {
        get
        {
            var ui = FrontEnd;
            if (ui.Exists() && ui!.completeTutorial_panel.Exists() && ui.completeTutorial_panel!.activeSelf) return 7;
            if (!TutorialShown) return 0;
            if (Shown(B0(0))) return 1;
            if (Shown(B0(1)) || Shown(B0(2))) return 2;
            if (Shown(Step(1, 0))) return 3;
            if (Shown(Step(1, 1)) || Shown(Step(1, 2))) return 4;
            if (Shown(Step(2, 0))) return 5;
            if (Shown(Step(2, 1))) return 6;
            return 1; // set out, its first hand still to come at the end of the 3-2-1
        }
    }

    /// <summary>The tutorial's second building stands: the tutorial is set out (before or during its steps).</summary>
    private bool TutorialShown
        => first3BuildingTutorial is not null && first3BuildingTutorial.Exists() && first3BuildingTutorial.childCount > 1
           && first3BuildingTutorial.GetChild(1).gameObject.activeSelf && B0(3) is { activeSelf: true };

    private GameObject? B0(int child)
    {
        var t = first3BuildingTutorial;
        if (t is null || !t.Exists() || t.childCount == 0) return null;
        var b0 = t.GetChild(0);
        return child < b0.childCount ? b0.GetChild(child).gameObject : null;
    }

    /// <summary>Child <paramref name="child"/> of the step holder (child 0) of tutorial building <paramref name="building"/>.</summary>
    private GameObject? Step(int building, int child)
    {
        var t = first3BuildingTutorial;
        if (t is null || !t.Exists() || building >= t.childCount) return null;
        var b = t.GetChild(building);
        if (b.childCount == 0) return null;
        var holder = b.GetChild(0);
        return child < holder.childCount ? holder.GetChild(child).gameObject : null;
    }

    private void SetBackgroundCollider(bool on)
    {
        if (backgroundColliderTutorial.Exists()) backgroundColliderTutorial!.enabled = on;
    }

    private static bool Shown(GameObject? go) => go.Exists() && go!.activeSelf;

    private static void SetShown(GameObject? go, bool on)
    {
        if (go.Exists()) go!.SetActive(on);
    }
}

public partial class GameManager
{
    /// <summary>The tutorial's scenery as the scene sets it out: its buildings stand, no hand or zone shows.</summary>
    public void TutorialBackToStart()
    {
        var t = first3BuildingTutorial;
        if (t is null || !t.Exists()) return;
        for (int b = 0; b < t.childCount; b++)
        {
            var building = t.GetChild(b);
            building.gameObject.SetActive(true);
            var holder = b == 0 ? building : building.childCount > 0 ? building.GetChild(0) : null;
            if (holder is null) continue;
            int zones = b == 0 ? Mathf.Min(4, holder.childCount) : holder.childCount;
            for (int i = 0; i < zones; i++) holder.GetChild(i).gameObject.SetActive(false);
        }
        if (t.childCount > 0 && t.GetChild(0).gameObject.GetComponent<BoxCollider>() is { } box) box.enabled = true;
        SetBackgroundCollider(false);
        if (player.Exists()) player!.SetActive(true);
    }

    /// <summary>The tutorial's tap zone whose pointing hand waits for a tap, or null between hands.</summary>
    public GameObject? WaitingTutorialHand()
    {
        var root = first3BuildingTutorial;
        if (root is null || !root.Exists()) return null;
        foreach (var name in TutorialZoneNames)
            if (FindActiveChild(root, name) is { } zone) return zone;
        return null;
    }

    private static readonly string[] TutorialZoneNames = { "Tutorial_1", "Tutorial_2", "Tutorial_3" };

    private static GameObject? FindActiveChild(Transform t, string name)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (!c.gameObject.activeSelf) continue;
            if (c.gameObject.name == name) return c.gameObject;
            if (FindActiveChild(c, name) is { } found) return found;
        }
        return null;
    }
}

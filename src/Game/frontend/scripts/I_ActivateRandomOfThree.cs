/*
 * Draws one of three optional objects at random, hiding all three before showing the pick so that
 * earlier picks don't stay visible.
 */
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>Shows one of three objects, drawn with equal chance.</summary>
public class I_ActivateRandomOfThree : Behaviour
{
    public GameObject? obj_1, obj_2, obj_3;
    public float timeDealy;

    public void HideAllCrossPromotions()
    {
        if (obj_1.Exists()) obj_1!.SetActive(false);
        if (obj_2.Exists()) obj_2!.SetActive(false);
        if (obj_3.Exists()) obj_3!.SetActive(false);
    }

    public void ActivateRandom()
    {
        int pick = Random.Range(0, 3);
        HideAllCrossPromotions();
        var o = pick == 0 ? obj_1 : pick == 1 ? obj_2 : obj_3;
        // An unset slot can still be drawn, and then none of the three is left showing.
        if (o.Exists()) o!.SetActive(true);
    }
}

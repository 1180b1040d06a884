using System.Collections.Generic;
using SkylineSwing.Engine;
using SkylineSwing.Game.Tests.Frontend;

namespace SkylineSwing.Game.Tests.World;

/// <summary>The real scene with a level or endless run started through its buttons, and hands to move the character.</summary>
public static class RoadWorld
{
    public static FrontEndWorld Level(int level, bool tutorialDone = true)
    {
        var w = new FrontEndWorld(p =>
        {
            p.SetInt("isTutorial", tutorialDone ? 1 : 0);
            p.SetInt("unlock_level", 20);
        });
        w.Ui.levelsBtnClicked_level(level);
        w.Seconds(0.3f);
        w.Script("""
            click tapToPlayBtn
            wait 3.3
            """);
        return w;
    }

    public static FrontEndWorld Endless()
    {
        var w = new FrontEndWorld(p => { p.SetInt("isTutorial", 1); p.SetInt("LevelNumber", 3); });
        w.EnterEndlessByMenus();
        return w;
    }

    /// <summary>Holds the character's body still at a point, as a swing passing through it would bring it there.</summary>
    public static void Hold(this FrontEndWorld w, float x, float y = 2f)
    {
        var rb = w.Body.GetComponent<Rigidbody2D>()!;
        GameManager.SetCharacterBodyType(w.Body, RigidbodyType2D.Dynamic);
        rb.constraints = RigidbodyConstraints2D.FreezeAll;
        w.Body.transform.position = new Vector3(x, y, 0f);
        w.Step(2);
    }

    /// <summary>
    /// Lets the character fall freely from a point, lying on its side as a released swing throws it, so the body
    /// meets what is below (upright, it would land on its legs and topple a moment later).
    /// </summary>
    public static void Drop(this FrontEndWorld w, float x, float y, float speed = 6f)
    {
        var rb = w.Body.GetComponent<Rigidbody2D>()!;
        GameManager.SetCharacterBodyType(w.Body, RigidbodyType2D.Dynamic);
        rb.constraints = RigidbodyConstraints2D.None;
        w.Body.transform.position = new Vector3(x, y, 0f);
        w.Body.transform.rotation = Quaternion.Euler(0f, 0f, 90f);
        w.Step();
        rb.velocity = new Vector2(0f, -speed);
    }

    public static List<background_trigger> RoadPieces()
    {
        var list = new List<background_trigger>();
        var street = GameObject.Find("Street")!.transform;
        for (int i = 0; i < street.childCount; i++)
            if (street.GetChild(i).gameObject.GetComponent<background_trigger>() is { nextObjectToMove: not null } t && t.gameObject.name == "road") list.Add(t);
        return list;
    }

    /// <summary>The road items standing now, as (template name, x), in placement order.</summary>
    public static List<(string name, float x)> Items(this FrontEndWorld w)
    {
        var list = new List<(string, float)>();
        var parent = w.Gm.cloneParent!.transform;
        for (int i = 0; i < parent.childCount; i++)
        {
            var c = parent.GetChild(i);
            if (c.gameObject.GetComponentInChildren<destroySelf>(true) is null || !c.gameObject.Exists()) continue;
            list.Add((c.gameObject.name.Replace("(Clone)", ""), c.position.x));
        }
        return list;
    }

    /// <summary>A copy of road item template <paramref name="index"/> standing on the street at x.</summary>
    public static GameObject Place(this FrontEndWorld w, int index, float x)
    {
        var template = RoadPieces()[0].roadItems[index]!;
        var item = GameObject.Instantiate(template);
        item.transform.position = new Vector3(x, GameScene.StreetLineY + 0.05f, 0f);
        item.transform.SetParent(w.Gm.cloneParent!.transform, true);
        w.Step(20);
        return item;
    }

    public static int Count(string cloneName)
    {
        int n = 0;
        foreach (var go in SceneManager.GetActiveScene().GetRootGameObjects())
            if (go.name == cloneName && go.Exists()) n++;
        return n;
    }
}

using System.Collections.Generic;

namespace SkylineSwing.Engine;

/// <summary>
/// The one way scene objects are reused: a pool hands out copies of a template (<see cref="Take"/>), takes them back
/// (<see cref="GiveBack"/>), and resets them in between. A pool never destroys anything; an object it refuses is
/// the caller's to destroy.
/// <para>
/// Reset means exactly this, no more. A copy given back is switched off as <c>SetActive(false)</c> switches an
/// object off (its behaviours get OnDisable, their timed sequences stop, its bodies, colliders and joints leave
/// the physics) and waits under the pool's own holder. A copy taken again is handed out still switched off, every
/// child below it back at its template child's local position, rotation, scale and active state
/// (<see cref="PooledCopy.ResetToTemplate"/>), and every <see cref="IReusedCopy"/> part on it told so; the caller
/// places it and switches it on, and its behaviours get OnEnable but not Awake or Start again. Nothing else is put
/// back: the copy keeps its instance number (and its name, unless the pool names all its copies alike) and its
/// delayed calls (Invoke) stand as they were. A setting that play changed on its components (a collider made a
/// trigger, a hinge added or dropped) is put back by whoever changed it before the copy is taken again, best while
/// it waits switched off, where nothing reaches the physics.
/// </para>
/// </summary>
public interface IObjectPool
{
    /// <summary>
    /// A copy of <paramref name="template"/>: one given back earlier, reset and still switched off
    /// (<paramref name="reused"/> true), or, when none waits, a new copy, switched on or off as the template is.
    /// </summary>
    GameObject Take(GameObject template, out bool reused);

    /// <summary>Takes back a copy this pool handed out, switched off to wait for the next <see cref="Take"/>; false, and nothing done, for anything else.</summary>
    bool GiveBack(GameObject copy);

    /// <summary>Whether the object is one of this pool's copies, in use or waiting.</summary>
    bool Owns(GameObject obj);
}

/// <summary>A part of a pooled copy that keeps state from its last use: told when the copy is taken again, to start that state over.</summary>
public interface IReusedCopy
{
    void Reused();
}

/// <summary>The reset every <see cref="IObjectPool"/> gives a copy as it hands it out again.</summary>
public static class PooledCopy
{
    private static readonly List<IReusedCopy> Scratch = new(4);

    /// <summary>
    /// The copy's children, all the way down, back at their template's local poses and active states (a coin
    /// picked up, a bubble that bobbed), then every <see cref="IReusedCopy"/> part of the copy, root and children,
    /// told it is in use again. The root's own pose is the caller's.
    /// </summary>
    public static void ResetToTemplate(GameObject copy, GameObject template)
    {
        Restore(copy.transform, template.transform);
    }

    private static void Restore(Transform copy, Transform template)
    {
        int n = System.Math.Min(copy.childCount, template.childCount);
        for (int i = 0; i < n; i++)
        {
            var c = copy.GetChild(i);
            var t = template.GetChild(i);
            c.localPosition = t.localPosition;
            c.localRotation = t.localRotation;
            c.localScale = t.localScale;
            c.gameObject.SetActive(t.gameObject.activeSelf);
            Restore(c, t);
        }
        Scratch.Clear();
        copy.gameObject.GetComponents(Scratch);
        for (int i = 0; i < Scratch.Count; i++) Scratch[i].Reused();
        Scratch.Clear();
    }
}

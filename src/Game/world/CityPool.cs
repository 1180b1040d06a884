using System.Collections.Generic;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// Copies of the city's templates that the stream has finished with, kept switched off for the next time the
/// same template is needed: a long run makes its buildings (and whatever else is handed back here) once and then
/// reuses them, instead of copying a template and throwing the copy away a few hundred metres later. A parked
/// copy waits under a switched-off holder of its own, out of the city's child list that the culler, the bot and
/// the reticle walk. A copy keeps its name; it is reset as <see cref="IObjectPool"/> says.
/// </summary>
public sealed class CityPool : IObjectPool
{
    // What each copy was made from, for the copies this pool handed out; and the parked copies of each template.
    private readonly Dictionary<GameObject, GameObject> _templateOf = new(256, ReferenceComparer);
    private readonly Dictionary<GameObject, Stack<GameObject>> _parked = new(32, ReferenceComparer);
    private GameObject? _holder;

    /// <summary>The switched-off root the parked copies wait under.</summary>
    public const string HolderName = "parkedCity";

    private static readonly IEqualityComparer<GameObject> ReferenceComparer = ReferenceEqualityComparer.Instance;

    /// <summary>Copies waiting for reuse (tests read it).</summary>
    public int Parked { get; private set; }

    /// <summary>Copies made since the scene started; a reused one is not counted again (tests read it).</summary>
    public int Copies { get; private set; }

    /// <summary>
    /// A copy of the template: a parked one, still switched off and under the pool's holder (the caller places it,
    /// parents it and switches it on), or a fresh copy, active as <c>Instantiate</c> makes it.
    /// </summary>
    public GameObject Take(GameObject template, out bool reused)
    {
        if (_parked.TryGetValue(template, out var stack))
        {
            while (stack.Count > 0)
            {
                var copy = stack.Pop();
                Parked--;
                // Something else destroyed it while it waited (a scene torn down): forget it.
                if (!copy.Exists() || copy.destroyPending) { _templateOf.Remove(copy); continue; }
                PooledCopy.ResetToTemplate(copy, template);
                reused = true;
                return copy;
            }
        }
        reused = false;
        return Copy(template);
    }

    /// <summary>
    /// A copy of an effect's template placed at the pose and switched on, for effects that come and go (a rope's
    /// bite, a pickup's burst) and park themselves when they are done: from the running game's pool (a parked copy
    /// shown again, its parts told to start over, or a new one), or a plain copy where no game runs.
    /// </summary>
    public static void ShowEffect(GameObject template, Vector3 at, Quaternion rotation)
    {
        var gm = GameManager.instance;
        if (!gm.Exists())
        {
            EngineObject.Instantiate(template, at, rotation);
            return;
        }
        var copy = gm.cityPool.Take(template, out bool reused);
        if (reused) copy.transform.SetParent(null, false);
        copy.transform.SetPositionAndRotation(at, rotation);
        if (reused) copy.SetActive(true);
    }

    private GameObject Copy(GameObject template)
    {
        var fresh = EngineObject.Instantiate(template);
        _templateOf[fresh] = template;
        Copies++;
        return fresh;
    }

    /// <summary>
    /// Switches a copy this pool made off and keeps it for its template; false (and nothing done) for anything
    /// else, which the caller destroys as before.
    /// </summary>
    public bool GiveBack(GameObject copy)
    {
        if (!copy.Exists() || copy.destroyPending || !_templateOf.TryGetValue(copy, out var template)) return false;
        if (!template.Exists())
        {
            _templateOf.Remove(copy);
            return false;
        }
        copy.SetActive(false);
        copy.transform.SetParent(Holder.transform, false);
        if (!_parked.TryGetValue(template, out var stack)) _parked[template] = stack = new Stack<GameObject>(8);
        stack.Push(copy);
        Parked++;
        return true;
    }

    /// <summary>
    /// Makes copies of the template ahead and parks them until this many wait for it (fewer already parked: the
    /// rest are made). A copy is made as <see cref="Take"/> would make it, switched on for its wake-up, and
    /// switched off at once.
    /// </summary>
    public void Stock(GameObject template, int count)
    {
        int have = _parked.TryGetValue(template, out var stack) ? stack.Count : 0;
        for (; have < count; have++) GiveBack(Copy(template));
    }

    /// <summary>Whether this pool made the copy (and will take it back).</summary>
    public bool Owns(GameObject copy) => _templateOf.ContainsKey(copy);

    private GameObject Holder
    {
        get
        {
            if (_holder.Exists()) return _holder!;
            _holder = new GameObject(HolderName);
            _holder.SetActive(false);
            return _holder;
        }
    }
}

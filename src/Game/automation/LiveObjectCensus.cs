using System.Collections.Generic;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>
/// Counts the objects alive in the scene once a minute of game time, so a long run shows whether anything
/// piles up (the run report reads it). A count costs one
/// walk of the hierarchy.
/// </summary>
public class LiveObjectCensus : Behaviour
{
    public const float Every = 60f;

    /// <summary>The count after each full minute of game time, in this process.</summary>
    public static readonly List<int> perMinute = new();

    internal static void ResetStatics() => perMinute.Clear();

    private float _next = Every;

    protected override void Update()
    {
        if (Time.time < _next) return;
        _next += Every;
        perMinute.Add(Count());
    }

    /// <summary>
    /// Every object of the active scene, active or not, but for the copies parked in the city's pool: there are
    /// at most as many of those as the city ever had out at once, and they are counted apart (<see cref="Parked"/>).
    /// </summary>
    public static int Count()
    {
        int n = 0;
        var roots = SceneManager.GetActiveScene().GetRootGameObjects();
        for (int i = 0; i < roots.Length; i++)
            if (!IsPoolHolder(roots[i])) n += CountBelow(roots[i].transform);
        return n;
    }

    /// <summary>The objects waiting in the city's pool (parked copies and everything below them).</summary>
    public static int Parked()
    {
        int n = 0;
        var roots = SceneManager.GetActiveScene().GetRootGameObjects();
        for (int i = 0; i < roots.Length; i++)
            if (IsPoolHolder(roots[i])) n += CountBelow(roots[i].transform) - 1;
        return n;
    }

    private static bool IsPoolHolder(GameObject root) => !root.activeSelf && root.name == CityPool.HolderName;

    private static int CountBelow(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.childCount; i++) n += CountBelow(t.GetChild(i));
        return n;
    }
}

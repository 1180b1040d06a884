using System;

namespace SkylineSwing.Engine;

/// <summary>2D physics settings and queries over the running engine's world.</summary>
public static class Physics2D
{
    private static PhysicsWorld2D W => EngineRuntime.Current.physics2D;

    public const int DefaultRaycastLayers = LayerMask.DefaultRaycastLayers;
    public const int AllLayers = LayerMask.AllLayers;

    /// <summary>World gravity in m/s² (default (0, -9.81)).</summary>
    public static Vector2 gravity
    {
        get => W.gravity;
        set => W.gravity = value;
    }

    /// <summary>Solver passes per step over velocities (joint stiffness under big forces); default 8.</summary>
    public static int velocityIterations
    {
        get => W.velocityIterations;
        set => W.velocityIterations = Math.Max(1, value);
    }

    /// <summary>Solver passes per step pulling joints and contacts back together; default 4.</summary>
    public static int positionIterations
    {
        get => W.positionIterations;
        set => W.positionIterations = Math.Max(1, value);
    }

    /// <summary>Sweeps dynamic bodies against static ones so fast bodies cannot pass through thin walls (default off:
    /// Aether's sweep allocates each step; bullets still sweep against dynamic bodies when this is on).</summary>
    public static bool continuousPhysics
    {
        get => W.continuousPhysics;
        set => W.continuousPhysics = value;
    }

    /// <summary>Whether ray casts and point queries report trigger colliders (default true).</summary>
    public static bool queriesHitTriggers
    {
        get => W.queriesHitTriggers;
        set => W.queriesHitTriggers = value;
    }

    /// <summary>The nearest collider along the ray. A ray that starts inside a collider does not report that collider.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => W.Raycast(origin, direction, distance, layerMask);

    public static RaycastHit2D Linecast(Vector2 start, Vector2 end, int layerMask = DefaultRaycastLayers)
        => W.Linecast(start, end, layerMask);

    /// <summary>A collider that contains the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers)
        => W.OverlapPoint(point, layerMask);

    /// <summary>Stops (or restarts) contacts between colliders on these two layers.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
        => W.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => W.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>Stops (or restarts) contacts between these two colliders.</summary>
    public static void IgnoreCollision(Collider2D collider1, Collider2D collider2, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(collider1);
        ArgumentNullException.ThrowIfNull(collider2);
        W.IgnoreCollision(collider1, collider2, ignore);
    }
}

using System;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Threading;

namespace SkylineSwing.Game;

/// <summary>
/// Compiles the game's and the engine's methods on worker threads while the game starts, so the main thread
/// finds most of the scene's builders and components' first calls compiled instead of waiting for the JIT.
/// Only compiling: nothing runs, and a method that cannot be prepared is simply left to its first call.
/// </summary>
internal static class JitWarmup
{
    private static int _started;

    public static void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        // A native build was compiled ahead of time: there is nothing left to compile.
        if (!RuntimeFeature.IsDynamicCodeCompiled) return;
        // The scene's builders and the art first (they run first), then everything else of both assemblies.
        ThreadPool.UnsafeQueueUserWorkItem(static _ => Prepare(typeof(GameScene).Assembly, preferFirst: "SkylineSwing.Game.GameScene"), null);
        ThreadPool.UnsafeQueueUserWorkItem(static _ => Prepare(typeof(Engine.GameObject).Assembly, preferFirst: "SkylineSwing.Engine.GameObject"), null);
    }

    private static void Prepare(Assembly assembly, string preferFirst)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = Array.FindAll(e.Types, t => t is not null)!; }
        Array.Sort(types, (a, b) => Rank(a).CompareTo(Rank(b)));
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Calls into native libraries are left alone: preparing one would load its library here.
                if (m.IsAbstract || m.ContainsGenericParameters || (m.Attributes & MethodAttributes.PinvokeImpl) != 0
                    || (m.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0) continue;
                try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
                // Whatever keeps one method from being compiled ahead leaves it to its first call, as without this.
                catch (Exception) { }
            }
        }

        int Rank(Type t) => (t.FullName ?? "").StartsWith(preferFirst, StringComparison.Ordinal) ? 0 : 1;
    }
}

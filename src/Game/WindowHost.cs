using System;
using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>Runs the game in a desktop window.</summary>
internal static class WindowHost
{
    public static int Run(GameHost host)
    {
        Console.Error.WriteLine("error: the window host is not available in this build; run with --headless");
        return GameApp.ExitFailure;
    }
}

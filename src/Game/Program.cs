using System;

namespace SkylineSwing.Game;

public static class Program
{
    public static int Main(string[] args) => GameApp.Run(args);
}

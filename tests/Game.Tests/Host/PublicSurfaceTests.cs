using System.Linq;
using System.Reflection;
using System.Runtime.CompilerServices;
using SkylineSwing.Engine;
using SkylineSwing.Engine.Desktop;
using Xunit;

namespace SkylineSwing.Game.Tests.Host;

/// <summary>The game is built on the engine's public surface: only the tests, the benchmarks and the desktop host see the engine's internals.</summary>
public class PublicSurfaceTests
{
    [Theory]
    [InlineData(typeof(Behaviour))]     // the engine
    [InlineData(typeof(DesktopWindow))] // the desktop host
    public void The_game_is_not_granted_the_engines_internals(System.Type of)
    {
        var granted = of.Assembly.GetCustomAttributes<InternalsVisibleToAttribute>().Select(a => a.AssemblyName).ToList();
        Assert.All(granted, n => Assert.Contains(n, new[] { "Engine.Tests", "Game.Tests", "Benchmarks", "SkylineSwing.Engine.Desktop" }));
        Assert.DoesNotContain(typeof(GameManager).Assembly.GetName().Name, granted);
    }
}

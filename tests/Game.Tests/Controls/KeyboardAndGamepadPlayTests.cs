using SkylineSwing.Engine;
using SkylineSwing.Game.Tests.Gameplay;
using Xunit;

namespace SkylineSwing.Game.Tests.Controls;

public class KeyboardAndGamepadPlayTests
{
    [Theory]
    [InlineData(1, false)]
    [InlineData(1, true)]
    [InlineData(4, false)]
    [InlineData(4, true)]
    public void A_level_completes_with_the_keys_or_the_pad_alone(int level, bool gamepad)
    {
        using var w = new GameWorld();
        w.EnterLevel(level);
        var player = new KeyPlayer(w, gamepad);
        for (int i = 0; i < 60 * 90 && !GameManager.isGameComplete && !GameManager.isGameFail; i++)
        {
            player.BeforeFrame();
            w.Step();
        }
        Assert.True(GameManager.isGameComplete, $"level {level}: {w.Manager.lastValue:0.0} m after {player.Shots} shots, failed {GameManager.isGameFail}");
        Assert.Equal(0, Input.PressCount(InputDevice.Pointer));
        Assert.True(Input.PressCount(gamepad ? InputDevice.Gamepad : InputDevice.Keyboard) >= player.Shots);
    }
}

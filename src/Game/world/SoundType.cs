namespace SkylineSwing.Game;

/// <summary>What a road item or a pickup sounds like when the character meets it.</summary>
public enum SoundType
{
    menSound = 0,
    womenSound = 1,
    deathSound = 2,
    ironTouchSound = 3,
    carBreakSound = 4,
    powerUp = 5,
    coin = 6,
    none = 7,
}

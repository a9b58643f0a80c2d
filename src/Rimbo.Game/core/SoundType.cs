namespace Rimbo.Game.Core;

/// <summary>The sounds of the app; a member's name is also its clip's resource name under "sound/".</summary>
public enum SoundType
{
    WATER = 0,
    bgm1 = 1, bgm2 = 2, bgm3 = 3, bgm4 = 4, bgm5 = 5, bgm6 = 6, bgm7 = 7, bgm8 = 8, bgm9 = 9, bgm10 = 10,
    fin1 = 11, fin2 = 12, fin3 = 13, fin4 = 14, fin5 = 15, fin6 = 16, fin7 = 17, fin8 = 18,
    CLICK = 19,
    FEED = 20,
    COIN = 21,
    NULL = 22,
}

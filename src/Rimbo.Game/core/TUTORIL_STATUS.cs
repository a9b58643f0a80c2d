namespace Rimbo.Game.Core;

/// <summary>The tutorial stage of a player.</summary>
public enum TUTORIL_STATUS
{
    P0_INTRO_MESSAGE = 0,
    P1_CLEAN_UP = 1,
    P2_FEED = 2,
    P3_END = 3,
}

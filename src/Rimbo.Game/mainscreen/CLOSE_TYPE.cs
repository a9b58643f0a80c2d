namespace Rimbo.Game.MainScreen;

/// <summary>Why the popup closed.</summary>
public enum CLOSE_TYPE
{
    REWARD = 0,
    OK = 1,
    CANCEL = 2,
}

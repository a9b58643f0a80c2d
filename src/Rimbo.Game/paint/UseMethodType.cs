namespace Rimbo.Game.Paint;

/// <summary>Where a dab goes: at the ray hit, or at the hit's texture coordinate.</summary>
public enum UseMethodType
{
    RaycastHitInfo = 0,
    DirectUV = 1,
}

namespace Salvo.Game;

/// <summary>A block's shape and kind, as its template declares it.</summary>
public enum CheckBlocktype
{
    BlockFull = 0,
    BlockHalf_LeftUP = 1,
    BlockHalf_RightUP = 2,
    BlockHalf_LeftDown = 3,
    BlockHalf_RightDownUP = 4,
    blockIsBomb = 5,
    BlockIsFullSteel = 6,
    BlockIsHalfSteel = 7,
}

namespace Salvo.Game;

/// <summary>A block's shape and kind, as its template declares it.</summary>
public enum BlockShape
{
    Full = 0,
    HalfLeftUp = 1,
    HalfRightUp = 2,
    HalfLeftDown = 3,
    HalfRightDown = 4,
    Bomb = 5,
    FullSteel = 6,
    HalfSteel = 7,
}

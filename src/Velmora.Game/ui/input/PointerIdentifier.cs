namespace Qel.Duzaviz;

/// <summary>The engine's pointer ids: mouse buttons are negative, touches carry their finger number from 0.</summary>
public enum PointerIdentifier
{
    MiddleClick = -3,
    RightClick = -2,
    LeftClick = -1,
    FirstTouch = 0,
    SecondTouch = 1,
    ThirdTouch = 2,
    FourthTouch = 3,
    FifthTouch = 4,
}

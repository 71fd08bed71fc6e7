namespace Zingaro.Game.Gameplay;

/// <summary>Names of the first six colour codes (the weekend-quest texts use them).</summary>
public enum BubbleColor
{
    Red = 0,
    Green = 1,
    Blue = 2,
    Orange = 3,
    Pink = 4,
    Sky = 5,
}

/// <summary>Where a bubble is in its life; Drop and SequenceDrop drive the per-frame checks.</summary>
public enum BallState
{
    None = 0,
    OnBoard = 1,
    Drop = 2,
    SequenceDrop = 3,
}

/// <summary>The board's state machine: input is read only in None.</summary>
public enum BoardState
{
    None = 0,
    BallMoving = 1,
    BoardNeedMoving = 2,
    BoardMoving = 3,
    BallSwap = 4,
    BoardClear = 5,
    WaitToCheckMatch = 6,
}

public enum PlayingMode
{
    Normal = 0,
    Challenge = 1,
}

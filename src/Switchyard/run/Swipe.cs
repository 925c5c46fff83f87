using System.Numerics;

namespace Switchyard.Run;

public enum SwipeDir { Up = 0, Down = 1, Left = 2, Right = 3, None = 4 }

/// <summary>One finger stroke, in screen pixels (origin bottom-left, y up) and game-clock seconds.</summary>
public sealed class Swipe
{
    public Vector3 start;
    public Vector3 end;
    public float startTime;
    public float endTime;
}

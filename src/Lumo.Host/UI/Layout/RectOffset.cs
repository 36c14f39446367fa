namespace Lumo.Host;

/// <summary>Insets on the four sides of a rect (a layout group's padding). Editing a side re-lays out its owner.</summary>
public sealed class RectOffset
{
    private int leftValue, rightValue, topValue, bottomValue;

    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        leftValue = left; rightValue = right; topValue = top; bottomValue = bottom;
    }

    public int left { get => leftValue; set { if (leftValue != value) { leftValue = value; Changed?.Invoke(); } } }
    public int right { get => rightValue; set { if (rightValue != value) { rightValue = value; Changed?.Invoke(); } } }
    public int top { get => topValue; set { if (topValue != value) { topValue = value; Changed?.Invoke(); } } }
    public int bottom { get => bottomValue; set { if (bottomValue != value) { bottomValue = value; Changed?.Invoke(); } } }

    public int horizontal => leftValue + rightValue;
    public int vertical => topValue + bottomValue;

    /// <summary>Raised when a side changed (the owning layout group listens).</summary>
    internal event Action? Changed;

    public override string ToString() => $"RectOffset (l:{leftValue} r:{rightValue} t:{topValue} b:{bottomValue})";
}

namespace Morvane.Engine.UI;

/// <summary>Insets of a rectangle in whole pixels: the padding of a layout group.</summary>
public sealed class RectOffset
{
    int _left, _right, _top, _bottom;

    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        _left = left; _right = right; _top = top; _bottom = bottom;
    }

    /// <summary>Raised when a side changes, so the owning group re-arranges without being told.</summary>
    internal event Action? Changed;

    public int Left { get => _left; set { if (_left != value) { _left = value; Changed?.Invoke(); } } }
    public int Right { get => _right; set { if (_right != value) { _right = value; Changed?.Invoke(); } } }
    public int Top { get => _top; set { if (_top != value) { _top = value; Changed?.Invoke(); } } }
    public int Bottom { get => _bottom; set { if (_bottom != value) { _bottom = value; Changed?.Invoke(); } } }

    /// <summary>Left plus right.</summary>
    public int Horizontal => _left + _right;

    /// <summary>Top plus bottom.</summary>
    public int Vertical => _top + _bottom;

    public RectOffset Copy() => new(_left, _right, _top, _bottom);

    public override string ToString() => $"RectOffset(l:{_left}, r:{_right}, t:{_top}, b:{_bottom})";
}

using System.Numerics;
using Morvane.Engine;

namespace Morvane.Quillet;

/// <summary>
/// A development aid: once given the map's size and its tiles', draws the tile grid as red lines at the depth of
/// this object, centred on it (the right and bottom borders are not drawn). There is no separate editor view, so the
/// lines show in the game's own view.
/// </summary>
public sealed class DrawGrid : Component
{
    bool _canDarw;
    float _width, _height, _cellWidth, _cellHeight;
    WorldLines? _lines;

    public void Init(float width, float height, float cellWidth, float cellHeight)
    {
        _width = width;
        _height = height;
        _cellWidth = cellWidth;
        _cellHeight = cellHeight;
        _canDarw = true;
        Rebuild();
    }

    void Rebuild()
    {
        _lines ??= GetComponent<WorldLines>() ?? GameObject.AddComponent<WorldLines>();
        _lines.Clear();
        if (!_canDarw || !(_cellWidth > 0) || !(_cellHeight > 0)) return;
        // Local to this object: its position is the origin the left and top edges are measured from.
        float left = -_width / 100f * 0.5f, top = _height / 100f * 0.5f;
        float w = _width / 100f, h = _height / 100f;
        int cols = (int)MathF.Ceiling(_width / _cellWidth), rows = (int)MathF.Ceiling(_height / _cellHeight);
        for (int i = 0; i < cols; i++)
        {
            float x = left + i * _cellWidth / 100f;
            _lines.Add(new Vector2(x, top), new Vector2(x, top - h));
        }
        for (int j = 0; j < rows; j++)
        {
            float y = top - j * _cellHeight / 100f;
            _lines.Add(new Vector2(left, y), new Vector2(left + w, y));
        }
    }
}

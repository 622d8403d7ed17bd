using System.Numerics;
using Morvane.Engine;

namespace Morvane.Quillet;

public enum MapObjectState { Stand = 0, Run = 1 }

/// <summary>Facings, in this order (not clockwise).</summary>
public enum MapObjectDirection { Up = 0, Up_Right = 1, Right = 2, Down_Right = 3, Down = 4, Up_Left = 5, Left = 6, Down_Left = 7 }

/// <summary>
/// A thing that stands and walks on the map: it owns a scene object, knows its tile, and walks a path from the path
/// finder at a fixed speed, one tile after the other, advanced by the map every fixed step.
/// </summary>
public class MapObject
{
    string _id = "";
    GameObject? _go;
    Vector3 _position;
    int _tileX, _tileY;
    int _targetTileX, _targetTileY;
    int _direction;
    Vector2 _worldPos;
    Vector2 _targetWorldPos;
    float _timeStay;
    float _moveSpeed;
    float _xSpeed, _ySpeed;
    List<Node>? _movePaths;
    int _lastMask;
    int _state;
    string _actionName = "";

    public string Id => _id;
    public int TileX => _tileX;
    public int TileY => _tileY;

    /// <summary>Walking speed in pixels per second.</summary>
    public float TimeStay { set => _timeStay = value / 1000f; }

    /// <summary>The tiles still to walk to, the next first (empty when standing).</summary>
    public IReadOnlyList<Node> MovePaths => (IReadOnlyList<Node>?)_movePaths ?? [];

    /// <summary>The tile being walked to.</summary>
    public int TargetTileX => _targetTileX;
    public int TargetTileY => _targetTileY;

    /// <summary>A <see cref="MapObjectState"/> value.</summary>
    public int State => _state;

    /// <summary>A <see cref="MapObjectDirection"/> value.</summary>
    public int Direction => _direction;

    protected string ActionName { get => _actionName; set => _actionName = value; }
    protected int LastMask => _lastMask;

    public virtual void Init(string id)
    {
        _id = id;
        _go = new GameObject(id);
        _position = Vector3.Zero;
        _worldPos = _targetWorldPos = Vector2.Zero;
        _tileX = _tileY = _targetTileX = _targetTileY = 0;
        _timeStay = 0.2f;
        _moveSpeed = 1000f / (Time.TargetFrameRate > 0 ? Time.TargetFrameRate : 60) * 0.2f;
    }

    public virtual void Dispose()
    {
        if (_go is { IsDestroyed: false } go) EngineObject.Destroy(go);
        _go = null;
    }

    /// <summary>One step of the walk; the map calls it every fixed step.</summary>
    public virtual void Update()
    {
        if (_state != (int)MapObjectState.Run) return;
        if (Vector2.Distance(_worldPos, _targetWorldPos) <= _moveSpeed)
        {
            _tileX = _targetTileX;
            _tileY = _targetTileY;
            if (_movePaths is not { Count: > 0 })
            {
                _actionName = "";
                ChangeAction((int)MapObjectState.Stand, _direction, false);
                OnMoveTileArrived();
                OnMoveArrived();
                return;
            }
            NextMoveTask();
            OnMoveTileArrived();
            ChangeAction((int)MapObjectState.Run, Map.Instance.GetDirection(_tileX, _tileY, _targetTileX, _targetTileY), false);
        }
        _moveSpeed = _timeStay * Time.DeltaTime * 1000f;
        float angle = MathF.Atan2(_targetWorldPos.Y - _worldPos.Y, _targetWorldPos.X - _worldPos.X);
        _xSpeed = MathF.Cos(angle) * _moveSpeed;
        _ySpeed = MathF.Sin(angle) * _moveSpeed;
        _worldPos += new Vector2(_xSpeed, _ySpeed);
        _position = new Vector3(_worldPos.X / 100f, _worldPos.Y / 100f, _position.Z);
        if (_go is { IsDestroyed: false } go) go.Transform.Position = _position;
    }

    /// <summary>Gives the object a look; the plain object has none (a hero loads a skeleton).</summary>
    public virtual void SetSkin(string viewId, string abName, string assetName, string actionName, bool isLoop, int direction) { }

    public virtual void AddChild(GameObject child)
    {
        if (_go is { IsDestroyed: false } go) child.Transform.SetParent(go.Transform, false);
    }

    /// <summary>Puts the object on a tile's centre at once; the walk's target and path are left as they are.</summary>
    public void SetTilePos(int tileX, int tileY)
    {
        _tileX = tileX;
        _tileY = tileY;
        var map = Map.Instance;
        _worldPos = new Vector2(map.TileToWorldPosX(tileX), map.TileToWorldPosY(tileY));
        _position = new Vector3(_worldPos.X / 100f, _worldPos.Y / 100f, _position.Z);
        if (_go is { IsDestroyed: false } go) go.Transform.Position = _position;
    }

    /// <summary>Starts a walk from the tile last reached to the target; false when it cannot start.</summary>
    public bool MoveTo(int targetTileX, int targetTileY, bool isFindPath, bool isFloyd, string actionName)
    {
        _actionName = actionName ?? "";
        if (!isFindPath) return false;
        var found = Map.Instance.FindPath(_tileX, _tileY, targetTileX, targetTileY, isFloyd);
        // The smoothed path is the path finder's own list: the walk keeps a copy, so the next search cannot empty it.
        _movePaths = found is null ? null : new List<Node>(found);
        if (_movePaths is null || _movePaths.Count <= 1) return false;
        _movePaths.RemoveAt(0);
        if (_movePaths.Count > 0)
        {
            NextMoveTask();
            ChangeAction((int)MapObjectState.Run, Map.Instance.GetDirection(_tileX, _tileY, _targetTileX, _targetTileY), false);
        }
        return true;
    }

    void NextMoveTask()
    {
        var next = _movePaths![0];
        _movePaths.RemoveAt(0);
        _targetTileX = next.x;
        _targetTileY = next.y;
        var map = Map.Instance;
        _targetWorldPos = new Vector2(map.TileToWorldPosX(next.x), map.TileToWorldPosY(next.y));
        DoNodeMask(next.mask);
    }

    public virtual void ChangeAction(int state, int direction, bool flag)
    {
        _state = state;
        _direction = direction;
    }

    /// <summary>Accepted for the scripts; a plain object draws nothing to order.</summary>
    public virtual void SetSortingOrder(int order) { }

    /// <summary>Drops the rest of the path: the object finishes the step to its current target tile and stops.</summary>
    public void ClearMoveTask() => _movePaths?.Clear();

    public GameObject? GetView() => _go;

    protected virtual void OnMoveTileArrived() { }

    protected virtual void OnMoveArrived() { }

    protected virtual void DoNodeMask(int mask) => _lastMask = mask;
}

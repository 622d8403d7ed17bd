using System.Numerics;
using Morvane.Engine;
using Morvane.Engine.UI;

namespace Morvane.Quillet;

/// <summary>
/// The map of the current map scene: its layers, the tile grid and path finder of the loaded map data, the buildings
/// the data lists and the map objects walking on it. Objects advance every fixed step; a released touch on the map
/// sends the hero to the tile under it when touch movement is on.
/// </summary>
public sealed class Map : ComponentSingleton<Map>
{
    float _mapWidth, _mapHeight;
    float _tileWidth, _tileHeight;
    int _rowNum, _colNum;
    float _scale;
    GameObject? _mapLayer;
    GameObject? _gridLayer;
    GameObject? _elementLayer;
    GameObject? _tileLayer;
    ICamera? _camera;
    AStar? _pathFinder;
    Tiles? _tiles;
    MapObject? _hero;
    readonly List<MapObject> _elementList = new();
    readonly List<MapBuilding> _buildingList = new();
    bool _touchMoveEnable;

    // Touches move the hero in the map's own phase, after the updates that may have set the hero or the camera.
    // Titles are placed again once every camera has moved for the frame (following, zoom and shake end in
    // LateUpdate and the tweens), so a name plate keeps to its character while the view moves.
    static Map()
    {
        FrameLoop.Add(FramePhase.Map, static () => { if (HasInstance) Instance.TouchMovement(); });
        FrameLoop.Add(FramePhase.Layout, static () => { if (HasInstance) Instance.PlaceTitles(); }, TitleOrder);
    }

    /// <summary>Before the canvases are scaled and placed in the layout phase.</summary>
    internal const int TitleOrder = LayoutRebuilder.ScalingOrder - 100;

    public float MapWidth => _mapWidth;
    public float MapHeight => _mapHeight;
    public int RowNum => _rowNum;
    public int ColNum => _colNum;

    /// <summary>The hero set by <see cref="SetHero"/>, if any.</summary>
    public MapObject? Hero => _hero;

    public void Init(ICamera? camera, GameObject? mapLayer, GameObject? gridLayer, GameObject? elementLayer, GameObject? tileLayer, bool touchMoveEnable)
    {
        _camera = camera;
        _mapLayer = mapLayer;
        _gridLayer = gridLayer;
        _elementLayer = elementLayer;
        _tileLayer = tileLayer?.Transform.Find("Canvas")?.GameObject;
        _touchMoveEnable = touchMoveEnable;
    }

    /// <summary>
    /// Loads a map from its data file. Data shorter than its header, its masks or its announced buildings is refused
    /// with an error line, and the map loaded before stays as it was.
    /// </summary>
    public void SetMapData(int mapId, TextAsset? mapAsset, float tileWidth, float tileHeight)
    {
        if (mapAsset is null)
        {
            DebugManager.Instance.LogError("SetMapData Error:地图数据为空！" + mapId);
            return;
        }
        var bytes = mapAsset.Bytes;
        MapFile file;
        try { file = MapFile.Read(bytes); }
        catch (InvalidDataException e)
        {
            DebugManager.Instance.LogError("SetMapData Error:地图数据损坏！" + mapId + " " + e.Message);
            return;
        }
        _tileWidth = tileWidth;
        _tileHeight = tileHeight;
        _mapWidth = file.Width;
        _mapHeight = file.Height;
        _rowNum = file.Rows;
        _colNum = file.Cols;
        _scale = file.Scale;
        _tiles = new Tiles(bytes, _colNum, _rowNum);
        _buildingList.AddRange(file.Buildings);
        _pathFinder = new AStar();
        _pathFinder.SetTiles(_tiles);
        if (_mapLayer is { IsDestroyed: false } layer) layer.Transform.LocalScale = new Vector3(_scale, _scale, _scale);
    }

    /// <summary>Disposes every map object and forgets them and the buildings; the hero, the grid and the path finder stay.</summary>
    public void Dispose()
    {
        foreach (var o in _elementList.ToArray()) o.Dispose();
        _elementList.Clear();
        _buildingList.Clear();
    }

    public void SetHero(MapObject hero)
    {
        _hero = hero;
        AddMapObject(hero);
    }

    public void AddMapObject(MapObject obj)
    {
        if (obj.GetView() is { IsDestroyed: false } view && _elementLayer is { IsDestroyed: false } layer)
            view.Transform.SetParent(layer.Transform, true);
        foreach (var o in _elementList)
        {
            if (o.Id != obj.Id) continue;
            DebugManager.Instance.Log("AddMapObject Error:重复的Id " + obj.Id);
            return;
        }
        _elementList.Add(obj);
    }

    public void RemoveMapObject(MapObject obj)
    {
        var view = obj.GetView();
        view?.Transform.SetParent(null, true);
        int i = _elementList.FindIndex(o => o.Id == obj.Id);
        if (i >= 0) _elementList.RemoveAt(i);
        if (view is { IsDestroyed: false }) Destroy(view);
    }

    /// <summary>
    /// A path from one tile to another, start first; null when there is none. With <paramref name="isFloyd"/> the
    /// smoothed path is the path finder's own list, which the next search of this map empties.
    /// </summary>
    public List<Node>? FindPath(int tileX, int tileY, int targetTileX, int targetTileY, bool isFloyd)
    {
        if (_pathFinder is null || !_pathFinder.FindPath(tileX, tileY, targetTileX, targetTileY)) return null;
        if (!isFloyd) return new List<Node>(_pathFinder.Path);
        _pathFinder.Floyd();
        return _pathFinder.FloydPath;
    }

    public void AddTile(GameObject go)
    {
        if (_tileLayer is { IsDestroyed: false } layer) go.Transform.SetParent(layer.Transform, false);
        go.Transform.LocalScale = Vector3.One;
    }

    public void RemoveTile(GameObject go)
    {
        go.Transform.SetParent(null, true);
        Destroy(go);
    }

    public void AddMapBuilding(GameObject go)
    {
        // A template (not in the scene) is copied, so the template stays usable.
        var building = go.ActiveInHierarchy ? go : Instantiate(go);
        if (_elementLayer is { IsDestroyed: false } layer) building.Transform.SetParent(layer.Transform, true);
    }

    public void RemoveMapBuilding(GameObject go)
    {
        go.Transform.SetParent(null, true);
        Destroy(go);
    }

    public float TileToWorldPosX(float tileX) => _tileWidth * 0.5f + (_tileWidth * tileX - _mapWidth * 0.5f);

    public float TileToWorldPosY(float tileY) => _mapHeight * 0.5f - _tileHeight * tileY - _tileHeight * 0.5f;

    /// <summary>The tile column under a world x (in world units). Left of the map it mirrors into the map; it is not clamped.</summary>
    internal float WorldPosToTileX(float posX) => MathF.Floor(MathF.Abs((posX * 100f + _mapWidth * 0.5f) / _tileWidth));

    internal float WorldPosToTileY(float posY) => MathF.Floor(MathF.Abs((posY * 100f - _mapHeight * 0.5f) / _tileHeight));

    public Node? GetTileNode(int x, int y) => _tiles?.GetNode(x, y);

    public int GetTileMask(int x, int y) => GetTileNode(x, y)?.mask ?? 0;

    public List<MapBuilding> GetBuildingList() => _buildingList;

    /// <summary>The facing for a move between two tiles, a <see cref="MapObjectDirection"/> value.</summary>
    public int GetDirection(float p1X, float p1Y, float p2X, float p2Y)
    {
        float a = MathF.Atan2(p2Y - p1Y, p2X - p1X) * 180f / 3.1415927f;
        if (a >= -110f && a <= -70f) return (int)MapObjectDirection.Up;
        if (a > -70f && a < -20f) return (int)MapObjectDirection.Up_Right;
        if (a >= -20f && a <= 20f) return (int)MapObjectDirection.Right;
        if (a > 20f && a < 70f) return (int)MapObjectDirection.Down_Right;
        if (a >= 70f && a <= 110f) return (int)MapObjectDirection.Down;
        if (a > 110f && a < 160f) return (int)MapObjectDirection.Down_Left;
        if (a >= 160f || a <= -160f) return (int)MapObjectDirection.Left;
        return (int)MapObjectDirection.Up_Left;
    }

    public override void FixedUpdate()
    {
        for (int i = 0; i < _elementList.Count; i++) _elementList[i].Update();
    }

    void PlaceTitles()
    {
        for (int i = 0; i < _elementList.Count; i++)
            if (_elementList[i] is MapHero hero) hero.PlaceTitle();
    }

    void TouchMovement()
    {
        if (!_touchMoveEnable || !Input.GetMouseButtonUp(0) || _mapLayer is not { IsDestroyed: false } layer || _hero is not { } hero) return;
        if (_camera?.GetCamera() is not { IsDestroyed: false } cam) return;
        float depth = cam.WorldToScreenPoint(layer.Transform.Position).Z;
        var pointer = Input.PointerPosition;
        var world = cam.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, depth));
        hero.MoveTo((int)WorldPosToTileX(world.X), (int)WorldPosToTileY(world.Y), true, false, "");
    }
}

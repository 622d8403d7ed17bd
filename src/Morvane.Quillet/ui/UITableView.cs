using System.Collections;
using System.Numerics;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Lua;

namespace Morvane.Quillet;

/// <summary>
/// A long list on a scroll view whose content carries a layout group, with rows made from one template and
/// filled by a callback. In loop mode only about a screenful of row objects exists: rows leaving one end are
/// moved to the other and refilled, and the layout group's leading and trailing padding stand in for the rows
/// that are not there, so the scroll length stays that of the full list. A pull past either end, released, is
/// reported once until <see cref="SetNewLoadingState"/>.
/// </summary>
public class UITableView : Component, IEndDragHandler
{
    /// <summary>Fills <paramref name="cell"/> with data item <paramref name="index"/>; <paramref name="isNew"/> for a just-made row object.</summary>
    public delegate void TableCellWithShowedDelegate(UITableViewCell cell, int index, bool isNew);

    /// <summary>A pull past the start (<paramref name="isTop"/>) or the end of the list was released.</summary>
    public delegate void NewLoadingDelegate(bool isTop);

    [LuaExpose]
    public bool useLoopItems;

    readonly List<UITableViewCell> m_items = new();
    RectTransform? _content;
    LayoutGroup? _LayoutGroup;
    RectOffset? _oldPadding;
    ScrollRect? _scrollRect;
    RectTransform? _tranScrollRect;
    int _itemSpace;
    int _viewItemCount;
    bool _isVertical;
    int _startIndex;
    int _dataCount;
    float _newLoadingLen;
    bool _newLoadingState;
    float _scrollRectTopY;
    float _scrollRectEndY;
    GameObject? _itemSkin;
    TableCellWithShowedDelegate? m_pTableCellWithShowedDelegate;
    NewLoadingDelegate? m_newLoadingDelegate;

    // The scroll listener, kept so that it can be detached again.
    Action<Vector2>? _onScroll;

    /// <summary>Sets up (or sets up again) the table view on <paramref name="scrollView"/> and returns it; none without an object.</summary>
    [LuaExpose]
    public static UITableView? CreateTableView(GameObject? scrollView, float itemHeight, float newLoadingLen, bool useLoopItems)
    {
        if (scrollView is not { IsDestroyed: false })
        {
            EngineLog.Error("scrollRect is null or verticalLayoutGroup is null");
            return null;
        }
        var view = scrollView.GetComponent<UITableView>() ?? scrollView.AddComponent<UITableView>();
        view._newLoadingLen = newLoadingLen;
        view.useLoopItems = useLoopItems;
        view._LayoutGroup = scrollView.GetComponentInChildren<LayoutGroup>(true);
        if (view._LayoutGroup is { } group)
        {
            view._content = group.RectTransform;
            // A copy: the group's own padding is rewritten while scrolling, this is what Clear restores.
            view._oldPadding = group.Padding.Copy();
        }
        view.DetachScroll();
        view._scrollRect = scrollView.GetComponentInParent<ScrollRect>(true);
        if (view._scrollRect is null || view._LayoutGroup is null)
        {
            EngineLog.Error("scrollRect is null or verticalLayoutGroup is null");
            return view;
        }
        var scroll = view._scrollRect;
        scroll.DecelerationRate = 0.2f;
        view._tranScrollRect = (RectTransform)scroll.Transform;
        view._isVertical = scroll.Vertical;
        if (useLoopItems)
        {
            view._onScroll ??= view.OnScroll;
            scroll.OnValueChanged.AddListener(view._onScroll);
        }
        view.SetItemHeight(itemHeight);
        return view;
    }

    /// <summary>The row template.</summary>
    [LuaExpose]
    public void SetItemSkin(GameObject? go) => _itemSkin = go;

    /// <summary>The number of data items; shown by the next <see cref="UpdateView"/>.</summary>
    [LuaExpose]
    public void SetItemCount(int count) => _dataCount = Math.Max(0, count);

    /// <summary>Row size along the scroll axis; with the layout spacing it gives the row pitch.</summary>
    [LuaExpose]
    public void SetItemHeight(float itemHeight)
    {
        if (_LayoutGroup is null || _tranScrollRect is null) return;
        _itemSpace = (int)((int)Spacing + itemHeight);
        if (_itemSpace <= 0)
        {
            // A pitch of zero would make every row start at the same place and every division below fail.
            DebugManager.Instance.LogError("TableView SetItemHeight Error:row pitch is not positive." + itemHeight);
            _itemSpace = 0;
            _viewItemCount = 0;
            return;
        }
        _viewItemCount = (int)Math.Ceiling(ViewSpace / _itemSpace);
    }

    /// <summary>Shows the rows; <paramref name="forceUpdate"/> re-creates, removes and refills them to match the count.</summary>
    [LuaExpose]
    public void UpdateView(bool forceUpdate, int posIndex) => UpdateViewCore(forceUpdate);

    /// <summary>Refills the row showing data item <paramref name="rowIndex"/> (counted from 1).</summary>
    [LuaExpose]
    public void UpdateRow(int rowIndex)
    {
        ClampStartIndex();
        int index = rowIndex - 1;
        int p = index - _startIndex;
        if (index < 0 || p < 0 || p >= m_items.Count)
        {
            DebugManager.Instance.LogWarning("TableView UpdateRow Warning:无效的行.");
            return;
        }
        m_pTableCellWithShowedDelegate?.Invoke(m_items[p], index, false);
    }

    /// <summary>Jumps to the top (<paramref name="top"/>) or to the end of the list.</summary>
    [LuaExpose]
    public void ResetScrollPosition(bool top) => ResetScrollPosition(top ? 0 : _dataCount);

    /// <summary>Jumps, one frame later, so that data item <paramref name="index"/> comes first, or as near as the list allows.</summary>
    [LuaExpose]
    public void ResetScrollPosition(int index)
    {
        if (m_items.Count == 0) return;
        if (!IsActiveAndEnabled)
        {
            DebugManager.Instance.LogWarning("TableView ResetScrollPosition Warning:table view is not active." + Name);
            return;
        }
        StartRoutine(ResetRoutine(index));
    }

    /// <summary>Removes every row object and gives the layout group its first padding back; the start index stays.</summary>
    [LuaExpose]
    public void Clear()
    {
        _dataCount = 0;
        if (_LayoutGroup is { IsDestroyed: false } group && _oldPadding is not null) group.Padding = _oldPadding.Copy();
        foreach (var cell in m_items)
        {
            try
            {
                cell.Dispose();
                Destroy(cell.GameObject);
            }
            catch (Exception e)
            {
                DebugManager.Instance.LogError("TableView Clear Error:" + e.Message);
            }
        }
        m_items.Clear();
    }

    /// <summary>A released drag: reports a pull past an end that is longer than the new-loading length.</summary>
    [LuaExpose]
    public void OnEndDrag(PointerEventData? eventData)
    {
        if (_newLoadingState) return;
        bool isTop;
        if (_scrollRectTopY < -_newLoadingLen) isTop = true;
        else if (_scrollRectEndY < -_newLoadingLen) isTop = false;
        else return;
        if (m_newLoadingDelegate is not { } report) return;
        _newLoadingState = true;
        report(isTop);
    }

    [LuaExpose]
    public void setTableCellWithShowedDelegate(TableCellWithShowedDelegate? del) => m_pTableCellWithShowedDelegate = del;

    [LuaExpose]
    public TableCellWithShowedDelegate? getTableCellWithShowedDelegate() => m_pTableCellWithShowedDelegate;

    [LuaExpose]
    public void setNewLoadingDelegate(NewLoadingDelegate? del) => m_newLoadingDelegate = del;

    /// <summary>Allows the next new-loading report.</summary>
    [LuaExpose]
    public void SetNewLoadingState() => _newLoadingState = false;

    [LuaExpose]
    public ScrollRect? GetScrollRect => _scrollRect;

    /// <summary>The scroll view's vertical position: 1 at the top, 0 at the bottom.</summary>
    [LuaExpose, NotSetting]
    public float verticalPos
    {
        get => _scrollRect?.VerticalNormalizedPosition ?? 0;
        set { if (_scrollRect is not null) _scrollRect.VerticalNormalizedPosition = value; }
    }

    /// <summary>The scroll view's horizontal position: 0 at the left, 1 at the right.</summary>
    [LuaExpose, NotSetting]
    public float horizonPos
    {
        get => _scrollRect?.HorizontalNormalizedPosition ?? 0;
        set { if (_scrollRect is not null) _scrollRect.HorizontalNormalizedPosition = value; }
    }

    /// <summary>The row objects in list order (for tools and tests).</summary>
    internal IReadOnlyList<UITableViewCell> Rows => m_items;

    internal int StartIndex => _startIndex;
    internal int ItemSpace => _itemSpace;
    internal int ViewItemCount => _viewItemCount;
    internal float ScrollTopY => _scrollRectTopY;
    internal float ScrollEndY => _scrollRectEndY;

    public override void OnDestroy()
    {
        Clear();
        DetachScroll();
        _itemSkin = null;
        m_pTableCellWithShowedDelegate = null;
        m_newLoadingDelegate = null;
    }

    // --- derived quantities ---

    int ConstraintCount => _LayoutGroup is GridLayoutGroup grid ? grid.ConstraintCount : 1;

    int DataUnitCount => _LayoutGroup is null ? _dataCount : (int)Math.Ceiling(_dataCount / (double)ConstraintCount);

    int CacheUnitCount
    {
        get
        {
            if (_LayoutGroup is null) return 1;
            int c = ConstraintCount;
            return (int)Math.Ceiling((c + _dataCount % c) / (double)c);
        }
    }

    float ContentSpace => _content is null ? 0 : _isVertical ? _content.Rect.Height : _content.Rect.Width;

    /// <summary>
    /// The visible length: for a scroll view stretched between the top and the bottom of its parent, the design
    /// size less its offsets (the parent is taken to be the full design screen); otherwise its own size.
    /// </summary>
    float ViewSpace
    {
        get
        {
            if (_tranScrollRect is not { } rt) return 0;
            if (rt.AnchorMax.Y == 1 && rt.AnchorMin.Y == 0)
                return _isVertical
                    ? AppConst.DesignHeight - Math.Abs(rt.OffsetMax.Y) - Math.Abs(rt.OffsetMin.Y)
                    : AppConst.DesignWidth - Math.Abs(rt.OffsetMax.X) - Math.Abs(rt.OffsetMin.X);
            return _isVertical ? rt.SizeDelta.Y : rt.SizeDelta.X;
        }
    }

    /// <summary>The layout spacing along the scroll axis.</summary>
    float Spacing => _LayoutGroup switch
    {
        HorizontalOrVerticalLayoutGroup g => g.Spacing,
        GridLayoutGroup g => _isVertical ? g.Spacing.Y : g.Spacing.X,
        _ => 0,
    };

    // --- view update ---

    void UpdateViewCore(bool forceUpdate)
    {
        if (_itemSkin is not { IsDestroyed: false } skin)
        {
            DebugManager.Instance.LogError("TableView UpdateView Error:itemSkin is null.");
            return;
        }
        // Set up without a scroll view or a layout group: the creation error said so already.
        if (_content is not { IsDestroyed: false } content || _scrollRect is null) return;
        if (m_pTableCellWithShowedDelegate is not { } fill)
        {
            DebugManager.Instance.LogError("TableView UpdateView Error:tableCellWithShowedDelegate is null.");
            return;
        }
        int c = ConstraintCount;
        ClampStartIndex();
        if (useLoopItems)
        {
            int top = _startIndex / c * _itemSpace;
            int bottom = Math.Max(0, _itemSpace * (DataUnitCount - CacheUnitCount) - top - _itemSpace * _viewItemCount);
            SetPadding(top, bottom);
        }
        int n = useLoopItems ? c + _viewItemCount * c + _dataCount % c : _dataCount;
        int end = Math.Min(n, _dataCount);
        int last = Math.Min(end + _startIndex - 1, _dataCount);

        if (m_items.Count == 0)
        {
            for (int i = _startIndex; i <= last && m_items.Count < _dataCount; i++)
            {
                var cell = NewRow(skin, content);
                cell.Name = skin.Name + m_items.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
                cell.CellIndex = i;
                fill(cell, i, true);
                m_items.Add(cell);
            }
            return;
        }

        if (forceUpdate)
        {
            for (int p = m_items.Count; p < end; p++)
            {
                var cell = NewRow(skin, content);
                cell.CellIndex = p;
                fill(cell, p, true);
                m_items.Add(cell);
                cell.Transform.SetAsLastSibling();
            }
            for (int p = m_items.Count - 1; p >= end; p--)
            {
                var cell = m_items[p];
                cell.Dispose();
                Destroy(cell.GameObject);
                m_items.RemoveAt(p);
            }
            for (int p = 0; p < m_items.Count && _startIndex + p <= last; p++)
            {
                var cell = m_items[p];
                cell.Name = skin.Name + p.ToString(System.Globalization.CultureInfo.InvariantCulture);
                cell.CellIndex = _startIndex + p;
                fill(cell, _startIndex + p, false);
            }
            return;
        }

        Recycle(last, fill);
    }

    /// <summary>Moves the rows that left the window [start, last] to its other end and refills them.</summary>
    void Recycle(int last, TableCellWithShowedDelegate fill)
    {
        int count = m_items.Count;
        // A jump past every row (a position set by a script, a fast fling) leaves no row in place: moving
        // them one by one would number them from the old end, so the window is refilled from its start.
        if (m_items[count - 1].CellIndex < _startIndex || m_items[0].CellIndex > last)
        {
            for (int p = 0; p < count; p++)
            {
                var cell = m_items[p];
                cell.CellIndex = _startIndex + p;
                fill(cell, _startIndex + p, false);
            }
            return;
        }
        if (m_items[0].CellIndex < _startIndex)
        {
            for (int k = 0; k < count && m_items[0].CellIndex < _startIndex; k++)
            {
                var cell = m_items[0];
                int index = m_items[count - 1].CellIndex + 1;
                m_items.RemoveAt(0);
                cell.CellIndex = index;
                cell.Transform.SetAsLastSibling();
                fill(cell, index, false);
                m_items.Add(cell);
            }
        }
        else if (m_items[count - 1].CellIndex > last)
        {
            for (int k = 0; k < count && m_items[count - 1].CellIndex > last; k++)
            {
                var cell = m_items[count - 1];
                int index = m_items[0].CellIndex - 1;
                m_items.RemoveAt(count - 1);
                cell.CellIndex = index;
                cell.Transform.SetAsFirstSibling();
                fill(cell, index, false);
                m_items.Insert(0, cell);
            }
        }
    }

    UITableViewCell NewRow(GameObject skin, RectTransform content)
    {
        var go = Instantiate(skin, content, false);
        return go.GetComponent<UITableViewCell>() ?? go.AddComponent<UITableViewCell>();
    }

    /// <summary>Loop mode: the start index as the nearest whole line that still leaves the last rows filled; otherwise 0.</summary>
    void ClampStartIndex()
    {
        if (!useLoopItems) { _startIndex = 0; return; }
        int c = ConstraintCount;
        int u = Math.Max(0, Math.Min(_startIndex / c, DataUnitCount - _viewItemCount - CacheUnitCount));
        _startIndex = u * c;
    }

    /// <summary>The leading space before the first row and the trailing space after the last, along the scroll axis.</summary>
    void SetPadding(int leading, int trailing)
    {
        var padding = _LayoutGroup!.Padding;
        var old = _oldPadding!;
        if (_isVertical)
        {
            padding.Left = old.Left; padding.Right = old.Right;
            padding.Top = leading; padding.Bottom = trailing;
        }
        else
        {
            padding.Left = leading; padding.Right = trailing;
            padding.Top = old.Top; padding.Bottom = old.Bottom;
        }
    }

    // --- scrolling ---

    /// <summary>The scroll view moved: picks the first row from the distance scrolled and keeps both end distances.</summary>
    internal void OnScroll(Vector2 position)
    {
        if (m_items.Count == 0 || _itemSpace <= 0) return;
        float contentSpace = ContentSpace, viewSpace = ViewSpace;
        float s, t;
        if (contentSpace > viewSpace)
        {
            s = (contentSpace - viewSpace) * (_isVertical ? position.Y : 1 - position.X);
            t = contentSpace - s - viewSpace;
        }
        else
        {
            // A list shorter than the view rests at both ends at once and its normalized position says only
            // 0 or 1, so the pull is read from where the content sits.
            t = LeadingEdgeTravel();
            s = -t;
        }
        int start = Math.Max(0, (int)MathF.Floor(t / _itemSpace) * ConstraintCount);
        if (start != _startIndex)
        {
            _startIndex = start;
            UpdateViewCore(false);
        }
        _scrollRectTopY = t;
        _scrollRectEndY = s;
    }

    /// <summary>How far the content's leading edge has moved past the view's leading edge toward the end (negative: pulled back).</summary>
    float LeadingEdgeTravel()
    {
        if (_content is null || _scrollRect is null) return 0;
        var view = _scrollRect.Viewport is { IsDestroyed: false } v ? v : _tranScrollRect!;
        Span<Vector3> corners = stackalloc Vector3[4];
        _content.GetWorldCorners(corners);
        var toView = view.WorldToLocalMatrix;
        float min = float.MaxValue, max = float.MinValue;
        foreach (var corner in corners)
        {
            var p = Vector3.Transform(corner, toView);
            float along = _isVertical ? p.Y : p.X;
            min = MathF.Min(min, along);
            max = MathF.Max(max, along);
        }
        var rect = view.Rect;
        return _isVertical ? max - rect.YMax : rect.XMin - min;
    }

    IEnumerator ResetRoutine(int index)
    {
        yield return null;
        int c = ConstraintCount;
        index = Math.Max(index, 0);
        int u = Math.Clamp(index / c, 0, Math.Max(0, DataUnitCount - _viewItemCount));
        float v = Math.Clamp(u * _itemSpace / Math.Max(ViewSpace, ContentSpace - ViewSpace), 0f, 1f);
        if (u != index / c) v = 1;
        if (_scrollRect is not null)
        {
            if (_isVertical) _scrollRect.VerticalNormalizedPosition = 1 - v;
            else _scrollRect.HorizontalNormalizedPosition = v;
        }
        // The rows are renumbered from the start the view update will keep: a start past the last full
        // window would hand the fill callback items beyond the end of the data.
        _startIndex = u * c;
        ClampStartIndex();
        var fill = m_pTableCellWithShowedDelegate;
        for (int p = 0; p < m_items.Count; p++)
        {
            var cell = m_items[p];
            cell.CellIndex = _startIndex + p;
            fill?.Invoke(cell, _startIndex + p, false);
        }
        UpdateViewCore(false);
    }

    void DetachScroll()
    {
        if (_scrollRect is { } scroll && _onScroll is not null) scroll.OnValueChanged.RemoveListener(_onScroll);
    }
}

/*
 * Measures and places children along one axis at a time, with the row and column classes differing
 * only in the isVertical flag they pass. CalcAlongAxis adds up the children's sizes, or takes the
 * largest across the main axis, and stores the totals; SetChildrenAlongAxis later reads the
 * main-axis totals back and divides the actual size by them. The input pass for an axis must
 * therefore run before its set pass. Both passes take child sizes from GetChildSizes and apply
 * scale alike, so that the totals match what is placed.
 */
namespace Morvane.Engine.UI;

/// <summary>
/// Lays children out in a row or a column. Along the main axis children take their minimum size, grow toward
/// their preferred size as room allows, and share what is left by their flexible sizes; across it each child
/// fills the inner size within its minimum and (flexible: full, else preferred) bounds.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    float _spacing;
    bool _forceExpandWidth = true, _forceExpandHeight = true;
    bool _controlWidth = true, _controlHeight = true;
    bool _scaleWidth, _scaleHeight;
    bool _reverse;

    /// <summary>Gap between neighbouring children.</summary>
    public float Spacing { get => _spacing; set => Set(ref _spacing, value); }

    /// <summary>Gives every child at least a flexible size of 1, so leftover room is shared out.</summary>
    public bool ChildForceExpandWidth { get => _forceExpandWidth; set => Set(ref _forceExpandWidth, value); }
    public bool ChildForceExpandHeight { get => _forceExpandHeight; set => Set(ref _forceExpandHeight, value); }

    /// <summary>When set the group sets children's widths from their layout sizes; otherwise it only positions them.</summary>
    public bool ChildControlWidth { get => _controlWidth; set => Set(ref _controlWidth, value); }
    public bool ChildControlHeight { get => _controlHeight; set => Set(ref _controlHeight, value); }

    /// <summary>Counts children's local scale in their sizes.</summary>
    public bool ChildScaleWidth { get => _scaleWidth; set => Set(ref _scaleWidth, value); }
    public bool ChildScaleHeight { get => _scaleHeight; set => Set(ref _scaleHeight, value); }

    /// <summary>Arranges the last child first.</summary>
    public bool ReverseArrangement { get => _reverse; set => Set(ref _reverse, value); }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool controlSize = axis == 0 ? _controlWidth : _controlHeight;
        bool useScale = axis == 0 ? _scaleWidth : _scaleHeight;
        bool forceExpand = axis == 0 ? _forceExpandWidth : _forceExpandHeight;

        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True when the axis lies across the layout direction: width in a column (true ^ false) or
        // height in a row (false ^ true).
        bool alongOtherAxis = isVertical ^ (axis == 1);
        int count = RectChildren.Count;
        for (int i = 0; i < count; i++)
        {
            var child = RectChildren[i];
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            if (useScale)
            {
                float s = Scale(child, axis);
                // Flexible size is scaled too, because the set pass advances by childSize * scale;
                // without this the shares wouldn't add up to the surplus.
                min *= s; preferred *= s; flexible *= s;
            }
            if (alongOtherAxis)
            {
                // Across the layout children overlap in extent, so the largest one decides and no
                // spacing is counted.
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        if (!alongOtherAxis && count > 0)
        {
            // The loop adds a gap after each child, so the last is taken off. Padding 10, spacing
            // 5 and children of 50 and 70 give 10 + 55 + 75 - 5 = 135. With no children only the
            // padding remains.
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        // Keeps preferred from falling below minimum, which the interpolation in
        // SetChildrenAlongAxis relies on.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var rect = RectTransform.Rect;
        float size = axis == 0 ? rect.Width : rect.Height;
        bool controlSize = axis == 0 ? _controlWidth : _controlHeight;
        bool useScale = axis == 0 ? _scaleWidth : _scaleHeight;
        bool forceExpand = axis == 0 ? _forceExpandWidth : _forceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        int count = RectChildren.Count;

        if (alongOtherAxis)
        {
            float innerSize = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (int i = 0; i < count; i++)
            {
                var child = RectChildren[i];
                GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
                float scale = useScale ? Scale(child, axis) : 1f;
                // A flexible child fills the inner size and others stop at their preferred size,
                // but a minimum larger than the inner size wins and overflows. The inner Max keeps
                // the upper bound from dropping below min, where Math.Clamp would throw.
                float required = Math.Clamp(innerSize, min, MathF.Max(min, flexible > 0 ? size : preferred));
                float start = GetStartOffset(axis, required * scale);
                if (controlSize) SetChildAlongAxis(child, axis, start, required, scale);
                else
                {
                    // The child keeps its own size and is shifted inside its slot: a slot of 150,
                    // a child of 100 and alignment 0.5 give an offset of 25.
                    float offsetInCell = (required - SizeOf(child, axis)) * alignment;
                    SetChildAlongAxis(child, axis, start + offsetInCell * scale, scale);
                }
            }
            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0;
        float totalPreferred = GetTotalPreferredSize(axis), totalMin = GetTotalMinSize(axis), totalFlexible = GetTotalFlexibleSize(axis);
        // Both sides include padding, so the difference is purely leftover room.
        float surplus = size - totalPreferred;
        if (surplus > 0)
        {
            // With nobody to take the surplus, the whole block is aligned instead. Padding is
            // removed because the offset is asked for content size alone.
            if (totalFlexible == 0) pos = GetStartOffset(axis, totalPreferred - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else if (totalFlexible > 0) flexMultiplier = surplus / totalFlexible;
        }
        float minMaxLerp = 0;
        // Places every child the same fraction of the way from minimum to preferred: totals of 100
        // and 200 in a size of 150 give 0.5. Below the total minimum it stays 0 and children
        // overflow; the equality test avoids dividing by zero.
        if (totalMin != totalPreferred) minMaxLerp = Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0f, 1f);

        for (int n = 0; n < count; n++)
        {
            // Reversal changes only the order of placement, so the totals computed earlier still
            // hold.
            var child = RectChildren[_reverse ? count - 1 - n : n];
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            float scale = useScale ? Scale(child, axis) : 1f;
            float childSize = min + (preferred - min) * minMaxLerp + flexible * flexMultiplier;
            if (controlSize) SetChildAlongAxis(child, axis, pos, childSize, scale);
            else
            {
                float offsetInCell = (childSize - SizeOf(child, axis)) * alignment;
                SetChildAlongAxis(child, axis, pos + offsetInCell * scale, scale);
            }
            // Advances by the slot, not by the child's own size, so an uncontrolled child in an
            // expanded slot still leaves its full share of room.
            pos += childSize * scale + _spacing;
        }
    }

    void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            // An uncontrolled child has equal minimum and preferred sizes, so interpolation leaves
            // its slot alone.
            min = SizeOf(child, axis);
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Applied to uncontrolled children as well: their slots grow while their sizes stay put.
        if (forceExpand) flexible = MathF.Max(flexible, 1);
    }

    static float SizeOf(RectTransform child, int axis) => axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;

    static float Scale(Transform child, int axis) => axis == 0 ? child.LocalScale.X : child.LocalScale.Y;

    /// <summary>
    /// Hashes the child values this group reads directly: SizeDelta on an axis it doesn't control,
    /// and LocalScale when scale counts. A controlled size is left out because the group writes it
    /// itself. HashCode is seeded per process, so results can be compared only within one run.
    /// </summary>
    protected override int ChildExtraSignature(Transform child)
    {
        int h = 0;
        if (child is RectTransform rt)
        {
            if (!_controlWidth) h = HashCode.Combine(h, rt.SizeDelta.X);
            if (!_controlHeight) h = HashCode.Combine(h, rt.SizeDelta.Y);
        }
        if (_scaleWidth || _scaleHeight) h = HashCode.Combine(h, child.LocalScale);
        return h;
    }
}

/// <summary>Children side by side, left to right.</summary>
public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        // The base call must stay ahead of CalcAlongAxis, which reads RectChildren; the vertical
        // pass doesn't repeat it.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    /// <summary>
    /// Height is the cross axis here, so the tallest child sets it.
    /// </summary>
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Children stacked top to bottom.</summary>
public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        // Width is the cross axis of a column, so the widest child plus padding decides it.
        CalcAlongAxis(0, true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    /// <summary>
    /// Height is the main axis here, so this relies on the totals stored by
    /// CalculateLayoutInputVertical.
    /// </summary>
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

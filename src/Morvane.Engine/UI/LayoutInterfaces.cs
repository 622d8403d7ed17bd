namespace Morvane.Engine.UI;

/// <summary>Something that sets rectangle sizes and positions during a layout pass: horizontal first, then vertical.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that arranges its object's children (a layout group).</summary>
public interface ILayoutGroup : ILayoutController { }

/// <summary>A controller that sizes its own rectangle (a content size fitter). Runs before the groups on the same object.</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>An element a parent layout group should leave alone when <see cref="IgnoreLayout"/> is set.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}

/// <summary>
/// A layout element whose sizes depend on its children: the layout pass asks it to recompute them, children
/// first, before any parent reads them.
/// </summary>
public interface ILayoutInputCalculator
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
}

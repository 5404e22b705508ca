namespace Fernwick.Engine;

/// <summary>A component that sets rectangle sizes or positions: its own (a fitter) or its children's (a group).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}

/// <summary>A controller that drives its children's rectangles.</summary>
public interface ILayoutGroup : ILayoutController
{
}

/// <summary>A controller that drives its own rectangle.</summary>
public interface ILayoutSelfController : ILayoutController
{
}

/// <summary>An element that asks its layout group to leave it out.</summary>
public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}

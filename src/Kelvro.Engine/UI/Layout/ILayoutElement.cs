namespace Kelvro.Engine.UI.Layout;

/// <summary>
/// What an element asks of the layout group it sits in, per axis: a minimum, a preferred size and a share of the space left
/// over (flexible). A negative value means "no opinion". Among several components of one object the highest
/// <see cref="LayoutPriority"/> with an opinion wins; <see cref="LayoutElement"/> has priority 1.
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}

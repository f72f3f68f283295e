/*
 * Selects, per axis, which measured size a ContentSizeFitter applies, if any.
 */
namespace Kelvro.Engine.UI.Layout;

public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}

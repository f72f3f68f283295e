/*
 * Stores sizes that LayoutUtility reads through ILayoutElement, and the ignore flag that TakesPart
 * checks when a group collects its children. Property setters go through Set, which requests a
 * layout pass only when the value changes. Enabling and disabling request one too, because a
 * disabled element is skipped in both lookups.
 */
using Kelvro.Engine.Core;

namespace Kelvro.Engine.UI.Layout;

/// <summary>Overrides the sizes an element asks of its layout group (negative: no override), or takes it out of the layout.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    private bool _ignore;
    /// <summary>
    /// Any negative value is passed over, leaving the size to the object's other components.
    /// </summary>
    private float _minW = -1, _prefW = -1, _flexW = -1, _minH = -1, _prefH = -1, _flexH = -1;

    public bool IgnoreLayout { get => _ignore; set => Set(ref _ignore, value); }
    public float MinWidth { get => _minW; set => Set(ref _minW, value); }
    public float PreferredWidth { get => _prefW; set => Set(ref _prefW, value); }
    public float FlexibleWidth { get => _flexW; set => Set(ref _flexW, value); }
    public float MinHeight { get => _minH; set => Set(ref _minH, value); }
    public float PreferredHeight { get => _prefH; set => Set(ref _prefH, value); }
    public float FlexibleHeight { get => _flexH; set => Set(ref _flexH, value); }
    /// <summary>
    /// Outranks the 0 of a layout group on the same object, so a size set here replaces the group's
    /// measured one even when smaller.
    /// </summary>
    public int LayoutPriority => 1;

    protected internal override void OnEnable() => UiSystem.For(GameObject.world).MarkLayoutDirty(Transform);

    protected internal override void OnDisable() => UiSystem.For(GameObject.world).MarkLayoutDirty(Transform);

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        if (!destroyed) UiSystem.For(GameObject.world).MarkLayoutDirty(Transform);
    }
}

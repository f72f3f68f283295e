using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Text;

namespace Kelvro.Engine.UI.Layout;

/// <summary>
/// Places its active children (those not ignoring layout). Each layout pass runs per axis, horizontal first: bottom-up every
/// group computes its min/preferred/flexible size from its children, then top-down fitters size themselves and groups set their
/// children's anchors (top-left), positions and, when they control them, sizes. A group notices children added, removed or
/// (de)activated by itself each frame.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement
{
    private RectOffset _padding = new();
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private readonly float[] _min = new float[2], _preferred = new float[2], _flexible = new float[2];
    private readonly List<RectTransform> _children = new();
    private int _signature;

    public RectOffset Padding { get => _padding; set { _padding = value ?? new RectOffset(); MarkDirty(); } }

    public TextAnchor ChildAlignment { get => _alignment; set { _alignment = value; MarkDirty(); } }

    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    public float MinWidth => _min[0];
    public float PreferredWidth => _preferred[0];
    public float FlexibleWidth => _flexible[0];
    public float MinHeight => _min[1];
    public float PreferredHeight => _preferred[1];
    public float FlexibleHeight => _flexible[1];
    public int LayoutPriority => 0;

    /// <summary>The children taking part, as of the last layout pass.</summary>
    protected IReadOnlyList<RectTransform> RectChildren => _children;

    internal void CollectChildren()
    {
        _children.Clear();
        foreach (var t in Transform.Children)
        {
            var rt = t.GameObject.GetComponent<RectTransform>();
            if (rt is not null && LayoutUtility.TakesPart(rt)) _children.Add(rt);
        }
        _signature = Signature();
    }

    internal bool ChildrenChanged() => Signature() != _signature;

    private int Signature()
    {
        var hash = new HashCode();
        foreach (var t in Transform.Children)
            if (t.GameObject.ActiveInHierarchy) hash.Add(t);
        return hash.ToHashCode();
    }

    /// <summary>Computes this group's min, preferred and flexible size along <paramref name="axis"/> from its children.</summary>
    internal abstract void CalculateLayoutInput(int axis);

    /// <summary>Sets the children's positions and sizes along <paramref name="axis"/>.</summary>
    internal abstract void SetLayout(int axis);

    protected void SetTotals(int axis, float min, float preferred, float flexible)
    {
        _min[axis] = min;
        _preferred[axis] = MathF.Max(min, preferred);
        _flexible[axis] = flexible;
    }

    protected float TotalMin(int axis) => _min[axis];
    protected float TotalPreferred(int axis) => _preferred[axis];
    protected float TotalFlexible(int axis) => _flexible[axis];

    /// <summary>The offset from the start edge (left, or top) at which content of <paramref name="requiredSpace"/> begins.</summary>
    protected float StartOffset(int axis, float requiredSpace)
    {
        float padding = axis == 0 ? _padding.Horizontal : _padding.Vertical;
        float available = RectTransform.Size.GetAxis(axis);
        float surplus = available - requiredSpace - padding;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * AlignmentOnAxis(axis);
    }

    protected float AlignmentOnAxis(int axis) => axis == 0 ? (int)_alignment % 3 * 0.5f : (int)_alignment / 3 * 0.5f;

    /// <summary>Places a child at <paramref name="pos"/> from the top-left along an axis, with a size when given.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size = null)
    {
        child.AnchorMin = new System.Numerics.Vector2(0, 1);
        child.AnchorMax = new System.Numerics.Vector2(0, 1);
        var sd = child.SizeDelta;
        float s = size ?? sd.GetAxis(axis);
        if (size is not null) child.SizeDelta = sd.WithAxis(axis, s);
        var ap = child.AnchoredPosition;
        child.AnchoredPosition = ap.WithAxis(axis, axis == 0 ? pos + s * child.Pivot.X : -pos - s * (1 - child.Pivot.Y));
    }

    protected void MarkDirty()
    {
        if (!destroyed && GameObject is { } go) UiSystem.For(go.world).MarkLayoutDirty(go.Transform);
    }

    protected internal override void OnEnable() => UiSystem.For(GameObject.world).Register(this);

    protected internal override void OnDisable() => UiSystem.For(GameObject.world).Unregister(this);
}

/*
 * Builds its interface in code once and then only toggles the container, so showing and hiding
 * never recreate it. Awake, Show and Hide all go through Container(), which calls Build on the
 * first request and returns the kept object afterwards. Build also fills _dots, the list that
 * Update walks each frame to pulse the dots while the overlay is shown.
 */
using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Text;
using Kelvro.Engine.Mathematics;

namespace Kelvro.App.Core;

/// <summary>
/// The full-screen loading overlay on the app root's object, so it stays up while scenes change. It is up from the first
/// frame; screens and loads hide and show it. <c>_container</c> is the overlay's canvas object.
/// </summary>
public sealed class LoadingScreen : Behaviour
{
    public const string ContainerName = "Container";
    public const int SortingOrder = 20000;

    private static readonly Color Backdrop = Color.FromHex("#101C2A");
    private static readonly Color Accent = Color.FromHex("#E8B04A");

    private GameObject? _container;
    /// <summary>
    /// Filled by Build in left-to-right order; a dot's index sets its delay in the pulse.
    /// </summary>
    private readonly List<Image> _dots = new();

    /// <summary>
    /// Reads the field directly rather than through Container(), so asking never builds the
    /// overlay; it is false until the container exists.
    /// </summary>
    public bool isShown => _container is not null && _container.ActiveSelf;

    public void Show() => Container().SetActive(true);

    /// <summary>
    /// A call that comes before Awake still builds the container and then deactivates it; Awake
    /// later finds it and leaves it hidden.
    /// </summary>
    public void Hide() => Container().SetActive(false);

    protected override void Awake() => Container();

    protected override void Update()
    {
        if (!isShown) return;
        // Unscaled time keeps the pulse independent of the game's time scale.
        float t = Engine.Timing.Time.UnscaledTime;
        for (int i = 0; i < _dots.Count; i++)
        {
            // Each dot trails the one before by 0.9 radians, about 0.23 s at 4 radians per second,
            // and a full cycle takes about 1.57 s. Max cuts off the negative half of the sine, so
            // a dot rests at alpha 0.25 for half the cycle and peaks at 1.
            float wave = MathF.Max(0f, MathF.Sin(t * 4f - i * 0.9f));
            _dots[i].Color = Accent.WithAlpha(0.25f + 0.75f * wave);
        }
    }

    private GameObject Container() => _container ??= Build();

    private GameObject Build()
    {
        var container = new GameObject(ContainerName, Transform);
        var canvas = container.AddComponent<Canvas>();
        canvas.SortingLayerName = UI.UiLayers.Overlay; // over the popups
        canvas.SortingLayerName = UI.UiLayers.Overlay;
        canvas.SortingOrder = SortingOrder;
        container.AddComponent<CanvasGroup>(); // blocks touches to what is underneath while up

        var backdrop = new GameObject("Backdrop", container.Transform).AddComponent<Image>();
        backdrop.RectTransform.Stretch();
        backdrop.Color = Backdrop;

        var title = new GameObject("Title", container.Transform).AddComponent<Text>();
        Place(title.RectTransform, new Vector2(0.5f, 0.56f), new Vector2(900, 200));
        title.Value = "KELVRO";
        title.FontSize = 120;
        title.FontStyle = FontStyle.Bold;
        title.Alignment = TextAnchor.MiddleCenter;
        title.Color = Color.White;
        title.RaycastTarget = false;

        var rule = new GameObject("Rule", container.Transform).AddComponent<Image>();
        Place(rule.RectTransform, new Vector2(0.5f, 0.505f), new Vector2(220, 8));
        rule.Color = Accent;
        rule.CornerRadius = 4;

        for (int i = 0; i < 3; i++)
        {
            var dot = new GameObject("Dot" + i, container.Transform).AddComponent<Image>();
            Place(dot.RectTransform, new Vector2(0.5f, 0.36f), new Vector2(36, 36));
            // Must follow Place, which resets the position to zero. The offsets are -72, 0 and 72,
            // leaving gaps of 36 between dots 36 wide.
            dot.RectTransform.AnchoredPosition = new Vector2((i - 1) * 72f, 0);
            // Half of the 36 side, which makes the square image round.
            dot.CornerRadius = 18;
            dot.Color = Accent.WithAlpha(0.25f);
            dot.RaycastTarget = false;
            _dots.Add(dot);
        }
        return container;
    }

    private static void Place(RectTransform rect, Vector2 anchor, Vector2 size)
    {
        // Equal minimum and maximum anchors pin the rectangle to one point of the parent, so size
        // is its own size and does not stretch with the screen.
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = Vector2.Zero;
    }
}

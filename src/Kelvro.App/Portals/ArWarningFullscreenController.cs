/*
 * Switches the heads-up display between its two layouts. ToggleFullScreen sets both group lists
 * through Set and then moves the top container, which can also be shown or moved by itself. The
 * lists and the container must be filled from outside; while they are empty or null the calls
 * change nothing.
 */
using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.UI;

namespace Kelvro.App.Portals;

/// <summary>
/// The full-screen layout of the AR heads-up display: groups shown or hidden in full screen and the top container's
/// height. The first copy is <see cref="instance"/>; a second one destroys its own object.
/// </summary>
public sealed class ArWarningFullscreenController : Behaviour
{
    [ThreadStatic] private static ArWarningFullscreenController? _instance;

    public List<CanvasGroup> fullscreenShowList = new();
    public List<CanvasGroup> fullscreenHideList = new();
    public RectTransform? topContainer;

    public static ArWarningFullscreenController? instance => IsAlive(_instance) ? _instance : null;

    protected override void Awake()
    {
        // A destroyed holder doesn't count as alive, so a later copy can take its place.
        if (IsAlive(_instance) && _instance != this)
        {
            Destroy(GameObject);
            return;
        }
        _instance = this;
    }

    protected override void OnDestroy()
    {
        // A duplicate being destroyed must not clear the first copy's claim.
        if (_instance == this) _instance = null;
    }

    public void ViewTopContainer(bool isVisible)
    {
        if (topContainer?.GameObject.GetComponent<CanvasGroup>() is { } group) Set(group, isVisible);
    }

    public void MoveTopContainer(float height)
    {
        if (topContainer is null) return;
        Log.Warning(string.Format("MoveTopContainer {0} - {1} - {2} - {3}", height, topContainer.SizeDelta, topContainer.AnchoredPosition,
            new Vector3(topContainer.AnchoredPosition, 0f)));
        // Only the height changes; the sideways position is kept.
        topContainer.AnchoredPosition = new Vector2(topContainer.AnchoredPosition.X, height);
    }

    public void ToggleFullScreen(bool isFullScreen)
    {
        foreach (var group in fullscreenShowList) Set(group, isFullScreen);
        // Runs second, so a group in both lists ends up hidden in full screen.
        foreach (var group in fullscreenHideList) Set(group, !isFullScreen);
        MoveTopContainer(isFullScreen ? 200 : 400);
    }

    private static void Set(CanvasGroup group, bool visible)
    {
        // The object stays active, so touches are switched along with the alpha; otherwise an
        // invisible group could still catch them.
        group.Alpha = visible ? 1 : 0;
        group.BlocksRaycasts = visible;
        group.Interactable = visible;
    }
}

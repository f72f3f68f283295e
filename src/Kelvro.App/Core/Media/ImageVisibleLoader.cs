using System.Collections;
using Kelvro.App.Core.Services;
using Kelvro.Engine.Core;
using Kelvro.Engine.Input;
using Kelvro.Engine.Routines;
using Kelvro.Engine.UI;

namespace Kelvro.App.Core.Media;

/// <summary>
/// Loads the remote image of a list cell only once the cell comes onto the screen, so a long list does not download
/// every picture at once. Checks at random intervals of 0.1 to 0.25 s while enabled, and disables itself once the image
/// is loaded; enabling it again checks and loads again. The list builders add it at run time and call <see cref="Init"/>.
/// </summary>
public sealed class ImageVisibleLoader : Behaviour
{
    public float left, right, top, bottom;
    public bool imageWentVisible;
    public string imageUrl = string.Empty;

    private readonly Random _random = new();

    /// <summary>Keeps the address; the area that counts as on screen is the screen grown by 10 pixels on every side, as it is now.</summary>
    public void Init(string imageUrl)
    {
        this.imageUrl = imageUrl;
        left = -10;
        bottom = -10;
        right = Screen.Width + 10;
        top = Screen.Height + 10;
    }

    protected override void OnEnable()
    {
        imageWentVisible = false;
        StartCoroutine(WaitUntilVisible());
    }

    private IEnumerator WaitUntilVisible()
    {
        while (true)
        {
            yield return new WaitForSeconds(0.1f + (float)_random.NextDouble() * 0.15f);
            if (IsVisible()) break;
        }
        yield return TesselXRExtension.LoadCachedImage(imageUrl, GameObject);
        imageWentVisible = true;
        Enabled = false;
    }

    /// <summary>Either vertical edge strictly inside the area horizontally, and either horizontal edge strictly inside it vertically.</summary>
    private bool IsVisible()
    {
        if (GetComponent<RectTransform>() is not { } rect) return false;
        var r = rect.ScreenRect;
        bool horizontal = Inside(r.XMin, left, right) || Inside(r.XMax, left, right);
        bool vertical = Inside(r.YMax, bottom, top) || Inside(r.YMin, bottom, top);
        return horizontal && vertical;
    }

    private static bool Inside(float value, float min, float max) => value > min && value < max;
}

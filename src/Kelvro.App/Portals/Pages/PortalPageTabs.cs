using System.Collections;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Portals.Pages;

/// <summary>The period tabs of the landing and site detail pages: their font sizes evened out to the smallest one.</summary>
public static class PortalPageTabs
{
    public const string TabTextName = "TimePeriod";

    /// <summary>The smallest "TimePeriod" font size over the tabs becomes every tab's maximum, half of it the minimum, sized automatically.</summary>
    public static void EqualizeFontSizes(GameObject? toggleContainer)
    {
        if (toggleContainer is null) return;
        var parent = toggleContainer.Transform;
        float smallest = float.MaxValue;
        for (int i = parent.ChildCount - 1; i >= 0; i--)
        {
            var tab = parent.GetChild(i);
            if (tab.Find(TabTextName)?.GameObject.GetComponent<Text>() is not { } text) continue;
            smallest = MathF.Min(smallest, text.FontSize);
            Log.Info(string.Format("{0} - {1}", smallest, tab.GameObject.Name));
        }
        for (int i = parent.ChildCount - 1; i >= 0; i--)
        {
            if (parent.GetChild(i).Find(TabTextName)?.GameObject.GetComponent<Text>() is not { } text) continue;
            text.ResizeTextForBestFit = true;
            text.ResizeTextMaxSize = (int)smallest;
            text.ResizeTextMinSize = (int)(smallest / 2);
        }
    }

    public static void DestroyChildren(GameObject? parent)
    {
        if (parent is null) return;
        for (int i = parent.Transform.ChildCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(parent.Transform.GetChild(i).GameObject);
    }

    /// <summary>Waits a quarter second, then switches the page's size fitter back on.</summary>
    public static IEnumerator UpdateContentFitters(Kelvro.Engine.UI.Layout.ContentSizeFitter? fitter)
    {
        yield return new Kelvro.Engine.Routines.WaitForSeconds(0.25f);
        if (fitter is not null) fitter.Enabled = true;
    }
}

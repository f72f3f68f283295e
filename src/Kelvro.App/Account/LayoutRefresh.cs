using System.Collections;
using Kelvro.Engine.Routines;
using Kelvro.Engine.UI.Layout;

namespace Kelvro.App.Account;

/// <summary>
/// The layout refresh of screens whose content resizes to its text: for each fitter in order, wait 0.01 s, switch it off,
/// wait 0.01 s, switch it on. Run as a routine of the screen; several runs may overlap.
/// </summary>
public static class LayoutRefresh
{
    public const float Step = 0.01f;

    public static IEnumerator Run(IReadOnlyList<ContentSizeFitter>? fitters)
    {
        if (fitters is null) yield break;
        foreach (var fitter in fitters)
        {
            yield return new WaitForSeconds(Step);
            fitter.Enabled = false;
            yield return new WaitForSeconds(Step);
            fitter.Enabled = true;
        }
    }
}

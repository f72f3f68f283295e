/*
 * Turns the state of start-up into printable lines, stopping at the first stage not reached: app
 * root, initialisation, then portals. Lines is a lazy iterator, so it reads that state while the
 * caller enumerates, not when it is called.
 */
using System.Globalization;

namespace Kelvro.App.Core;

/// <summary>What a headless run prints about start-up: its result and the active portals in display order with their point counts.</summary>
public static class StartupReport
{
    public static IEnumerable<string> Lines()
    {
        var app = KApp.instance;
        if (app is null)
        {
            yield return "Start-up: no app root";
            yield break;
        }
        if (!app.isAppInit)
        {
            // Names the first uninitialised service in list order; the plain message covers a
            // missing service list or one with every service initialised.
            var failed = app.kAppInit?.services.FirstOrDefault(s => !s.isInit);
            yield return failed is null ? "Start-up: not complete" : $"Start-up: not complete; waiting at {failed.GetType().Name}";
            yield break;
        }
        // A missing data manager or portal list is reported as success with 0 portals.
        var portals = app.kDataManager?.timePortals ?? new();
        yield return "Start-up: succeeded";
        yield return string.Create(CultureInfo.InvariantCulture, $"Active portals in display order: {portals.Count}");
        foreach (var p in portals)
        {
            yield return string.Create(CultureInfo.InvariantCulture,
                $"  {p.UIOrder} {p.documentId}: gpsPoints {Count(p.gpsPoints)}, infoPoints {Count(p.infoPoints)}, speechPoints {Count(p.speechPoints)}, orvelPoints {Count(p.orvelPoints)}, zebPoints {Count(p.zebPoints)}");
        }
    }

    /// <summary>
    /// Keeps a null list apart from an empty one, which prints 0.
    /// </summary>
    private static string Count<T>(List<T>? list) => list is null ? "not loaded" : list.Count.ToString(CultureInfo.InvariantCulture);
}

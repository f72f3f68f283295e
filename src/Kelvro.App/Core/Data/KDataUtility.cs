using Kelvro.App.Core.Records;
using Kelvro.Engine.Core;

namespace Kelvro.App.Core.Data;

/// <summary>Static lookups over the app root's content store.</summary>
public sealed class KDataUtility : Behaviour
{
    /// <summary>The first active portal whose id equals <paramref name="siteId"/> exactly; none otherwise.</summary>
    public static TimePortal? GetSiteDataForId(string siteId) =>
        KApp.instance?.kDataManager?.timePortals.FirstOrDefault(p => string.Equals(p.documentId, siteId, StringComparison.Ordinal));

    /// <summary>Always none: nothing builds the expanded period record; callers treat it as absent.</summary>
    public static KData.ExpandedTimePeriodData? GetExpandedTimePeriodDataForId(string timePeriodId) => null;

    /// <summary>Always none.</summary>
    public static List<string>? GetAllAddressablesKeys() => null;
}

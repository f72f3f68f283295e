using Kelvro.App.Guide;
using Kelvro.App.Portals;

namespace Kelvro.App.Core.Records;

/// <summary>
/// One historical period of one heritage site (document TimePortals/{documentId}). Field names are the database's.
/// The five point lists are none until their loader has once succeeded; the content store shares the record by reference.
/// </summary>
public sealed partial class TimePortal
{
    public const string ComingSoonState = "comingsoon";
    public const string SceneLoadType = "scene";

    public string? documentId { get; set; }
    public List<string>? badges { get; set; }
    public string? bannerImage11 { get; set; }
    public string? bannerImage169 { get; set; }
    public string? bannerImage916 { get; set; }
    public string? bannerVideo11 { get; set; }
    public string? destination { get; set; }
    public int discoveryTime { get; set; }

    /// <summary>Each "ar", "vr" or "web".</summary>
    public List<string>? platforms { get; set; }

    /// <summary>"comingsoon" lists the portal as coming soon; anything else, or none, means open.</summary>
    public string? state { get; set; }

    /// <summary>Only portals with status true enter the content store.</summary>
    public bool status { get; set; }

    public List<string>? tags { get; set; }

    /// <summary>Display order, ascending.</summary>
    public int UIOrder { get; set; }

    public int assetPointsCount { get; set; }
    public int orvelPointsCount { get; set; }
    public int orvelPointsRemoteCount { get; set; }
    public int orvelPointsOnSiteCount { get; set; }
    public int energyConsumeRemote { get; set; }
    public int energyConsumeOnSite { get; set; }
    public int gpsPointsCount { get; set; }
    public int infoPointsCount { get; set; }
    public int speechPointsCount { get; set; }
    public string? timePortalNameKey { get; set; }
    public string? timePortalShortDescKey { get; set; }
    public string? timePortalDescKey { get; set; }

    /// <summary>The <c>timePortalTypeName</c> of the portal's category.</summary>
    public string? timePortalType { get; set; }

    /// <summary>"scene": the content package is a scene loaded additively; anything else: an object template.</summary>
    public string? timePortalLoadType { get; set; }

    public string? timeline { get; set; }

    /// <summary>Key of the period's content package.</summary>
    public string? contentAddressableId { get; set; }

    public List<GpsPoint>? gpsPoints { get; set; }
    public List<InfoPoint>? infoPoints { get; set; }
    public List<SpeechPoint>? speechPoints { get; set; }
    public List<OrvelPoint>? orvelPoints { get; set; }
    public List<ZEBPoint>? zebPoints { get; set; }

    /// <summary>Banner set per locale culture name ("en-US", "tr-TR").</summary>
    public Dictionary<string, TimePortalVisuals> portalVisuals { get; set; } = new();
}

/*
 * Models a tree with AllLocations at its root: it lists the locations and the content catalogues,
 * and each location lists its sites, announced places and time periods. The lists are null unless
 * filled, so a reader must check them before looping. Numbers are not nullable, so a missing
 * coordinate reads as 0 and cannot be told from a real 0.
 */
namespace Kelvro.App.Core.Records;

public sealed partial class KData
{
    // The older location model, read as JSON by field name; screens that still read it accept it absent.

    public sealed class AllLocations
    {
        public List<LocationData>? locationDatas { get; set; }
        /// <summary>
        /// Binds to the class nested below, not to the CustomCatalogUrl of the surrounding
        /// namespace, because a nested type wins inside KData.
        /// </summary>
        public List<CustomCatalogUrl>? customCatalogs { get; set; }
    }

    public sealed class CustomCatalogUrl
    {
        public string? catalogDescription { get; set; }
        public string? catalogUrlAndroid { get; set; }
        public string? catalogUrlIos { get; set; }
        public string? catalogUrlEditor { get; set; }
    }

    public sealed class LocationData
    {
        public string? id { get; set; }
        public string? activityId { get; set; }
        public string? addressableId { get; set; }
        public string? teaserAddressableId { get; set; }
        public int teaserDistance { get; set; }
        /// <summary>
        /// A single site held apart from siteDatas; code that walks only that list does not meet
        /// it.
        /// </summary>
        public SiteData? teaserSiteData { get; set; }
        public double latitude { get; set; }
        public double longitude { get; set; }
        public bool isTestAsset { get; set; }
        public string? thumbnailUrl { get; set; }
        public string? destinationCardThumbnailUrl { get; set; }
        public double mapCenterLatitude { get; set; }
        public double mapCenterLongitude { get; set; }
        public float mapScale { get; set; }
        public string? mapUrl { get; set; }
        public List<SiteData>? siteDatas { get; set; }
        public List<ComingSoonData>? comingSoonDatas { get; set; }
        public string? catalogUrlAndroid { get; set; }
        public string? catalogUrlIos { get; set; }
        public string? catalogUrlEditor { get; set; }
        public List<TimePeriod>? timePeriods { get; set; }
    }

    public sealed class ComingSoonData
    {
        /// <summary>
        /// A number here, while locations and sites have text ids, so the two cannot be compared
        /// directly.
        /// </summary>
        public int id { get; set; }

        /// <summary>The stem of its localization keys.</summary>
        public string? name { get; set; }
        public string? location { get; set; }
        public string? description { get; set; }
        public string? thumbnailUrl { get; set; }
        public string? videoUrl { get; set; }
    }

    public sealed class MapPointData
    {
        public string? id { get; set; }
        public double latitude { get; set; }
        public double longitude { get; set; }
        /// <summary>
        /// A reference to an engine object rather than plain data; it is null until code assigns
        /// it.
        /// </summary>
        public Kelvro.Engine.Core.Transform? mapPoint { get; set; }
    }
}

/*
 * Carries a period's id, contents and guide side by side with the fields of its site, so a reader
 * needs no nested lookups. An instance is filled either through the long constructor or property
 * by property after the empty one. Neither way validates anything, and the setters stay open
 * afterwards.
 */
namespace Kelvro.App.Core.Records;

public sealed partial class KData
{
    /// <summary>One time period flattened with its site and location. Nothing builds one; readers treat it as absent.</summary>
    public sealed class ExpandedTimePeriodData
    {
        /// <summary>
        /// Has to be declared because the constructor below removes the implicit one; it leaves
        /// texts, lists and the guide null, numbers 0 and flags false.
        /// </summary>
        public ExpandedTimePeriodData()
        {
        }

        /// <summary>
        /// Neighbouring parameters share types, such as siteId and siteActivityId or siteLatitude
        /// and siteLongitude, so swapped arguments still compile; named arguments guard against
        /// that.
        /// </summary>
        public ExpandedTimePeriodData(string? locationId, List<TimePeriodAddressables>? timePeriodAddressables, string? siteId,
            string? siteActivityId, bool siteIsVisited, float siteVisibleRange, bool siteIsDownloaded, bool siteIsGPS,
            bool siteHasStartingPoint, double siteLatitude, double siteLongitude, int siteOrder, bool siteIsGuideLead,
            bool siteIsGuideNavMesh, string? siteLoadType, string? timePeriodId, GuideData? timePeriodGuideData)
        {
            // The parameters have the properties' names, so without "this." each line would assign
            // a parameter to itself.
            this.locationId = locationId;
            // Keeps the caller's list, not a copy; later changes to it show here too. The same
            // holds for timePeriodGuideData.
            this.timePeriodAddressables = timePeriodAddressables;
            this.siteId = siteId;
            this.siteActivityId = siteActivityId;
            this.siteIsVisited = siteIsVisited;
            this.siteVisibleRange = siteVisibleRange;
            this.siteIsDownloaded = siteIsDownloaded;
            this.siteIsGPS = siteIsGPS;
            this.siteHasStartingPoint = siteHasStartingPoint;
            this.siteLatitude = siteLatitude;
            this.siteLongitude = siteLongitude;
            this.siteOrder = siteOrder;
            this.siteIsGuideLead = siteIsGuideLead;
            this.siteIsGuideNavMesh = siteIsGuideNavMesh;
            this.siteLoadType = siteLoadType;
            this.timePeriodId = timePeriodId;
            this.timePeriodGuideData = timePeriodGuideData;
        }

        public string? locationId { get; set; }
        public List<TimePeriodAddressables>? timePeriodAddressables { get; set; }
        public string? siteId { get; set; }
        public string? siteActivityId { get; set; }
        public bool siteIsVisited { get; set; }
        public float siteVisibleRange { get; set; }
        public bool siteIsDownloaded { get; set; }
        public bool siteIsGPS { get; set; }
        public bool siteHasStartingPoint { get; set; }
        public double siteLatitude { get; set; }
        public double siteLongitude { get; set; }
        public int siteOrder { get; set; }
        public bool siteIsGuideLead { get; set; }
        public bool siteIsGuideNavMesh { get; set; }
        public string? siteLoadType { get; set; }
        public string? timePeriodId { get; set; }
        public GuideData? timePeriodGuideData { get; set; }
    }
}

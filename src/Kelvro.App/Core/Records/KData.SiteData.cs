/*
 * Holds one site's settings together with its time periods, and derives two flat lists from
 * timePeriodDatas on each call. Nothing is cached, so a result reflects the periods at that moment
 * and the caller may change the returned list freely.
 */
namespace Kelvro.App.Core.Records;

public sealed partial class KData
{
    /// <summary>A site of the older location model.</summary>
    public sealed class SiteData
    {
        public string? id { get; set; }
        public string? activityId { get; set; }
        public double latitude { get; set; }
        public double longitude { get; set; }
        public bool isDownloaded { get; set; }
        public bool isVisited { get; set; }
        public float visibleRange { get; set; }
        public bool isGPS { get; set; }
        public bool hasStartingPoint { get; set; }
        public float accessDistanceCheck { get; set; }
        public bool isGuideLead { get; set; }
        public bool isGuideNavMesh { get; set; }
        public string? siteLoadType { get; set; }
        public bool isTestAsset { get; set; }
        public int siteOrder { get; set; }
        public string? thumbnailUrl { get; set; }
        public List<TimePeriod>? timePeriods { get; set; }
        /// <summary>
        /// The only period list both methods read; timePeriods does not affect their results. Null
        /// counts as empty.
        /// </summary>
        public List<TimePeriodData>? timePeriodDatas { get; set; }

        /// <summary>The id of each time period, in order.</summary>
        public List<string?> GetAllTimePeriods() => (timePeriodDatas ?? new()).Select(p => p.id).ToList();

        /// <summary>Every content key of every period, then every narration key of every guide, each once at its first place.</summary>
        public List<string> GetAddressableKeys()
        {
            var keys = new List<string>();
            // Ordinal comparison is case-sensitive, so "Temple" and "temple" stay two keys.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            void Add(string? key)
            {
                // HashSet.Add returns false for a key already seen, which keeps the first place;
                // null is skipped, but an empty string would be kept.
                if (key is not null && seen.Add(key)) keys.Add(key);
            }
            foreach (var period in timePeriodDatas ?? new())
                foreach (var addressable in period.timePeriodAddressables ?? new())
                    Add(addressable.addressablesKey);
            // A second pass keeps narration behind the content of all periods. With content a, b
            // in one period and b, c in the next, and narration c, d, the result is a, b, c, d.
            // Every language's keys are taken, not just the selected one's.
            foreach (var period in timePeriodDatas ?? new())
                foreach (var audio in period.guideData?.audioAddressables ?? new())
                    foreach (var key in audio.addressablesKeys ?? new())
                        Add(key);
            return keys;
        }
    }
}

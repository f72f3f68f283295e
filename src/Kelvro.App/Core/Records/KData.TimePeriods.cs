/*
 * Defines two separate views of a time period: TimePeriod with counts and a visit length, and
 * TimePeriodData with the content to load, the guide and the points. Below TimePeriodData,
 * GuideData groups narration by language and lists the story nodes. Lists and nested records are
 * null when not filled, so readers need a fallback at each level, as SiteData.GetAddressableKeys
 * does.
 */
namespace Kelvro.App.Core.Records;

public sealed partial class KData
{
    /// <summary>
    /// Its counts are stored values, not computed from the lists of TimePeriodData, so the two can
    /// differ.
    /// </summary>
    public sealed class TimePeriod
    {
        public int artifactCount { get; set; }
        public int storyCount { get; set; }
        public int orvelCount { get; set; }
        public int infoCount { get; set; }
        public string? localizationId { get; set; }
        public string? timePeriodId { get; set; }
        public int visitMinutes { get; set; }
    }

    public sealed class TimePeriodData
    {
        public string? id { get; set; }
        public string? activityId { get; set; }
        /// <summary>
        /// One period can have several content entries, each with its own key, offsets and deload
        /// distance.
        /// </summary>
        public List<TimePeriodAddressables>? timePeriodAddressables { get; set; }
        public float enterRange { get; set; }
        public float exitRange { get; set; }
        public bool isTestAsset { get; set; }
        public GuideData? guideData { get; set; }
        /// <summary>
        /// Capitalised unlike its neighbours; since fields are matched by name, renaming it for
        /// style could leave the list unfilled.
        /// </summary>
        public List<InfoPointsData>? InfoPoints { get; set; }
        public List<OrvelPointsData>? OrvelPoints { get; set; }
    }

    public sealed class TimePeriodAddressables
    {
        /// <summary>
        /// May be null; SiteData.GetAddressableKeys leaves such an entry out of its result.
        /// </summary>
        public string? addressablesKey { get; set; }
        public string? activityId { get; set; }
        public string? timePeriodLoadType { get; set; }
        public float deloadDistance { get; set; }
        /// <summary>
        /// The offsets and the rotation are plain floats, so a missing value reads as 0, the same
        /// as no shift or turn.
        /// </summary>
        public float positionOffsetX { get; set; }
        public float positionOffsetY { get; set; }
        public float positionOffsetZ { get; set; }
        public float adjustedRotationY { get; set; }
        public float exitOffsetX { get; set; }
        public float exitOffsetY { get; set; }
        public float exitOffsetZ { get; set; }
    }

    public sealed class GuideData
    {
        public List<AudioAddressables>? audioAddressables { get; set; }
        public List<StoryNode>? storyNodes { get; set; }
    }

    public sealed class AudioAddressables
    {
        /// <summary>A culture name compared with the player setting "selectedlanguage".</summary>
        public string? language { get; set; }
        /// <summary>
        /// One language may have several keys; their order is kept when SiteData gathers them.
        /// </summary>
        public List<string>? addressablesKeys { get; set; }
    }

    public sealed class StoryNode
    {
        public float x { get; set; }
        public float y { get; set; }
        public float z { get; set; }
        public bool isChild { get; set; }
        public bool isTalkingPoint { get; set; }
        public bool isEmptyEndingPoint { get; set; }
        /// <summary>
        /// A number, unlike the text activityId beside it; unset it is 0, so 0 alone does not show
        /// that an id was given.
        /// </summary>
        public int id { get; set; }
        public string? activityId { get; set; }
    }

    public sealed class InfoPointsData
    {
        public string? InfoId { get; set; }
        public string? description { get; set; }
        public string? thumbnailUrl { get; set; }
        public float x { get; set; }
        public float y { get; set; }
        public float z { get; set; }
    }

    /// <summary>
    /// Has only an id and a position; description and thumbnail exist on InfoPointsData alone.
    /// </summary>
    public sealed class OrvelPointsData
    {
        public string? OrvelId { get; set; }
        public float x { get; set; }
        public float y { get; set; }
        public float z { get; set; }
    }
}

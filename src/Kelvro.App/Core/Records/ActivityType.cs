namespace Kelvro.App.Core.Records;

/// <summary>The kinds of content activity, stored as their number.</summary>
public enum ActivityType
{
    SpeechNode = 0,
    InfoNode = 1,
    OrvelNode = 2,
    MissionNode = 3,
    TimePeriodNode = 4,
    SiteNode = 5,
    AreaNode = 6,
    TimeTravelNode = 7,
    ZebTravelNode = 8,
}

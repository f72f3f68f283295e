namespace Kelvro.App.UI;

/// <summary>The key by which a popup is found. 0 and 6 are unassigned; no popup answers <see cref="Calibration"/>.</summary>
public enum POPUPS
{
    OrvelInfo = 1,
    Calibration = 2,
    CustomNoAction = 3,
    CustomAction = 4,
    CustomBoolAction = 5,
    EndOfTour = 7,
    SingleSiteSelection = 8,
    SiteInfo = 9,
    DownloadContentPackage = 10,
}

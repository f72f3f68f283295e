namespace Kelvro.App.UI;

/// <summary>The key by which a panel is found; exactly one registered panel answers each key.</summary>
public enum PANELS
{
    Loading = 0,
    Eula = 1,
    OnBoard = 2,
    Profile = 3,
    Home = 4,
    LocationLanding = 5,
    Login = 6,
    Registration = 7,
    AROverlay = 8,
    ChangePassword = 9,
    Calibration = 10,
    AROnBoard = 11,
    TimePortals = 12,
    PhotoTaking = 13,
    CharacterInfo = 14,
    ArtifactDetail = 15,
    KEventHome = 16,
    KEventMap = 17,
    AboutZEB = 18,
    UserAgreement = 19,
    MandatoryValues = 20,
}

/*
 * Supplies the glyph strings that views pass to the icon helper, as HomePanelView does for its
 * close, camera and play signs, and loads the font that draws them. The constants are plain text
 * and show the intended picture only when drawn in the family registered here. EnsureRegistered
 * therefore has to run before an icon is drawn. One static flag, shared by the whole process, lets
 * the first call do the loading and turns later calls away.
 */
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.UI;

/// <summary>
/// The icon font (Material Icons, bundled in content/fonts, cut down to these glyphs): icons are text in the family
/// <see cref="Family"/>, one character each, tinted like text.
/// </summary>
public static class Icons
{
    /// <summary>
    /// The name under which EnsureRegistered files the font. Text meant to show an icon must ask
    /// for this same family, so registration and lookup both depend on this one constant.
    /// </summary>
    public const string Family = "Material Icons";
    /// <summary>
    /// Only the file name; EnsureRegistered joins it to the font library's folder, so the file must
    /// lie directly in that folder.
    /// </summary>
    public const string FileName = "MaterialIcons-Regular.ttf";

    public const string Home = "\ue88a";
    public const string Person = "\ue7fd";
    public const string AccountCircle = "\ue853";
    public const string Map = "\ue55b";
    public const string Explore = "\ue87a";
    public const string Event = "\ue878";
    public const string Download = "\ue2c4";
    public const string DownloadDone = "\uf091";
    public const string CloudDownload = "\ue2c0";
    public const string Close = "\ue5cd";
    public const string Back = "\ue5c4";
    public const string Forward = "\ue5c8";
    public const string Share = "\ue80d";
    public const string Camera = "\ue412";
    public const string Settings = "\ue8b8";
    public const string Lock = "\ue897";
    public const string LockOpen = "\ue898";
    public const string Mail = "\ue158";
    public const string Star = "\ue838";
    public const string Bolt = "\uea0b";
    public const string Coin = "\ue263";
    public const string Token = "\ue8e0";
    public const string Info = "\ue88e";
    public const string CheckCircle = "\ue86c";
    public const string Error = "\ue000";
    public const string Warning = "\ue002";
    public const string Copy = "\ue14d";
    public const string Save = "\ue161";
    public const string Place = "\ue55f";
    public const string LocationOn = "\ue0c8";
    public const string Help = "\ue887";
    public const string Notifications = "\ue7f4";
    public const string Delete = "\ue872";
    public const string ChevronRight = "\ue5cc";
    public const string ExpandLess = "\ue5ce";
    public const string ExpandMore = "\ue5cf";
    public const string Logout = "\ue9ba";
    public const string Login = "\uea77";
    public const string Language = "\ue894";
    public const string Visibility = "\ue8f4";
    public const string VisibilityOff = "\ue8f5";
    public const string Search = "\ue8b6";
    public const string Refresh = "\ue5d5";
    public const string Trophy = "\uea23";
    public const string Calendar = "\ue935";
    public const string History = "\ue889";
    public const string Edit = "\ue3c9";
    public const string Menu = "\ue5d2";
    public const string Done = "\ue876";
    public const string Add = "\ue145";
    public const string Remove = "\ue15b";
    public const string Play = "\ue037";
    public const string Pause = "\ue034";
    public const string VolumeUp = "\ue050";
    public const string Navigation = "\ue55d";
    public const string MyLocation = "\ue55c";
    public const string Walk = "\ue536";
    public const string Museum = "\uea36";
    public const string Landmark = "\ue84f";
    public const string Image = "\ue3f4";
    public const string Wifi = "\ue63e";
    public const string Schedule = "\ue8b5";
    public const string Public = "\ue80b";
    public const string Diamond = "\uead3";
    public const string Paid = "\uf041";
    public const string Medal = "\uea3f";
    public const string Celebration = "\uea65";
    public const string PersonAdd = "\ue7fe";
    public const string TravelExplore = "\ue2db";
    public const string Castle = "\ueab1";
    public const string Tour = "\uef75";
    public const string Timer = "\ue425";
    public const string Layers = "\ue53b";
    public const string Ticket = "\ue638";
    public const string Activity = "\ue53f";
    public const string Sparkle = "\ue65f";

    // The social links: the brands the font holds, and plain signs for the others.
    public const string Facebook = "\uf234";
    public const string Tag = "\ue9ef";
    public const string SmartDisplay = "\uf06a";
    public const string Telegram = "\uea6b";
    public const string Discord = "\uea6c";

    /// <summary>
    /// 0 until the first call to EnsureRegistered, then 1; it is an int so that Interlocked can
    /// swap it.
    /// </summary>
    private static int _registered;

    /// <summary>Registers the icon family with the bundled fonts once; the view helpers call it before drawing an icon.</summary>
    public static void EnsureRegistered()
    {
        // Exchange writes 1 and returns the former value in one atomic step. The first caller gets
        // 0 and goes on; a second gets 1 and returns, so two threads arriving together cannot both
        // register the family.
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        var fonts = FontLibrary.Default;
        // Reads the font from disk, so the cost falls on the first call.
        fonts.Register(new FontFamily(Family, FontFace.Load(Path.Combine(fonts.Folder, FileName))));
    }
}

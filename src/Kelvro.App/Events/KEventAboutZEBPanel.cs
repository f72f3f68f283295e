/*
 * Shows a language-dependent picture whose address comes from a settings document. Each OnShow
 * colours the safe-area strips, takes the database and starts GetZEBSettings, keeping its task in
 * a field while the page is already visible. The read then passes the address to the image loader.
 * Leaving goes through ClickedBack, which shows the event home panel.
 */
using Kelvro.App.Core.Data;
using Kelvro.App.Core.Media;
using Kelvro.App.UI;
using Kelvro.Engine.Logging;
using Kelvro.Platform.Database;
using Color = Kelvro.Engine.Mathematics.Color;

namespace Kelvro.App.Events;

/// <summary>
/// The about-the-tokens page (key <see cref="PANELS.AboutZEB"/>): the 16:9 picture of AppSettings/ZEBSettings for the
/// selected language, read on every showing.
/// </summary>
public sealed class KEventAboutZEBPanel : UIPanel
{
    public const string SettingsPath = "AppSettings/ZEBSettings";

    public DocumentDatabase? db;
    public ImageVisibleLoader? image;

    /// <summary>The read of the last showing.</summary>
    public Task? reading;

    public override PANELS Key => PANELS.AboutZEB;

    public override bool shouldRefreshOnReturn => false;

    protected override void OnShow()
    {
        var strips = TesselSafeAreaController.instance;
        strips?.ChangeTopBarColor(Color.White);
        strips?.ChangeBottomBarColor(Color.White);
        db = TesselFirebaseRoute.GetFirebaseFirestore();
        reading = GetZEBSettings();
    }

    protected override void OnHide() => _containerGO?.SetActive(false);

    /// <summary>
    /// A failed read or a missing document is logged and ends here, so the picture already set
    /// stays. Without a preceding OnShow, db is null and the shared database is used.
    /// </summary>
    public async Task GetZEBSettings()
    {
        DocumentSnapshot snapshot;
        try
        {
            snapshot = await (db ?? TesselFirebaseRoute.GetFirebaseFirestore()).Document(SettingsPath).GetSnapshotAsync();
        }
        catch (Exception ex) when (ex is DatabaseException or OperationCanceledException)
        {
            Log.Error("ZEB Settings could not be read: " + ex.Message);
            return;
        }
        if (!snapshot.Exists)
        {
            Log.Error("ZEB Settings does not exist");
            return;
        }
        var visual = KEventHomePanel.Visuals(snapshot.ConvertTo<ZEBSettings>()?.visuals);
        // The page can be destroyed while the read is awaited, so this is checked before the
        // loader is touched.
        if (image is null || visual?.image169 is not { } address || Destroyed) return;
        image.Init(address);
        // Switching off and on makes an already enabled loader go through enabling again, now with
        // the new address.
        image.Enabled = false;
        image.Enabled = true;
    }

    public void ClickedBack() => GetPanel(PANELS.KEventHome)?.Show();
}

/*
 * Manages the downloaded portal content listed in the profile. UpdateContentManagement draws the
 * rows from the downloader's finished and queued keys, then asks about the size of each active
 * portal's content and adds those found in the cache but not yet listed. A row's delete button
 * stores the portal's ids in two fields and opens the delete sheet; DeleteContent later reads the
 * content key from there, removes the package and draws the rows again.
 */
using Kelvro.App.Core;
using Kelvro.App.Core.Downloads;
using Kelvro.App.Core.Media;
using Kelvro.App.Core.Records;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Profile;

public sealed partial class ProfilePanel
{
    public Transform? downloadedContentContainer;
    public Func<Transform, GameObject>? contentRowTemplate;
    public BaseSwipeUpController? deleteContentSwipe;
    public string selectedLocationDataId = string.Empty, selectedLocationDataAdressableId = string.Empty;

    /// <summary>The portal sheet's short view of a row's portal; the home screen sets it.</summary>
    [ThreadStatic] public static Action<TimePortal>? showPortalSheet;

    public void ClickedContentManagement()
    {
        Open(windowContentManagement);
        UpdateContentManagement();
    }

    /// <summary>
    /// Rows appear at once from what the downloader already knows; the size checks run unawaited
    /// and may add more rows later.
    /// </summary>
    public void UpdateContentManagement()
    {
        var downloader = SmartAddressableDownloader.instance;
        if (downloader is not null) _ = Logged(downloader.CheckDownloadQueue(), "CheckDownloadQueue");
        var listed = RebuildContentRows();
        var app = KApp.instance;
        if (app is null) return;
        foreach (var portal in ActivePortals())
        {
            string key = portal.contentAddressableId ?? string.Empty;
            // A portal without a content key has nothing to download, so no check is started for
            // it.
            if (key.Length == 0) continue;
            _ = Logged(app.CheckAdressableDownloadFile(key, size =>
            {
                // The answer can arrive after the panel is gone or after another answer has listed
                // the same key, so both are checked here and not before the request.
                if (Destroyed || !SmartAddressableDownloader.IsCached(size) || listed.Contains(key)) return;
                var current = SmartAddressableDownloader.instance;
                if (current is null || current.GetSucceedList().Contains(key)) return;
                current.AddSucceedList(key);
                // The callbacks share this variable, so replacing it lets later answers see the
                // keys listed by earlier ones. Each newly found package rebuilds the whole list.
                listed = RebuildContentRows();
            }), "CheckAdressableDownloadFile");
        }
    }

    /// <summary>Rebuilds the rows (the first two children stay) and answers the content keys listed.</summary>
    private HashSet<string> RebuildContentRows()
    {
        var listed = new HashSet<string>(StringComparer.Ordinal);
        if (downloadedContentContainer is null) return listed;
        // Runs from the end because DestroyImmediate removes the child at once and moves the later
        // ones down. With 5 children it removes 4, 3 and 2, and keeps 0 and 1.
        for (int i = downloadedContentContainer.ChildCount - 1; i >= 2; i--) DestroyImmediate(downloadedContentContainer.GetChild(i).GameObject);
        var downloader = SmartAddressableDownloader.instance;
        if (downloader is null) return listed;
        var portals = ActivePortals();
        var collected = new List<TimePortal>();
        // Finished packages come before queued ones. A key in both lists gives one row, and a key
        // that no active portal uses gives none.
        foreach (var key in downloader.GetSucceedList().Concat(downloader.GetQueueList()).ToList())
        {
            var portal = portals.FirstOrDefault(p => p.contentAddressableId == key);
            if (portal is null || collected.Contains(portal)) continue;
            collected.Add(portal);
            listed.Add(key);
        }
        foreach (var portal in collected) ContentRow(portal);
        return listed;
    }

    /// <summary>
    /// Fills one row made by the template. Children are looked up by name, and the image and the
    /// two buttons are skipped when the template lacks them, so renaming a child in the template
    /// silently drops its function.
    /// </summary>
    private void ContentRow(TimePortal portal)
    {
        if (contentRowTemplate is null || downloadedContentContainer is null) return;
        var row = contentRowTemplate(downloadedContentContainer);
        if (row.Transform.Find("Time_Portal_Location_Image/Image")?.GameObject is { } image && !string.IsNullOrEmpty(portal.bannerImage11))
            image.AddComponent<ImageVisibleLoader>().Init(portal.bannerImage11);
        SetKey(Find<Text>(row, "Location_Name"), portal.timePortalNameKey ?? string.Empty);
        SetKey(Find<Text>(row, "Location_City_Country"), portal.timePortalShortDescKey ?? string.Empty);
        if (Find<Button>(row, "Time_Portal_Location_BG") is { } open)
        {
            open.OnClick.RemoveAllListeners();
            open.OnClick.AddListener(() => showPortalSheet?.Invoke(portal));
        }
        if (Find<Button>(row, "Delete") is { } delete)
        {
            delete.OnClick.RemoveAllListeners();
            delete.OnClick.AddListener(() =>
            {
                // Nothing is deleted yet: the ids are kept until the sheet is confirmed. A missing
                // key is stored as an empty string.
                selectedLocationDataId = portal.documentId ?? string.Empty;
                selectedLocationDataAdressableId = portal.contentAddressableId ?? string.Empty;
                deleteContentSwipe?.ShowScroll();
            });
        }
        row.AddComponent<SmartAddressableTracker>().Init(portal.contentAddressableId ?? string.Empty);
    }

    /// <summary>The confirm of the delete sheet: deletes the remembered package's downloaded content.</summary>
    public void DeleteContent()
    {
        // The package is removed before the rows are rebuilt, so that the downloader no longer
        // names it. A refused key still refreshes the list and closes the sheet, but shows no
        // success message.
        bool deleted = DeleteDownloadedContent(selectedLocationDataAdressableId);
        UpdateContentManagement();
        deleteContentSwipe?.HideScroll();
        if (deleted) Notifications.instance?.OpenNotification("ResetPassword", "ui_profile_deleteContent_Success", notColorType1, null);
    }

    /// <summary>
    /// Forgets a package as downloaded or queued and clears its cached files. A key that is no plain name is refused before
    /// anything is touched (it comes from the database and must not reach a path).
    /// </summary>
    public static bool DeleteDownloadedContent(string key)
    {
        if (!ContentKeys.IsSafe(key))
        {
            Log.Error("Content not deleted: '" + key + "' is not a content key");
            return false;
        }
        // Without a downloader there are no lists to update, but the cache is still cleared.
        var downloader = SmartAddressableDownloader.instance;
        downloader?.RemoveSucceedList(key);
        downloader?.RemoveQueue(key);
        bool cleared = KAppServices.Current.Content.ClearCache(key);
        if (!cleared) Log.Warning("Content cache of " + key + " was not cleared");
        return true;
    }
}

/*
 * Reads the character records and turns them into selectable rows. The first OnShow starts the
 * read, Fill converts and sorts the records when it arrives, and CreateCharacterList makes the
 * rows through rowTemplate, with one coroutine per row for its thumbnail. CharacterSelected stores
 * the choice in KData.CurrentCharacterData, where the information panel and later the photo scene
 * can find it.
 */
using System.Collections;
using Kelvro.App.Core;
using Kelvro.App.Core.Data;
using Kelvro.App.Core.Records;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Routines;
using Kelvro.Engine.UI.Controls;
using Kelvro.Platform.Database;

namespace Kelvro.App.Photo;

/// <summary>
/// The photo mode's character list (panel <see cref="PANELS.PhotoTaking"/>): every record of "Characters" as a row with
/// its thumbnail, name, date and the download state of its content package, sorted by index. The collection is read
/// once per load of the main interface scene. Picking a downloaded row opens the character's information panel.
/// Main thread only.
/// </summary>
public sealed class PhotoTakingPanel : UIPanel
{
    public const string CollectionPath = "Characters";

    public Func<Transform, CharacterListItem>? rowTemplate;
    public Transform? characterListContent;
    public List<KData.CharacterData> characterDatas = new();
    /// <summary>
    /// True once a read has been started, whatever its outcome.
    /// </summary>
    public bool isInit;

    public override PANELS Key => PANELS.PhotoTaking;

    public override bool shouldRefreshOnReturn => false;

    protected override void OnShow() => InitializeCharacterList();

    protected override void OnHide() { }

    public void InitializeCharacterList()
    {
        var strips = TesselSafeAreaController.instance;
        // Done before the isInit test, so the bars turn white on every show and not just the
        // first.
        strips?.ChangeTopBarColor(Color.White);
        strips?.ChangeBottomBarColor(Color.White);
        if (isInit) return;
        characterDatas = new List<KData.CharacterData>();
        var read = TesselFirebaseRoute.GetFirebaseFirestore().Collection(CollectionPath).GetSnapshotAsync();
        // Set before the read completes, so showing the panel again meanwhile starts no second
        // read. If starting the read throws, it stays false.
        isInit = true;
        _ = Fill(read);
    }

    /// <summary>
    /// All or nothing: a failed read, or one record that converts to null, ends in the catch and
    /// leaves an empty list and no rows.
    /// </summary>
    private async Task Fill(Task<QuerySnapshot> read)
    {
        try
        {
            var snapshot = await read;
            foreach (var document in snapshot.Documents)
                characterDatas.Add(document.ConvertTo<KData.CharacterData>() ?? throw new InvalidDataException(document.Id + " is empty"));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Info("InitializeCharacterList Error : " + ex.Message);
            characterDatas = new List<KData.CharacterData>();
            return;
        }
        // The panel may have been destroyed while the read was awaited.
        if (characterDatas.Count == 0 || !IsAlive(this)) return;
        // The sort is stable, so records with equal index keep the order in which they were read.
        characterDatas = characterDatas.OrderBy(c => c.index).ToList();
        CreateCharacterList();
    }

    /// <summary>
    /// Adds rows without removing earlier ones, so a second call would list the characters twice.
    /// </summary>
    public void CreateCharacterList()
    {
        if (rowTemplate is null || characterListContent is null) return;
        foreach (var record in characterDatas)
        {
            var row = rowTemplate(characterListContent);
            row.InitializeItem(record, this);
            // Not waited for, so all rows appear at once and pictures follow in whatever order
            // they arrive.
            StartCoroutine(DownloadCharacterThumbnail(record.thumbnailUrl ?? string.Empty, row));
        }
    }

    /// <summary>Fetches the thumbnail; one that does not arrive or does not decode leaves the row's loading image.</summary>
    public IEnumerator DownloadCharacterThumbnail(string thumbnailUrl, CharacterListItem item)
    {
        var fetch = Fetch(thumbnailUrl);
        yield return new WaitForTask(fetch);
        // Fetch reports an unusable address or a failed download as null, which ends here with
        // nothing more to log.
        if (!fetch.IsCompletedSuccessfully || fetch.Result is not { } bytes) yield break;
        Sprite sprite;
        try { sprite = Sprite.Decode(Path.GetFileName(thumbnailUrl), bytes); }
        catch (InvalidDataException ex)
        {
            Log.Warning("Thumbnail " + thumbnailUrl + " could not be shown: " + ex.Message);
            yield break;
        }
        // The row can be gone by the time the bytes arrive.
        if (IsAlive(item)) item.SetThumbnailImage(sprite);
    }

    public void CharacterSelected(KData.CharacterData character, Sprite? thumbnail)
    {
        // Must precede Show, so the panel opens with the new choice already stored.
        KData.CurrentCharacterData = character;
        GetPanel(PANELS.CharacterInfo)?.Show();
    }

    private static async Task<byte[]?> Fetch(string url)
    {
        // An address that does not resolve gives null without a request.
        if (KApp.ResolveAddress(url) is not { } address) return null;
        try { return await KAppServices.Current.Http.GetByteArrayAsync(address); }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException)
        {
            Log.Info("cannot download " + url + " - " + ex.Message);
            return null;
        }
    }
}

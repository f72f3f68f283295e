using Kelvro.App.Core.Data;
using Kelvro.App.Guide;
using Kelvro.App.Portals;
using Kelvro.App.Core.Services;
using Kelvro.Engine.Logging;

namespace Kelvro.App.Core.Records;

public sealed partial class TimePortal
{
    public Task FillGpsPoints(Action<bool>? isFilled) =>
        FillPoints("gpsPoints", RecordReader.GpsPoint, list => gpsPoints = list, isFilled);

    public Task FillInfoPoints(Action<bool>? isFilled) =>
        FillPoints("infoPoints", RecordReader.InfoPoint, list => infoPoints = list, isFilled);

    public Task FillSpeechPoints(Action<bool>? isFilled) =>
        FillPoints("speechPoints", RecordReader.SpeechPoint, list => speechPoints = list, isFilled);

    public Task FillOrvelPoints(Action<bool>? isFilled) =>
        FillPoints("orvelPoints", RecordReader.OrvelPoint, list => orvelPoints = list, isFilled);

    public Task FillZEBPoints(Action<bool>? isFilled) =>
        FillPoints("zebPoints", RecordReader.ZEBPoint, list => zebPoints = list, isFilled);

    /// <summary>Copies the selected locale's banner set into the banner fields; never fails outward.</summary>
    public void UpdateVisuals()
    {
        try
        {
            string culture = KAppServices.Current.Locales.SelectedCulture();
            if (!portalVisuals.TryGetValue(culture, out var set)) return;
            bannerImage11 = set.bannerImage11;
            bannerImage169 = set.bannerImage169;
            bannerImage916 = set.bannerImage916;
            bannerVideo11 = set.bannerVideo11;
        }
        catch (Exception ex)
        {
            Log.Error("Did not updated visuals - " + ex.Message);
        }
    }

    /// <summary>
    /// Reads one point subcollection in document-id order and replaces the list in one assignment. A failed read or one invalid
    /// document keeps the previous list; the callback comes in every case (false then), so nobody waits for ever.
    /// </summary>
    private async Task FillPoints<T>(string subcollection, Func<IDocumentFields, T> read, Action<List<T>> assign, Action<bool>? isFilled)
    {
        bool ok;
        try
        {
            var docs = await TesselFirebaseRoute.GetFirebaseFirestore().ReadCollectionAsync($"TimePortals/{documentId}/{subcollection}");
            var list = new List<T>(docs.Count);
            foreach (var doc in docs)
            {
                try { list.Add(read(doc)); }
                catch (FieldReadException ex) { throw new FieldReadException($"{subcollection}/{doc.Id}: {ex.Message}"); }
            }
            assign(list);
            ok = true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error($"TimePortal {documentId} {subcollection} not loaded - {ex.Message}");
            ok = false;
        }
        isFilled?.Invoke(ok);
    }
}

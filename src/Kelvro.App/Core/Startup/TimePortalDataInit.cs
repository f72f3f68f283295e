using Kelvro.App.Core.Data;
using Kelvro.App.Core.Records;
using Kelvro.Engine.Logging;

namespace Kelvro.App.Core.Startup;

/// <summary>
/// Reads every "TimePortals" document (document-id order), skips the invalid ones with a log line, applies each portal's banners
/// and waits until every portal's GPS and information point loads have ended. Unfiltered, unsorted; false when no portal is valid.
/// </summary>
public sealed class TimePortalDataInit : InitService, IServiceInitOutput<List<TimePortal>>
{
    private List<TimePortal>? _serviceOutput;

    public TimePortalDataInit()
    {
    }

    public TimePortalDataInit(KApp kApp) : base(kApp)
    {
    }

    public List<TimePortal>? serviceOutput => ServiceOutput.Answer(this, _serviceOutput);

    protected internal override async Task<bool> RunInit()
    {
        var docs = await TesselFirebaseRoute.GetFirebaseFirestore().ReadCollectionAsync("TimePortals");
        var portals = new List<TimePortal>();
        foreach (var doc in docs)
        {
            var portal = new TimePortal();
            try
            {
                RecordReader.FillTimePortal(portal, doc);
                portals.Add(portal);
            }
            catch (FieldReadException ex)
            {
                // What is stored, not the record the reader had begun to fill.
                Log.Error(string.Format("TimePortalDataInit {0} - {1}", RecordJson.Stored(doc), ex.Message));
            }
        }

        foreach (var same in portals.GroupBy(p => p.UIOrder).Where(g => g.Count() > 1))
            foreach (var portal in same.Skip(1))
                Log.Warning($"TimePortals/{portal.documentId}, field \"UIOrder\": {same.Key} is also the display order of TimePortals/{same.First().documentId}; both are kept, in document order");

        // Every loader calls back and completes whatever happens, so waiting for all of them always ends.
        var loads = new List<Task>(portals.Count * 2);
        foreach (var portal in portals)
        {
            portal.UpdateVisuals();
            loads.Add(portal.FillGpsPoints(null));
        }
        foreach (var portal in portals) loads.Add(portal.FillInfoPoints(null));
        await Task.WhenAll(loads);

        if (portals.Count == 0)
        {
            Log.Error(docs.Count == 0
                ? "TimePortalDataInit: no document in \"TimePortals\"; start-up stops here"
                : $"TimePortalDataInit: none of the {docs.Count} documents in \"TimePortals\" is valid; start-up stops here");
            return false;
        }
        _serviceOutput = portals;
        return true;
    }
}

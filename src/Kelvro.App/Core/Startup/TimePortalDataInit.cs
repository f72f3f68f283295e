using Kelvro.App.Core.Data;
using Kelvro.App.Core.Records;
using Kelvro.Engine.Logging;

namespace Kelvro.App.Core.Startup;

/// <summary>
/// Reads every "TimePortals" document (document-id order), skips the invalid ones with a log line, applies each portal's banners
/// and waits until every portal has reported its GPS and information points. Unfiltered, unsorted; false when no portal is valid.
/// </summary>
public sealed class TimePortalDataInit : InitService, IServiceInitOutput<List<TimePortal>>
{
    private const float PollSeconds = 0.1f;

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
        var docs = await TesselFirebaseRoute.GetFirebaseFirestore().GetCollectionAsync("TimePortals");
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
                Log.Error(string.Format("TimePortalDataInit {0} - {1}", RecordJson.Of(portal), ex.Message));
            }
        }

        int gpsLoaded = 0, infoLoaded = 0;
        foreach (var portal in portals)
        {
            portal.UpdateVisuals();
            _ = portal.FillGpsPoints(_ => gpsLoaded++);
        }
        foreach (var portal in portals) _ = portal.FillInfoPoints(_ => infoLoaded++);
        while (gpsLoaded < portals.Count || infoLoaded < portals.Count) await WaitSeconds.Of(PollSeconds);

        if (portals.Count == 0) return false;
        _serviceOutput = portals;
        return true;
    }
}

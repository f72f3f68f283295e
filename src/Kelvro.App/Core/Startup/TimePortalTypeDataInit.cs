/*
 * Loads the time portal types that start-up needs. RunInit reads the collection, converts each
 * document separately and puts the result in _serviceOutput, which serviceOutput hands out through
 * ServiceOutput.Answer. The field is assigned only after at least one document has converted, so a
 * false result leaves it untouched.
 */
using Kelvro.App.Core.Data;
using Kelvro.App.Core.Records;
using Kelvro.Engine.Logging;

namespace Kelvro.App.Core.Startup;

/// <summary>Reads every "TimePortalTypes" document; invalid ones are logged and skipped; false when none is valid.</summary>
public sealed class TimePortalTypeDataInit : InitService, IServiceInitOutput<List<TimePortalTypes>>
{
    private List<TimePortalTypes>? _serviceOutput;

    public TimePortalTypeDataInit()
    {
    }

    public TimePortalTypeDataInit(KApp kApp) : base(kApp)
    {
    }

    public List<TimePortalTypes>? serviceOutput => ServiceOutput.Answer(this, _serviceOutput);

    protected internal override async Task<bool> RunInit()
    {
        var docs = await TesselFirebaseRoute.GetFirebaseFirestore().ReadCollectionAsync("TimePortalTypes");
        var types = new List<TimePortalTypes>();
        foreach (var doc in docs)
        {
            var type = new TimePortalTypes();
            try
            {
                // Adding comes after filling, so a record whose conversion throws halfway is
                // dropped whole.
                RecordReader.FillTimePortalType(type, doc);
                types.Add(type);
            }
            catch (FieldReadException ex)
            {
                Log.Error(string.Format("TimePortalTypeDataInit {0} - {1}", RecordJson.Stored(doc), ex.Message));
            }
        }
        // With five documents of which two are invalid, the three others are kept and start-up
        // goes on; only zero valid ones give false.
        if (types.Count == 0)
        {
            Log.Error(docs.Count == 0
                ? "TimePortalTypeDataInit: no document in \"TimePortalTypes\"; start-up stops here"
                : $"TimePortalTypeDataInit: none of the {docs.Count} documents in \"TimePortalTypes\" is valid; start-up stops here");
            return false;
        }
        _serviceOutput = types;
        return true;
    }
}

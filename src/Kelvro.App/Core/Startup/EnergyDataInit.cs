using Kelvro.App.Core.Data;
using Kelvro.App.Core.Records;

namespace Kelvro.App.Core.Startup;

/// <summary>Reads the energy settings, the tenth and last start-up service; a failed read fails the service.</summary>
public sealed class EnergyDataInit : InitService, IServiceInitOutput<KEnergy>
{
    private KEnergy? _serviceOutput;

    public EnergyDataInit()
    {
    }

    public EnergyDataInit(KApp kApp) : base(kApp)
    {
    }

    public KEnergy? serviceOutput => ServiceOutput.Answer(this, _serviceOutput);

    protected internal override async Task<bool> RunInit()
    {
        var doc = await TesselFirebaseRoute.GetFirebaseFirestore().ReadDocumentAsync("AppSettings/EnergySettings")
                  ?? throw new InvalidOperationException("AppSettings/EnergySettings does not exist");
        try
        {
            _serviceOutput = new KEnergy
            {
                consumableBase = NumberOrDefault(doc, "consumableBase"),
                energyUpdateHour = NumberOrDefault(doc, "energyUpdateHour"),
                refillUnit = NumberOrDefault(doc, "refillUnit"),
            };
        }
        catch (FieldReadException ex) { throw new FieldReadException("AppSettings/EnergySettings: " + ex.Message); }
        return true;
    }

    /// <summary>Conversion by field name: a missing field keeps the default; one that does not convert fails the service.</summary>
    private static int NumberOrDefault(IDocumentFields doc, string field) =>
        doc.TryGetValue(field, out _) ? FieldReader.Int32(doc, field) : 0;
}

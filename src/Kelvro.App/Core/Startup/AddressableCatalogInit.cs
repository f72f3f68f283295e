/*
 * Converts the documents of one collection into the catalogue list for start-up. RunInit stores
 * the list only after each document has converted, and serviceOutput hands it out once Init has
 * recorded the success. Failures end as a log line and false, so a later run starts again from the
 * read.
 */
using Kelvro.App.Core.Data;
using Kelvro.App.Core.Records;
using Kelvro.Engine.Logging;

namespace Kelvro.App.Core.Startup;

/// <summary>Reads the remote content catalogues ("CustomCatalogs"); an empty collection or an unreadable one stops start-up here.</summary>
public sealed class AddressableCatalogInit : InitService, IServiceInitOutput<List<CustomCatalogUrl>>
{
    private List<CustomCatalogUrl>? _serviceOutput;

    public AddressableCatalogInit()
    {
    }

    public AddressableCatalogInit(KApp kApp) : base(kApp)
    {
    }

    public List<CustomCatalogUrl>? serviceOutput => ServiceOutput.Answer(this, _serviceOutput);

    protected internal override async Task<bool> RunInit()
    {
        try
        {
            var docs = await TesselFirebaseRoute.GetFirebaseFirestore().ReadCollectionAsync("CustomCatalogs");
            var catalogs = new List<CustomCatalogUrl>(docs.Count);
            foreach (var doc in docs)
            {
                // One unreadable document fails the whole load: the rethrow puts its path, such as
                // CustomCatalogs/abc, before the message, and the outer catch logs that and
                // returns false.
                try { catalogs.Add(RecordReader.CustomCatalog(doc)); }
                catch (FieldReadException ex) { throw new FieldReadException($"CustomCatalogs/{doc.Id}: {ex.Message}"); }
            }
            if (catalogs.Count == 0)
            {
                Log.Error("AddressableCatalogInit: no content catalogue in \"CustomCatalogs\"");
                return false;
            }
            _serviceOutput = catalogs;
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error("AddressableCatalogInit: " + ex.Message);
            return false;
        }
    }
}

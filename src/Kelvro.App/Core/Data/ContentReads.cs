using Kelvro.Platform.Database;

namespace Kelvro.App.Core.Data;

/// <summary>The plain reads of the content records: whole collections and single documents, default source.</summary>
public static class ContentReads
{
    /// <summary>Every document of a collection, no filter and no ordering: ascending document id. Faults as the read does.</summary>
    public static async Task<IReadOnlyList<IDocumentFields>> ReadCollectionAsync(this DocumentDatabase database, string collectionPath)
    {
        var snapshot = await database.Collection(collectionPath).GetSnapshotAsync();
        return snapshot.Documents.Select(d => (IDocumentFields)new SnapshotFields(d)).ToList();
    }

    /// <summary>One document; none when it does not exist.</summary>
    public static async Task<IDocumentFields?> ReadDocumentAsync(this DocumentDatabase database, string documentPath)
    {
        var snapshot = await database.Document(documentPath).GetSnapshotAsync();
        return snapshot.Exists ? new SnapshotFields(snapshot) : null;
    }
}

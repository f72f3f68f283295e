namespace Kelvro.App.Core.Data;

/// <summary>
/// The reads the content records need of the document database. Answers arrive on the main thread; a failed read ends the task
/// faulted (or cancelled), it never throws at the call.
/// </summary>
public interface IDocumentSource
{
    /// <summary>Every document of a collection, no filter, no ordering, default source: in ascending document-id order.</summary>
    Task<IReadOnlyList<IDocumentFields>> GetCollectionAsync(string collectionPath);

    /// <summary>One document, or null when it does not exist.</summary>
    Task<IDocumentFields?> GetDocumentAsync(string documentPath);
}

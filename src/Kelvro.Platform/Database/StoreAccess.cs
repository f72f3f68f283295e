/*
 * Turns failed checks into exceptions, so code that gets past a Require method can go on without
 * looking at a result. Malformed paths and queries throw what DocumentValues.Invalid builds, and
 * refused access throws PermissionDenied. Visible throws nothing itself and passes on what the
 * rules leave of a document already read.
 */
namespace Kelvro.Platform.Database;

/// <summary>The checks every provider makes before it reads, queries or answers, the same for each.</summary>
internal static class StoreAccess
{
    public static void RequirePath(string path, bool document)
    {
        var error = DocumentPath.Validate(path, document);
        if (error is not null) throw DocumentValues.Invalid(error);
    }

    public static void RequireQuery(QueryShape query)
    {
        // The path goes first, so QueryEngine.Validate is reached only with a collection path that
        // passed.
        RequirePath(query.CollectionPath, document: false);
        var error = QueryEngine.Validate(query);
        if (error is not null) throw DocumentValues.Invalid(error);
    }

    public static void RequireRead(DocumentAccessRules? rules, DatabaseCaller caller, string documentPath)
    {
        // Null stands for both no rules and no refusal, and either lets the read go on.
        if (rules?.CheckRead(caller, documentPath) is { } refusal)
            throw new DatabaseException(DatabaseErrorCode.PermissionDenied, $"Missing or insufficient permissions: {caller} may not read {documentPath} ({refusal}).");
    }

    public static void RequireQueryAccess(DocumentAccessRules? rules, DatabaseCaller caller, string collectionPath)
    {
        if (rules?.CheckQuery(caller, collectionPath) is { } refusal)
            throw new DatabaseException(DatabaseErrorCode.PermissionDenied, $"Missing or insufficient permissions: {caller} may not query {collectionPath} ({refusal}).");
    }

    public static StoredDocument? Visible(DocumentAccessRules? rules, DatabaseCaller caller, StoredDocument? document) =>
        rules is null ? document : rules.Visible(caller, document);
}

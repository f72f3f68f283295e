/*
 * Converts between the store's own types and the plain records sent as JSON over HTTP and SignalR.
 * From overloads turn store values into records and To overloads turn them back, so a change to
 * one direction needs the same change in the other. Enums travel as their member names and errors
 * as code names. StatusOf picks the HTTP status for an error code.
 */
using System.Text.Json;
using Kelvro.Platform.Database;

namespace Kelvro.Platform.Remote;

/// <summary>
/// The store's operations as the shared server and its clients send them. Field values travel in the store's own JSON
/// form (<see cref="DocumentJson"/>), as text inside the message, so every typed value keeps its type.
/// </summary>
public static class StoreWire
{
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web) { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public sealed record Document(string Path, string Fields, long Version);

    public sealed record Filter(string Field, string Operator, string Value);

    public sealed record Order(string Field, bool Descending);

    public sealed record Query(string Collection, List<Filter> Filters, List<Order> Orders, int? Limit);

    /// <summary>
    /// Fields is null for a write that carries none, and that null is kept in both directions
    /// rather than becoming an empty map.
    /// </summary>
    public sealed record Write(string Kind, string Path, string? Fields, string Precondition, long Version);

    public sealed record GetRequest(string Path);

    /// <summary>A read's answer; <see cref="Document"/> is null when the document is absent.</summary>
    public sealed record GetAnswer(Document? Document);

    public sealed record CommitRequest(List<Write> Writes);

    public sealed record Failure(string Code, string Message);

    public static Document? From(StoredDocument? document) =>
        document is null ? null : new Document(document.Path, DocumentJson.Serialize(document.Fields), document.Version);

    public static StoredDocument? To(Document? document) =>
        document is null ? null : new StoredDocument(document.Path, DocumentJson.ParseFields(document.Fields, document.Path), document.Version);

    public static List<Document> From(IReadOnlyList<StoredDocument> documents) => documents.Select(d => From(d)!).ToList();

    public static List<StoredDocument> To(IReadOnlyList<Document> documents) => documents.Select(d => To(d)!).ToList();

    /// <summary>
    /// DocumentJson.Serialize is given a field map, so a filter's single value is wrapped as the
    /// field "v", which To unwraps under the same name.
    /// </summary>
    public static Query From(QueryShape query) => new(query.CollectionPath,
        query.Filters.Select(f => new Filter(f.Field, f.Operator.ToString(), DocumentJson.Serialize(new Dictionary<string, object?> { ["v"] = f.Value }))).ToList(),
        query.Orders.Select(o => new Order(o.Field, o.Descending)).ToList(), query.Limit);

    /// <summary>
    /// Lists missing from the message count as empty, and a filter text without "v" yields a null
    /// value. An unknown operator name throws from Parse.
    /// </summary>
    public static QueryShape To(Query query) => new(query.Collection,
        (query.Filters ?? []).Select(f => new QueryFilter(f.Field, Parse<FilterOperator>(f.Operator), DocumentJson.ParseFields(f.Value).GetValueOrDefault("v"))).ToList(),
        (query.Orders ?? []).Select(o => new QueryOrder(o.Field, o.Descending)).ToList(), query.Limit);

    public static Write From(WriteOperation write) => new(write.Kind.ToString(), write.Path,
        write.Fields is null ? null : DocumentJson.Serialize(write.Fields), write.Precondition.Kind.ToString(), write.Precondition.Version);

    public static WriteOperation To(Write write) => new(Parse<WriteKind>(write.Kind), write.Path,
        write.Fields is null ? null : DocumentJson.ParseFields(write.Fields, write.Path),
        new WritePrecondition(Parse<WritePreconditionKind>(write.Precondition), write.Version));

    public static Failure From(DatabaseException ex) => new(ex.CodeName, ex.Message);

    /// <summary>
    /// A missing failure becomes Unavailable with the fallback text. A code name that matches no
    /// DatabaseErrorCode becomes Unknown but keeps its message.
    /// </summary>
    public static DatabaseException To(Failure? failure, string fallback)
    {
        if (failure is null) return new DatabaseException(DatabaseErrorCode.Unavailable, fallback);
        var code = System.Enum.GetValues<DatabaseErrorCode>().FirstOrDefault(c => DatabaseException.CodeNameOf(c) == failure.Code, DatabaseErrorCode.Unknown);
        return new DatabaseException(code, failure.Message);
    }

    /// <summary>The HTTP status a store error is answered with.</summary>
    public static int StatusOf(DatabaseErrorCode code) => code switch
    {
        DatabaseErrorCode.InvalidArgument => 400,
        DatabaseErrorCode.PermissionDenied => 403,
        DatabaseErrorCode.NotFound => 404,
        DatabaseErrorCode.AlreadyExists or DatabaseErrorCode.Aborted or DatabaseErrorCode.FailedPrecondition => 409,
        DatabaseErrorCode.Unavailable => 503,
        DatabaseErrorCode.DeadlineExceeded => 504,
        _ => 500,
    };

    /// <summary>
    /// TryParse also accepts numeric text, so "99" would parse even where no member has that value;
    /// IsDefined rejects it. Case must match exactly, as ToString wrote it.
    /// </summary>
    private static T Parse<T>(string name) where T : struct, System.Enum =>
        System.Enum.TryParse<T>(name, ignoreCase: false, out var value) && System.Enum.IsDefined(value) ? value
        : throw DocumentValues.Invalid($"Unknown {typeof(T).Name} \"{name}\".");
}

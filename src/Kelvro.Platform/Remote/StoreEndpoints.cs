/*
 * Serves three store operations as POST routes that share one pipeline. Map binds each path to
 * Run, which resolves the caller from the request's token, reads the JSON body and hands both to a
 * small lambda that calls the store and shapes the answer through StoreWire. Store errors thrown
 * along that path end in one catch in Run, which turns them into a status and a failure body.
 */
using Kelvro.Platform.Database;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kelvro.Platform.Remote;

/// <summary>
/// The document store over HTTP for remote clients: POST /store/get, /store/query and /store/commit, each run as the
/// caller its token names. A store error answers its status with {"code", "message"}; the listeners are on <see cref="StoreHub"/>.
/// </summary>
public static class StoreEndpoints
{
    public const string GetPath = "/store/get";
    public const string QueryPath = "/store/query";
    public const string CommitPath = "/store/commit";

    public static void Map(WebApplication app, IDocumentStoreProvider store, ServerCallers callers)
    {
        Post(app, GetPath, (HttpContext context) => Run<StoreWire.GetRequest>(context, callers, async (caller, request, ct) =>
            Results.Json(new StoreWire.GetAnswer(StoreWire.From(await store.GetAsync(caller, request.Path, ct).ConfigureAwait(false))), StoreWire.Json)));
        Post(app, QueryPath, (HttpContext context) => Run<StoreWire.Query>(context, callers, async (caller, request, ct) =>
            Results.Json(StoreWire.From(await store.QueryAsync(caller, StoreWire.To(request), ct).ConfigureAwait(false)), StoreWire.Json)));
        Post(app, CommitPath, (HttpContext context) => Run<StoreWire.CommitRequest>(context, callers, async (caller, request, ct) =>
        {
            // ToList converts every write before the store is called, so an unknown kind stops the
            // commit before it starts. Writes is null when the body omits it, and then counts as
            // an empty list.
            await store.CommitAsync(caller, (request.Writes ?? []).Select(StoreWire.To).ToList(), ct).ConfigureAwait(false);
            return Results.NoContent();
        }));
    }

    private static async Task<IResult> Run<T>(HttpContext context, ServerCallers callers, Func<DatabaseCaller, T, CancellationToken, Task<IResult>> work)
        where T : class
    {
        try
        {
            var caller = await Task.Run(() => callers.CallerOf(ServerCallers.TokenOf(context.Request))).ConfigureAwait(false);
            // The status is given directly, because StatusOf would map PermissionDenied to 403;
            // 401 tells a failed sign-in apart from a refused operation.
            if (caller is null) return Fail(401, new DatabaseException(DatabaseErrorCode.PermissionDenied, "The sign-in token is not valid: sign in again."));
            T? request;
            try { request = await context.Request.ReadFromJsonAsync<T>(StoreWire.Json, context.RequestAborted).ConfigureAwait(false); }
            catch (System.Text.Json.JsonException ex) { throw DocumentValues.Invalid($"The request is not valid: {ex.Message}"); }
            // A body holding the JSON literal null deserializes to null without an exception.
            if (request is null) throw DocumentValues.Invalid("The request is empty.");
            return await work(caller, request, context.RequestAborted).ConfigureAwait(false);
        }
        catch (DatabaseException ex) { return Fail(StoreWire.StatusOf(ex.ErrorCode), ex); }
    }

    private static IResult Fail(int status, DatabaseException ex) => Results.Json(StoreWire.From(ex), StoreWire.Json, statusCode: status);

    /// <summary>
    /// The Delegate overload of MapPost executes the returned IResult; a RequestDelegate would
    /// ignore it and leave the response empty.
    /// </summary>
    private static void Post(WebApplication app, string path, Func<HttpContext, Task<IResult>> handler) => app.MapPost(path, (Delegate)handler);
}

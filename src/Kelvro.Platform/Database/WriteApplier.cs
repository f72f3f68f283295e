/*
 * Apply walks the writes in order, and each one sees the outcome of those before it through an
 * overlay laid over the current state. For each write it validates the path, finds the document,
 * checks the precondition, computes the new fields, then checks limits and the per-write rules.
 * After the loop the rules judge the net change of the whole commit once more. A failure at any
 * step throws, so the caller gets either the full result list or none of it.
 */
namespace Kelvro.Platform.Database;

/// <summary>
/// Works out what a list of writes does, over the current state, without storing anything: checks paths,
/// preconditions, the stored values' limits and access rules, and answers the resulting documents (null for deleted)
/// in write order.
/// </summary>
internal static class WriteApplier
{
    public static List<(string Path, IReadOnlyDictionary<string, object?>? Fields)> Apply(
        DatabaseCaller caller, IReadOnlyList<WriteOperation> writes, Func<string, StoredDocument?> current,
        DocumentAccessRules? rules, Func<string, IEnumerable<StoredDocument>>? list = null)
    {
        var firstBefore = new Dictionary<string, IReadOnlyDictionary<string, object?>?>(StringComparer.Ordinal);
        var overlay = new Dictionary<string, StoredDocument?>(StringComparer.Ordinal);
        var results = new List<(string, IReadOnlyDictionary<string, object?>?)>();
        // A null in the overlay means deleted by an earlier write, so the lookup tests for the key
        // and not for null; otherwise a deleted document would reappear from the current state.
        StoredDocument? Current(string path) => overlay.TryGetValue(path, out var doc) ? doc : current(path);

        foreach (var write in writes)
        {
            var pathError = DocumentPath.Validate(write.Path, document: true);
            if (pathError is not null) throw DocumentValues.Invalid(pathError);
            StoredDocument? before;
            try { before = Current(write.Path); }
            catch (DatabaseException ex) when (ex.ErrorCode == DatabaseErrorCode.InvalidArgument && Replaces(write, caller, rules))
            {
                // A document stored malformed can still be replaced whole by a writer that needs nothing of it.
                before = null;
            }
            // This runs before the new fields are computed because Update relies on it having
            // thrown for an absent document.
            CheckPrecondition(write, before);
            IReadOnlyDictionary<string, object?>? after = write.Kind switch
            {
                WriteKind.Set => Copy(write.Fields),
                WriteKind.Merge => FieldPaths.Merge(before?.Fields ?? new Dictionary<string, object?>(), write.Fields ?? new Dictionary<string, object?>()),
                WriteKind.Update => Update(write, before),
                WriteKind.Delete => null,
                _ => before?.Fields,
            };
            // A Verify ends once its precondition holds: it adds no result and is not shown to the
            // access rules.
            if (write.Kind == WriteKind.Verify) continue;
            if (after is not null && DocumentLimits.Check(after) is { } problem)
                throw DocumentValues.Invalid($"{write.Path} cannot be stored: {problem}");
            if (rules is not null && !caller.IsUnrestricted)
            {
                var refusal = rules.CheckWrite(caller, write.Path, before?.Fields, after);
                if (refusal is not null)
                    throw new DatabaseException(DatabaseErrorCode.PermissionDenied, $"Missing or insufficient permissions: {caller} may not write {write.Path} ({refusal}).");
            }
            // Only the state before the first write to a path is kept, so a document going from A
            // to B to C reaches CheckCommit as one change from A to C.
            firstBefore.TryAdd(write.Path, before?.Fields);
            // The old version is carried over, so a later version check on this path still
            // compares with the version before the commit; a document created here counts as 0.
            overlay[write.Path] = after is null ? null : new StoredDocument(write.Path, after, before?.Version ?? 0);
            results.Add((write.Path, after));
        }
        if (rules is not null && !caller.IsUnrestricted && firstBefore.Count > 0)
        {
            var changes = firstBefore.Select(b => new RuleChange(b.Key, b.Value, overlay[b.Key]?.Fields)).ToList();
            // The rules get the state from before the commit together with the changes, not the
            // overlay. Without a list function each collection reads as empty.
            var state = new RuleState(current, list ?? (_ => []), changes);
            var refusal = rules.CheckCommit(caller, state);
            if (refusal is not null)
                throw new DatabaseException(DatabaseErrorCode.PermissionDenied, $"Missing or insufficient permissions: {caller} may not commit these writes ({refusal}).");
        }
        return results;
    }

    /// <summary>
    /// True only when nothing depends on the old document: Merge and Update need its fields, a
    /// precondition needs its existence or version, and access rules need its fields for a
    /// restricted caller.
    /// </summary>
    private static bool Replaces(WriteOperation write, DatabaseCaller caller, DocumentAccessRules? rules) =>
        write.Kind is WriteKind.Set or WriteKind.Delete && write.Precondition.Kind == WritePreconditionKind.None
        && (rules is null || caller.IsUnrestricted);

    private static void CheckPrecondition(WriteOperation write, StoredDocument? before)
    {
        var condition = write.Precondition;
        if (write.Kind == WriteKind.Update && before is null)
            throw new DatabaseException(DatabaseErrorCode.NotFound, $"No document to update: {write.Path}");
        switch (condition.Kind)
        {
            case WritePreconditionKind.MustExist when before is null:
                throw new DatabaseException(DatabaseErrorCode.NotFound, $"No document: {write.Path}");
            case WritePreconditionKind.MustNotExist when before is not null:
                throw new DatabaseException(DatabaseErrorCode.AlreadyExists, $"Document already exists: {write.Path}");
            // An absent document counts as version 0. A read at 4 with the document now at 6
            // aborts, and a read that found nothing aborts if the document has since been created
            // with a higher version.
            case WritePreconditionKind.Version when (before?.Version ?? 0) != condition.Version:
                throw new DatabaseException(DatabaseErrorCode.Aborted, $"{write.Path} changed since it was read; the transaction must run again.");
        }
    }

    /// <summary>
    /// Copies the top level only, so nested maps stay shared with the source; null gives an empty
    /// map.
    /// </summary>
    private static Dictionary<string, object?> Copy(IReadOnlyDictionary<string, object?>? fields) =>
        fields is null ? new(StringComparer.Ordinal) : new(fields, StringComparer.Ordinal);

    private static Dictionary<string, object?> Update(WriteOperation write, StoredDocument? before)
    {
        // Works on a copy so that setting top-level fields leaves the map of the earlier document,
        // which firstBefore may still hold, as it was.
        var result = Copy(before!.Fields);
        foreach (var (field, value) in write.Fields ?? new Dictionary<string, object?>())
        {
            var error = FieldPaths.Validate(field);
            if (error is not null) throw DocumentValues.Invalid(error);
            FieldPaths.Set(result, field, value);
        }
        return result;
    }
}

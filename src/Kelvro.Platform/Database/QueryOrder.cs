/*
 * Names one sort key of a query, a field and its direction.
 */
namespace Kelvro.Platform.Database;

public sealed record QueryOrder(string Field, bool Descending);

namespace Kelvro.Platform.Database;

/// <summary>A condition on one (dotted) field. For <see cref="FilterOperator.In"/> the value is a List&lt;object?&gt; of stored values.</summary>
public sealed record QueryFilter(string Field, FilterOperator Operator, object? Value);

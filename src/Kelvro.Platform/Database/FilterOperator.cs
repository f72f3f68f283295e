/*
 * Names the comparisons, by order or by membership, for filters.
 */
namespace Kelvro.Platform.Database;

public enum FilterOperator
{
    EqualTo,
    LessThan,
    LessThanOrEqualTo,
    GreaterThan,
    GreaterThanOrEqualTo,
    In,
}

/*
 * Repeats the store tests of the base classes on PostgreSQL. The classes hold no tests themselves:
 * xUnit also finds inherited test methods, so overriding Kind is enough to run them again, and a
 * test added to a base class runs here as well.
 */
using Xunit.Abstractions;

namespace Kelvro.Platform.Tests.Database;

// The store's contract, unchanged, on the shared PostgreSQL store: each class runs its base's tests on a fresh schema
// of the test run's cluster.

public sealed class PostgresWriteTests : WriteTests
{
    private protected override StoreKind Kind => StoreKind.Postgres;
}

public sealed class PostgresQueryTests : QueryTests
{
    private protected override StoreKind Kind => StoreKind.Postgres;
}

public sealed class PostgresQueryOrderWalkTests : QueryOrderWalkTests
{
    private protected override StoreKind Kind => StoreKind.Postgres;
}

public sealed class PostgresListenerTests : ListenerTests
{
    private protected override StoreKind Kind => StoreKind.Postgres;
}

/// <summary>
/// xUnit hands the output helper to the constructor of the class it runs, so this class has to
/// accept it and pass it on to its base.
/// </summary>
public sealed class PostgresTwoStoreTransactionTests(ITestOutputHelper output) : TwoStoreTransactionTests(output)
{
    private protected override StoreKind Kind => StoreKind.Postgres;
}

public sealed class PostgresValueLimitTests : ValueLimitTests
{
    private protected override StoreKind Kind => StoreKind.Postgres;
}

public sealed class PostgresDocumentValueTests : DocumentValueTests
{
    private protected override StoreKind Kind => StoreKind.Postgres;
}

public sealed class PostgresAccessRuleTests : AccessRuleTests
{
    private protected override StoreKind Kind => StoreKind.Postgres;
}

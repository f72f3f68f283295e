namespace Kelvro.Platform.Tests.Database;

// The store's contract, unchanged, through the shared server: each class runs its base's tests with every database
// (the backend's with the server's service key, each client's with its own session) on the remote client.

public sealed class RemoteWriteTests : WriteTests
{
    private protected override bool ThroughServer => true;
}

public sealed class RemoteQueryTests : QueryTests
{
    private protected override bool ThroughServer => true;
}

public sealed class RemoteListenerTests : ListenerTests
{
    private protected override bool ThroughServer => true;
}

public sealed class RemoteAccessRuleTests : AccessRuleTests
{
    private protected override bool ThroughServer => true;
}

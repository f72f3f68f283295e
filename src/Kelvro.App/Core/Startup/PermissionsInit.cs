namespace Kelvro.App.Core.Startup;

/// <summary>A start-up service kept off the list: it does nothing and succeeds.</summary>
public sealed class PermissionsInit : InitService
{
    // Its own copy of the app root, beside the base's.
    private new readonly KApp? _kApp;

    public PermissionsInit()
    {
    }

    public PermissionsInit(KApp kApp) : base(kApp) => _kApp = kApp;

    protected internal override Task<bool> RunInit() => Task.FromResult(true);
}

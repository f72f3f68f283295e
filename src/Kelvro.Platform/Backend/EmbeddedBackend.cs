using System.Net;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Timing;
using Kelvro.Platform.Auth;
using Kelvro.Platform.Content;
using Kelvro.Platform.Database;
using Kelvro.Platform.Rooms;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Kelvro.Platform.Backend;

/// <summary>
/// The servers' part, run in-process: an HTTP host on 127.0.0.1 with a free port serving the utility service (ping,
/// item-claim forecast), the address echo, the translation file, remote settings, password resets, the verification
/// link, content catalogues and packages, images, and the rooms service of the shared presence ("/rooms"). Started on first use (<see cref="EnsureStartedAsync"/>); the
/// packer runs first when the package sources are newer than the packed content. While the offline switch is on,
/// every request is dropped without an answer.
/// </summary>
public sealed class EmbeddedBackend : IAsyncDisposable
{
    private readonly BackendOptions _options;
    private readonly Logger _log;
    private readonly SemaphoreSlim _startGate = new(1, 1);
    private WebApplication? _app;

    public EmbeddedBackend(BackendOptions options, OfflineSwitch offline, IClock clock, Logger log,
        IPasswordResetService? passwordReset = null, IEmailVerificationService? emailVerification = null)
    {
        _options = options;
        Offline = offline;
        Clock = clock;
        _log = log;
        PasswordReset = passwordReset;
        EmailVerification = emailVerification;
        Utility = options is { UtilityUserName.Length: > 0, UtilityPassword.Length: > 0 }
            ? new UtilityCredentials(options.UtilityUserName, options.UtilityPassword)
            : UtilityCredentials.LoadOrCreate(options.DataDir
                ?? throw new ArgumentException("The backend needs a data folder for its utility credentials, or both of them.", nameof(options)));
        _log.Redactor.AddSecret(Utility.Password);
        Credentials = new BasicCredentials(Utility.UserName, Utility.Password);
    }

    /// <summary>
    /// The utility service's Basic credentials, for operators' tools; never served to clients, which call the utility
    /// service with their own sign-in token.
    /// </summary>
    public UtilityCredentials Utility { get; }

    public OfflineSwitch Offline { get; }

    internal IClock Clock { get; }

    internal BackendOptions Options => _options;

    internal Logger Log => _log;

    internal BasicCredentials Credentials { get; }

    /// <summary>Set when the authentication service is built; until then the account endpoints answer 503.</summary>
    public IPasswordResetService? PasswordReset { get; set; }

    public IEmailVerificationService? EmailVerification { get; set; }

    /// <summary>Checks the sign-in tokens clients send ("Authorization: Bearer …"); without it only the Basic credentials open the utility service.</summary>
    public ISignInTokens? SignIn { get; set; }

    /// <summary>
    /// The document store the backend seeds and keeps the clock in (the inner store, not the triggering one the
    /// clients use). Without one the backend serves HTTP only.
    /// </summary>
    public IDocumentStoreProvider? Store { get; set; }

    /// <summary>How often the server clock document is written.</summary>
    public TimeSpan ClockInterval { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Services the shared server adds to the host (its store listeners, the rooms' backplane). Set before the start.</summary>
    public Action<IServiceCollection>? ConfigureServices { get; set; }

    /// <summary>Endpoints the shared server adds (the store and the accounts for remote clients). Set before the start.</summary>
    public Action<WebApplication>? MapEndpoints { get; set; }

    /// <summary>"http://127.0.0.1:{port}" once started (the first of <see cref="BackendOptions.Urls"/> when given).</summary>
    public Uri? BaseAddress { get; private set; }

    public bool IsRunning => _app is not null;

    /// <summary>The rooms service's state while the host runs.</summary>
    internal RoomsServer? Rooms => _app?.Services.GetService<RoomsServer>();

    /// <summary>The hosts answered for, known once started (the port is free, so it is known only then).</summary>
    public BackendHosts? Hosts { get; private set; }

    /// <summary>Starts the host when it is not running yet and answers its address. Safe to call from any thread, many times.</summary>
    public async Task<Uri> EnsureStartedAsync()
    {
        if (BaseAddress is not null) return BaseAddress;
        await _startGate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (BaseAddress is not null) return BaseAddress;
            PackContent();

            var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = "Kelvro.Backend" });
            builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
            {
                if (_options.Urls.Count == 0) k.Listen(IPAddress.Loopback, 0);
                k.AddServerHeader = false;
            });
            if (_options.Urls.Count > 0) builder.WebHost.UseUrls([.. _options.Urls]);
            builder.Services.AddRoutingCore();
            builder.Services.AddSignalR();
            builder.Services.AddSingleton<RoomsServer>();
            builder.Services.AddSingleton(this);
            builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
            builder.Services.AddSingleton<IHostLifetime, EmbeddedHostLifetime>();
            ConfigureServices?.Invoke(builder.Services);
            var app = builder.Build();
            app.Use(async (context, next) =>
            {
                if (Offline.IsOffline)
                {
                    context.Abort();
                    return;
                }
                await next(context);
            });
            BackendHosts.Use(app, () => Hosts);
            BackendErrors.Use(app);
            // The rooms service takes only signed-in callers from pages of the allowed hosts.
            app.Use(async (context, next) =>
            {
                if (context.Request.Path.StartsWithSegments(RoomsHub.Path))
                {
                    if (Hosts?.AllowsOrigin(context.Request.Headers.Origin.ToString()) != true)
                    {
                        await BackendErrors.Answer(StatusCodes.Status403Forbidden, "This origin may not use the rooms service.").ExecuteAsync(context);
                        return;
                    }
                    if (Caller(context, context.Request.Query["access_token"]) is null)
                    {
                        await BackendErrors.Answer(StatusCodes.Status401Unauthorized, "The rooms service needs the caller's sign-in.").ExecuteAsync(context);
                        return;
                    }
                }
                await next(context);
            });
            // Routes are matched after the host check and the HEAD rewrite.
            app.UseRouting();
            BackendUtilityEndpoints.Map(app, this);
            BackendContentEndpoints.Map(app, this);
            BackendAccountEndpoints.Map(app, this);
            BackendAvatarEndpoints.Map(app, this);
            app.UseWebSockets();
            app.MapHub<RoomsHub>(RoomsHub.Path);
            MapEndpoints?.Invoke(app);
            // The host's own awaits must not queue on the engine's main thread, which may be the one waiting here.
            await Task.Run(() => app.StartAsync()).ConfigureAwait(false);
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            _app = app;
            BaseAddress = new Uri(address.TrimEnd('/'));
            Hosts = new BackendHosts(_options.AllowedHosts, BaseAddress.Port);
            _log.Info($"Embedded backend listening on {BaseAddress}.");
            if (Store is not null) await StartDataAsync(Store, _options.PublicAddress ?? BaseAddress).ConfigureAwait(false);
            return BaseAddress;
        }
        finally
        {
            _startGate.Release();
        }
    }

    private ClockKeeper? _clockKeeper;

    private async Task StartDataAsync(IDocumentStoreProvider store, Uri address)
    {
        try
        {
            var result = await new ContentSeeder(store, _options.SeedDir, Clock).SeedAsync(address).ConfigureAwait(false);
            _log.Info($"Database seed: {result}.");
        }
        catch (Exception ex) when (ex is DatabaseException or IOException or InvalidDataException or System.Text.Json.JsonException)
        {
            _log.Error($"Database not seeded: {ex.Message}");
        }
        _clockKeeper = new ClockKeeper(store, Clock, _log);
        _clockKeeper.Start(ClockInterval);
    }

    // A package source that does not pack is logged; the backend still serves what was packed before.
    private void PackContent()
    {
        if (!Directory.Exists(_options.PackagesDir)) return;
        try
        {
            if (ContentPacker.PackIfStale(_options.PackagesDir, _options.PackedContentDir))
                _log.Info($"Content packages packed into {_options.PackedContentDir}.");
        }
        catch (Exception ex) when (ex is ContentException or IOException)
        {
            _log.Error($"Content packages not packed: {ex.Message}");
        }
    }

    /// <summary>An address on the backend, such as "/ping".</summary>
    public Uri Address(string path) => new(BaseAddress ?? throw new InvalidOperationException("The backend is not started."), path);

    public async Task StopAsync()
    {
        if (_clockKeeper is not null) await _clockKeeper.DisposeAsync().ConfigureAwait(false);
        _clockKeeper = null;
        var app = _app;
        _app = null;
        BaseAddress = null;
        if (app is null) return;
        await Task.Run(async () =>
        {
            await app.StopAsync().ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
        }).ConfigureAwait(false);
        _log.Info("Embedded backend stopped.");
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    /// <summary>A caller's own sign-in token, or the utility service's Basic credentials.</summary>
    internal bool Authorized(HttpContext context)
    {
        var header = context.Request.Headers.Authorization.ToString();
        if (header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
            return SignIn?.AccountOf(header[7..].Trim()) is not null;
        return Credentials.Accepts(header);
    }

    /// <summary>
    /// The nickname others see of a signed-in visitor: the avatar name its user document shows, else the account's
    /// display name.
    /// </summary>
    internal async Task<string> NickNameOf(AuthAccount account)
    {
        if (Store is { } store && DocumentPath.ValidateSegment(account.Uid) is null)
        {
            try
            {
                var user = await store.GetAsync(DatabaseCaller.Backend, "Users/" + account.Uid, CancellationToken.None).ConfigureAwait(false);
                if (BackendValues.Text(user?.Fields, "avatarNameShown") is { Length: > 0 } shown) return shown;
            }
            catch (DatabaseException ex) { _log.Warning($"Rooms: the nickname of {account.Uid} was not read: {ex.Message}"); }
        }
        return account.DisplayName ?? string.Empty;
    }

    /// <summary>The account a request's "Authorization: Bearer" token or <paramref name="token"/> names; null when none.</summary>
    internal AuthAccount? Caller(HttpContext context, string? token = null)
    {
        var header = context.Request.Headers.Authorization.ToString();
        if (header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) token = header[7..].Trim();
        return SignIn?.AccountOf(token);
    }
}

/*
 * Builds a running app for the account tests: the constructor seeds the database and remote
 * settings, routes the reset address to a local handler, starts the app and loads the main scene.
 * Tests then drive the panels, arm answers for the provider's account chooser, and read back
 * documents or the recorded reset requests. The harness owns everything started here and is
 * released by Dispose.
 */
using System.Net;
using System.Text.Json;
using Kelvro.App.Account;
using Kelvro.App.Core;
using Kelvro.App.Core.Users;
using Kelvro.App.Scenes;
using Kelvro.App.Tests.Support;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Platform.Auth;
using Kelvro.Platform.Database;

namespace Kelvro.App.Tests.Account;

/// <summary>
/// The app started on a small seed (two published agreement versions, shared codes) with the main interface scene loaded on a
/// 1080×1920 screen, so the account screens run against the real user store, authentication and database. The reset
/// endpoint answers as the backend's does, through the real authentication service.
/// </summary>
internal sealed class AccountScreens : IDisposable
{
    /// <summary>
    /// Goes both into the audience given to authentication and into the remote setting the app
    /// reads, so the two sides agree on the client id.
    /// </summary>
    public const string WebClientId = "test-web-client";
    public const string ResetUrl = "http://127.0.0.1:9/password-reset";

    /// <param name="dataDir">A data folder that outlives the screens, for a restart on the same device.</param>
    public AccountScreens(Action<AppHarness>? arrange = null, string? dataDir = null)
    {
        Harness = new AppHarness(dataDir: dataDir, auth: new AuthSettings
        {
            PasswordIterations = 1000,
            FacebookAppId = "kelvro-test-app",
            GoogleAudience = () => WebClientId,
        }).Seed();
        Harness.Host.World.Screen.Width = 1080;
        Harness.Host.World.Screen.Height = 1920;
        var db = Harness.Db;
        // Version 1.10 is newer than 1.2 by number but sorts before it as text, and 2.0 is the
        // highest but has a false status. Code that compares versions as strings, or ignores the
        // status, picks a different agreement.
        db.Set("AppSettings/UserAgreements/Versions/1.2", Agreement("1.2", true));
        db.Set("AppSettings/UserAgreements/Versions/1.10", Agreement("1.10", true));
        db.Set("AppSettings/UserAgreements/Versions/2.0", Agreement("2.0", false));
        db.Set("AppReferralCodes/shared-launch", ("referralCode", "KELVRO2026"), ("status", true));
        db.Set("AppReferralCodes/shared-used", ("referralCode", "WINTER25"), ("status", false));
        Harness.Backend.RemoteSettings["FirebaseWebClientId"] = WebClientId;
        Harness.Backend.RemoteSettings["PasswordResetUrl"] = ResetUrl;
        Harness.Backend.RemoteSettings["DecoyModelUrl"] = "http://127.0.0.1:9/avatars/decoy.glb";
        // GetLeftPart drops the query and fragment, so the reset address matches with or without
        // parameters; any other address yields null.
        Harness.Backend.Route = (request, token) => request.RequestUri!.GetLeftPart(UriPartial.Path) == ResetUrl ? ResetEndpoint(request, token) : null;
        Harness.Host.World.PlayerSettings.SetInt(EULAPanel.EulaKey, 1);
        // Runs after the defaults and before the app starts, so a test can replace any value
        // seeded above, the EULA flag included, and the app starts with the replacement.
        arrange?.Invoke(Harness);
        var app = Harness.StartApp();
        // The scene is loaded only once the app reports that it is initialized, since its panels
        // work with the app's managers.
        Harness.Host.RunUntil(() => app.isAppInit, AppHarness.Patience);
        Harness.Host.World.Scenes.Register(MainUISceneBuilder.SceneName, MainUISceneBuilder.Build);
        Harness.Host.World.Scenes.LoadScene(MainUISceneBuilder.SceneName);
        Harness.Host.Step();
    }

    public AppHarness Harness { get; }

    public UserManager Store => KApp.instance!.userManager!;

    /// <summary>
    /// Looked up on each access and not kept, so it follows the panel registered at that moment.
    /// </summary>
    public LoginPanel Login => (LoginPanel)UIPanel.GetPanel(PANELS.Login)!;

    public RegistrationPanel Registration => (RegistrationPanel)UIPanel.GetPanel(PANELS.Registration)!;

    /// <summary>The status the reset endpoint answers; the backend's is always 200.</summary>
    public HttpStatusCode ResetStatus { get; set; } = HttpStatusCode.OK;

    /// <summary>
    /// The raw JSON bodies in order of arrival, added under a lock on the list because requests can
    /// be answered off the test's thread.
    /// </summary>
    public List<string> ResetRequests { get; } = new();

    public void Run(Task task) => Harness.Run(task);

    public DocumentSnapshot Read(string path) => Harness.Run(Harness.Db.Database.Document(path).GetSnapshotAsync());

    /// <summary>Makes an e-mail account (signed out again) with its user document.</summary>
    public string Account(string email, string password, params (string Field, object? Value)[] fields)
    {
        var account = Harness.Run(Harness.Auth.CreateUserWithEmailAndPasswordAsync(email, password));
        Harness.Auth.SignOut();
        var document = new Dictionary<string, object?> { ["username"] = "ada", ["email"] = email, ["orvelCoins"] = 10L };
        // Given fields are written over the defaults: ("orvelCoins", 50L) replaces the 10, and an
        // unknown name adds a field.
        foreach (var (field, value) in fields) document[field] = value;
        Harness.Db.Set("Users/" + account.Uid, document);
        return account.Uid;
    }

    /// <summary>Answers the next provider chooser with the given person (added when the provider does not know them).</summary>
    public void ChooseNext(string email, string name)
    {
        // The handler removes itself before it answers, so it serves one chooser and a later one
        // needs a new call. It must be armed before the step that opens the chooser. The e-mail is
        // matched exactly, letter case included.
        void Answer(AccountChooser chooser)
        {
            Harness.Auth.IdentityProvider.ChooserOpened -= Answer;
            var known = chooser.Accounts.FirstOrDefault(a => a.Email == email);
            if (known is not null) chooser.Choose(known);
            else chooser.AddAccount(email, name);
        }
        Harness.Auth.IdentityProvider.ChooserOpened += Answer;
    }

    /// <summary>
    /// Arms a single cancellation in the same way, for the next chooser that opens.
    /// </summary>
    public void CancelNext()
    {
        void Answer(AccountChooser chooser)
        {
            Harness.Auth.IdentityProvider.ChooserOpened -= Answer;
            chooser.Cancel();
        }
        Harness.Auth.IdentityProvider.ChooserOpened += Answer;
    }

    public static string? Shown(GameObject? board) => board is null ? null : MessageBoard.ShownKey(board);

    /// <summary>
    /// The body is recorded before it is parsed, so a malformed request still shows up in
    /// ResetRequests. The reset goes through the authentication service whatever ResetStatus says;
    /// that setting changes only the status code of the answer, so a test can have the app see a
    /// failure although the service was called.
    /// </summary>
    private async Task<HttpResponseMessage> ResetEndpoint(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        string body = await request.Content!.ReadAsStringAsync(cancellationToken);
        lock (ResetRequests) ResetRequests.Add(body);
        using var json = JsonDocument.Parse(body);
        await Harness.Auth.SendPasswordResetEmailAsync(json.RootElement.GetProperty("email").GetString()!, json.RootElement.GetProperty("lang").GetString()!);
        return new HttpResponseMessage(ResetStatus) { Content = new StringContent("{\"sent\": true}") };
    }

    /// <summary>
    /// The fixed update time keeps the seeded documents the same from run to run, and the version
    /// is part of both texts, so a test can tell which agreement is shown.
    /// </summary>
    private static IReadOnlyDictionary<string, object?> Agreement(string version, bool status) => new Dictionary<string, object?>
    {
        ["version"] = version,
        ["descriptions"] = new Dictionary<string, object?> { ["tr-TR"] = "Sözleşme " + version, ["en-US"] = "Agreement " + version },
        ["id"] = "agreement-" + version,
        ["status"] = status,
        ["updateAt"] = new DateTimeOffset(2026, 11, 1, 0, 0, 0, TimeSpan.Zero),
    };

    public void Dispose() => Harness.Dispose();
}

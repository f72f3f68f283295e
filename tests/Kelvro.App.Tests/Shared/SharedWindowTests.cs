/*
 * Drives the real window against a running shared server and checks that what one visitor does
 * reaches another through a different instance. Three tests cover a token find, a provider sign-in
 * and a meeting in a room, once in Turkish and once in English. They follow one pattern: start
 * SharedServerScript, pass its Urls to the app's options, start a WindowHost, then alternate
 * between invoking a panel and running frames until a condition holds. The second visitor has no
 * window: Finder plays it for the find, a bare RoomsClient for the meeting. Both borrow the
 * window's main thread, logger and clock, so they need the host running.
 */
using System.Globalization;
using Kelvro.App.Account;
using Kelvro.App.Core;
using Kelvro.App.Core.Records;
using Kelvro.App.Events;
using Kelvro.App.Hosting;
using Kelvro.App.Portals;
using Kelvro.App.Presence;
using Kelvro.App.Tests.Support;
using Kelvro.App.UI;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.UI.Controls;
using Kelvro.Platform.Auth;
using Kelvro.Platform.Database;
using Kelvro.Platform.Device;
using Kelvro.Platform.Remote;
using Kelvro.Platform.Rooms;
using static Kelvro.App.Tests.Support.WindowRun;

namespace Kelvro.App.Tests.Shared;

/// <summary>
/// The app in the real window as a client of the shared server that tools/shared-server.sh starts (private PostgreSQL and
/// Redis, two instances): a new visitor signs up on instance 1, makes an avatar in the server's editor and joins the demo
/// event; a second visitor on instance 2 finds a token, and the first window's event page and leaderboard show it.
/// </summary>
[Collection(WindowCollection.Name)]
public class SharedWindowTests
{
    /// <summary>
    /// Forms both the document path in Pier and the string-table key that ServerContent rewrites,
    /// "event_winter-lights-2026_Name". It has to be the id of an event in the repository's
    /// content, or the page shows no renamed event and there is no pier to read.
    /// </summary>
    private const string EventId = "winter-lights-2026";
    /// <summary>
    /// Document path of the location where Finder takes its token. The last segment is repeated as
    /// documentId in Finder.FindOne, so the two have to change together.
    /// </summary>
    private const string Pier = "Events/" + EventId + "/Locations/van-shore-pier";
    private static readonly GeoCoordinate Gate = new(38.8438078, 42.8462);

    /// <summary>
    /// Hides the statically imported method of the same name, which is why the call inside is
    /// qualified with WindowRun. It puts the shared prefix and the locale into the picture's name,
    /// for example "shared-sign-up-tr-TR", so the two rounds of a test do not write the same name.
    /// </summary>
    private static void Shot(WindowHost host, string what, string locale, int settleFrames = 30) =>
        WindowRun.Shot(host, $"shared-{what}-{locale}", settleFrames);

    /// <summary>
    /// The order carries the proof: the page's counts are read while the window's visitor is alone,
    /// then the finder signs up on the other instance and takes one token, and then the page has to
    /// change without any action in the window. Reading the counts later could miss the change and
    /// leave the wait below without an end condition.
    /// </summary>
    [WindowFact]
    public void A_window_on_one_instance_sees_a_find_made_through_the_other()
    {
        // Each round starts its own server on a new content copy, so the counts and the
        // leaderboard begin afresh. The assertion that the leaderboard has a single row with a
        // count of "1" depends on that.
        foreach (var locale in new[] { "tr-TR", "en-US" })
        {
            var data = Path.Combine(Path.GetTempPath(), "kelvro-shared-window-client-" + Guid.NewGuid().ToString("N"));
            // The server's content names the event otherwise than the app's own copy: the page shows the server's.
            var content = ServerContent(data + "-server-content");
            // The content copy has to be complete before this line, because the constructor starts
            // the server on it. Being declared outside the try, the server is disposed after the
            // finally block has run, while the window, declared inside the try, is closed before
            // it.
            using var server = new SharedServerScript(content);
            try
            {
                var start = ArVisit.Offset(Gate, 30, 180);
                // The start location is a comma-separated list, so its numbers need a decimal
                // point whatever the machine's culture. Under Turkish formatting 38.5 would come
                // out as "38,5" and add a part to the list. The "R" format keeps the full
                // precision of the double.
                string F(double v) => v.ToString("R", CultureInfo.InvariantCulture);
                var options = KelvroOptions.Load(["--data-dir", data, "--Kelvro:Server", server.Urls,
                    "--start-location", $"{F(start.Latitude)},{F(start.Longitude)},0", "--Kelvro:Device:GpsNoise", "0"]);
                using var host = new WindowHost(new WindowHostOptions { Width = 450, Height = 800, DataDir = data, ConsoleLog = false, FileLog = false });
                host.Start(new KelvroAppRoot(options));
                ThroughLicence(host, locale);
                var services = KAppServices.Of(host.World);
                Assert.IsType<RemoteAuth>(services.Auth);
                // Instances[0] is the first address in Urls, so this fixes which instance the
                // window talks to. The finder puts Instances[1] first; if the window used that one
                // too, the test would no longer cross between instances.
                Assert.Equal(server.Instances[0], services.BackendAddress);

                // Sign-up and sign-in through the server's account service.
                var login = (LoginPanel)UIPanel.GetPanel(PANELS.Login)!;
                login.Show();
                login.ClickedRegister();
                var register = (RegistrationPanel)UIPanel.GetPanel(PANELS.Registration)!;
                register.OpenReferralContainer();
                Type(register.referralInputField!, "KELVRO2026");
                Wait(host, register.ConfirmReferralCode(), "referral check");
                register.ReferralBackButton();
                string name = "Uzak_" + locale[..2], email = $"uzak.{locale[..2]}@example.com";
                Type(register.userNameInputField!, name);
                Type(register.emailInputField!, email);
                Type(register.passwordInputField!, "Zaman2026");
                register.registerToggle!.IsOn = true;
                Shot(host, "sign-up", locale, 12);
                Wait(host, register.ClickedRegister(), "sign-up");
                Assert.True(login.isVisible, "back on the sign-in screen");
                var page = (KEventHomePanel)UIPanel.GetPanel(PANELS.KEventHome)!;
                SignIn(host, login, email, "Zaman2026");
                RunUntil(host, () => page.isVisible, "event home page after the sign-in");

                // Nothing of the store, the accounts or the backend lives in the client's data folder.
                Assert.False(File.Exists(Path.Combine(data, "documents.db")), "no embedded store");
                Assert.False(Directory.Exists(Path.Combine(data, "backend")), "no embedded backend");
                Assert.False(Directory.Exists(Path.Combine(data, "auth")), "no embedded accounts");
                Assert.Equal(ServerEventName[locale], page.eventName!.Value);
                // The content packages are the server's: its catalogue names its own address for each archive, fetched from there.
                var package = services.Content.Find("vanora-urartu-period");
                Assert.NotNull(package);
                // Authority holds the host together with a non-default port, so two instances on
                // one machine still compare as different. Comparing Host alone would not tell them
                // apart.
                Assert.Equal(server.Instances[0].Authority, package.ArchiveUri.Authority);
                var download = services.Content.DownloadDependencies("vanora-urartu-period");
                // IsDone is only the end of the wait; the status is asserted separately, so that a
                // download that ended some other way fails on its status.
                RunUntil(host, () => download.IsDone, "the package download");
                Assert.Equal(Kelvro.Platform.Content.ContentDownloadStatus.Succeeded, download.Status);

                // The remote settings are the server's: the avatar editor they name is the server's avatar service.
                CloseDailyCheckIn(host);
                var editor = UserAvatarLoader.instance!.webViewController!.editAvatarView!;
                RunUntil(host, () => editor.Loaded && editor.GetVisible(), "avatar editor");
                string editorUrl = services.RemoteConfig!.GetString(WebViewController.AvatarEditorUrlKey, string.Empty);
                Assert.Equal(server.Instances[0].Authority, new Uri(editorUrl).Authority);
                Shot(host, "avatar-editor", locale);
                Press(editor, "body/broad");
                Press(editor, "hair/long");
                Press(editor, "Submit");
                var store = KApp.instance!.userManager!;
                // Waits for the editor to close and for the user's record to carry the new
                // address. "broad" is the body pressed above, so an avatar address without that
                // choice does not end the wait.
                RunUntil(host, () => !editor.GetVisible() && store.userInformation?.avatarUrl is { } url && url.Contains("broad"), "the made avatar");
                Assert.StartsWith(server.Instances[0].ToString(), store.userInformation!.avatarUrl);
                // Measured on the world's own clock, from the moment the avatar arrived:
                // CloseSeconds plus one second of margin. Without the wait the notification could
                // still be on screen in the steps and pictures that follow.
                double made = host.World.Time.RealtimeSinceStartup;
                RunUntil(host, () => host.World.Time.RealtimeSinceStartup > made + Notifications.CloseSeconds + 1, "the toast to close");

                // Joining the event: the board's collect button goes through the gate to the join sheet.
                RunUntil(host, () => page.fill is { IsCompleted: true } && page.locationContent!.Transform.ChildCount == 2, "boards");
                page.locationContent!.Transform.GetChild(0).Find(KEventHomePanel.BoardPath + "/Button_Collect")!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
                // lastGateOutcome stays null until the gate has decided, so the wait ends on any
                // outcome and the assertion after it names the one expected. A different decision
                // then fails at once with its value instead of as a timeout.
                RunUntil(host, () => page.lastGateOutcome is not null, "gate before joining");
                Assert.Equal(KEventGateOutcome.JoinSheet, page.lastGateOutcome);
                page.joinEventSwipe!.scroll!.Transform.Find("Content/Body/Bottom/Toggle")!.GameObject.GetComponent<Toggle>()!.IsOn = true;
                page.buttonJoinEvent!.OnClick.Invoke();
                RunUntil(host, () => page.containerJoinedEvent!.ActiveSelf && page.fill is { IsCompleted: true }, "joined");
                page.successedJoinEvent!.ClickedClose();
                RunUntil(host, () => page.locationContent!.Transform.ChildCount == 2, "boards after joining");
                host.RunFrames(60);
                // Kept as text, because the wait after the find only needs to see that it differs.
                // The 60 frames before this let the page settle after the join, so that a late
                // refresh is less likely to be taken for the find.
                string tokensBefore = page.eventRemainingZeb[0].Value;
                string boardBefore = BoardCount(page);
                Shot(host, "event-joined", locale);

                // A second visitor, on the other instance, finds a token of the pier.
                var finder = Finder.SignUp(host, server.Instances, "Bulan_" + locale[..2], $"bulan.{locale[..2]}@example.com", Path.Combine(data, "..", "finder-" + Path.GetFileName(data)));
                try
                {
                    string token = finder.FindOne(host);
                    // The first window's page follows the event's and the location's counts as the server recounts them.
                    RunUntil(host, () => page.eventRemainingZeb[0].Value != tokensBefore && BoardCount(page) != boardBefore, "the find on the event page");
                    // The wait above accepts any change; this demands exactly one token fewer, so
                    // "12" before has to be "11" now. The board's own count is only required to
                    // differ.
                    Assert.Equal(int.Parse(tokensBefore, CultureInfo.InvariantCulture) - 1, int.Parse(page.eventRemainingZeb[0].Value, CultureInfo.InvariantCulture));
                    Shot(host, "event-after-find", locale);
                    var scroll = page.eventContent!.GameObject.Transform.Parent!.GameObject.GetComponent<ScrollRect>()!;
                    scroll.NormalizedPosition = new System.Numerics.Vector2(0, 0);
                    Shot(host, "event-boards-after-find", locale);
                    scroll.NormalizedPosition = new System.Numerics.Vector2(0, 1);

                    // The leaderboard ranks the finder.
                    page.buttonLeaderBoard[1]!.OnClick.Invoke();
                    var leaderboard = page.leaderBoardSwipe!.scroll!.GetComponentInChildren<PopupLeaderBoardController>()!;
                    // The condition also does work: as long as there is not exactly one row and
                    // the last reading has finished, it starts another reading and returns false.
                    // A reading still under way is left alone, so polling on every frame does not
                    // pile up requests. This covers a ranking that the server updates some time
                    // after the find.
                    RunUntil(host, () =>
                    {
                        if (leaderboard.leaderboardContent!.Transform.ChildCount == 1) return true;
                        if (leaderboard.reading is { IsCompleted: true }) leaderboard.reading = leaderboard.GetLeaderboard("Daily");
                        return false;
                    }, "leaderboard row of the finder");
                    var row = leaderboard.leaderboardContent!.Transform.GetChild(0);
                    Assert.Equal(finder.Username, row.Find("Name_Surname/Text")!.GameObject.GetComponent<Text>()!.Value);
                    Assert.Equal("1", row.Find("Orvel_Count/Text")!.GameObject.GetComponent<Text>()!.Value);
                    Shot(host, "leaderboard", locale, 90);
                    Assert.NotNull(token);
                }
                finally
                {
                    // The finder's folder is a sibling of the window's data folder, named
                    // "finder-" plus that folder's name, so the cleanup below does not reach it.
                    // Dispose removes it, also when an assertion above has thrown.
                    finder.Dispose();
                }
            }
            finally
            {
                // The window has been disposed by now, since its scope is the try block, so its
                // data folder is no longer in use by the host. The existence checks keep an early
                // failure, before a folder was made, from being hidden by a second exception from
                // Delete.
                if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
                if (Directory.Exists(content)) Directory.Delete(content, recursive: true);
            }
        }
    }

    /// <summary>
    /// Read twice: ServerContent writes these names into the copied tables, and the first test
    /// expects them on the page. Its keys have to cover the locales of that test, or the lookup
    /// throws, and each needs a strings/UIText.&lt;locale&gt;.json in the content, or reading the
    /// table fails.
    /// </summary>
    private static readonly Dictionary<string, string> ServerEventName = new()
    {
        ["tr-TR"] = "Kelvro Kış Işıkları 2026",
        ["en-US"] = "Kelvro Winter Lights 2026",
    };

    /// <summary>A copy of the repository's content whose string tables name the demo event as the server's operator does.</summary>
    private static string ServerContent(string folder)
    {
        var source = Path.Combine(SharedServerScript.Repository, "content");
        // Only files are enumerated, so an empty folder is not carried over. File.Copy is called
        // without overwriting and throws if the target exists, which is why the caller passes a
        // folder name with a fresh GUID.
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(folder, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        foreach (var (locale, name) in ServerEventName)
        {
            var table = Path.Combine(folder, "strings", $"UIText.{locale}.json");
            var strings = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(table))!.AsObject();
            // The indexer replaces the entry or adds it when it is absent; the other strings of
            // the table stay as they were.
            strings["event_" + EventId + "_Name"] = name;
            File.WriteAllText(table, strings.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
        }
        return folder;
    }

    [WindowFact]
    public void A_google_sign_in_in_the_window_is_signed_by_the_servers_provider()
    {
        foreach (var locale in new[] { "tr-TR", "en-US" })
        {
            var data = Path.Combine(Path.GetTempPath(), "kelvro-shared-window-google-" + Guid.NewGuid().ToString("N"));
            using var server = new SharedServerScript();
            try
            {
                var options = KelvroOptions.Load(["--data-dir", data, "--Kelvro:Server", server.Urls]);
                using var host = new WindowHost(new WindowHostOptions { Width = 450, Height = 800, DataDir = data, ConsoleLog = false, FileLog = false });
                host.Start(new KelvroAppRoot(options));
                ThroughLicence(host, locale);
                var login = (LoginPanel)UIPanel.GetPanel(PANELS.Login)!;
                login.Show();
                host.RunFrames(12);

                // The provider's page opens over the sign-in screen; the visitor adds their Google account there.
                var signIn = login.ClickedGoogleLogin();
                // The sign-in task is deliberately left pending here: it needs the account that
                // AddAccount supplies below. Waiting for it at this point would stall, since
                // nothing would fill in the form.
                var chooser = Kelvro.Engine.Core.EngineObject.FindObjectOfType<AccountChooserScreen>()!;
                RunUntil(host, () => chooser.current is not null, "the account chooser");
                chooser.ShowAddForm();
                Type(chooser.emailInputField!, $"gezgin.{locale[..2]}@example.com");
                Type(chooser.nameInputField!, "Gezgin " + locale[..2].ToUpperInvariant());
                Shot(host, "google-chooser", locale);
                chooser.AddAccount();
                Wait(host, signIn, "the Google sign-in");

                // The server made the account from the tokens its own provider signed for this device's key.
                var account = KAppServices.Of(host.World).Auth.CurrentUser!;
                Assert.Contains(AuthProviderIds.Google, account.Providers);
                Assert.Equal($"gezgin.{locale[..2]}@example.com", account.Email);
                Assert.True(File.Exists(Path.Combine(data, "auth-remote", "provider-keys.json")), "the device's key for the person");
                // A first provider sign-in has accepted no agreement and has no user name yet: the app asks for both.
                var agreement = (UserAgreementPanel)UIPanel.GetPanel(PANELS.UserAgreement)!;
                RunUntil(host, () => agreement.isVisible, "the user agreement");
                Wait(host, agreement.ClickedAcceptAsync(), "the accepted agreement");
                // Both halves matter: the agreement has to be gone and the next screen up, so the
                // picture is not taken in the middle of the change.
                RunUntil(host, () => !agreement.isVisible && UIPanel.GetPanel(PANELS.MandatoryValues)!.isVisible, "the user-name screen");
                Shot(host, "google-user-name", locale);
            }
            finally
            {
                if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
            }
        }
    }

    [WindowFact]
    public void Two_visitors_on_different_instances_meet_in_one_room_through_redis()
    {
        // One server serves both rounds here, so accounts of the first are still there in the
        // second. That is why user names and addresses carry the language, such as "ayse_tr" and
        // "ayse_en".
        using var server = new SharedServerScript();
        foreach (var locale in new[] { "tr-TR", "en-US" })
        {
            var data = Path.Combine(Path.GetTempPath(), "kelvro-shared-window-rooms-" + Guid.NewGuid().ToString("N"));
            RoomsClient? other = null, client = null;
            RemoteEndpoint? otherEndpoint = null;
            try
            {
                var options = KelvroOptions.Load(["--data-dir", data, "--Kelvro:Server", server.Urls, "--Kelvro:Device:SystemLanguage", locale]);
                using var host = new WindowHost(new WindowHostOptions { Width = 450, Height = 800, DataDir = data, ConsoleLog = false, FileLog = false });
                var root = new KelvroAppRoot(options);
                host.Start(root);
                host.World.PlayerSettings.SetString(Kelvro.App.Core.Startup.UserInit.SelectedLanguageKey, locale);
                RunUntil(host, () => root.Started!.IsCompleted && KApp.instance?.isAppInit == true, "start-up");
                var services = KAppServices.Of(host.World);
                var world = host.World;

                // This window's visitor, signed up on instance 1 with an avatar the server's avatar service built.
                string model(string choices) => server.Instances[0].ToString().TrimEnd('/') + "/avatars/models/" + choices + ".glb";
                // A Uri that has only a host prints with a trailing slash; trimming it avoids a
                // double slash before the path.
                string icon = server.Instances[0].ToString().TrimEnd('/') + "/images/cursors/cursor-red.png";
                string mine = "ayse_" + locale[..2], email = $"ayse.{locale[..2]}@example.com";
                var account = Wait(host, services.Auth.CreateUserWithEmailAndPasswordAsync(email, "Zaman2026"), "account");
                // ContinueWith turns the commit into a task with a bool result for Wait, and the
                // throw keeps a failed commit a failure. The record has to be written before
                // SendUserLoggedIn below, because the next wait expects the name "Ayşe" to be read
                // from it.
                Wait(host, AccountWrites.CommitSignUp(services.Database, account.Uid, new Dictionary<string, object?>
                {
                    ["username"] = mine, ["email"] = email, ["avatarNameShown"] = "Ayşe",
                    ["avatarUrl"] = model("slim-F1D3B8-long-2B1D14-38197A"),
                    ["avatarCursor"] = new Dictionary<string, object?> { ["thumbnailUrl"] = icon, ["hexColorCode"] = "8E5BD6", ["isShowingName"] = true },
                }, mine, email, null, DateTime.UtcNow).ContinueWith(t => t.Exception is null ? true : throw t.Exception), "user record");
                KApp.instance!.userManager!.SendUserLoggedIn(account);
                RunUntil(host, () => KApp.instance!.userManager!.userInformation?.avatarNameShown == "Ayşe", "user record read");

                // A place to meet: the AR rig with the scene's room manager and the presence.
                world.Scenes.Register("SharedRoom", _ =>
                {
                    var (_, _, camera) = Kelvro.Platform.AR.ArRig.Build(KARAuto.CameraTag);
                    new Kelvro.Engine.Core.GameObject("Directional Light").AddComponent<Kelvro.Engine.Rendering.Light>().Transform.Rotation =
                        Kelvro.Engine.Mathematics.Rotation.Euler(50, 200, 0);
                    new Kelvro.Engine.Core.GameObject("RoomManager").AddComponent<RoomManager>();
                    new Kelvro.Engine.Core.GameObject("Presence").AddComponent<RoomsMultiplayer>();
                });
                world.Scenes.LoadScene("SharedRoom");
                RunUntil(host, () => Kelvro.Engine.Core.EngineObject.FindObjectOfType<RoomsMultiplayer>() is not null, "the room scene");
                var presence = Kelvro.Engine.Core.EngineObject.FindObjectOfType<RoomsMultiplayer>()!;
                presence.ConnectServer();
                client = RoomsClient.Current!;
                RunUntil(host, () => client.IsConnected, "connected to instance 1");
                presence.JoinLobby("vanora-urartu");
                RunUntil(host, () => client.InRoom, "in a room");

                // Another visitor, signed in on instance 2, joins the same room there.
                otherEndpoint = new RemoteEndpoint([server.Instances[1]]);
                // This endpoint gets a single address, so the other visitor cannot fall back to
                // instance 1 and the meeting has to cross instances. Its files lie under the
                // window's data folder and are deleted with it.
                var otherAuth = new RemoteAuth(otherEndpoint, Path.Combine(data, "other", "auth-remote"),
                    new LocalIdentityProvider(Path.Combine(data, "other", "identity"), world.MainThread, world.Logger, world.Clock), world.MainThread, world.Logger);
                // Endpoint and auth need each other, so the token is given as a function after
                // both exist. It is evaluated when asked for, and so yields the token of the
                // sign-up that follows.
                otherEndpoint.Token = () => otherAuth.SignInToken;
                var bora = Wait(host, otherAuth.CreateUserWithEmailAndPasswordAsync($"bora.{locale[..2]}@example.com", "Bulan2026"), "the other's account");
                // The service names a visitor by their user record, never by what the device says.
                using (var otherStore = new RemoteDocumentStore(otherEndpoint, world.Logger))
                {
                    var otherDb = new DocumentDatabase(otherStore, world.MainThread, world.Logger, () => DatabaseCaller.User(bora.Uid, bora.Email));
                    Wait(host, AccountWrites.CommitSignUp(otherDb, bora.Uid, new Dictionary<string, object?>
                    {
                        ["username"] = "bora_" + locale[..2], ["email"] = bora.Email, ["avatarNameShown"] = "Bora",
                    }, "bora_" + locale[..2], bora.Email!, null, DateTime.UtcNow).ContinueWith(t => t.Exception is null ? true : throw t.Exception), "the other's record");
                }
                other = new RoomsClient(server.Instances[1], world.MainThread, world.Logger, () => otherAuth.SignInToken);
                // The templates add nothing, since this client has no window to draw in. The
                // NetworkView read from its objects further down therefore comes from Instantiate
                // itself.
                other.Templates[PresenceNetwork.PlayerManagerTemplate] = _ => { };
                other.Templates[PresenceNetwork.PlayerTemplate] = _ => { };
                Assert.True(Wait(host, other.ConnectAsync(), "the other connected to instance 2"));
                Wait(host, other.SetLocalPlayerAsync("Bora", PresenceProperties.Of(model("broad-A8744F-short-6E4A2A-B0413E"), icon, "3FA9F5", true)), "the other's properties");
                // Joins by the name the first client reports, so both lists reaching two players
                // shows that the instances share the room and did not each open one.
                Assert.True(Wait(host, other.JoinRoomAsync(client.CurrentRoomName!), "the other joins the room"));
                RunUntil(host, () => client.PlayerList.Length == 2 && other.PlayerList.Length == 2, "each sees the other");
                Assert.Equal("Ayşe", Assert.Single(other.PlayerListOthers).NickName);

                // The other's player stands in front of this window's camera, with its model and name tag.
                var manager = other.Instantiate(PresenceNetwork.PlayerManagerTemplate, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity)!;
                // Its pose is its device's camera: a little taller than this one's eyes, three metres ahead, facing this way.
                var eyes = Kelvro.Engine.Core.GameObject.FindWithTag(KARAuto.CameraTag)!.Transform;
                // Drops the camera's tilt so the player stands level. A forward of (0, -0.6, 0.8)
                // becomes (0, 0, 1), which puts the player at the eyes plus (0, 0.15, 3.2). A
                // camera pointing straight up or down would leave a zero vector with no direction
                // to normalize.
                var ahead = System.Numerics.Vector3.Normalize(eyes.Forward with { Y = 0 });
                var player = other.Instantiate(PresenceNetwork.PlayerTemplate, eyes.Position + ahead * 3.2f + new System.Numerics.Vector3(0, 0.15f, 0),
                    Kelvro.Engine.Mathematics.Rotation.LookRotation(-ahead), 0, [manager.GetComponent<NetworkView>()!.ViewID])!;
                int id = player.GetComponent<NetworkView>()!.ViewID;
                // The view id is the same in both clients, so it finds this window's copy of the
                // player. An unknown id or missing component fails the pattern and the wait goes
                // on; it ends when the avatar is set and the decoy is gone.
                RunUntil(host, () => client.FindView(id)?.GetComponent<PlayerController>() is { avatar: not null, decoy: null }, "the other's model in this window");
                var copy = client.FindView(id)!.GetComponent<PlayerController>()!;
                Assert.Equal("Bora", Assert.Single(client.PlayerListOthers).NickName);
                Assert.Equal(client.CurrentRoomName, other.CurrentRoomName);
                Assert.NotNull(copy.cursor);
                Shot(host, "rooms", locale, 90);
                Assert.NotEqual(bora.Uid, account.Uid);
            }
            finally
            {
                // The app's rooms client lives as long as its process; this run's goes with its window.
                foreach (var rooms in new[] { other, client })
                    if (rooms is not null) Task.Run(() => rooms.DisposeAsync().AsTask()).Wait(TimeSpan.FromSeconds(20));
                // Comes after the rooms clients, because the other one takes its token from the
                // auth built on this endpoint. Each of those gets at most 20 seconds to close; a
                // timeout makes Wait return false instead of throwing, so the cleanup still gets
                // here.
                otherEndpoint?.Dispose();
                if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
            }
        }
    }

    /// <summary>
    /// Reads the first board only, as raw text, so callers can compare it for a change. The boards
    /// have to be filled before the call, or GetChild and Find have nothing to return.
    /// </summary>
    private static string BoardCount(KEventHomePanel page) =>
        page.locationContent!.Transform.GetChild(0).Find(KEventHomePanel.BoardPath + "/Zeb/Parent/Text_Count")!.GameObject.GetComponent<Text>()!.Value;

    /// <summary>A second visitor's headless client on instance 2 (then 1): its own sign-in, store and the app's find code.</summary>
    private sealed class Finder : IDisposable
    {
        private readonly RemoteEndpoint _endpoint;
        private readonly RemoteDocumentStore _store;
        private readonly string _folder;

        /// <summary>
        /// Takes over the endpoint, the store and the folder, which Dispose releases. Being
        /// private, it leaves SignUp as the way in, so a Finder has an account and a user record
        /// from the start.
        /// </summary>
        private Finder(RemoteEndpoint endpoint, RemoteDocumentStore store, string folder, DocumentDatabase db, string uid, string username)
        {
            _endpoint = endpoint;
            _store = store;
            _folder = folder;
            Db = db;
            Uid = uid;
            Username = username;
        }

        public DocumentDatabase Db { get; }

        public string Uid { get; }

        public string Username { get; }

        public static Finder SignUp(WindowHost host, IReadOnlyList<Uri> instances, string name, string email, string folder)
        {
            var world = host.World;
            var endpoint = new RemoteEndpoint([instances[1], instances[0]]);
            var auth = new RemoteAuth(endpoint, Path.Combine(folder, "auth-remote"),
                new LocalIdentityProvider(Path.Combine(folder, "identity"), world.MainThread, world.Logger, world.Clock), world.MainThread, world.Logger);
            endpoint.Token = () => auth.SignInToken;
            var account = Wait(host, auth.CreateUserWithEmailAndPasswordAsync(email, "Bulan2026"), "the finder's account");
            var store = new RemoteDocumentStore(endpoint, world.Logger);
            var db = new DocumentDatabase(store, world.MainThread, world.Logger, () => DatabaseCaller.User(account.Uid, account.Email));
            // Normalized once and then used for the record, for the sign-up call and for Username.
            // The leaderboard shows the stored form, so comparing it with the raw name could fail.
            string username = AccountFieldRules.NormalizeUsername(name);
            Wait(host, AccountWrites.CommitSignUp(db, account.Uid, new Dictionary<string, object?> { ["username"] = username, ["email"] = account.Email },
                username, account.Email!, null, DateTime.UtcNow).ContinueWith(t => t.Exception is null ? true : throw t.Exception), "the finder's record");
            return new Finder(endpoint, store, folder, db, account.Uid, username);
        }

        /// <summary>Takes the first token left at the pier as the event scene does; answers its id.</summary>
        public string FindOne(WindowHost host)
        {
            // This is the window's own controller, as both visitors live in one process. Only its
            // current event is borrowed, so the window must have loaded it; reads and writes go
            // through the finder's Db and Uid and thus its own endpoint.
            var holder = KEventController.instance!;
            var pier = Db.Document(Pier);
            var sub = Wait(host, pier.GetSnapshotAsync(), "the pier").ConvertTo<KLocation>()!;
            // The id and reference are set by hand on the converted location, before it is handed
            // to the collecting code as currentLocation.
            sub.documentId = "van-shore-pier";
            sub.selfReference = pier;
            var collecting = new KEventCollecting(Db, holder, Uid)
            {
                currentEvent = holder.currentKEvent,
                user = () => new UserInformation { username = Username },
                currentPosition = () => new GPSUtility.Coordinate(sub.geoPoint.Latitude, sub.geoPoint.Longitude),
                deviceId = () => "finder-device",
                lastIp = () => null,
            };
            // Order matters: the statistic is read first, then the location is set, then the
            // allowance is checked, and only then is a token taken. The position given above is
            // the location's own point, so the finder stands exactly at the pier.
            Wait(host, collecting.GetUserStatistic().ContinueWith(t => t.Exception is null ? true : throw t.Exception), "the finder's statistic");
            collecting.currentLocation = sub;
            Assert.True(Wait(host, collecting.HasLocationControl(), "the finder's allowance"));
            var tokens = Wait(host, pier.Collection("CollectibleItems").WhereEqualTo("status", true).GetSnapshotAsync(), "the pier's tokens");
            // First throws when no token with status true is left, so an emptied pier fails here
            // and not in the update.
            string token = tokens.Documents.First().Id;
            Assert.True(Wait(host, collecting.UpdateTokenValue(pier, token, new KVector3()), "the find"));
            return token;
        }

        public void Dispose()
        {
            // The store goes before the endpoint it was built on, and the folder last, once both
            // are closed.
            _store.Dispose();
            _endpoint.Dispose();
            if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
        }
    }
}

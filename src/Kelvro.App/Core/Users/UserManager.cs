using Kelvro.App.Account;
using Kelvro.App.Core.Data;
using Kelvro.App.Core.Records;
using Kelvro.Engine.Logging;
using Kelvro.Platform.Auth;
using Kelvro.Platform.Database;

namespace Kelvro.App.Core.Users;

/// <summary>
/// The store of the signed-in user, made once by the app root at the end of start-up and kept for the run: the cached user,
/// the user's document Users/{uid} kept current by a live listener and by refreshes, the latest agreement version, the
/// activity list and the energy state. It makes every write to the user's document and its subcollections and raises the
/// static change events the screens listen to. Main thread only; every callback runs there. Operations started one after
/// another are not serialised: a refresh and a snapshot replace the cached record in whichever order they finish.
/// </summary>
public sealed partial class UserManager
{
    // One world per thread (the engine's rule), so the static events are per thread too.
    [ThreadStatic] private static OrvelCoinsChangedHandler? _orvelCoinsChanged;
    [ThreadStatic] private static ZebPointsChangedHandler? _zebPointsChanged;
    [ThreadStatic] private static EnergyChangedHandler? _energyChanged;
    [ThreadStatic] private static UserLoginHandler? _userLoggedIn;
    [ThreadStatic] private static UserLogoutHandler? _userLoggedOut;

    private KData.User _user;
    private UserInformation? _userInformation;

    /// <summary>The latest active agreement version; an empty record (version none) until one was read.</summary>
    public UserAgreement userAgreementLastVersion;

    private List<ActivityTree> _activityTrees;

    /// <summary>The live listener of Users/{uid}; a stopped one stays here until the next subscription replaces it.</summary>
    public ListenerRegistration? eventListener;

    public UserManager(KData.User user)
    {
        userAgreementLastVersion = new UserAgreement();
        _activityTrees = new List<ActivityTree>();
        _user = user;
    }

    /// <summary>Raised after every snapshot of the live document that converted.</summary>
    public static event OrvelCoinsChangedHandler? OrvelCoinsChanged { add => _orvelCoinsChanged += value; remove => _orvelCoinsChanged -= value; }

    /// <summary>Raised after an event token was recorded as collected.</summary>
    public static event ZebPointsChangedHandler? ZebPointsChanged { add => _zebPointsChanged += value; remove => _zebPointsChanged -= value; }

    /// <summary>Raised at the end of every energy computation that reaches its end.</summary>
    public static event EnergyChangedHandler? EnergyChanged { add => _energyChanged += value; remove => _energyChanged -= value; }

    public static event UserLoginHandler? UserLoggedIn { add => _userLoggedIn += value; remove => _userLoggedIn -= value; }

    public static event UserLogoutHandler? UserLoggedOut { add => _userLoggedOut += value; remove => _userLoggedOut -= value; }

    /// <summary>The cached user; its logged flag tells the app whether somebody is signed in.</summary>
    public KData.User user => _user;

    /// <summary>The cached document; none until the first snapshot or refresh arrived. Replaced whole by each of them.</summary>
    public UserInformation? userInformation => _userInformation;

    public UserInformation? GetUserInformation() => _userInformation;

    public void UpdateUser(KData.User userTarget) => _user = userTarget;

    private static DocumentDatabase Db => TesselFirebaseRoute.GetFirebaseFirestore();

    private static IAuthService Auth => KAppServices.Current.Auth;

    /// <summary>The id of the account signed in to the authentication service now, or none.</summary>
    private static string? Uid => Auth.CurrentUser?.Uid;

    private static bool IsFailure(Exception ex) => ex is DatabaseException or OperationCanceledException;

    /// <summary>Starts, or restarts, the live listener of Users/{uid}; with nobody signed in an existing one stays.</summary>
    public void SubscribeUserDocument()
    {
        var uid = Uid;
        if (uid is null) return;
        eventListener?.Stop();
        eventListener = Db.Document("Users/" + uid).Listen(OnUserSnapshot);
    }

    private void OnUserSnapshot(DocumentSnapshot snapshot)
    {
        Log.Warning("User Data updated!");
        if (!snapshot.Exists)
        {
            Log.Error("User Data does not exist");
            return;
        }
        UserInformation? information;
        try { information = snapshot.ConvertTo<UserInformation>(); }
        catch (DatabaseException ex)
        {
            Log.Error(string.Format("User Data failed {0}", ex.Message));
            return;
        }
        _userInformation = information;
        _orvelCoinsChanged?.Invoke();
    }

    /// <summary>
    /// Reads Users/{uid} once and replaces the cached record; calls back true when it did, false when the document is missing,
    /// does not convert or the read failed. With nobody signed in nothing happens and the callback is not called.
    /// </summary>
    public async Task GetLatestUserInformation(Action<bool>? isUpdated)
    {
        var uid = Uid;
        if (uid is null) return;
        DocumentSnapshot snapshot;
        try { snapshot = await Db.Document("Users/" + uid).GetSnapshotAsync(); }
        catch (Exception ex) when (IsFailure(ex))
        {
            Log.Warning("informations did not update: " + ex.Message);
            isUpdated?.Invoke(false);
            return;
        }
        if (!snapshot.Exists)
        {
            Log.Error("informations did not update");
            isUpdated?.Invoke(false);
            return;
        }
        Log.Info(DocumentJson.Serialize(snapshot.ToDictionary()));
        UserInformation? information;
        try { information = snapshot.ConvertTo<UserInformation>(); }
        catch (DatabaseException ex)
        {
            Log.Error(string.Format("informations did not update {0}", ex.Message));
            isUpdated?.Invoke(false);
            return;
        }
        _userInformation = information;
        isUpdated?.Invoke(true);
        Log.Info("informations updated");
    }

    /// <summary>Starts a refresh whose answer nobody waits for (after each progress write).</summary>
    private void RefreshInBackground() => _ = GetLatestUserInformation(null);

    /// <summary>Called by the sign-in flow: raises <see cref="UserLoggedIn"/>, then subscribes to the account's document.</summary>
    public void SendUserLoggedIn(AuthAccount account)
    {
        _userLoggedIn?.Invoke(account);
        SubscribeUserDocument();
    }

    /// <summary>Called by the sign-out flow: stops the live listener, then raises <see cref="UserLoggedOut"/>. The cached record stays.</summary>
    public void SendUserLoggedOut()
    {
        eventListener?.Stop();
        _userLoggedOut?.Invoke();
    }

    /// <summary>Stops the live listener; the app root calls it when it is destroyed.</summary>
    public void Release() => eventListener?.Stop();

    private static void RaiseZebPointsChanged() => _zebPointsChanged?.Invoke();

    private static void RaiseEnergyChanged() => _energyChanged?.Invoke();
}

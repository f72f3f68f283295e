/*
 * Builds the user object that start-up caches. RunInit asks the auth service for the current
 * account, then either maps that account's document or falls back to SignedOut. Both outcomes
 * return true, so having no account does not hold up start-up, while an exception from the
 * document read leaves RunInit uncaught.
 */
using Kelvro.App.Core.Data;
using Kelvro.App.Core.Records;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;

namespace Kelvro.App.Core.Startup;

/// <summary>Makes the cached user: signed out, or the signed-in account's document Users/{uid}. A failed read fails the service.</summary>
public sealed class UserInit : InitService, IServiceInitOutput<KData.User>
{
    public const string SelectedLanguageKey = "selectedlanguage";
    public const string DefaultLanguage = "en-US";

    private KData.User? _serviceOutput;

    public UserInit()
    {
    }

    public UserInit(KApp kApp) : base(kApp)
    {
    }

    public KData.User? serviceOutput => ServiceOutput.Answer(this, _serviceOutput);

    protected internal override async Task<bool> RunInit()
    {
        var auth = KAppServices.Current.Auth;
        string? uid = auth.CurrentUser?.Uid;
        Log.Warning("UserInit: signed-in account " + (uid ?? "none"));
        if (uid is null)
        {
            _serviceOutput = SignedOut();
            return true;
        }
        var doc = await TesselFirebaseRoute.GetFirebaseFirestore().ReadDocumentAsync("Users/" + uid);
        if (doc is null)
        {
            // An account without a user document is signed out first, so the auth state agrees
            // with the signed-out user stored next.
            auth.SignOut();
            _serviceOutput = SignedOut();
            return true;
        }
        // Each field falls back on its own. The visited ids are all or nothing: a list holding "a"
        // and 3 gives an empty list, not just "a".
        _serviceOutput = new KData.User
        {
            logged = true,
            username = doc.TryGetValue("username", out var name) && name is not null ? Convert.ToString(name, System.Globalization.CultureInfo.InvariantCulture) : string.Empty,
            languageCode = SelectedLanguage(),
            visitedSiteIds = doc.TryGetValue("visitedSiteIds", out var ids) && ids is IReadOnlyList<object?> list && list.All(i => i is string)
                ? list.Cast<string>().ToList() : new List<string>(),
            orvelCoins = Coins(doc),
        };
        return true;
    }

    /// <summary>
    /// Every call makes a new object with its own list, so changing one result does not affect
    /// another.
    /// </summary>
    public static KData.User SignedOut() => new()
    {
        logged = false,
        username = string.Empty,
        languageCode = SelectedLanguage(),
        visitedSiteIds = new List<string>(),
        orvelCoins = 0,
    };

    /// <summary>"orvelCoins" as a 32-bit integer; a value that does not convert, or a negative one, counts as 0 with a warning rather than stopping start-up.</summary>
    private static int Coins(IDocumentFields doc)
    {
        // An absent field is an ordinary 0 without a warning; a stored -5 also gives 0, but is
        // logged.
        if (!doc.TryGetValue("orvelCoins", out var coins)) return 0;
        try { return FieldReader.ToNonNegativeInt32(coins, "orvelCoins"); }
        catch (FieldReadException ex)
        {
            Log.Warning("UserInit: " + ex.Message + "; counted as 0");
            return 0;
        }
    }

    /// <summary>
    /// The language comes from the player settings, not the user document, so it is the same signed
    /// in or out.
    /// </summary>
    private static string SelectedLanguage() => World.Current.PlayerSettings.GetString(SelectedLanguageKey, DefaultLanguage);
}

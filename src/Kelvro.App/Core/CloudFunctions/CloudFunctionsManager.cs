/*
 * Turns account operations into JSON POST requests that run one after another under a shared
 * access token. An operation goes through Send, which serializes its body and wraps its callback
 * with ResultHandler, to Request, which stops there while IsActive is false. Past that gate,
 * Enqueue stores a routine in requestQueue and CheckQueue starts either RequestAccessToken or the
 * first routine; both use Post and call CheckQueue again after success. The flag isWaiting keeps
 * them from overlapping, so it has to be set before a routine starts and released when it ends. A
 * failed request or token request empties the queue.
 */
using System.Text;
using System.Text.Json;
using Kelvro.App.Core.Services;
using Kelvro.App.Portals;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Platform.Device;

namespace Kelvro.App.Core.CloudFunctions;

/// <summary>
/// The client of the backend's account functions, switched off in this build: <see cref="Request"/> only logs
/// "Cloud Functions are deactivated", so no operation sends anything and no callback is called, and the waiting forms
/// complete at once with nothing. The queue, the token request and the answer handling are kept for when it is switched on.
/// Main thread only; one request (or the token request) runs at a time.
/// </summary>
public sealed class CloudFunctionsManager : Behaviour
{
    public const string Deactivated = "Cloud Functions are deactivated";
    /// <summary>
    /// A marker passed in place of a body: _Request hands it over when the network is unreachable,
    /// and ResultHandler recognizes it by exact comparison.
    /// </summary>
    public const string NotConnected = "NOT_CONNECTED";
    /// <summary>
    /// Put into the record's error field when offline; GetErrorCode has no case for it and answers
    /// UNKNOWN.
    /// </summary>
    public const int NotConnectedError = 999;

    /// <summary>Whether <see cref="Request"/> queues anything; off in this build.</summary>
    public static bool IsActive => false;

    public enum REQUEST_TYPE
    {
        /// <summary>
        /// Sent by RequestAccessToken straight through Post, without entering the queue.
        /// </summary>
        GETACCESSTOKEN = 0,
        GETUSER = 1,
        CHECKUSEREXISTS = 2,
        CREATEUSER = 3,
        UPDATEUSERNAME = 4,
        UPDATEEMAIL = 5,
        UPDATEPASSWORD = 6,
        UPDATELANGUAGECODE = 7,
        LOGIN = 8,
        REGISTERUSER = 9,
    }

    /// <summary>
    /// These numbers differ from the codes GetErrorCode takes, so a raw code must be translated and
    /// not cast: 10 means USER_DOESNT_EXIST, while casting 10 gives VERIFY_JWT_EXPIRED.
    /// </summary>
    public enum ERROR_CODE
    {
        UNKNOWN = 0,
        USER_DOESNT_EXIST = 1,
        USER_ALREADY_EXISTS = 2,
        USER_ALREADY_REGISTERED = 3,
        NO_TOKEN = 8,
        VERIFY_JWT_FAIL = 9,
        VERIFY_JWT_EXPIRED = 10,
        HASH_PASSWORD_FAIL = 11,
        INVALID_PARAMS = 12,
        INVALID_PASSWORD = 13,
    }

    /// <summary>
    /// ThreadStatic gives each thread its own instance, so one set on the main thread reads as null
    /// elsewhere.
    /// </summary>
    [ThreadStatic] private static CloudFunctionsManager? _instance;

    /// <summary>The backend's web-functions endpoint, a setting of the scene; empty in this build.</summary>
    public string functionsHost = string.Empty;

    /// <summary>
    /// Replaced whenever a successful response carries a token, and read when a request starts, not
    /// when it is queued.
    /// </summary>
    public string accessToken = string.Empty;
    /// <summary>
    /// Item 0 is the running request while one is in flight; it is removed after its callback has
    /// returned.
    /// </summary>
    public List<Func<Task>>? requestQueue;
    /// <summary>
    /// True from the start of a token request or queued request until it ends; CheckQueue does
    /// nothing meanwhile.
    /// </summary>
    public bool isWaiting;

    public static CloudFunctionsManager? instance => IsAlive(_instance) ? _instance : null;

    protected override void Awake()
    {
        // A second live copy leaves the first registered and gets no queue here, which is one
        // reason Enqueue creates a missing list.
        if (IsAlive(_instance)) return;
        _instance = this;
        requestQueue = new List<Func<Task>>();
    }

    protected override void OnDestroy()
    {
        // The check keeps a destroyed second copy from unregistering the live one.
        if (_instance == this) _instance = null;
    }

    public static string GetPath(REQUEST_TYPE type) => type switch
    {
        REQUEST_TYPE.GETACCESSTOKEN => "/getCloudFunctionsAccessToken",
        REQUEST_TYPE.GETUSER => "/getUser",
        REQUEST_TYPE.CHECKUSEREXISTS => "/checkUserExists",
        REQUEST_TYPE.CREATEUSER => "/createUser",
        REQUEST_TYPE.UPDATEUSERNAME => "/updateUsername",
        REQUEST_TYPE.UPDATEEMAIL => "/updateEmail",
        REQUEST_TYPE.UPDATEPASSWORD => "/updatePassword",
        REQUEST_TYPE.UPDATELANGUAGECODE => "/updateLanguageCode",
        REQUEST_TYPE.LOGIN => "/login",
        REQUEST_TYPE.REGISTERUSER => "/registerUser",
        _ => string.Empty,
    };

    /// <summary>
    /// Zero also maps to UNKNOWN although ResultHandler treats it as success, so translate a code
    /// only after a failure.
    /// </summary>
    public static ERROR_CODE GetErrorCode(int _error) => _error switch
    {
        10 => ERROR_CODE.USER_DOESNT_EXIST,
        11 => ERROR_CODE.USER_ALREADY_EXISTS,
        12 => ERROR_CODE.USER_ALREADY_REGISTERED,
        70 => ERROR_CODE.NO_TOKEN,
        71 => ERROR_CODE.VERIFY_JWT_FAIL,
        72 => ERROR_CODE.VERIFY_JWT_EXPIRED,
        91 => ERROR_CODE.HASH_PASSWORD_FAIL,
        80 => ERROR_CODE.INVALID_PARAMS,
        90 => ERROR_CODE.INVALID_PASSWORD,
        _ => ERROR_CODE.UNKNOWN,
    };

    /// <summary>
    /// The empty check comes first, so JWTUtility is asked only about a token that has text.
    /// </summary>
    public bool IsAccessTokenValid() => !string.IsNullOrEmpty(accessToken) && !JWTUtility.IsAccessTokenExpired(accessToken);

    public bool IsTokenTestAccess() => !string.IsNullOrEmpty(accessToken) && JWTUtility.IsAccessTokenTestAccess(accessToken);

    public void GetUser(Action<bool, CloudFunctionsModels.GetUserResult?> callback) =>
        Send(REQUEST_TYPE.GETUSER, new CloudFunctionsModels.EmptyRequest(), null, "GetUser", callback);

    public void CheckUserExists(Action<bool, CloudFunctionsModels.CheckUserExistsResult?> callback) =>
        Send(REQUEST_TYPE.CHECKUSEREXISTS, new CloudFunctionsModels.EmptyRequest(), null, "CheckUserExists", callback);

    public void CreateUser(Action<bool, CloudFunctionsModels.CreateUserResult?> callback) =>
        Send(REQUEST_TYPE.CREATEUSER, new CloudFunctionsModels.CreateUserRequest { languageCode = LocalizationUtility.GetDefaultLanguageCode() },
            null, "CreateUser", callback);

    public void UpdateUsername(string _username, Action<bool, CloudFunctionsModels.UpdateUsernameResult?> callback) =>
        Send(REQUEST_TYPE.UPDATEUSERNAME, new CloudFunctionsModels.UpdateUsernameRequest { username = _username }, null, "UpdateUsername", callback);

    public void UpdateEmail(string _email, Action<bool, CloudFunctionsModels.UpdateEmailResult?> callback) =>
        Send(REQUEST_TYPE.UPDATEEMAIL, new CloudFunctionsModels.UpdateEmailRequest { email = _email }, null, "UpdateEmail", callback);

    /// <summary>
    /// The passwords travel as headers and not in the JSON body; Post registers header values with
    /// the log's redactor, whereas a body would not be covered.
    /// </summary>
    public void UpdatePassword(string _oldPassword, string _newPassword, Action<bool, CloudFunctionsModels.SimpleResult?> callback) =>
        Send(REQUEST_TYPE.UPDATEPASSWORD, new CloudFunctionsModels.EmptyRequest(),
            new Dictionary<string, string> { ["x-old-password"] = _oldPassword, ["x-new-password"] = _newPassword }, "UpdatePassword", callback);

    public void UpdateLanguageCode(string _languageCode, Action<bool, CloudFunctionsModels.UpdateLanguageCodeResult?> callback) =>
        Send(REQUEST_TYPE.UPDATELANGUAGECODE, new CloudFunctionsModels.UpdateLanguageCodeRequest { languageCode = _languageCode }, null,
            "UpdateLanguageCode", callback);

    public void Login(string _email, string _password, Action<bool, CloudFunctionsModels.SimpleResult?> callback) =>
        Send(REQUEST_TYPE.LOGIN, new CloudFunctionsModels.LoginRequest { email = _email },
            new Dictionary<string, string> { ["x-login-password"] = _password }, "Login", callback);

    public void RegisterUser(string _email, string _password, string _username, Action<bool, CloudFunctionsModels.RegisterUserResult?> callback) =>
        Send(REQUEST_TYPE.REGISTERUSER, new CloudFunctionsModels.RegisterUserRequest { email = _email, username = _username },
            new Dictionary<string, string> { ["x-reg-password"] = _password }, "RegisterUser", callback);

    public Task<CloudFunctionsModels.GetUserResult?> TaskGetUser() => Wait<CloudFunctionsModels.GetUserResult>(GetUser);

    public Task<CloudFunctionsModels.CheckUserExistsResult?> TaskCheckUserExists() => Wait<CloudFunctionsModels.CheckUserExistsResult>(CheckUserExists);

    public Task<CloudFunctionsModels.CreateUserResult?> TaskCreateUser() => Wait<CloudFunctionsModels.CreateUserResult>(CreateUser);

    /// <summary>The one entry point of every operation; switched off, it only logs.</summary>
    public void Request(REQUEST_TYPE requestType, string json, Dictionary<string, string>? additionalHeaders, Action<bool, string> result)
    {
        // While this gate is closed the callback is dropped uncalled, so code that needs a
        // continuation should use the Task forms.
        if (!IsActive)
        {
            Log.Error(Deactivated);
            return;
        }
        Enqueue(requestType, json, additionalHeaders, result);
    }

    /// <summary>Puts one request routine at the end of the queue and runs the queue.</summary>
    internal void Enqueue(REQUEST_TYPE requestType, string json, Dictionary<string, string>? additionalHeaders, Action<bool, string> result)
    {
        requestQueue ??= new List<Func<Task>>();
        // The lambda only captures the arguments; _Request reads accessToken when it runs, so a
        // request queued before a token renewal still goes out with the new token.
        requestQueue.Add(() => _Request(requestType, json, additionalHeaders, result));
        CheckQueue();
    }

    /// <summary>
    /// Starts the next piece of work if none is running. With no token and two requests queued, the
    /// first call starts the token request and the second returns at isWaiting; the token's arrival
    /// starts request one, whose end starts request two.
    /// </summary>
    public void CheckQueue()
    {
        if (isWaiting) return;
        // The token is checked before the queue, so an expired one is renewed even when nothing is
        // waiting.
        if (!IsAccessTokenValid())
        {
            isWaiting = true;
            _ = RequestAccessToken();
        }
        else if (requestQueue is { Count: > 0 } queue)
        {
            // Set before the call, because the routine runs synchronously up to its first pending
            // await and may already have cleared the flag on return; setting it afterwards would
            // block the queue.
            isWaiting = true;
            _ = queue[0]();
        }
    }

    /// <summary>
    /// Drops the failed request together with those behind it and releases isWaiting, so the next
    /// Enqueue starts afresh.
    /// </summary>
    public void ClearQueueAfterNetworkFailure()
    {
        requestQueue = new List<Func<Task>>();
        isWaiting = false;
    }

    /// <summary>
    /// The handler of one operation's answer: a body read into its record, error 0 being success; "NOT_CONNECTED" gives a record
    /// with error 999; an empty body, "null" or any other failure gives no record.
    /// </summary>
    public static Action<bool, string> ResultHandler<T>(string name, Action<bool, T?> callback) where T : class, CloudFunctionsModels.IResult
    {
        string fail = name + " fail", success = name + " success";
        return (ok, body) =>
        {
            if (ok)
            {
                // The text "null" is valid JSON that would deserialize to no record, so it is
                // treated like an empty body.
                if (string.IsNullOrEmpty(body) || body == "null")
                {
                    Log.Error(fail);
                    callback(false, null);
                    return;
                }
                Log.Info(body);
                T? record;
                try
                {
                    record = JsonSerializer.Deserialize<T>(body);
                }
                catch (JsonException ex)
                {
                    Log.Error(fail + " " + ex.Message);
                    callback(false, null);
                    return;
                }
                // A refusal still hands over the record so the caller can read its code:
                // {"error":11} gives false and a record whose 11 GetErrorCode turns into
                // USER_ALREADY_EXISTS.
                if (record is null || record.error != 0)
                {
                    Log.Error(fail + " " + (record?.error ?? 0));
                    callback(false, record);
                    return;
                }
                Log.Info(success);
                callback(true, record);
            }
            else if (body == NotConnected)
            {
                Log.Error("Cloud function call failed, no internet connection");
                // Made by deserializing because T has no new() constraint and is known only
                // through IResult.
                callback(false, JsonSerializer.Deserialize<T>("{\"error\":" + NotConnectedError + "}"));
            }
            else
            {
                Log.Error(fail);
                callback(false, null);
            }
        };
    }

    /// <summary>
    /// Joins the typed side to the text side: the body becomes JSON here, and ResultHandler turns
    /// the text answer back into TResult.
    /// </summary>
    private void Send<TRequest, TResult>(REQUEST_TYPE type, TRequest body, Dictionary<string, string>? headers, string name,
        Action<bool, TResult?> callback) where TResult : class, CloudFunctionsModels.IResult =>
        Request(type, JsonSerializer.Serialize(body), headers, ResultHandler(name, callback));

    // Switched off nothing will answer, so the waiting forms complete at once with nothing instead of waiting for ever.
    private static Task<T?> Wait<T>(Action<Action<bool, T?>> operation) where T : class, CloudFunctionsModels.IResult
    {
        if (!IsActive) return Task.FromResult<T?>(null);
        var answer = new TaskCompletionSource<T?>();
        // A refusal and a lost connection both become null, so a caller that needs the error code
        // must use the callback form. TrySetResult ignores a second answer instead of throwing.
        operation((ok, record) => answer.TrySetResult(ok && record is { error: 0 } ? record : null));
        return answer.Task;
    }

    private static bool NotReachable => KAppServices.Current.Device.Reachability == NetworkReachability.NotReachable;

    /// <summary>
    /// Expects isWaiting to be set already by CheckQueue; the handled failures release it through
    /// ClearQueueAfterNetworkFailure.
    /// </summary>
    private async Task RequestAccessToken()
    {
        if (NotReachable)
        {
            Log.Error("Network is not reachable");
            ClearQueueAfterNetworkFailure();
            return;
        }
        var headers = new Dictionary<string, string> { ["x-deviceId"] = TesselPermissionController.Instance?.GetDeviceId() ?? string.Empty };
        // The body is discarded, since the token arrives in a response header that Post reads.
        var (ok, _, token, error) = await Post(REQUEST_TYPE.GETACCESSTOKEN, "{}", headers);
        if (!ok)
        {
            Log.Error(error);
            ClearQueueAfterNetworkFailure();
            return;
        }
        if (!string.IsNullOrEmpty(token)) accessToken = token;
        // Released before CheckQueue, which would otherwise return at once and leave the queued
        // requests standing.
        isWaiting = false;
        CheckQueue();
    }

    private async Task _Request(REQUEST_TYPE requestType, string json, Dictionary<string, string>? additionalHeaders, Action<bool, string> result)
    {
        if (NotReachable)
        {
            result(false, NotConnected);
            ClearQueueAfterNetworkFailure();
            return;
        }
        var headers = new Dictionary<string, string> { ["x-access-token"] = accessToken };
        // Copied after the token, so an additional header of the same name would replace it.
        foreach (var (key, value) in additionalHeaders ?? new()) headers[key] = value;
        var (ok, body, token, error) = await Post(requestType, json, headers);
        if (!ok)
        {
            Log.Error(error);
            result(false, string.Empty);
            ClearQueueAfterNetworkFailure();
            return;
        }
        // A response without a token header leaves the current token in use.
        if (!string.IsNullOrEmpty(token)) accessToken = token;
        // Runs while isWaiting is still set and this request is still item 0, so a request queued
        // by the callback is appended behind it and RemoveAt(0) still removes the right one.
        result(true, body);
        // The count is checked because the callback may have cleared the queue.
        if (requestQueue is { Count: > 0 }) requestQueue.RemoveAt(0);
        isWaiting = false;
        CheckQueue();
    }

    /// <summary>One POST of the JSON to host + path, with no time-out of its own; secrets of the headers never reach the log.</summary>
    private async Task<(bool Ok, string Body, string? Token, string Error)> Post(REQUEST_TYPE type, string json, Dictionary<string, string> headers)
    {
        // Registered before sending, so later log lines can be redacted; the device id is left
        // readable and empty values are skipped.
        foreach (var (key, value) in headers)
            if (key != "x-deviceId" && !string.IsNullOrEmpty(value)) Log.Current.Redactor.AddSecret(value);
        // An address that cannot be resolved ends as an ordinary failure before anything is sent.
        if (KApp.ResolveAddress(functionsHost + GetPath(type)) is not { } address) return (false, string.Empty, null, "not an http address");
        using var message = new HttpRequestMessage(HttpMethod.Post, address) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        // Added without validation because values such as passwords may not fit the format rules
        // that Add enforces.
        foreach (var (key, value) in headers) message.Headers.TryAddWithoutValidation(key, value);
        try
        {
            using var response = await KAppServices.Current.Http.SendAsync(message);
            var body = await response.Content.ReadAsStringAsync();
            string? token = response.Headers.TryGetValues("x-response-token", out var values) ? values.FirstOrDefault() : null;
            if (!string.IsNullOrEmpty(token)) Log.Current.Redactor.AddSecret(token);
            // For an HTTP failure the error is the bare status number, such as "404"; both callers
            // log it and ignore the returned body.
            return response.IsSuccessStatusCode ? (true, body, token, string.Empty) : (false, body, null, ((int)response.StatusCode).ToString());
        }
        catch (HttpRequestException ex)
        {
            // A transport failure takes the same shape as an HTTP one, so the callers need a
            // single failure branch.
            return (false, string.Empty, null, ex.Message);
        }
    }
}

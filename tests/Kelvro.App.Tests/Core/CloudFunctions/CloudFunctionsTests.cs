/*
 * Exercises the cloud function client without a network: token decoding, the switched-off manager,
 * the answer handler and the error number mapping. Token tests build their own unsigned tokens
 * with B64Url and Token, then read them back through JWTUtility. Manager tests run on a headless
 * host, whose capture shows what was logged and whose steps give pending work a chance to run. The
 * handler and the mapping are static, so they are called directly with raw bodies and numbers.
 */
using System.Text;
using Kelvro.App.Core.CloudFunctions;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Logging;

namespace Kelvro.App.Tests.Core.CloudFunctions;

public class CloudFunctionsTests
{
    /// <summary>
    /// Turns standard Base64 into the URL form by dropping the padding and swapping the two
    /// characters that differ. Decode has to undo exactly these steps.
    /// </summary>
    private static string B64Url(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// Joins header, payload and signature with dots. The signature is plain filler text, so these
    /// tokens only suit code that reads the payload without verifying it.
    /// </summary>
    private static string Token(long exp, bool test = false) =>
        B64Url("{\"alg\":\"none\"}") + "." + B64Url($"{{\"userId\":\"u-1\",\"testAccess\":{(test ? "true" : "false")},\"iat\":1,\"exp\":{exp}}}") + ".sig";

    /// <summary>
    /// The remainder is the text length modulo 4, which tells how much padding to restore. The last
    /// row covers the swapped alphabet: "-_8" becomes "+/8=", which decodes to the bytes FB FF.
    /// Latin-1 maps each character of the expected text to one byte, so arbitrary bytes can be
    /// written as text.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("YQ", "a")]      // remainder 2: "=="
    [InlineData("YWI", "ab")]    // remainder 3: "="
    [InlineData("YWJj", "abc")]  // remainder 0: nothing
    [InlineData("-_8", "\u00fb\u00ff")]
    public void Base64url_decodes_after_restoring_the_alphabet_and_padding(string input, string latin1)
    {
        Assert.Equal(Encoding.Latin1.GetBytes(latin1), JWTUtility.Decode(input));
    }

    /// <summary>
    /// Five characters leave remainder 1, which no Base64 padding can complete, while "*" has a
    /// valid length but lies outside the alphabet. Both must surface as the same kind of error with
    /// the same message prefix.
    /// </summary>
    [Theory]
    [InlineData("YWJjZ")]  // remainder 1
    [InlineData("Y*Jj")]   // not of the alphabet
    public void A_malformed_base64url_text_is_an_argument_error(string input)
    {
        var error = Assert.Throws<ArgumentException>(() => JWTUtility.Decode(input));
        Assert.StartsWith(JWTUtility.IllegalBase64Url, error.Message);
    }

    [Fact]
    public void The_payload_is_read_from_the_second_part_and_the_token_expires_one_second_after_exp()
    {
        var exp = new DateTimeOffset(2026, 12, 26, 12, 0, 0, TimeSpan.Zero);
        var token = Token(exp.ToUnixTimeSeconds(), test: true);
        var payload = JWTUtility.GetAccessTokenPayload(token);
        Assert.Equal(("u-1", true, 1), (payload.userId, payload.testAccess, payload.iat));
        Assert.True(JWTUtility.IsAccessTokenTestAccess(token));
        Assert.False(JWTUtility.IsAccessTokenExpired(token, exp.UtcDateTime));
        // Expiry works in whole seconds: 999 ms past exp still counts as valid, and the next
        // millisecond does not.
        Assert.False(JWTUtility.IsAccessTokenExpired(token, exp.UtcDateTime.AddMilliseconds(999)));
        Assert.True(JWTUtility.IsAccessTokenExpired(token, exp.UtcDateTime.AddSeconds(1)));
        Assert.Throws<ArgumentException>(() => JWTUtility.GetAccessTokenPayload("no-dots"));
        // The token has three parts, but its middle one has the impossible length of 5, so the
        // decoding error must reach the caller.
        Assert.Throws<ArgumentException>(() => JWTUtility.GetAccessTokenPayload("a.YWJjZ.c"));
    }

    /// <summary>
    /// The callback forms stay silent, so a caller must not wait for their answer. The Task forms
    /// differ: they are already complete with null, so awaiting them cannot hang.
    /// </summary>
    [Fact]
    public void Switched_off_every_operation_logs_once_and_never_answers_while_the_waiting_forms_complete_at_once_with_nothing()
    {
        using var host = new HeadlessHost();
        var manager = new GameObject("CloudFunctions").AddComponent<CloudFunctionsManager>();
        int answers = 0;
        manager.GetUser((_, _) => answers++);
        manager.Login("a@b.c", "secret-pass", (_, _) => answers++);
        manager.UpdatePassword("old-pass", "new-pass", (_, _) => answers++);
        host.Step(10);
        Assert.Equal(0, answers);
        // Three calls were made above, so three error entries are expected, one per operation.
        Assert.Equal(3, host.Capture.Entries.Count(e => e.Level == LogLevel.Error && e.Message == CloudFunctionsManager.Deactivated));
        Assert.Empty(manager.requestQueue!);
        Assert.False(manager.isWaiting);

        var waiting = manager.TaskCheckUserExists();
        Assert.True(waiting.IsCompletedSuccessfully);
        Assert.Null(host.RunUntilComplete(waiting));
        Assert.Null(host.RunUntilComplete(manager.TaskGetUser(), 0));
        Assert.Null(host.RunUntilComplete(manager.TaskCreateUser(), 0));
        Assert.False(manager.IsAccessTokenValid());
        Assert.False(manager.IsTokenTestAccess());
        // Login was given this password, so it must not have leaked into any log entry.
        Assert.DoesNotContain("secret-pass", host.Capture.AllText());
    }

    /// <summary>
    /// Success needs both an ok transport and a record whose error is 0. A body of "null" or empty
    /// text leaves no record at all, while error 10 still hands its record to the callback.
    /// NOT_CONNECTED is not JSON; it becomes a record with error 999 and its own log line.
    /// </summary>
    [Theory]
    [InlineData(true, "null", false, null)]
    [InlineData(true, "", false, null)]
    [InlineData(true, "{\"error\":0,\"userExists\":true}", true, 0)]
    [InlineData(true, "{\"error\":10,\"userExists\":false}", false, 10)]
    [InlineData(false, "NOT_CONNECTED", false, 999)]
    [InlineData(false, "", false, null)]
    public void The_answer_handler_turns_a_body_into_its_record(bool ok, string body, bool success, int? error)
    {
        using var host = new HeadlessHost();
        (bool Ok, CloudFunctionsModels.CheckUserExistsResult? Record)? answer = null;
        CloudFunctionsManager.ResultHandler<CloudFunctionsModels.CheckUserExistsResult>("CheckUserExists", (s, r) => answer = (s, r))(ok, body);
        Assert.Equal(success, answer!.Value.Ok);
        Assert.Equal(error, answer.Value.Record?.error);
        if (success) Assert.True(answer.Value.Record!.userExists);
        Assert.True(host.Capture.Contains(success ? "CheckUserExists success" : error == 999 ? "no internet connection" : "CheckUserExists fail"));
    }

    /// <summary>
    /// Numbers without a code of their own, 0 included, fall back to UNKNOWN instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(10, CloudFunctionsManager.ERROR_CODE.USER_DOESNT_EXIST)]
    [InlineData(72, CloudFunctionsManager.ERROR_CODE.VERIFY_JWT_EXPIRED)]
    [InlineData(80, CloudFunctionsManager.ERROR_CODE.INVALID_PARAMS)]
    [InlineData(91, CloudFunctionsManager.ERROR_CODE.HASH_PASSWORD_FAIL)]
    [InlineData(0, CloudFunctionsManager.ERROR_CODE.UNKNOWN)]
    [InlineData(13, CloudFunctionsManager.ERROR_CODE.UNKNOWN)]
    public void Backend_error_numbers_map_to_codes(int number, CloudFunctionsManager.ERROR_CODE code) =>
        Assert.Equal(code, CloudFunctionsManager.GetErrorCode(number));
}

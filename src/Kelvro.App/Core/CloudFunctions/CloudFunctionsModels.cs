/*
 * Holds the request and answer bodies of the account calls as plain property bags, with no
 * validation or logic of their own. The result types all implement IResult, so shared code can
 * check error for any call before it turns to the payload. Because property names double as JSON
 * keys, their mixed casing, as in updated_user and userExists, has to stay as it is.
 */
using Kelvro.App.Core.Records;

namespace Kelvro.App.Core.CloudFunctions;

/// <summary>The JSON records of the backend's account functions; member names are the JSON keys, error 0 is success.</summary>
public static class CloudFunctionsModels
{
    /// <summary>An answer record: the backend's error number.</summary>
    public interface IResult
    {
        /// <summary>
        /// An int starts at 0, so a newly constructed answer reads as success until a value is set.
        /// </summary>
        int error { get; set; }
    }

    /// <summary>
    /// Has no members, so it adds no keys to the request body.
    /// </summary>
    public sealed class EmptyRequest;

    public sealed class CreateUserRequest
    {
        public string? languageCode { get; set; }
    }

    public sealed class UpdateUsernameRequest
    {
        public string? username { get; set; }
    }

    public sealed class UpdateEmailRequest
    {
        public string? email { get; set; }
    }

    public sealed class UpdateLanguageCodeRequest
    {
        public string? languageCode { get; set; }
    }

    public sealed class LoginRequest
    {
        public string? email { get; set; }
    }

    public sealed class RegisterUserRequest
    {
        public string? email { get; set; }
        public string? username { get; set; }
    }

    public sealed class SimpleResult : IResult
    {
        public int error { get; set; }
    }

    public sealed class GetUserResult : IResult
    {
        public int error { get; set; }
        /// <summary>
        /// Nullable, so test it separately from error before using the user.
        /// </summary>
        public KData.User? updated_user { get; set; }
    }

    public sealed class CheckUserExistsResult : IResult
    {
        public int error { get; set; }
        /// <summary>
        /// Not nullable: an unset value is false, the same as a user who does not exist.
        /// </summary>
        public bool userExists { get; set; }
    }

    public sealed class CreateUserResult : IResult
    {
        public int error { get; set; }
        public KData.User? updated_user { get; set; }
    }

    public sealed class UpdateUsernameResult : IResult
    {
        public int error { get; set; }
        public string? updated_username { get; set; }
    }

    public sealed class UpdateEmailResult : IResult
    {
        public int error { get; set; }
        public string? updated_email { get; set; }
    }

    public sealed class UpdateLanguageCodeResult : IResult
    {
        public int error { get; set; }
        public string? updated_languageCode { get; set; }
    }

    public sealed class RegisterUserResult : IResult
    {
        public int error { get; set; }
        public string? updated_email { get; set; }
        public string? updated_username { get; set; }
    }
}

namespace Kelvro.App.Account;

/// <summary>One version of the user agreement, a document of AppSettings/UserAgreements/Versions; its version is the document id.</summary>
public sealed class UserAgreement
{
    public string? version { get; set; }

    /// <summary>The agreement text per culture name ("tr-TR", "en-US").</summary>
    public Dictionary<string, string>? descriptions { get; set; }

    public string? id { get; set; }

    /// <summary>Only versions with status true are read.</summary>
    public bool status { get; set; }

    public DateTimeOffset updateAt { get; set; }
}

namespace Kelvro.App.Core.Records;

public sealed partial class KData
{
    /// <summary>The cached user made at start-up and replaced at each sign-in and sign-out.</summary>
    public sealed class User
    {
        public bool logged { get; set; }
        public string? username { get; set; }

        /// <summary>The selected language's culture name (player setting "selectedlanguage", default "en-US").</summary>
        public string? languageCode { get; set; }

        public List<string>? visitedSiteIds { get; set; }
        public int orvelCoins { get; set; }
    }
}

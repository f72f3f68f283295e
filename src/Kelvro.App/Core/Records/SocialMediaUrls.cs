namespace Kelvro.App.Core.Records;

/// <summary>AppSettings/SocialMediaURLs: Facebook, Twitter, YouTube, Instagram, Telegram, Discord and the website, in this order.</summary>
public sealed class SocialMediaUrls
{
    public List<string>? urls { get; set; }
}

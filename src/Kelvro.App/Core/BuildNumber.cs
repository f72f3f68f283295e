namespace Kelvro.App.Core;

/// <summary>The build's text resource "buildnumber", shown on test builds.</summary>
public static class BuildNumber
{
    public const string ResourceName = "buildnumber";

    public static string Read()
    {
        using var stream = typeof(BuildNumber).Assembly.GetManifestResourceStream(ResourceName);
        if (stream is null) return string.Empty;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Trim();
    }
}

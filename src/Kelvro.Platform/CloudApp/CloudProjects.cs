namespace Kelvro.Platform.CloudApp;

/// <summary>The cloud projects a build can be made for, one per backend environment.</summary>
public static class CloudProjects
{
    public const string Dev = "dev-kelvro";
    public const string Test = "test-kelvro";
    public const string Staging = "staging-kelvro";
    public const string Hotfix = "hotfix-kelvro";
    public const string Prod = "prod-kelvro";

    public static IReadOnlyList<string> All { get; } = [Dev, Test, Staging, Hotfix, Prod];
}

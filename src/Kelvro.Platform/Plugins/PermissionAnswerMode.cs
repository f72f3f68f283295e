namespace Kelvro.Platform.Plugins;

/// <summary>Who answers the system permission dialog: the user (<see cref="Ask"/>), or a script that allows, denies, or never answers.</summary>
public enum PermissionAnswerMode
{
    Ask,
    Allow,
    Deny,
    Never,
}

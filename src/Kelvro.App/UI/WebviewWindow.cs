namespace Kelvro.App.UI;

/// <summary>The pages the main interface opens in its web views.</summary>
public enum WebviewWindow
{
    AvatarEdit = 0,
    TokenExchange = 1,
}

using Kelvro.App.UI;

namespace Kelvro.App.Account;

/// <summary>
/// Where the screens go after a sign-out or an account deletion: they start over as a first start without an account does.
/// The panel history is emptied (so back can never bring a screen of the previous account again), the home page of the
/// moment is shown (<see cref="UIPanel.GetHomePanel"/>; with nobody signed in it sends on to the sign-in screen, as at
/// start) and the sign-in screen is the top; a web page the previous account had open (the avatar editor, the token
/// exchange) closes. Main thread only.
/// </summary>
public static class SignOutNavigation
{
    public static void ShowSignIn()
    {
        if (UserAvatarLoader.instance?.webViewController is { } pages)
            foreach (var page in new[] { pages.editAvatarView, pages.tokenExchangeView })
                if (page is not null && page.GetVisible()) page.SetVisible(false);
        UIPanel.uiController?.ClearHistory();
        UIPanel.GetHomePanel()?.Show();
        UIPanel.GetPanel(PANELS.Login)?.Show();
    }
}

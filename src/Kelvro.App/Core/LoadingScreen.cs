using Kelvro.Engine.Core;

namespace Kelvro.App.Core;

/// <summary>The full-screen loading overlay on the app root's object, so it stays up while scenes change.</summary>
public sealed class LoadingScreen : Behaviour
{
    public bool isShown => GameObject.ActiveSelf;

    public void Show() => GameObject.SetActive(true);

    public void Hide() => GameObject.SetActive(false);
}

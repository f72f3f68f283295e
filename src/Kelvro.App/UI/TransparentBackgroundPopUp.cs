using Kelvro.Engine.Core;

namespace Kelvro.App.UI;

/// <summary>The dimming backdrop behind popups: hidden when it wakes, shown while a popup request is stacked.</summary>
public sealed class TransparentBackgroundPopUp : Behaviour
{
    public GameObject? _container;

    public bool isShown => IsAlive(_container) && _container.ActiveSelf;

    public void Show() => _container?.SetActive(true);

    public void Hide() => _container?.SetActive(false);

    protected override void Awake()
    {
        _container ??= Transform.Find("Container")?.GameObject;
        Hide();
    }
}

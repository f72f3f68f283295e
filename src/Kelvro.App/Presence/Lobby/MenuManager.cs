using Kelvro.Engine.Core;

namespace Kelvro.App.Presence.Lobby;

/// <summary>Opens one menu of the sample lobby at a time. Every manager that wakes becomes <see cref="Instance"/>.</summary>
public sealed class MenuManager : Behaviour
{
    [ThreadStatic] private static MenuManager? _instance;

    public Menu[] menus = [];

    public static MenuManager? Instance => IsAlive(_instance) ? _instance : null;

    protected override void Awake() => _instance = this;

    /// <summary>Opens the menus named <paramref name="menuName"/> and closes every other open one, in order.</summary>
    public void OpenMenu(string menuName)
    {
        foreach (var menu in menus)
        {
            if (menu.menuName == menuName) menu.Open();
            else if (menu.open) CloseMenu(menu);
        }
    }

    public void OpenMenu(Menu menu)
    {
        foreach (var other in menus)
            if (other.open) CloseMenu(other);
        menu.Open();
    }

    public void CloseMenu(Menu menu) => menu.Close();
}

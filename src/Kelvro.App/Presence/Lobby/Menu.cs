using Kelvro.Engine.Core;

namespace Kelvro.App.Presence.Lobby;

/// <summary>One menu of the sample lobby: its name and whether it is open (its object shown).</summary>
public sealed class Menu : Behaviour
{
    public string menuName = string.Empty;
    public bool open;

    public void Open()
    {
        open = true;
        GameObject.SetActive(true);
    }

    public void Close()
    {
        open = false;
        GameObject.SetActive(false);
    }
}

namespace Kelvro.App.UI;

/// <summary>What a panel needs from the top and bottom bars; a clear flag asks for the opposite of its effect.</summary>
[Flags]
public enum TopBottomBarNeeds
{
    Nothing = 0,
    /// <summary>Upper strip of the top bar visible, touchable and interactive.</summary>
    TopBarTop = 1,
    /// <summary>Lower strip of the top bar visible, touchable and interactive.</summary>
    TopBarBottom = 2,
    TopBarBottomLogo = 4,
    /// <summary>Profile button shown; the coin button shows exactly while this is clear.</summary>
    TopBarBottomProfile = 8,
    BottomBar = 16,
    TokenBoard = 32,
    EnergyBoard = 64,
}

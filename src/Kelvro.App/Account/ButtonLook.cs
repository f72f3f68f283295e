namespace Kelvro.App.Account;

/// <summary>The three looks of a button: the screen's main action, a secondary one, and a text link.</summary>
public enum ButtonLook
{
    Filled,
    Outlined,
    Link,
}

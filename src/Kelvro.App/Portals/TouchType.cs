namespace Kelvro.App.Portals;

/// <summary>The kind of the last touch of the remote touch navigation.</summary>
public enum TouchType
{
    Swipe = 0,
    DoubleClick = 1,
}

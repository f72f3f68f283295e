namespace Kelvro.Engine.UI.Controls;

public enum ContentType
{
    Standard,
    /// <summary>Shown as bullets; copy and cut are refused.</summary>
    Password,
    IntegerNumber,
    DecimalNumber,
}

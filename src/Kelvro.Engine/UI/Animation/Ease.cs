/*
 * Selects the curve Easing.Apply uses to shape progress between two values.
 */
namespace Kelvro.Engine.UI.Animation;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    OutCubic,
    OutBack,
}

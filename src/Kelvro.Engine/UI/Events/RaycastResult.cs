using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.Engine.UI.Events;

/// <summary>
/// What is under a screen point: a raycast-target graphic, or a scroll view (<see cref="Graphic"/> null, unless the view's
/// own object draws one) caught where a graphic of its content or its empty space is; <see cref="Canvas"/> is the sorting
/// canvas it was drawn in.
/// </summary>
public readonly record struct RaycastResult(GameObject GameObject, Graphic? Graphic, Canvas Canvas);

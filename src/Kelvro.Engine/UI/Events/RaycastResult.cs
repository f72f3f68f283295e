using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.Engine.UI.Events;

/// <summary>A graphic under a screen point; <see cref="Canvas"/> is the sorting canvas it was drawn in.</summary>
public readonly record struct RaycastResult(GameObject GameObject, Graphic Graphic, Canvas Canvas);

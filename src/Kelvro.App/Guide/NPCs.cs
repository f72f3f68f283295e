using Kelvro.Engine.Core;

namespace Kelvro.App.Guide;

/// <summary>The crowd-actor component type that scene settings refer to; it holds no state and has no behaviour.</summary>
public sealed class NPCs : Behaviour
{
}

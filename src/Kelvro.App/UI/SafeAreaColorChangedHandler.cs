using Kelvro.Engine.Mathematics;

namespace Kelvro.App.UI;

/// <summary>A safe-area strip's new colour.</summary>
public delegate void SafeAreaColorChangedHandler(Color color);

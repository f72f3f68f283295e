namespace Kelvro.Engine.Media;

/// <summary>What probing a video found: the decoded frame size, frames a second, its length in seconds and whether it has sound.</summary>
public sealed record VideoInfo(int Width, int Height, double FrameRate, double Length, bool HasSound);

namespace Kelvro.Engine.Media;

/// <summary>One decoded picture: its time from the start in seconds and its RGBA pixels, rows from the top.</summary>
public readonly record struct VideoFrame(double Time, int Width, int Height, byte[] Pixels);

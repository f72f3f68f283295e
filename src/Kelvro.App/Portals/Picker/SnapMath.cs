using System.Numerics;

namespace Kelvro.App.Portals.Picker;

/// <summary>The card picker's snapping arithmetic, free of components.</summary>
public static class SnapMath
{
    /// <summary>The index of the smallest absolute horizontal position (strictly smaller wins, so the first of equals); -1 for none.</summary>
    public static int NearestIndex(IReadOnlyList<float> horizontalPositions)
    {
        int best = -1;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < horizontalPositions.Count; i++)
        {
            float d = MathF.Abs(horizontalPositions[i]);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>The content's anchored position that brings a card to the snap point: content less target, both in the scroll rect's space, plus half the card and 225 to the right.</summary>
    public static Vector2 SnapPosition(Vector2 contentInScroll, Vector2 targetInScroll, float targetWidth) =>
        contentInScroll - targetInScroll + new Vector2(targetWidth * 0.5f + 225f, 0);

    /// <summary>The side padding that centres the first card: (w × -0.5 + 720) × 16/9 × aspect × the canvas's width ratio, cut to a whole number.</summary>
    public static int ScrollPadding(float firstCardWidth, float screenWidth, float screenHeight, float referenceWidth, float scaleFactor) =>
        (int)((firstCardWidth * -0.5f + 720f) * 1.7777778f * (screenWidth / screenHeight) * (screenWidth / referenceWidth / scaleFactor));
}

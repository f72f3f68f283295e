using System.Collections;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Routines;

namespace Kelvro.App.Portals;

/// <summary>
/// A compass-smoothing panel: a ring of the last 60 true headings and their weighted average, the newest pulling
/// hardest. Nothing in the scene feeds it or starts its routine.
/// </summary>
public sealed class CompassPanel : Behaviour
{
    public const int RingSize = 60;
    public const float AverageSeconds = 0.1f;

    public GameObject? alignedSuccessImage;
    public GameObject? alignedErrorImage;
    public GameObject? compassPivot;
    public GameObject? adjustedGyro;
    public float averageTrueHeading;
    public List<float> trueHeadingValues = new();

    public void AddTrueHeadingValue(float _value)
    {
        if (trueHeadingValues.Count >= RingSize) trueHeadingValues.RemoveAt(0);
        trueHeadingValues.Add(_value);
    }

    /// <summary>From the newest sample to the oldest, moves the average the short way round by 0.09 / n × i + 0.01.</summary>
    public void CalculateAverageTrueHeading()
    {
        int n = trueHeadingValues.Count;
        for (int i = n - 1; i >= 0; i--)
            averageTrueHeading = Mathf.LerpAngle(averageTrueHeading, trueHeadingValues[i], 0.09f / n * i + 0.01f);
    }

    public IEnumerator _UpdateAverageTrueHeading()
    {
        while (true)
        {
            CalculateAverageTrueHeading();
            yield return new WaitForSeconds(AverageSeconds);
        }
    }
}

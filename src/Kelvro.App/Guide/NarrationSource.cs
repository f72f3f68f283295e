using System.Collections;
using Kelvro.Engine.Audio;
using Kelvro.Engine.Core;
using Kelvro.Engine.Routines;

namespace Kelvro.App.Guide;

/// <summary>What the story and guide narrations share: completion past 95 %, the skip to 99.9 %, the restart and the per-frame time display.</summary>
public static class NarrationSource
{
    public const float CompletedFraction = 0.95f;
    public const float SkipFraction = 0.999f;

    /// <summary>The play position as a fraction of the clip (a clip that ended on its own is at 1).</summary>
    public static float Fraction(AudioSource source) =>
        source.Clip is { Length: > 0f } clip ? source.Time / clip.Length : 0f;

    /// <summary>Stopped strictly beyond 95 % of the clip: the narration is over.</summary>
    public static bool Completed(AudioSource source) => !source.IsPlaying && Fraction(source) > CompletedFraction;

    /// <summary>With a clip on the source: to 99.9 % of it and paused, so the narration completes; otherwise nothing.</summary>
    public static void Skip(AudioSource? source)
    {
        if (!EngineObject.IsAlive(source) || source.Clip is not { } clip) return;
        source.Time = clip.Length * SkipFraction;
        source.Pause();
    }

    /// <summary>From the start again.</summary>
    public static void Restart(AudioSource? source)
    {
        if (!EngineObject.IsAlive(source) || source.Clip is null) return;
        source.Time = 0f;
        source.Play();
    }

    /// <summary>At the end of every frame while the source holds a clip: the player's time display follows it unless the slider is held.</summary>
    public static IEnumerator TimeDisplay(AudioSource source, Func<bool> dragging, Func<GuideMediaPlayer?> player)
    {
        while (EngineObject.IsAlive(source) && source.Clip is not null)
        {
            yield return WaitForEndOfFrame.Instance;
            if (!EngineObject.IsAlive(source)) yield break;
            if (!dragging() && source.IsPlaying && player() is { } shown)
            {
                shown.ShowTimeUi(true);
                shown.UpdateTimeUi(source);
            }
        }
    }
}

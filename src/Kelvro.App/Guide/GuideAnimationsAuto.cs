/*
 * Feeds the guide's state into the shared animator in GuideConstants by parameter name.
 * UpdateAnimations is the per-tick entry: its first call starts the blink coroutine, and each call
 * then refreshes speed and talking. Acting and turning are separate calls for other code to make,
 * and without an animator all of them do nothing.
 */
using System.Collections;
using Kelvro.Engine.Core;
using Kelvro.Engine.Routines;
using Kelvro.Engine.Timing;

namespace Kelvro.App.Guide;

/// <summary>Drives the guide's animator each tick: speed, talking, acting, turning, and a blink every 2 to 6 s.</summary>
public sealed class GuideAnimationsAuto : Behaviour
{
    public float blinkEyeTime;
    public float minBlinkRate = 2f;
    public float maxBlinkRate = 6f;
    public int maxActingAnimations = 6;
    public bool isInitialized;

    public const float TurnDamping = 0.2f;

    /// <summary>Random draws (a value in [0, 1) and an integer in [min, max)); replaceable for tests.</summary>
    public Random random = new();

    public void UpdateAnimations()
    {
        // The flag lets only the first call start Blink; a second coroutine would add its own
        // blinks on top.
        if (!isInitialized)
        {
            isInitialized = true;
            StartCoroutine(Blink());
        }
        MovementAnimations();
        UpdateTalkingStatus();
    }

    public void UpdateTalkingStatus()
    {
        if (GuideConstants.anim is { } anim) anim.SetBool("isTalking", GuideConstants.isAudioPlaying);
    }

    /// <summary>
    /// The upper bound is exclusive, so the default of 6 draws 1 to 5.
    /// </summary>
    public void ActingAnimation() => GuideConstants.anim?.SetInteger("TalkingAnimation", random.Next(1, maxActingAnimations));

    public void TurnAnimation(float value)
    {
        if (GuideConstants.anim is not { } anim) return;
        anim.SetBool("isTurning", value != 0f);
        anim.SetFloat("TurnDirection", value, TurnDamping, Time.DeltaTime);
    }

    public bool IsGuideTurning() => GuideConstants.anim?.GetBool("isTurning") ?? false;

    private void MovementAnimations()
    {
        if (GuideConstants.anim is not { } anim) return;
        // Only the exact speeds 0, 1 and 2 are mapped. Any other speed, or no manager, gives null
        // and the animator keeps its last value.
        float? velocity = GuideManagerAuto.instance?.guideMovement?.currentGuideSpeed switch
        {
            0f => 0f,
            1f => 0.5f,
            2f => 1f,
            _ => null,
        };
        if (velocity is { } v) anim.SetFloat("VelocityY", v, 0f, Time.DeltaTime);
    }

    private IEnumerator Blink()
    {
        while (true)
        {
            // A draw of 0.25 with the default rates waits 2 + 0.25 * 4 = 3 seconds. The trigger
            // fires before the wait, so the first blink comes at once.
            blinkEyeTime = minBlinkRate + (float)random.NextDouble() * (maxBlinkRate - minBlinkRate);
            GuideConstants.anim?.SetTrigger("Blink");
            yield return new WaitForSeconds(blinkEyeTime);
        }
    }
}

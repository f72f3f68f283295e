/*
 * Plays a scripted opening on the animator shared through GuideConstants.anim, then talks again on
 * request. Start takes the transform and audio source, runs the opening as a coroutine and
 * schedules the repeating blink. TamrelTalk replaces whatever coroutine is running with a new
 * talk. Talking and turning are animator flags that stay up until the matching stop call clears
 * them.
 */
using System.Collections;
using System.Numerics;
using Kelvro.Engine.Audio;
using Kelvro.Engine.Core;
using Kelvro.Engine.Routines;

namespace Kelvro.App.Guide;

/// <summary>
/// The older scripted guide: when a scene holds it, it plays its first talk, talks for 13.5 s with animation 3, turns by
/// -15 for a second and blinks every 3 s, all on the guide's animator.
/// </summary>
public sealed class TamrelController : Behaviour
{
    /// <summary>
    /// Kept per thread, so an instance found on one thread is not seen by another.
    /// </summary>
    [ThreadStatic] private static TamrelController? _instance;

    public Transform? portalTransform;
    public AudioClip[] talkAudioClips = [];
    public AudioSource? audioSource;
    public Transform? targetTransform;
    public Transform? myTransform;
    public Vector3 startPos;

    public static TamrelController? instance
    {
        get
        {
            if (!IsAlive(_instance)) _instance = FindObjectOfType<TamrelController>();
            return _instance;
        }
    }

    protected override void Start()
    {
        myTransform = Transform;
        audioSource = GameObject.GetComponent<AudioSource>();
        if (talkAudioClips.Length > 0) audioSource?.PlayOneShot(talkAudioClips[0]);
        StartCoroutine(TamrelAnimateIEnumerator());
        InvokeRepeating(nameof(BlinkAnimation), 1f, 3f);
    }

    public void TamrelTalk(int talkId, float duration)
    {
        // Cancelling comes first so that the old script's later StopTalk or Turn cannot cut into
        // the new talk. A cancelled script no longer clears its own flags, so the two stops below
        // do it.
        StopAllCoroutines();
        StopTalk();
        StopTurn();
        StartCoroutine(TamrelTalkIEnumerator(talkId, duration));
    }

    public void StopTalk()
    {
        audioSource?.Stop();
        GuideConstants.anim?.SetBool("isTalking", false);
    }

    private IEnumerator TamrelTalkIEnumerator(int talkId, float duration)
    {
        // The wait precedes the clip, so TamrelTalk(1, 10) falls silent 15 s after the call.
        yield return new WaitForSeconds(5f);
        // An id outside the clips only skips the sound; the animation with that number still runs.
        if (talkId >= 0 && talkId < talkAudioClips.Length) audioSource?.PlayOneShot(talkAudioClips[talkId]);
        Talk(talkId);
        yield return new WaitForSeconds(duration);
        StopTalk();
    }

    private IEnumerator TamrelAnimateIEnumerator()
    {
        Talk(3);
        // StopTalk also stops the audio source, so an opening clip longer than 13.5 s is cut
        // there.
        yield return new WaitForSeconds(13.5f);
        StopTalk();
        Turn(-15);
        yield return new WaitForSeconds(1f);
        StopTurn();
    }

    public void BlinkAnimation() => GuideConstants.anim?.SetTrigger("Blink");

    private static void Talk(int animationId)
    {
        GuideConstants.anim?.SetInteger("TalkingAnimation", animationId);
        GuideConstants.anim?.SetBool("isTalking", true);
    }

    private void Walk(float speed, Transform target)
    {
        GuideConstants.anim?.SetFloat("VelocityY", speed);
        targetTransform = target;
        startPos = Transform.Position;
    }

    private void StopWalk()
    {
        GuideConstants.anim?.SetFloat("VelocityY", 0);
        targetTransform = null;
    }

    private static void Turn(float direction)
    {
        GuideConstants.anim?.SetFloat("TurnDirection", direction);
        GuideConstants.anim?.SetBool("isTurning", true);
    }

    private static void StopTurn() => GuideConstants.anim?.SetBool("isTurning", false);

    private void Hide() => GameObject.SetActive(false);
}

using System.Collections;
using Kelvro.Engine.Routines;

namespace Kelvro.App.Events;

/// <summary>A <see cref="KEventPopups"/> that closes itself <see cref="closeTime"/> seconds (game time) after each opening.</summary>
public sealed class ObjectCloser : KEventPopups
{
    public float closeTime = 5f;

    protected override void OnEnable() => AnimatorEnabled += OnAnimatorEnabled;

    protected override void OnDisable() => AnimatorEnabled -= OnAnimatorEnabled;

    private void OnAnimatorEnabled(bool enabled)
    {
        if (!enabled) return;
        StopAllCoroutines();
        StartCoroutine(CloseObject());
    }

    private IEnumerator CloseObject()
    {
        yield return new WaitForSeconds(closeTime);
        ClickedClose();
    }
}

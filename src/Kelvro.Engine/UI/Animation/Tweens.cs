/*
 * Starts tweens from a component's present value to a given end value. Each method reads the start
 * value when called and passes Run a closure that writes the blend for an eased fraction. The
 * object's TweenRunner then calls that closure on its updates, so nothing changes at the call
 * itself and the returned Tween can still be given an ease, a delay or unscaled time.
 */
using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Engine.UI.Animation;

/// <summary>Tweens for panels and popups: anchored position, scale, canvas-group or graphic alpha, graphic colour.</summary>
public static class Tweens
{
    public static Tween TweenAnchoredPosition(this RectTransform rect, Vector2 to, float duration)
    {
        var from = rect.AnchoredPosition;
        return Run(rect.GameObject, rect, "position", duration, t => rect.AnchoredPosition = Vector2.Lerp(from, to, t));
    }

    public static Tween TweenLocalPosition(this Transform transform, Vector3 to, float duration)
    {
        var from = transform.LocalPosition;
        return Run(transform.GameObject, transform, "position", duration, t => transform.LocalPosition = Vector3.Lerp(from, to, t));
    }

    public static Tween TweenScale(this RectTransform rect, Vector3 to, float duration)
    {
        var from = rect.LocalScale;
        return Run(rect.GameObject, rect, "scale", duration, t => rect.LocalScale = Vector3.Lerp(from, to, t));
    }

    public static Tween TweenAlpha(this CanvasGroup group, float to, float duration)
    {
        float from = group.Alpha;
        return Run(group.GameObject, group, "alpha", duration, t => group.Alpha = from + (to - from) * t);
    }

    public static Tween TweenAlpha(this Graphic graphic, float to, float duration)
    {
        float from = graphic.Color.A;
        // The colour is read again at each step, so changes made meanwhile to red, green and blue
        // are kept.
        return Run(graphic.GameObject, graphic, "alpha", duration, t => graphic.Color = graphic.Color with { A = from + (to - from) * t });
    }

    public static Tween TweenColor(this Graphic graphic, Color to, float duration)
    {
        var from = graphic.Color;
        return Run(graphic.GameObject, graphic, "color", duration, t => graphic.Color = Color.Lerp(from, to, t));
    }

    /// <summary>
    /// Adding to the runner kills, without completing it, a running tween with the same target
    /// reference and property string.
    /// </summary>
    private static Tween Run(GameObject go, object target, string property, float duration, Action<float> apply) =>
        TweenRunner.For(go).Add(new Tween(target, property, duration, apply));
}

using Kelvro.Engine.Core;

namespace Kelvro.App.Guide;

/// <summary>A hint that hides itself 6 seconds after it starts; hiding cancels a pending hide.</summary>
public sealed class HandInfoController : Behaviour
{
    public const float ShowSeconds = 6f;

    protected override void Start() => Invoke(Hide, ShowSeconds);

    public void Hide()
    {
        CancelInvoke();
        GameObject.SetActive(false);
    }
}

using Kelvro.Engine.Core;

namespace Kelvro.App.Portals;

/// <summary>The animation events of a token chest: sparkles on while it opens, off as it closes, then the chest goes.</summary>
public sealed class ChestOpen : Behaviour
{
    public GameObject? particleObject;
    public ZEBCollect? ownZebCollectableObject;

    public void ChestOpening()
    {
        if (IsAlive(particleObject)) particleObject.SetActive(true);
    }

    public void ChestClosing()
    {
        if (IsAlive(particleObject)) particleObject.SetActive(false);
    }

    public void AnimationsFinished()
    {
        if (IsAlive(ownZebCollectableObject)) ownZebCollectableObject.GameObject.SetActive(false);
    }
}

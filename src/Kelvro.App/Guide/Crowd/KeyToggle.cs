using Kelvro.Engine.Core;
using Kelvro.Engine.Input;

namespace Kelvro.App.Guide.Crowd;

/// <summary>Switches its target on or off each time its key goes down.</summary>
public sealed class KeyToggle : Behaviour
{
    public KeyCode key;
    public GameObject? target;

    protected override void Update()
    {
        if (target is not null && Input.GetKeyDown(key)) target.SetActive(!target.ActiveSelf);
    }
}

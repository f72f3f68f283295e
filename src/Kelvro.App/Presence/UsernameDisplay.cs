using Kelvro.Engine.Core;
using Kelvro.Engine.Rendering;
using Kelvro.Platform.Rooms;

namespace Kelvro.App.Presence;

/// <summary>A name label on a networked template: hidden on the owner's device, the owner's nickname (as plain text) everywhere.</summary>
public sealed class UsernameDisplay : Behaviour
{
    public NetworkView? playerPV;
    public TextMesh? text;

    protected override void Start()
    {
        if (playerPV is { IsMine: true }) GameObject.SetActive(false);
        if (text is not null) text.Text = PresenceProperties.PlainText(playerPV?.Owner?.NickName);
    }
}

using Kelvro.App.Core;
using Kelvro.Engine.Core;
using Kelvro.Platform.Rooms;

namespace Kelvro.App.Presence;

/// <summary>
/// The world's rooms client with the presence's network templates: "PlayerManager", "Avatar2" (the player object) and
/// "AvatarCursor" (the name tag). Made against the embedded backend the first time the presence needs it, unless a
/// client is already attached (tests attach their own). Main thread.
/// </summary>
public static class PresenceNetwork
{
    public const string PlayerManagerTemplate = "PlayerManager";
    public const string PlayerTemplate = "Avatar2";
    public const string CursorTemplate = "AvatarCursor";

    public static RoomsClient? Client()
    {
        if (RoomsClient.Current is { } attached)
        {
            RegisterTemplates(attached);
            return attached;
        }
        if (KAppServices.CurrentOrNull?.BackendAddress is not { } backend) return null;
        var world = World.Current;
        var auth = KAppServices.Current.Auth;
        var client = new RoomsClient(backend, world.MainThread, world.Logger, () => auth.SignInToken);
        RegisterTemplates(client);
        RoomsClient.Attach(world, client);
        return client;
    }

    public static void RegisterTemplates(RoomsClient client)
    {
        client.Templates.TryAdd(PlayerManagerTemplate, o => o.AddComponent<PlayerManager>());
        client.Templates.TryAdd(PlayerTemplate, o => o.AddComponent<PlayerController>());
        client.Templates.TryAdd(CursorTemplate, AvatarCursorView.Fill);
    }
}

using System.Globalization;
using Kelvro.Engine.Core;
using Kelvro.Engine.Settings;
using Kelvro.Engine.UI.Controls;
using Kelvro.Platform.Rooms;

namespace Kelvro.App.Presence.Lobby;

/// <summary>
/// The sample lobby's name field: the last name typed (player setting "username"), or on a first start "Player " and
/// a random four-digit number, stored at once; whatever is typed becomes the nickname and is stored.
/// </summary>
public sealed class PlayerNameManager : Behaviour
{
    public const string UsernameKey = "username";

    public InputField? usernameInput;

    protected override void Start()
    {
        if (PlayerSettings.HasKey(UsernameKey))
        {
            string name = PlayerSettings.GetString(UsernameKey);
            usernameInput?.SetValueWithoutNotify(name);
            SetNickName(name);
            return;
        }
        usernameInput?.SetValueWithoutNotify("Player " + Random.Shared.Next(0, 10000).ToString("0000", CultureInfo.InvariantCulture));
        OnUsernameInputValueChanged();
    }

    public void OnUsernameInputValueChanged()
    {
        string name = usernameInput?.Value ?? string.Empty;
        SetNickName(name);
        PlayerSettings.SetString(UsernameKey, name);
    }

    private static void SetNickName(string name)
    {
        if (RoomsClient.Current is { } client) _ = client.SetLocalPlayerAsync(name, client.CustomProperties.ToDictionary());
    }
}

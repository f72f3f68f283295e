using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Text;

namespace Kelvro.App.Profile;

/// <summary>
/// The scene's delete-confirmation popup. Screens store the site they ask about (<see cref="GetContentInfo"/>) and open it
/// for a purpose (<see cref="OpenPopUp"/>); confirming "DeleteDestination" deletes that site's downloaded content the way
/// the profile's content list does, then hides. Main thread only.
/// </summary>
public sealed class DeletePopUp : Behaviour
{
    public const string DeleteDestination = "DeleteDestination";
    public const string DeleteAccount = "DeleteAccount";

    [ThreadStatic] private static DeletePopUp? _instance;

    public GameObject? container;
    public LocalizedText? description, deleteButton;
    public Button? confirmButton, closeButton;
    public ProfilePanel? profilePanel;
    public string popUpName = string.Empty;
    public string contenAddresableId = string.Empty, contenId = string.Empty;

    /// <summary>The scene's popup, found by type on first use and kept; a destroyed one is looked up again.</summary>
    public static DeletePopUp? instance
    {
        get
        {
            if (!IsAlive(_instance)) _instance = FindObjectOfType<DeletePopUp>();
            return _instance;
        }
    }

    public bool isShown => IsAlive(container) && container.ActiveSelf;

    protected override void Start()
    {
        confirmButton?.OnClick.AddListener(ClickedDeleteButton);
        closeButton?.OnClick.AddListener(Close);
    }

    public void OpenPopUp(string Name)
    {
        container?.SetActive(true);
        if (Transform.ChildCount > 0) Transform.GetChild(0).GameObject.SetActive(true);
        switch (Name)
        {
            case DeleteDestination:
                description?.SetReference(UiKit.StringTable, "Delete_Site_PopUp_Description");
                deleteButton?.SetReference(UiKit.StringTable, "DeleteContentButton");
                break;
            case DeleteAccount:
                description?.SetReference(UiKit.StringTable, "Delete_Account_Popup_Description");
                deleteButton?.SetReference(UiKit.StringTable, "ui_main_settings_deleteaccount");
                break;
        }
        popUpName = Name;
    }

    public void GetContentInfo(string id, string adressableId)
    {
        contenId = id;
        contenAddresableId = adressableId;
    }

    /// <summary>
    /// The confirm: for a site, deletes its downloaded content (refusing a key that is no plain name), refreshes an open
    /// content list and tells the user; then hides.
    /// </summary>
    public void ClickedDeleteButton()
    {
        if (popUpName == DeleteDestination)
        {
            if (ProfilePanel.DeleteDownloadedContent(contenAddresableId))
            {
                if (profilePanel is { } profile && profile.windowContentManagement?.ActiveInHierarchy == true) profile.UpdateContentManagement();
                Notifications.instance?.OpenNotification("ResetPassword", "ui_profile_deleteContent_Success", profilePanel?.notColorType1 ?? Palette.Success, null);
            }
        }
        else
        {
            Log.Warning("Delete popup '" + popUpName + "' confirmed without an action");
        }
        Close();
    }

    /// <summary>Hides the popup without deleting anything.</summary>
    public void Close()
    {
        container?.SetActive(false);
        if (Transform.ChildCount > 0) Transform.GetChild(0).GameObject.SetActive(false);
    }
}

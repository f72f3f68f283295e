using Kelvro.App.Core;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Profile;

/// <summary>
/// The change-password screen (panel <see cref="PANELS.ChangePassword"/>): the current password and the new one twice,
/// checked by its own rule (a digit, a lower-case and an upper-case letter and a character that is neither letter nor digit)
/// before the store re-authenticates and updates. Main thread only.
/// </summary>
public sealed class ChangePasswordPanel : UIPanel
{
    public GameObject? container;
    public Button? acceptButton;
    public InputField? currentPasswordInputField, newPasswordInputField, newPasswordConfirmInputField;
    public GameObject? successText;
    public LocalizedText? changePasswordErrorText;
    public int minimumPasswordLength = 8, maximumPasswordLength = 32;

    public override PANELS Key => PANELS.ChangePassword;

    public override bool shouldRefreshOnReturn => false;

    protected override void OnShow()
    {
        if (acceptButton is not null) acceptButton.Interactable = true;
        successText?.SetActive(false);
        changePasswordErrorText?.GameObject.SetActive(false);
        ClearPasswordFields();
    }

    protected override void OnHide() { }

    public void ClickedClose() => Hide(true);

    public void ClearPasswordFields()
    {
        foreach (var field in new[] { currentPasswordInputField, newPasswordInputField, newPasswordConfirmInputField })
            field?.SetValueWithoutNotify(string.Empty);
    }

    public void SetError(string errorKey)
    {
        if (changePasswordErrorText is null) return;
        changePasswordErrorText.SetReference(UiKit.StringTable, errorKey);
        changePasswordErrorText.GameObject.SetActive(true);
    }

    public async Task ClickedConfirmChangePassword()
    {
        successText?.SetActive(false);
        changePasswordErrorText?.GameObject.SetActive(false);
        string current = (currentPasswordInputField?.Value ?? string.Empty).Trim();
        string next = (newPasswordInputField?.Value ?? string.Empty).Trim();
        string confirmation = (newPasswordConfirmInputField?.Value ?? string.Empty).Trim();
        if (next != confirmation)
        {
            SetError("ChangePassword_PasswordMismatchError");
            return;
        }
        if (next == current)
        {
            SetError("ChangePassword_PasswordMismatch2Error");
            return;
        }
        if (!IsPasswordRequirementsOk(next))
        {
            SetError("Registration_PasswordRequirements");
            return;
        }
        var store = KApp.instance?.userManager;
        if (store is null) return;
        if (acceptButton is not null) acceptButton.Interactable = false;
        await store.UpdateUserPassword(current, confirmation, result =>
        {
            if (Destroyed) return;
            if (result == 0) successText?.SetActive(true);
            else SetError("ChangePassword_IncorrectPasswordError");
            if (acceptButton is not null) acceptButton.Interactable = true;
            ClearPasswordFields();
        });
    }

    /// <summary>8 to 32 characters (trimmed) with a digit, a lower-case letter, an upper-case letter and a character that is neither letter nor digit.</summary>
    public bool IsPasswordRequirementsOk(string? text)
    {
        string value = (text ?? string.Empty).Trim();
        return value.Length >= minimumPasswordLength && value.Length <= maximumPasswordLength
            && value.Any(char.IsDigit) && value.Any(char.IsLower) && value.Any(char.IsUpper) && value.Any(c => !char.IsLetterOrDigit(c));
    }
}

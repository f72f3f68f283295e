using Kelvro.App.Core;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Text;
using Kelvro.Platform.Auth;

namespace Kelvro.App.Account;

/// <summary>
/// The sign-in providers' page in the window: while enabled it answers the local identity provider's account choosers with
/// an overlay listing the people the provider knows, a way to add another and a cancel. The provider then signs real tokens
/// for the one chosen. Main thread.
/// </summary>
public sealed class AccountChooserScreen : Behaviour
{
    public GameObject? overlay;
    public LocalizedText? title;
    public Transform? accountList;
    public GameObject? addForm;
    public InputField? emailInputField, nameInputField;
    public Button? addButton, continueButton, cancelButton;

    private AccountChooser? _chooser;
    private LocalIdentityProvider? _provider;

    /// <summary>The chooser shown now, if any.</summary>
    public AccountChooser? current => _chooser;

    protected override void OnEnable()
    {
        _provider = KAppServices.CurrentOrNull?.Auth.IdentityProvider;
        if (_provider is not null) _provider.ChooserOpened += Open;
        addButton?.OnClick.AddListener(ShowAddForm);
        continueButton?.OnClick.AddListener(AddAccount);
        cancelButton?.OnClick.AddListener(Cancel);
    }

    protected override void OnDisable()
    {
        if (_provider is not null) _provider.ChooserOpened -= Open;
        addButton?.OnClick.RemoveAllListeners();
        continueButton?.OnClick.RemoveAllListeners();
        cancelButton?.OnClick.RemoveAllListeners();
        Cancel();
    }

    public void Open(AccountChooser chooser)
    {
        _chooser?.Cancel();
        _chooser = chooser;
        if (title is not null) title.Key = "ui_chooser_title_" + chooser.Provider.ToString().ToLowerInvariant();
        if (accountList is not null)
        {
            foreach (var child in accountList.Children.ToList()) Destroy(child.GameObject);
            foreach (var account in chooser.Accounts)
            {
                var row = AccountUi.Button(accountList, "Account_" + account.Subject, string.Empty, ButtonLook.Outlined);
                var label = row.Transform.Find("Text")!.GameObject.GetComponent<Text>()!;
                label.Value = account.DisplayName.Length > 0 ? account.DisplayName + "  ·  " + account.Email : account.Email;
                label.FontStyle = FontStyle.Normal;
                var chosen = account;
                row.OnClick.AddListener(() => Choose(chosen));
            }
        }
        addForm?.SetActive(chooser.Accounts.Count == 0);
        emailInputField?.SetValueWithoutNotify(string.Empty);
        nameInputField?.SetValueWithoutNotify(string.Empty);
        overlay?.SetActive(true);
    }

    public void Choose(LocalIdentity account)
    {
        var chooser = _chooser;
        Close();
        chooser?.Choose(account);
    }

    public void ShowAddForm() => addForm?.SetActive(true);

    /// <summary>Adds the typed person to the provider and chooses them; an address that is not one keeps the form open.</summary>
    public void AddAccount()
    {
        if (_chooser is null || emailInputField is null) return;
        if (EmailAddress.Normalize(emailInputField.Value) is null)
        {
            if (emailInputField.GameObject.GetComponent<Image>() is { } outline) outline.Color = MessageBoard.OutlineError;
            return;
        }
        var chooser = _chooser;
        Close();
        try { chooser.AddAccount(emailInputField.Value, nameInputField?.Value ?? string.Empty); }
        catch (ArgumentException ex) { Log.Warning("The provider refused the account: " + ex.Message); chooser.Cancel(); }
    }

    public void Cancel()
    {
        var chooser = _chooser;
        Close();
        chooser?.Cancel();
    }

    private void Close()
    {
        _chooser = null;
        overlay?.SetActive(false);
    }
}

/*
 * Runs the feedback form of the profile panel. ClickedSendFeedback resets the form and opens it
 * while FillCategories loads the category names in the background. OnFeedbackChanged then decides
 * with each edit whether the send button can be pressed, and SendFeedback checks the message
 * again, writes it under the user's id and either returns to the profile or offers another try.
 * The chosen category is marked bold inside its own option text, so _boldOption and
 * preSelectedOptionData have to change together with the dropdown's options.
 */
using Kelvro.App.Account;
using Kelvro.App.Core;
using Kelvro.App.Core.Data;
using Kelvro.App.Core.Records;
using Kelvro.App.Core.Services;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Timing;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.Profile;

public sealed partial class ProfilePanel
{
    public const string FeedbackCategoriesPath = "AppSettings/AppFeedbackCategories";
    /// <summary>
    /// Counted on the raw text while typing but on the trimmed text when sending. Five letters with
    /// three spaces after them enable the button, yet SendFeedback turns them down and empties the
    /// field.
    /// </summary>
    public const int MinimumFeedbackLength = 8;

    public Dropdown? selectCategories;
    public InputField? feedbackInput;
    public Slider? feedbackSlider;
    public Button? sendFeedbackButton;
    public GameObject? feedbackButton, feedbackLimitErrorBoard;

    /// <summary>The spinner and line shown in the send button's place while the message is written.</summary>
    public GameObject? feedbackSending;

    /// <summary>Says that the message could not be sent; the message stays in the field.</summary>
    public GameObject? feedbackErrorBoard;

    public const string FeedbackThanksKey = "ui_profile_feedback_thanks";
    public DropdownOption? preSelectedOptionData;

    private const string BoldOpen = "<b>", BoldClose = "</b>";
    /// <summary>
    /// Index of the option that carries the bold marks, or -1 for none. It is reset whenever the
    /// options are cleared, since an old index would point at a different category.
    /// </summary>
    private int _boldOption = -1;

    public void ClickedSendFeedback()
    {
        CloseAllWindows();
        selectCategories?.Options.Clear();
        preSelectedOptionData = null;
        _boldOption = -1;
        selectCategories?.RefreshShownValue();
        PaintFeedback(NeutralOutline);
        // The field is emptied below without notifying, so OnFeedbackChanged does not run and the
        // button has to be disabled here.
        if (sendFeedbackButton is not null) sendFeedbackButton.Interactable = false;
        feedbackInput?.SetValueWithoutNotify(string.Empty);
        feedbackLimitErrorBoard?.SetActive(false);
        feedbackErrorBoard?.SetActive(false);
        feedbackSending?.SetActive(false);
        feedbackButton?.SetActive(true);
        // Not awaited: the window opens with an empty dropdown, and the categories appear when the
        // read completes.
        _ = Logged(FillCategories(), "AppFeedbackCategories");
        windowFeedback?.SetActive(true);
        if (feedbackInput is not null)
        {
            // Removing the handler first keeps it registered once, however often the form is
            // opened.
            feedbackInput.OnValueChanged.RemoveListener(OnFeedbackChanged);
            feedbackInput.OnValueChanged.AddListener(OnFeedbackChanged);
        }
        WaitForSideMenuDisappear(_ => { });
    }

    private async Task FillCategories()
    {
        var snapshot = await TesselFirebaseRoute.GetFirebaseFirestore().Document(FeedbackCategoriesPath).GetSnapshotAsync();
        var categories = selectCategories;
        // The panel may be destroyed during the read, and a missing settings document leaves the
        // dropdown empty.
        if (Destroyed || categories is null || !snapshot.Exists) return;
        foreach (var key in snapshot.ConvertTo<FeedbackCategories>()?.Categories ?? [])
            categories.Options.Add(new DropdownOption(Localized(key)));
        if (categories.Options.Count == 0) return;
        // The first category is selected without notifying, so the dropdown does not take the
        // colour of a choice the user made.
        categories.SetValueWithoutNotify(0);
        _boldOption = -1;
        SetBoldDropDownText();
        categories.OnValueChanged.RemoveAllListeners();
        categories.OnValueChanged.AddListener(_ =>
        {
            if (categories.GameObject.GetComponent<Image>() is { } outline) outline.Color = PickedDropdown;
            UpdateDropDownText();
        });
    }

    /// <summary>Shows the chosen category in bold: its option's text gets the bold marks and is kept as <see cref="preSelectedOptionData"/>.</summary>
    public void SetBoldDropDownText()
    {
        if (selectCategories is not { } categories || categories.Value < 0 || categories.Value >= categories.Options.Count) return;
        _boldOption = categories.Value;
        // The option is copied with new text, so the copy has to be put back into the list. "Bug"
        // grows from 3 to 10 characters: 3 for the opening mark and 4 for the closing one.
        preSelectedOptionData = categories.Options[_boldOption] with { Text = BoldOpen + categories.Options[_boldOption].Text + BoldClose };
        categories.Options[_boldOption] = preSelectedOptionData;
        categories.RefreshShownValue();
    }

    /// <summary>Takes the bold marks off the previous choice, then marks the new one.</summary>
    public void UpdateDropDownText()
    {
        if (selectCategories is { } categories && preSelectedOptionData is { } previous && _boldOption >= 0 && _boldOption < categories.Options.Count)
        {
            string text = previous.Text;
            // Cuts the marks off by length: from the 10 characters of a marked "Bug" it drops the
            // first 3 and the last 4. Text without both marks is left alone.
            if (text.StartsWith(BoldOpen, StringComparison.Ordinal) && text.EndsWith(BoldClose, StringComparison.Ordinal))
                categories.Options[_boldOption] = previous with { Text = text[BoldOpen.Length..^BoldClose.Length] };
        }
        // Has to come last, because it overwrites the index and option that the step above needs
        // to find the previous choice.
        SetBoldDropDownText();
    }

    public void OnFeedbackChanged(string text)
    {
        if (sendFeedbackButton is null || feedbackInput is null) return;
        int limit = feedbackInput.CharacterLimit;
        // Reaching the limit already blocks sending: with a limit of 200, 199 characters pass and
        // 200 do not. A limit of 0 means none.
        bool atLimit = limit > 0 && text.Length >= limit;
        sendFeedbackButton.Interactable = text.Length >= MinimumFeedbackLength && !atLimit;
        if (feedbackInput.GameObject.GetComponent<Image>() is { } outline) outline.Color = atLimit ? MessageBoard.OutlineError : NeutralOutline;
        if (atLimit) SetErrorBoard("ui_profile_feedback_limit", ErrorMessageType.Failed, feedbackLimitErrorBoard);
        else feedbackLimitErrorBoard?.SetActive(false);
    }

    public async Task SendFeedback()
    {
        // Hidden before anything is awaited, so that a second tap cannot send the message twice.
        // Each early return below shows it again.
        feedbackButton?.SetActive(false);
        string message = (feedbackInput?.Value ?? string.Empty).Trim();
        if (message.Length < MinimumFeedbackLength)
        {
            feedbackInput?.SetValueWithoutNotify(string.Empty);
            feedbackButton?.SetActive(true);
            return;
        }
        var account = Auth.CurrentUser;
        if (account is null)
        {
            feedbackButton?.SetActive(true);
            return;
        }
        feedbackErrorBoard?.SetActive(false);
        feedbackSending?.SetActive(true);
        // The star value is half the slider's, with the fraction cut off: 9 gives 4, and a missing
        // slider gives 0.
        var feedback = new KData.AppFeedback
        {
            email = account.Email ?? string.Empty,
            // The caption's name without the bold marks.
            selectedCategory = selectCategories?.CaptionText?.PlainText ?? string.Empty,
            time = Time.UtcNow,
            star = (int)((feedbackSlider?.Value ?? 0f) * 0.5f),
            message = message,
            version = World.Current.App.Version,
        };
        bool sent = true;
        // A failed write becomes a flag instead of leaving the method, so that the spinner is
        // removed and the button comes back in either case.
        try { await TesselFirebaseRoute.GetFirebaseFirestore().Collection("AppFeedbacks/" + account.Uid + "/feedbacks").AddAsync(feedback); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Exception(ex, "Feedback not sent");
            sent = false;
        }
        if (Destroyed) return;
        feedbackSending?.SetActive(false);
        if (!sent)
        {
            // Nothing is lost: the message stays for another try.
            feedbackButton?.SetActive(true);
            SetErrorBoard("ui_profile_feedback_failed", ErrorMessageType.Failed, feedbackErrorBoard);
            return;
        }
        UI.Notifications.instance?.OpenNotification("Saved", FeedbackThanksKey, notColorType1, null);
        PaintFeedback(NeutralOutline);
        // Disabled by hand, as the field is emptied without notifying.
        if (sendFeedbackButton is not null) sendFeedbackButton.Interactable = false;
        feedbackButton?.SetActive(true);
        feedbackInput?.SetValueWithoutNotify(string.Empty);
        ClickedProfile();
    }

    /// <summary>
    /// Colours the outline of the three form controls; a control that is missing or has no Image is
    /// passed over.
    /// </summary>
    private void PaintFeedback(Engine.Mathematics.Color color)
    {
        foreach (var control in new Component?[] { selectCategories, feedbackInput, sendFeedbackButton })
            if (control?.GameObject.GetComponent<Image>() is { } outline) outline.Color = color;
    }
}

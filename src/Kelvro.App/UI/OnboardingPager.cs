using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.App.UI;

/// <summary>
/// The onboarding's pages: one page shown at a time, "Next" advances, and on the last page the same button finishes.
/// Skip and finish raise <see cref="Finished"/>; each time the pages are shown they start again at the first page.
/// </summary>
public sealed class OnboardingPager : Behaviour
{
    public List<GameObject> pages = new();
    public Button? nextButton;
    public Button? skipButton;
    public LocalizedText? nextLabel;

    public const string NextKey = "ui_onboarding_next";
    public const string StartKey = "ui_onboarding_start";

    private int _index;

    /// <summary>Raised when the user skips or finishes the pages.</summary>
    public event Action? Finished;

    public int currentIndex => _index;

    /// <summary>Binds the buttons; the view calls it once the parts are set.</summary>
    public void Bind()
    {
        nextButton?.OnClick.AddListener(ClickedNext);
        skipButton?.OnClick.AddListener(ClickedSkip);
    }

    protected override void OnEnable() => ShowPage(0);

    protected override void OnDestroy()
    {
        nextButton?.OnClick.RemoveListener(ClickedNext);
        skipButton?.OnClick.RemoveListener(ClickedSkip);
    }

    public void ClickedNext()
    {
        if (_index >= pages.Count - 1)
        {
            Finished?.Invoke();
            return;
        }
        ShowPage(_index + 1);
    }

    public void ClickedSkip() => Finished?.Invoke();

    private void ShowPage(int index)
    {
        _index = index;
        for (int i = 0; i < pages.Count; i++) pages[i].SetActive(i == index);
        nextLabel?.SetReference(UiKit.StringTable, index >= pages.Count - 1 ? StartKey : NextKey);
    }
}

using Kelvro.App.Core;
using Kelvro.Engine.Core;

namespace Kelvro.App.UI;

/// <summary>
/// The short paged introduction before the AR portal scene (key AROnBoard), with its own pages for the castle site. Each
/// show starts again at the first page; the last page's continue button, or closing, loads the AR scene.
/// </summary>
public sealed class AROnBoardPanel : UIPanel
{
    public const string CastleSiteId = "Zuroza_Castle";

    public List<GameObject> _onBoardImages = new();
    public List<GameObject> _onBoardTexts = new();
    public List<GameObject> _onBoardImagesCastle = new();
    public List<GameObject> _onBoardTextsCastle = new();
    public GameObject? _continueButton;
    public GameObject? _nextButton;
    public int _currentIndex;
    public int _screensCount = 3;
    public bool _castleSelected;

    /// <summary>Loads the AR portal scene on its overlay panel; a test may give another.</summary>
    internal Action loadARScene = () => _ = SceneUtility.LoadARScene(PANELS.AROverlay, null);

    public override PANELS Key => PANELS.AROnBoard;

    public override bool shouldRefreshOnReturn => true;

    protected override void OnShow()
    {
        _castleSelected = KApp.instance?.userRouteManager?.selectedSites.Contains(CastleSiteId) == true;
        _currentIndex = 0;
        _continueButton?.SetActive(false);
        _nextButton?.SetActive(true);
        ShowPage();
    }

    protected override void OnHide()
    {
    }

    public void ClickedNext()
    {
        if (_currentIndex >= _screensCount - 1)
        {
            loadARScene();
            return;
        }
        _currentIndex++;
        if (_currentIndex == _screensCount - 1)
        {
            _continueButton?.SetActive(true);
            _nextButton?.SetActive(false);
        }
        ShowPage();
    }

    public void ClosePanel() => loadARScene();

    private void ShowPage()
    {
        var images = _castleSelected ? _onBoardImagesCastle : _onBoardImages;
        var texts = _castleSelected ? _onBoardTextsCastle : _onBoardTexts;
        var others = _castleSelected ? _onBoardImages.Concat(_onBoardTexts) : _onBoardImagesCastle.Concat(_onBoardTextsCastle);
        foreach (var other in others) other.SetActive(false);
        for (int i = 0; i < _screensCount; i++)
        {
            if (i < images.Count) images[i].SetActive(i == _currentIndex);
            if (i < texts.Count) texts[i].SetActive(i == _currentIndex);
        }
    }
}

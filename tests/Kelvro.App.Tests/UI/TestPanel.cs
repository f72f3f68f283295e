using Kelvro.App.UI;

namespace Kelvro.App.Tests.UI;

/// <summary>A panel of the tests: any key, either refresh rule, counting its show and hide hooks.</summary>
internal sealed class TestPanel : UIPanel
{
    public PANELS key;
    public bool refresh;
    public int shown;
    public int hidden;

    public override PANELS Key => key;

    public override bool shouldRefreshOnReturn => refresh;

    protected override void OnShow() => shown++;

    protected override void OnHide() => hidden++;
}

/*
 * Checks that the swipe sheet measures its content again for each kind it shows. Setting a kind
 * turns the content's size fitter off, and it comes back on after the relayout time.
 */
using Kelvro.App.Events;
using Kelvro.App.Tests.Support;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Layout;

namespace Kelvro.App.Tests.Events;

public sealed class KEventARSwipeUpTests
{
    [Fact]
    public void Each_kind_lays_the_content_out_again_also_when_the_sheet_is_already_open()
    {
        using var harness = new AppHarness();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var sheet = SwipeSheetView.Build<KEventARSwipeUpController>("KEventARSwipeUp", canvas.Transform);
        var swipe = (KEventARSwipeUpController)sheet.Controller;
        var fitter = swipe.scroll!.Transform.Find("Content")!.GameObject.GetComponent<ContentSizeFitter>()!;
        harness.Host.Step();

        // The sheet is not hidden between the two kinds, so the second pass covers a change of
        // content while it is open.
        foreach (var kind in new[] { KEventSwipeType.ZebAllBeCollected, KEventSwipeType.ZebLimitCompleted })
        {
            swipe.SetSwipeUp(kind);
            Assert.True(swipe.isOpen);
            harness.Host.Step();
            Assert.False(fitter.Enabled, kind + ": the content's fitter is switched off to measure the new texts");
            // The extra 0.1 seconds carries the host past the moment the fitter returns.
            harness.Host.RunFor(KEventARSwipeUpController.RelayoutSeconds + 0.1);
            Assert.True(fitter.Enabled, kind + ": and on again");
        }
    }
}

/*
 * Exercises the popups of the main scene: requests, their callbacks, the stack they wait on, the
 * shared backdrop and the drawing order. A request is put on the controller's popUpStack and shown
 * at once, covering the one before it; answering removes it and lets the next lower one show.
 * Messages without an action are the exception, as they leave the stack when covered. The backdrop
 * stays for as long as a popup is shown. Most tests press the popup's handlers directly, while the
 * last one taps through the input system.
 */
using Kelvro.App.Core;
using Kelvro.App.Scenes;
using Kelvro.App.Tests.Support;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.UI;

namespace Kelvro.App.Tests.UI;

public class PopUpTests
{
    /// <summary>
    /// IsType fails on null and on a derived type, so a missing or wrongly registered popup stops
    /// the test here.
    /// </summary>
    private static T PopUp<T>(POPUPS key) where T : UIPopUp => Assert.IsType<T>(UIPopUp.GetPopUp(key));

    /// <summary>
    /// One backdrop on the controller serves the popups, so its state tells whether any of them
    /// still holds the screen.
    /// </summary>
    private static bool Backdrop(MainSceneFixture ui) => ui.Controller._popUpTransparentBackground!.isShown;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_question_answers_once_and_closes_with_the_backdrop(bool accept)
    {
        using var ui = new MainSceneFixture();
        var question = PopUp<CustomBoolActionPopUp>(POPUPS.CustomBoolAction);
        var answers = new List<bool>();
        question.CreateRequest("t", "h", "d", "yes", "no", answers.Add);
        Assert.True(question.isShown);
        Assert.True(Backdrop(ui));

        if (accept) question.ClickedAccept(); else question.ClickedDecline();
        // The list must hold exactly one entry, which catches a callback that runs twice as well
        // as a wrong answer.
        Assert.Equal([accept], answers);
        Assert.False(question.isShown);
        Assert.False(Backdrop(ui));
        Assert.Empty(ui.Controller.popUpStack);
    }

    [Fact]
    public void A_message_covered_by_another_popup_does_not_come_back()
    {
        using var ui = new MainSceneFixture();
        var message = PopUp<CustomNoActionPopUp>(POPUPS.CustomNoAction);
        var question = PopUp<CustomBoolActionPopUp>(POPUPS.CustomBoolAction);
        message.CreateRequest("t", "h", "d", "ok");
        question.CreateRequest("t", "h", "d", "yes", "no", _ => { });
        Assert.False(message.isShown);
        // Of the two requests only the question is left: the message was taken off when it was
        // covered, not when the question was answered.
        Assert.Single(ui.Controller.popUpStack);

        question.ClickedAccept();
        Assert.False(message.isShown);
        Assert.False(Backdrop(ui));
        // The covered message is already gone, so closing the question must not try to remove it a
        // second time.
        Assert.Equal(0, ui.LogCount("attempting to remove popup request"));
    }

    [Fact]
    public void A_message_covered_over_another_popup_lets_the_lower_one_show_again_at_once()
    {
        using var ui = new MainSceneFixture();
        var action = PopUp<CustomActionPopUp>(POPUPS.CustomAction);
        var message = PopUp<CustomNoActionPopUp>(POPUPS.CustomNoAction);
        var question = PopUp<CustomBoolActionPopUp>(POPUPS.CustomBoolAction);
        action.CreateRequest("t", "h", "action", "ok", () => { });
        message.CreateRequest("t", "h", "d", "ok");
        question.CreateRequest("t", "h", "d", "yes", "no", _ => { });
        // Three requests leave two on the stack: the message drops out, and the action popup below
        // it is shown again while the question is still open.
        Assert.True(action.isShown, "the popup under the message shows under the newer one");
        Assert.Equal(2, ui.Controller.popUpStack.Count);

        question.ClickedDecline();
        Assert.True(action.isShown);
        // The backdrop has to outlive the question, because the action popup still needs it.
        Assert.True(Backdrop(ui));
        Assert.Same(action, ui.Controller.popUpStack.Single().Owner);
    }

    [Fact]
    public void Two_stacked_questions_in_one_popup_each_answer_to_their_own_callback_and_texts()
    {
        using var ui = new MainSceneFixture();
        var question = PopUp<CustomBoolActionPopUp>(POPUPS.CustomBoolAction);
        var first = new List<bool>();
        var second = new List<bool>();
        // Both requests go to the same popup object, so its texts and callback must be stored per
        // request and restored when the upper one is answered.
        question.CreateRequest("t", "first", "d", "yes", "no", first.Add);
        question.CreateRequest("t", "second", "d", "yes", "no", second.Add);
        Assert.Equal("second", question._headerLocalizeString!.Key);

        question.ClickedAccept();
        // The newest request is answered first; the first list stays empty until its own question
        // is back.
        Assert.Equal([true], second);
        Assert.Empty(first);
        Assert.True(question.isShown, "the first request comes back in the same popup");
        Assert.Equal("first", question._headerLocalizeString.Key);
        Assert.True(Backdrop(ui));

        question.ClickedDecline();
        Assert.Equal([false], first);
        // Checked again to show that the second callback did not run along with the first one's
        // answer.
        Assert.Equal([true], second);
        Assert.False(Backdrop(ui));
    }

    [Fact]
    public void A_request_of_the_wrong_kind_is_refused()
    {
        using var ui = new MainSceneFixture();
        var question = PopUp<CustomBoolActionPopUp>(POPUPS.CustomBoolAction);
        // A no-action request does not fit a popup that asks a yes-or-no question; it is refused
        // with a single warning and nothing is shown.
        question.ShowRequest(new CustomNoActionPopUpRequest());
        Assert.False(question.isShown);
        Assert.Equal(1, ui.LogCount("ShowRequest pop up request is invalid type", LogLevel.Warning));
    }

    [Fact]
    public void The_callback_is_dropped_when_the_popup_object_is_disabled()
    {
        using var ui = new MainSceneFixture();
        var action = PopUp<CustomActionPopUp>(POPUPS.CustomAction);
        int calls = 0;
        action.CreateRequest("t", "h", "d", "ok", () => calls++);
        // Switching the object off drops the pending request along with its callback, so after it
        // is switched on again the button has nothing to call.
        action.GameObject.SetActive(false);
        action.GameObject.SetActive(true);
        action.ClickedButton();
        Assert.Equal(0, calls);
        Assert.Empty(ui.Controller.popUpStack);
    }

    [Fact]
    public void The_end_of_tour_popup_closes_from_either_button_press_in_the_scene()
    {
        using var ui = new MainSceneFixture();
        var end = PopUp<EndOfTourPopUp>(POPUPS.EndOfTour);
        end.CreateRequest();
        // A few frames pass first, so the button is pressed on a popup that has been through its
        // updates.
        ui.Host.Step(3);
        end._selectSitesButton!.OnClick.Invoke();
        Assert.False(end.isShown);
        Assert.False(Backdrop(ui));
    }

    [Fact]
    public void The_single_site_popup_shows_at_once_and_takes_the_name_when_it_arrives()
    {
        using var harness = new AppHarness(locales: ["en-US"]);
        harness.Run(harness.Locales.Initialization);
        // The name is put into the table before the scene loads, so the popup can find it; it
        // still reaches the label only in later frames.
        harness.Locales.GetTable().Set("van-shore_Name", "Van Shore");
        SceneRegistry.RegisterAll(harness.Host.World.Scenes);
        harness.Host.World.Scenes.LoadScene(MainUISceneBuilder.SceneName);
        harness.Host.Step();
        var single = PopUp<SingleSiteSelectionPopUp>(POPUPS.SingleSiteSelection);
        // Starts as null, so the assert tells "no answer yet" from a false answer.
        bool? answer = null;
        single.CreateRequest("van-shore", a => answer = a);
        Assert.True(single.isShown, "shown before the name arrives");
        // Runs frames until the name is in the label, up to the harness's time limit.
        harness.Host.RunUntil(() => single.siteName!.Value == "Van Shore", AppHarness.Patience);
        single.ClickedAccept();
        Assert.True(answer);
        Assert.False(single.isShown);
    }

    [Fact]
    public void Popups_draw_over_the_backdrop_which_draws_over_panels_and_bars_and_under_the_loading_overlay()
    {
        using var ui = new MainSceneFixture();
        ui.Host.World.Scenes.Register(SceneRegistry.FirstScene, FirstSceneBuilder.Build);
        var loading = new GameObject("Loading").AddComponent<LoadingScreen>();
        var question = PopUp<CustomBoolActionPopUp>(POPUPS.CustomBoolAction);
        question.CreateRequest("t", "h", "d", "yes", "no", _ => { });
        ui.Host.Step();

        // The list is in drawing order, so a higher index is drawn later and lies on top.
        var order = UiSystem.For(ui.Host.World).SortedCanvases();
        // Climbs from the object's nearest canvas to the one that sorts by itself, because a
        // nested canvas without its own sorting is drawn with its parent.
        int Index(GameObject go)
        {
            var canvas = go.GetComponentInParent<Canvas>()!;
            while (!canvas.IsSortingRoot) canvas = canvas.ParentCanvas!;
            return order.IndexOf(canvas);
        }
        int main = Index(GameObject.Find(MainUISceneBuilder.CanvasName)!);
        int backdrop = Index(ui.Controller._popUpTransparentBackground!.GameObject);
        int popUp = Index(question.GameObject);
        int overlay = Index(loading.Transform.Find(LoadingScreen.ContainerName)!.GameObject);
        // The chain reads from bottom to top: main canvas, backdrop, popup, loading overlay.
        Assert.True(main < backdrop && backdrop < popUp && popUp < overlay, $"main {main}, backdrop {backdrop}, popup {popUp}, loading {overlay}");
    }

    [Fact]
    public void The_backdrop_takes_the_taps_meant_for_the_screen_below_and_the_popups_buttons_answer_taps()
    {
        using var ui = new MainSceneFixture();
        var panel = ui.AddPanel(PANELS.Home);
        var under = UiKit.Button("Under", panel._containerGO!.Transform, string.Empty, filled: true);
        under.GetComponent<RectTransform>()!.At(new System.Numerics.Vector2(0.5f, 0.15f), new System.Numerics.Vector2(600, 150));
        int underTaps = 0;
        under.OnClick.AddListener(() => underTaps++);
        panel.Show();
        var question = PopUp<CustomBoolActionPopUp>(POPUPS.CustomBoolAction);
        var answers = new List<bool>();
        question.CreateRequest("t", "h", "d", "yes", "no", answers.Add);
        // The popup is given frames to lay itself out before tap points are taken from its
        // rectangles.
        ui.Host.Step(2);

        ui.Tap(under.GetComponent<RectTransform>()!.ScreenRect.Center);
        // The button sits right under the tapped point, so a count of 0 shows that the backdrop
        // took the touch.
        Assert.Equal(0, underTaps);
        Assert.True(question.isShown, "a tap on the backdrop does not close the popup");

        ui.Tap(question._acceptButton!.GetComponent<RectTransform>()!.ScreenRect.Center);
        Assert.Equal([true], answers);
        // The same point is tapped again with the popup gone; the count of 1 proves that the
        // button worked and only the backdrop had kept the first tap from it.
        ui.Tap(under.GetComponent<RectTransform>()!.ScreenRect.Center);
        Assert.Equal(1, underTaps);
    }
}

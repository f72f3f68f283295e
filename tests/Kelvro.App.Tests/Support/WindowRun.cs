using System.Numerics;
using Kelvro.App.Account;
using Kelvro.App.Core;
using Kelvro.App.Events;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Events;
using Kelvro.Platform.Device;

namespace Kelvro.App.Tests.Support;

/// <summary>Steps of the app in the real window: frames until a state is reached, screenshots, and the first run up to the licence.</summary>
internal static class WindowRun
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(180);

    /// <summary>Where window tests leave their pictures: KELVRO_SCREENSHOT_DIR, else a folder under the temporary one.</summary>
    public static string ShotFolder
    {
        get
        {
            var folder = Environment.GetEnvironmentVariable("KELVRO_SCREENSHOT_DIR") is { Length: > 0 } dir
                ? dir : Path.Combine(Path.GetTempPath(), "kelvro-screenshots");
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    /// <summary>Draws frames until <paramref name="condition"/> holds; a timeout names what did not come.</summary>
    public static void RunUntil(WindowHost host, Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow + Patience;
        while (!condition())
        {
            if (DateTime.UtcNow > until)
                throw new TimeoutException("window: no " + what + "; panels " + string.Join(",", EngineObject.FindObjectOfType<UIController>()?.panelStack ?? []));
            host.RunFrame();
        }
    }

    public static T Wait<T>(WindowHost host, Task<T> task, string what)
    {
        RunUntil(host, () => task.IsCompleted, what);
        return task.GetAwaiter().GetResult();
    }

    public static void Wait(WindowHost host, Task task, string what)
    {
        RunUntil(host, () => task.IsCompleted, what);
        task.GetAwaiter().GetResult();
    }

    /// <summary>An e-mail account with its user document as sign-up leaves it, the backend's reservations included.</summary>
    public static Kelvro.Platform.Auth.AuthAccount NewUser(WindowHost host, string email, string password, IReadOnlyDictionary<string, object?> fields)
    {
        var services = KAppServices.Of(host.World);
        var account = Wait(host, services.Auth.CreateUserWithEmailAndPasswordAsync(email, password), "account");
        Wait(host, TestUsers.Seed(services, account.Uid, fields), "user document");
        return account;
    }

    /// <summary>Stores the latest agreement as the user's accepted one, once the app has read which that is.</summary>
    public static void AcceptLatestAgreement(WindowHost host, string uid)
    {
        var store = KApp.instance!.userManager!;
        RunUntil(host, () => store.userAgreementLastVersion?.version is { Length: > 0 }, "agreement versions");
        Wait(host, KAppServices.Of(host.World).Database.Document($"Users/{uid}/Agreements/accepted")
            .SetAsync(new Dictionary<string, object?> { ["version"] = store.userAgreementLastVersion!.version }), "agreement");
    }

    /// <summary>Lets the layout settle, then saves the window as <paramref name="name"/>.png in the shot folder.</summary>
    public static string Shot(WindowHost host, string name, int settleFrames = 12)
    {
        host.RunFrames(settleFrames);
        string path = Path.Combine(ShotFolder, name + ".png");
        host.TakeScreenshot(path);
        host.RunFrames(1);
        return path;
    }

    public static void Click(Button button) => button.OnClick.Invoke();

    public static void Type(InputField field, string text) => field.Value = text;

    /// <summary>Signs in on the sign-in screen and waits for the user's record.</summary>
    public static void SignIn(WindowHost host, LoginPanel login, string email, string password)
    {
        Type(login.emailInputField!, email);
        Type(login.passwordInputField!, password);
        Wait(host, login.ClickedLogin(), "sign-in");
        RunUntil(host, () => KApp.instance!.userManager!.userInformation?.username is { Length: > 0 }, "user record");
    }

    /// <summary>
    /// From the event home page, whose daily check-in the user closes (unless <paramref name="eventCheckInOpen"/> is false:
    /// already closed), taps the bottom bar's second tab (an event runs, so it is "Time Portals"); the home screen offers the
    /// check-in again and the user closes it. Answers the avatar editor's view.
    /// </summary>
    public static WebView OpenHomeTab(WindowHost host, bool eventCheckInOpen = true)
    {
        if (eventCheckInOpen) CloseDailyCheckIn(host);
        var bar = BottomBarController.instance!;
        Assert.Equal(BottomBarFunctionality.EventFirst, bar.currentFunctionality);
        bar.buttonSecondary!.IsOn = false;
        bar.buttonSecondary.IsOn = true;
        RunUntil(host, () => UIPanel.GetPanel(PANELS.Home)!.isVisible, "home screen");
        CloseDailyCheckIn(host);
        return UserAvatarLoader.instance!.webViewController!.editAvatarView!;
    }

    /// <summary>Waits for the daily check-in a page has offered (or, with <paramref name="wait"/> false, takes it if it is open) and closes it without taking the day.</summary>
    public static void CloseDailyCheckIn(WindowHost host, bool wait = true)
    {
        var popup = AttendanceController.instance!.GetComponent<KEventPopups>()!;
        var body = popup.animator!.GameObject;
        if (!wait && !(body.ActiveSelf && !popup.clickedClose)) return;
        RunUntil(host, () => body.ActiveSelf && !popup.clickedClose, "daily check-in");
        Click(body.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.GameObject.Name == "Button_Close"));
        RunUntil(host, () => !body.ActiveSelf, "daily check-in closed");
    }

    /// <summary>Presses an option of the web view's page, by its "section/value" name, or its "Submit" button.</summary>
    public static void Press(WebView view, string name) =>
        Click(view.webViewObject!.GameObject.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.GameObject.Name == name));

    /// <summary>
    /// A fresh installation's first minutes: the first screen's onboarding pages, both permission prompts allowed, then the
    /// licence accepted in <paramref name="locale"/>. <paramref name="onLicence"/> runs while the licence screen shows.
    /// </summary>
    public static void ThroughLicence(WindowHost host, string locale, Action? onLicence = null)
    {
        RunUntil(host, () => EngineObject.FindObjectOfType<InitializationPanel>() is not null, "first screen");
        var first = EngineObject.FindObjectOfType<InitializationPanel>()!;
        // The device's language: neither choice is stored yet, so the first-run screen decides from it.
        DevicePlatform.Current.Device.SystemLanguage = locale;
        host.World.PlayerSettings.SetString(Kelvro.App.Core.Startup.UserInit.SelectedLanguageKey, "en-US");

        RunUntil(host, () => first.onBoarding!.ActiveSelf, "onboarding");
        var pager = first.onBoarding!.GetComponent<OnboardingPager>()!;
        for (int i = 0; i < 3; i++) Click(pager.nextButton!);
        RunUntil(host, () => first.permissionPanelParent!.ActiveSelf, "permission screen");
        var dialog = DevicePlatform.Current.PermissionDialog;
        foreach (var child in new[] { InitializationPanel.LocationChild, InitializationPanel.CameraChild })
        {
            Click(first.permissionPanelParent!.Transform.Find(child + "/Buttons/Allow")!.GameObject.GetComponent<Button>()!);
            RunUntil(host, () => dialog.IsOpen, child + " dialog");
            dialog.Allow();
            RunUntil(host, () => !dialog.IsOpen, child + " answer");
        }

        RunUntil(host, () => UIPanel.GetPanel(PANELS.Eula) is { isVisible: true }, "licence screen");
        var eula = (EULAPanel)UIPanel.GetPanel(PANELS.Eula)!;
        (locale == "tr-TR" ? eula.buttonTr! : eula.buttonEn!).GetComponent<Toggle>()!.IsOn = true;
        onLicence?.Invoke();
        Click(eula.Transform.Find("Container/Form/Content/Button_Accept")!.GameObject.GetComponent<Button>()!);
    }

    /// <summary>
    /// A finger on the window: presses at <paramref name="from"/> (screen pixels, y up), moves to <paramref name="to"/> over
    /// <paramref name="frames"/> frames, rests there <paramref name="hold"/> frames (a flick without) and lifts. The pointer
    /// the window reads from the mouse is replaced for these frames only.
    /// </summary>
    public static void Drag(WindowHost host, Vector2 from, Vector2 to, int frames = 20, int hold = 0)
    {
        var poll = host.World.InputPhase;
        var at = from;
        bool down = true;
        host.World.InputPhase = w =>
        {
            poll?.Invoke(w);
            w.Input.SetPointerPosition(at);
            w.Input.SetButton(0, down);
        };
        try
        {
            host.RunFrame();
            for (int i = 1; i <= frames; i++)
            {
                at = Vector2.Lerp(from, to, i / (float)frames);
                host.RunFrame();
            }
            for (int i = 0; i < hold; i++) host.RunFrame();
            down = false;
            host.RunFrame();
        }
        finally
        {
            host.World.InputPhase = poll;
        }
    }

    /// <summary>Turns the mouse wheel <paramref name="steps"/> notches (positive away from the user) with the pointer at <paramref name="at"/>, one a frame.</summary>
    public static void Wheel(WindowHost host, Vector2 at, int steps)
    {
        var poll = host.World.InputPhase;
        int left = Math.Abs(steps);
        host.World.InputPhase = w =>
        {
            poll?.Invoke(w);
            w.Input.SetPointerPosition(at);
            if (left-- > 0) w.Input.AddWheel(Math.Sign(steps));
        };
        try
        {
            for (int i = 0; i <= Math.Abs(steps); i++) host.RunFrame();
        }
        finally
        {
            host.World.InputPhase = poll;
        }
    }

    /// <summary>
    /// A point of <paramref name="scroll"/>'s view, preferably between <paramref name="low"/> and <paramref name="high"/> of
    /// its height (else anywhere in it), where a press lands on content that is not a control (no click or selection of its
    /// own) and the drag goes to the view; fails when there is none.
    /// </summary>
    public static Vector2 ContentPoint(ScrollRect scroll, float low = 0.2f, float high = 0.8f)
    {
        var view = scroll.ViewRect.ScreenRect;
        var events = EventSystem.Current!;
        var seen = new List<string>();
        foreach (var (from, to) in new[] { (low, high), (0.05f, 0.95f) })
            for (float fy = from; fy <= to; fy += 0.02f)
                for (float fx = 0.1f; fx <= 0.9f; fx += 0.1f)
                {
                    var point = new Vector2(view.X + view.Width * fx, view.Y + view.Height * fy);
                    var hits = events.RaycastAll(point);
                    if (hits.Count == 0) continue;
                    var hit = hits[0].GameObject;
                    if (seen.Count < 12 && !seen.Contains(hit.Name)) seen.Add(hit.Name);
                    if (ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit) is not null
                        || ExecuteEvents.GetEventHandler<ISelectHandler>(hit) is not null) continue;
                    if (ReferenceEquals(ExecuteEvents.GetEventHandler<IDragHandler>(hit), scroll.GameObject)) return point;
                }
        throw new InvalidOperationException($"no content point in '{scroll.GameObject.Name}'; hit: {string.Join(", ", seen)}");
    }

    /// <summary>Whether the element lies wholly inside the scroll view's visible rectangle.</summary>
    public static bool InView(ScrollRect scroll, Kelvro.Engine.UI.RectTransform element)
    {
        var view = scroll.ViewRect.ScreenRect;
        var r = element.ScreenRect;
        return element.GameObject.ActiveInHierarchy && r.Y >= view.Y - 0.5f && r.YMax <= view.YMax + 0.5f;
    }

    /// <summary>
    /// Drags on the page's content (never on a control), upwards, until <paramref name="target"/> is wholly in view; then lets
    /// the page come to rest. Returns how many drags it took; fails after <paramref name="most"/>.
    /// </summary>
    public static int DragUntilInView(WindowHost host, ScrollRect scroll, Kelvro.Engine.UI.RectTransform target, int most = 25)
    {
        for (int drags = 0; drags <= most; drags++)
        {
            host.RunFrames(2);
            if (InView(scroll, target))
            {
                RunUntil(host, () => scroll.Velocity.LengthSquared() < 1, "the page at rest");
                if (InView(scroll, target)) return drags;
            }
            var view = scroll.ViewRect.ScreenRect;
            // Upwards brings what lies below; when the target is above the view, down.
            bool below = target.ScreenRect.YMax <= view.YMax;
            var from = ContentPoint(scroll, below ? 0.15f : 0.5f, below ? 0.45f : 0.85f);
            float distance = MathF.Min(view.Height * 0.3f, MathF.Abs(below ? view.Y - target.ScreenRect.Y : target.ScreenRect.YMax - view.YMax) + 20);
            Drag(host, from, from + new Vector2(0, below ? distance : -distance), 24, hold: 12);
            RunUntil(host, () => scroll.Velocity.LengthSquared() < 1, "the page at rest");
        }
        throw new InvalidOperationException($"'{target.GameObject.Name}' not in view after {most} drags");
    }
}

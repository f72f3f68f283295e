using Kelvro.App.Account;
using Kelvro.App.Core;
using Kelvro.App.Hosting;
using Kelvro.App.Tests.Support;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.UI.Controls;
using Kelvro.Platform.Device;

namespace Kelvro.App.Tests.Scenes;

/// <summary>
/// A new user's first run in the real window from a fresh data folder on the demo content: onboarding and permissions,
/// the licence and language, sign-up with a shared referral code, the confirmation, sign-in, and the account state the
/// home screen then checks (agreement accepted, no gate needed). A screenshot of each account step.
/// </summary>
[Collection(WindowCollection.Name)]
public class AccountFirstRunWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(180);

    private static void RunUntil(WindowHost host, Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow + Patience;
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("first run: no " + what);
            host.RunFrame();
        }
    }

    private static void Shot(WindowHost host, string step, string locale)
    {
        host.RunFrames(12);
        host.TakeScreenshot(Path.Combine(Account.AccountWindowTests.ShotFolder, $"first-run-account-{step}-{locale}.png"));
        host.RunFrames(1);
    }

    private static void Click(Button button) => button.OnClick.Invoke();

    private static void Type(InputField field, string text) => field.Value = text;

    [WindowFact]
    public void A_new_user_accepts_the_terms_signs_up_with_a_referral_code_and_signs_in()
    {
        foreach (var locale in new[] { "tr-TR", "en-US" })
        {
            var data = Path.Combine(Path.GetTempPath(), "kelvro-account-first-run-" + Guid.NewGuid().ToString("N"));
            try
            {
                var options = KelvroOptions.Load(["--data-dir", data]);
                using var host = new WindowHost(new WindowHostOptions { Width = 450, Height = 800, DataDir = data, ConsoleLog = false, FileLog = false });
                host.Start(new KelvroAppRoot(options));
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

                // The licence and the language, over the first screen of the main interface.
                RunUntil(host, () => UIPanel.GetPanel(PANELS.Eula) is { isVisible: true }, "licence screen");
                var eula = (EULAPanel)UIPanel.GetPanel(PANELS.Eula)!;
                var pick = locale == "tr-TR" ? eula.buttonTr! : eula.buttonEn!;
                pick.GetComponent<Toggle>()!.IsOn = true;
                Shot(host, "1-licence", locale);
                Assert.Equal(locale, AccountSettings.Locales.SelectedLocale!.Code);
                Click(eula.ButtonAt("Container/Form/Content/Button_Accept"));
                Assert.True(EULAPanel.IsAccepted);

                // What the home screen does without a signed-in user: the sign-in screen; from there, sign-up.
                var login = (LoginPanel)UIPanel.GetPanel(PANELS.Login)!;
                login.Show();
                Shot(host, "2-sign-in", locale);
                login.ClickedRegister();
                var register = (RegistrationPanel)UIPanel.GetPanel(PANELS.Registration)!;
                register.OpenReferralContainer();
                Type(register.referralInputField!, "KELVRO2026");
                var check = register.ConfirmReferralCode();
                RunUntil(host, () => check.IsCompleted, "referral check");
                Shot(host, "3-referral", locale);
                register.ReferralBackButton();
                Type(register.userNameInputField!, "Gezgin_" + locale[..2]);
                Type(register.emailInputField!, $"gezgin.{locale[..2]}@example.com");
                Type(register.passwordInputField!, "Zaman2026");
                register.registerToggle!.IsOn = true;
                Shot(host, "4-sign-up", locale);
                var signUp = register.ClickedRegister();
                RunUntil(host, () => signUp.IsCompleted, "sign-up");
                Assert.True(login.isVisible, "back on the sign-in screen");
                Shot(host, "5-confirmation", locale);

                Type(login.emailInputField!, $"gezgin.{locale[..2]}@example.com");
                Type(login.passwordInputField!, "Zaman2026");
                var signIn = login.ClickedLogin();
                RunUntil(host, () => signIn.IsCompleted && KApp.instance!.userManager!.userInformation is not null, "sign-in");
                var store = KApp.instance!.userManager!;
                Assert.True(store.user.logged);
                Assert.Equal("gezgin_" + locale[..2], store.userInformation!.username);
                Assert.Equal("shared-kelvro-launch", store.userInformation.referral!.referredByUserId);
                var agreement = store.CheckUserAgreementVersion();
                RunUntil(host, () => agreement.IsCompleted, "agreement check");
                Assert.False(UIPanel.GetPanel(PANELS.UserAgreement)!.isVisible, "the sign-up accepted the latest agreement");
            }
            finally
            {
                if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
            }
        }
    }
}

internal static class PanelPaths
{
    public static Button ButtonAt(this UIPanel panel, string path) =>
        panel.Transform.Find(path)?.GameObject.GetComponent<Button>() ?? throw new InvalidOperationException("no button at " + path);
}

using Kelvro.App.Account;
using Kelvro.App.Scenes;
using Kelvro.App.Tests.Support;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Platform.Localization;
using StbImageSharp;

namespace Kelvro.App.Tests.Account;

/// <summary>The account screens drawn in a real window in both languages; the pictures go to KELVRO_SCREENSHOT_DIR.</summary>
[Collection(WindowCollection.Name)]
public sealed class AccountWindowTests
{
    public static TheoryData<string> Cultures => new() { "en-US", "tr-TR" };

    [WindowFact]
    public void Sign_in_and_sign_up_screens_are_drawn_in_both_languages()
    {
        foreach (var culture in new[] { "en-US", "tr-TR" })
        {
            Shoot(culture, PANELS.Login, "login", panel => ((LoginPanel)panel).SetLoginError("userLogin_ErrorType_Incorrect", ErrorMessageType.Failed, ErrorBoardType.login));
            Shoot(culture, PANELS.Login, "reset", panel => ((LoginPanel)panel).OpenResetPasswordContiner());
            Shoot(culture, PANELS.Registration, "register", _ => { });
            Shoot(culture, PANELS.Registration, "referral", panel => ((RegistrationPanel)panel).OpenReferralContainer());
        }
    }

    [WindowFact]
    public void The_gate_the_agreement_and_the_first_run_terms_are_drawn_in_both_languages()
    {
        foreach (var culture in new[] { "en-US", "tr-TR" })
        {
            Shoot(culture, PANELS.MandatoryValues, "gate-username", _ => { });
            Shoot(culture, PANELS.MandatoryValues, "gate-referral", panel => ((MandatoryValuesPanel)panel).ShowReferralContainer());
            Shoot(culture, PANELS.MandatoryValues, "gate-success", panel => ((MandatoryValuesPanel)panel).createUsernameSuccessPopup!.ClickedOpen());
            Shoot(culture, PANELS.UserAgreement, "agreement", panel => ((UserAgreementPanel)panel).agreementText!.Value =
                culture == "tr-TR" ? "Kelvro Kullanıcı Sözleşmesi (sürüm 1.1)\n\n1. Hizmet. Kelvro, kültürel miras alanlarında artırılmış gerçeklik ile zaman yolculuğu sunar."
                : "Kelvro User Agreement (version 1.1)\n\n1. Service. Kelvro offers time travel through augmented reality at cultural-heritage sites.");
            Shoot(culture, PANELS.Eula, "eula", _ => { });
        }
    }

    internal static void Shoot(string culture, PANELS key, string name, Action<UIPanel> arrange)
    {
        var data = Path.Combine(Path.GetTempPath(), "kelvro-account-window-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(ShotFolder, $"{name}-{culture}.png");
        try
        {
            using var host = new WindowHost(new WindowHostOptions { Width = 450, Height = 800, DataDir = data, TargetFps = 0, ConsoleLog = false, FileLog = false });
            var strings = new LocalizationService(StringsFolder, host.World.MainThread, host.World.Logger, ["en-US", "tr-TR"]);
            strings.SelectLocale(culture);
            host.World.Strings = strings;
            SceneRegistry.RegisterAll(host.World.Scenes);
            host.World.Scenes.LoadScene(MainUISceneBuilder.SceneName);
            host.RunFrames(2);
            var panel = UIPanel.GetPanel(key) ?? throw new InvalidOperationException(key + " is not registered");
            panel.Show();
            arrange(panel);
            host.RunFrames(4);
            host.TakeScreenshot(shot);
            host.RunFrames(1);
            var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
            Assert.Equal(450, img.Width);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    internal static string ShotFolder
    {
        get
        {
            var folder = Environment.GetEnvironmentVariable("KELVRO_SCREENSHOT_DIR") is { Length: > 0 } dir
                ? dir : Path.Combine(Path.GetTempPath(), "kelvro-screenshots");
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    internal static string StringsFolder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "content", "strings", "UIText.en-US.json"))) return Path.Combine(dir.FullName, "content", "strings");
            throw new DirectoryNotFoundException("content/strings not found above " + AppContext.BaseDirectory);
        }
    }
}

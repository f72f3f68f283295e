/*
 * Opens a real window once per language, shows the account panels in it and saves one picture per
 * entry. The test hands Shoot a list of panel key, picture name and arranging action; Shoot builds
 * the host, the strings and the main scene, then goes through the list in order. The entries of
 * one language share a scene and Shoot hides nothing between them, so an entry can start from what
 * an earlier one left open. A picture is checked for decoding and for its width, so how it looks
 * is left to whoever opens it.
 */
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
    [WindowFact]
    public void The_account_screens_are_drawn_in_both_languages()
    {
        foreach (var culture in new[] { "en-US", "tr-TR" })
            Shoot(culture,
            [
                (PANELS.Login, "login", panel => ((LoginPanel)panel).SetLoginError("userLogin_ErrorType_Incorrect", ErrorMessageType.Failed, ErrorBoardType.login)),
                (PANELS.Login, "reset", panel => ((LoginPanel)panel).OpenResetPasswordContiner()),
                (PANELS.Registration, "register", _ => { }),
                (PANELS.Registration, "referral", panel => ((RegistrationPanel)panel).OpenReferralContainer()),
                (PANELS.MandatoryValues, "gate-username", _ => { }),
                (PANELS.MandatoryValues, "gate-referral", panel => ((MandatoryValuesPanel)panel).ShowReferralContainer()),
                (PANELS.MandatoryValues, "gate-success", panel => ((MandatoryValuesPanel)panel).createUsernameSuccessPopup!.ClickedOpen()),
                (PANELS.UserAgreement, "agreement", panel => ((UserAgreementPanel)panel).agreementText!.Value = culture == "tr-TR"
                    ? "Kelvro Kullanıcı Sözleşmesi (sürüm 1.1)\n\n1. Hizmet. Kelvro, kültürel miras alanlarında artırılmış gerçeklik ile zaman yolculuğu sunar."
                    : "Kelvro User Agreement (version 1.1)\n\n1. Service. Kelvro offers time travel through augmented reality at cultural-heritage sites."),
                (PANELS.Eula, "eula", _ => { }),
            ]);
    }

    /// <summary>One window per language; each screen is shown in turn, arranged and photographed.</summary>
    internal static void Shoot(string culture, (PANELS Key, string Name, Action<UIPanel> Arrange)[] shots)
    {
        // The GUID gives each window a data folder of its own, so settings saved in the first
        // language cannot reach the second.
        var data = Path.Combine(Path.GetTempPath(), "kelvro-account-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new WindowHost(new WindowHostOptions { Width = 450, Height = 800, DataDir = data, TargetFps = 0, ConsoleLog = false, FileLog = false });
            var strings = new LocalizationService(StringsFolder, host.World.MainThread, host.World.Logger, ["en-US", "tr-TR"]);
            strings.SelectLocale(culture);
            // The strings go into the world with their locale chosen before the scene loads, so
            // panels built with the scene find this culture's texts from the start.
            host.World.Strings = strings;
            SceneRegistry.RegisterAll(host.World.Scenes);
            host.World.Scenes.LoadScene(MainUISceneBuilder.SceneName);
            host.RunFrames(2);
            foreach (var (key, name, arrange) in shots)
            {
                var panel = UIPanel.GetPanel(key) ?? throw new InvalidOperationException(key + " is not registered");
                panel.Show();
                arrange(panel);
                // The frames let the arranged state be laid out and drawn before the capture; one
                // more runs after the request, before the file is read.
                host.RunFrames(4);
                var shot = Path.Combine(ShotFolder, $"{name}-{culture}.png");
                host.TakeScreenshot(shot);
                host.RunFrames(1);
                var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
                Assert.Equal(450, img.Width);
            }
        }
        finally
        {
            // The host is declared inside the try, so it is disposed before this runs and no
            // longer holds files in the folder.
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    internal static string ShotFolder => Support.WindowRun.ShotFolder;

    internal static string StringsFolder
    {
        // Climbs from the test binaries to the nearest ancestor that holds the English string
        // table, so the result does not depend on the working directory. Passing the root without
        // a match throws.
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "content", "strings", "UIText.en-US.json"))) return Path.Combine(dir.FullName, "content", "strings");
            throw new DirectoryNotFoundException("content/strings not found above " + AppContext.BaseDirectory);
        }
    }
}

using System.Text.RegularExpressions;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Timing;
using Kelvro.Platform.Auth;

namespace Kelvro.Platform.Tests.Auth;

/// <summary>A headless host with an account service in its temporary data folder, on a clock of its own.</summary>
internal sealed class TestAuth : IDisposable
{
    public const string GoogleClientId = "test-web-client-id";

    public TestAuth(int iterations = 1_000)
    {
        Host = new HeadlessHost();
        Host.World.BindToCurrentThread();
        Clock = new VirtualClock(new DateTime(2026, 12, 26, 9, 0, 0, DateTimeKind.Utc));
        Iterations = iterations;
        Folder = Path.Combine(Host.DataPath, "auth");
        Provider = new LocalIdentityProvider(Path.Combine(Folder, "identity-provider"), Host.World.MainThread, Host.World.Logger, Clock);
        Auth = Open();
    }

    public HeadlessHost Host { get; }

    public VirtualClock Clock { get; }

    public int Iterations { get; }

    public string Folder { get; }

    public LocalIdentityProvider Provider { get; }

    public LocalAuth Auth { get; private set; }

    /// <summary>Closes the service and opens a new one on the same folder, as a restart of the app would.</summary>
    public LocalAuth Restart()
    {
        Auth.Dispose();
        return Auth = Open();
    }

    private LocalAuth Open() => new(Folder, Provider, Host.World.MainThread, Host.World.Logger, Clock, new AuthSettings
    {
        PasswordIterations = Iterations,
        BackendBaseAddress = new Uri("http://127.0.0.1:5123/"),
        GoogleAudience = () => GoogleClientId,
    });

    public T Run<T>(Task<T> task) => Host.RunUntilComplete(task, timeoutSeconds: 60);

    public void Run(Task task) => Host.RunUntilComplete(task, timeoutSeconds: 60);

    public AuthException Fault(Task task)
    {
        Host.RunUntil(() => task.IsCompleted, timeoutSeconds: 60);
        Assert.True(task.IsFaulted, $"expected a refusal, got {task.Status}");
        return Assert.IsType<AuthException>(task.Exception!.InnerException);
    }

    /// <summary>The token of the newest mail's link.</summary>
    public string TokenOfLastMail()
    {
        var mail = File.ReadAllText(Auth.Outbox.Files()[^1]);
        return Uri.UnescapeDataString(Regex.Match(mail, @"token=([^\s]+)").Groups[1].Value);
    }

    /// <summary>Signs in with a provider, answering its chooser with a new account of <paramref name="email"/>.</summary>
    public IdentityProviderResult ProviderSignIn(IdentityProviderKind kind, string email, string audience, string? nonce = null)
    {
        void Answer(AccountChooser chooser)
        {
            var known = chooser.Accounts.FirstOrDefault(a => a.Email == email);
            if (known is not null) chooser.Choose(known);
            else chooser.AddAccount(email, "Test Person");
        }
        Provider.ChooserOpened += Answer;
        try { return Run(Provider.SignInAsync(kind, audience, nonce))!; }
        finally { Provider.ChooserOpened -= Answer; }
    }

    public void Dispose()
    {
        Auth.Dispose();
        Host.Dispose();
    }
}

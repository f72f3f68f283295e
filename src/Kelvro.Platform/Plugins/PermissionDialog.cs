using Kelvro.Engine.Logging;

namespace Kelvro.Platform.Plugins;

/// <summary>
/// The in-window system dialog that asks for permissions, one question at a time. In <see cref="PermissionAnswerMode.Ask"/>
/// the user answers with <see cref="Allow"/> or <see cref="Deny"/>; the other modes answer by script: allow or deny at
/// once, or never (the request is left waiting, as a dialog nobody answers).
/// </summary>
public sealed class PermissionDialog
{
    private readonly Queue<PermissionPrompt> _queue = new();
    private readonly Logger _log;

    public PermissionDialog(PermissionAnswerMode mode, Logger log)
    {
        Mode = mode;
        _log = log;
    }

    public PermissionAnswerMode Mode { get; set; }

    /// <summary>The question on screen; null while the dialog is closed.</summary>
    public PermissionPrompt? Current => _queue.Count > 0 ? _queue.Peek() : null;

    public bool IsOpen => Current is not null;

    public event Action? Changed;

    /// <summary>Asks; <paramref name="answer"/> runs with the user's (or the script's) answer.</summary>
    public void Ask(string permission, Action<bool> answer)
    {
        switch (Mode)
        {
            case PermissionAnswerMode.Allow: answer(true); return;
            case PermissionAnswerMode.Deny: answer(false); return;
            case PermissionAnswerMode.Never:
                _log.Info($"Permission request {permission} left unanswered (answer mode Never)");
                return;
        }
        _queue.Enqueue(new PermissionPrompt(permission, answer));
        Changed?.Invoke();
    }

    public void Allow() => AnswerCurrent(true);

    public void Deny() => AnswerCurrent(false);

    private void AnswerCurrent(bool granted)
    {
        if (_queue.Count == 0) return;
        var prompt = _queue.Dequeue();
        _log.Info($"Permission {prompt.Permission} {(granted ? "allowed" : "denied")} by the user");
        prompt.Answer(granted);
        Changed?.Invoke();
    }
}

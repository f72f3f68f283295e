using System.Reflection;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Threading;

namespace Kelvro.Platform.Plugins;

/// <summary>
/// How native code talks to scene objects: a message names an object, a method and one text argument. It may be sent
/// from any thread and is delivered on the main thread at the start of the next frame, to every behaviour of the first
/// active object with that name that has an instance method of that name taking one string (or nothing).
/// </summary>
public sealed class PluginMessenger
{
    private readonly IMainThread _mainThread;
    private readonly Logger _log;

    public PluginMessenger(IMainThread mainThread, Logger log)
    {
        _mainThread = mainThread;
        _log = log;
    }

    public void Send(string objectName, string methodName, string message) =>
        _mainThread.Post(() => Deliver(objectName, methodName, message));

    private void Deliver(string objectName, string methodName, string message)
    {
        var target = GameObject.Find(objectName);
        if (target is null)
        {
            _log.Warning($"Native message {methodName}: no active object named '{objectName}'");
            return;
        }
        bool delivered = false;
        foreach (var component in target.Components.ToArray())
        {
            if (component is not Behaviour behaviour) continue;
            var type = behaviour.GetType();
            const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            var withText = type.GetMethod(methodName, Flags, [typeof(string)]);
            var bare = withText is null ? type.GetMethod(methodName, Flags, Type.EmptyTypes) : null;
            if (withText is null && bare is null) continue;
            delivered = true;
            try
            {
                if (withText is not null) withText.Invoke(behaviour, [message]);
                else bare!.Invoke(behaviour, null);
            }
            catch (TargetInvocationException ex)
            {
                _log.Exception(ex.InnerException ?? ex, $"Native message {methodName} to '{objectName}' ({type.Name})");
            }
        }
        if (!delivered) _log.Warning($"Native message {methodName}: '{objectName}' has no receiver for it");
    }
}

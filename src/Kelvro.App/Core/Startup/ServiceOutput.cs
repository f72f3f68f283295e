using Kelvro.Engine.Logging;

namespace Kelvro.App.Core.Startup;

/// <summary>The one rule every <see cref="IServiceInitOutput{T}"/> follows when it answers its output.</summary>
internal static class ServiceOutput
{
    public static T? Answer<T>(InitService service, T? output) where T : class
    {
        if (service.isInit) return output;
        Log.Info("InitService: dependency not init");
        return null;
    }
}

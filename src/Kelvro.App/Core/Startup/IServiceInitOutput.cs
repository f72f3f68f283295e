namespace Kelvro.App.Core.Startup;

/// <summary>A start-up service that produces data; the output is only given once the service has succeeded.</summary>
public interface IServiceInitOutput<out T> where T : class
{
    /// <summary>The output, or null with the log line "InitService: dependency not init" while the service has not succeeded.</summary>
    T? serviceOutput { get; }
}

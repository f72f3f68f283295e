namespace Kelvro.App.Core.Services;

/// <summary>A running download-size query; polled on the main thread.</summary>
public interface IDownloadSizeQuery
{
    bool IsDone { get; }

    float PercentComplete { get; }

    /// <summary>Bytes still to download once done; what the system answered, also for a failed query.</summary>
    long Result { get; }
}

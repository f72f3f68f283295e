/*
 * A download starts as Running and ends in one of the others.
 */
namespace Kelvro.Platform.Content;

public enum ContentDownloadStatus
{
    Running,
    Succeeded,
    Failed,
    Cancelled,
}

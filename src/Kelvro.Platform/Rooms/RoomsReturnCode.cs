/*
 * Tells a joining device, through JoinResult.Failed, why it got no seat.
 */
namespace Kelvro.Platform.Rooms;

/// <summary>Return codes of failed room operations.</summary>
public static class RoomsReturnCode
{
    /// <summary>
    /// Also answered when a join runs out of attempts against concurrent room changes.
    /// </summary>
    public const short Unreachable = -1;
    public const short InvalidOperation = -2;
    public const short GameFull = 32765;
    public const short GameIdAlreadyExists = 32766;
    public const short GameDoesNotExist = 32758;
    public const short NoRandomMatchFound = 32760;
}

namespace Kelvro.Platform.Rooms;

/// <summary>A component that takes the calls made on its object's network view by the owner (on every device).</summary>
public interface INetworkCallTarget
{
    void OnNetworkCall(string method, float[] args);
}

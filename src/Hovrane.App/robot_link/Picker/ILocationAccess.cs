using Hovrane.Engine.Logging;

namespace Hovrane.RobotLink;

/// <summary>The phone's location permissions and location service, which a BLE scan needs on phones.</summary>
/// <remarks>The picker takes it from the host's services; without one it uses <see cref="GrantedLocation"/>.</remarks>
public interface ILocationAccess
{
    /// <summary>Whether the runtime permission of this name is granted.</summary>
    bool HasPermission(string permission);

    /// <summary>Asks the user for the runtime permission of this name.</summary>
    void RequestPermission(string permission);

    /// <summary>Whether the user has switched the location service on.</summary>
    bool IsLocationServiceEnabled { get; }

    /// <summary>Starts the location service.</summary>
    void StartLocationService();

    /// <summary>Stops the location service.</summary>
    void StopLocationService();
}

/// <summary>The desktop's location access: every permission granted and the service on; requests only log.</summary>
public sealed class GrantedLocation : ILocationAccess
{
    public bool HasPermission(string permission) => true;
    public void RequestPermission(string permission) => Log.Info($"location: {permission} requested");
    public bool IsLocationServiceEnabled => true;
    public void StartLocationService() { }
    public void StopLocationService() { }
}

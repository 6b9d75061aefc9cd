namespace Hovrane.Server.Api;

/// <summary>A group of related endpoints that maps itself onto the server's routes.</summary>
/// <remarks>
/// Adding endpoints means one new class implementing this, registered in
/// <see cref="ServerHost"/>; its constructor takes the services it needs.
/// </remarks>
public interface IEndpointGroup
{
    /// <summary>Maps the group's paths.</summary>
    void Map(ApiRoutes routes);
}

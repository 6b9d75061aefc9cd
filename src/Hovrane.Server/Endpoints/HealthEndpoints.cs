using Hovrane.Server.Api;

namespace Hovrane.Server.Endpoints;

/// <summary>The liveness check a load balancer or monitor polls: GET "health" answers success.</summary>
/// <remarks>
/// It touches no store and needs no session, so it tells only that the process takes requests;
/// it is also the cheapest call of the server, the baseline the load test compares others with.
/// </remarks>
public sealed class HealthEndpoints : IEndpointGroup
{
    private static readonly ApiAnswer Alive = ApiAnswer.Success();

    public void Map(ApiRoutes routes) => routes.Get("health", _ => Alive);
}

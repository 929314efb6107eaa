using Yarp.ReverseProxy.Configuration;
using Yarp.ReverseProxy.Health;

namespace IdleParty.Proxy;

/// <summary>
/// Every path goes to one of the nodes, in turn, skipping a node whose /readyz fails (checked every
/// <c>healthInterval</c>) or whose requests fail. No affinity: the nodes keep nothing per player in memory, and
/// game clients reach chat by WebSockets only, skipping negotiation, so a connection lives on the one node it opened on.
/// </summary>
public static class ProxyApp
{
    public static WebApplication Build(WebApplicationBuilder builder, IReadOnlyList<string> nodes, TimeSpan healthInterval)
    {
        if (nodes.Count == 0) throw new ArgumentException("Give the proxy at least one node address (Proxy:Nodes:0=http://...).");
        var destinations = new Dictionary<string, DestinationConfig>(StringComparer.Ordinal);
        for (int i = 0; i < nodes.Count; i++)
        {
            if (!Uri.TryCreate(nodes[i], UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
                throw new ArgumentException($"Proxy:Nodes:{i} is not an http(s) address: \"{(nodes[i].Length > 60 ? nodes[i][..60] : nodes[i])}\".");
            destinations["node" + i] = new DestinationConfig { Address = uri.ToString(), Health = new Uri(uri, "/readyz").ToString() };
        }
        var route = new RouteConfig { RouteId = "all", ClusterId = "nodes", Match = new RouteMatch { Path = "{**rest}" } };
        var cluster = new ClusterConfig
        {
            ClusterId = "nodes",
            LoadBalancingPolicy = "RoundRobin",
            Destinations = destinations,
            HealthCheck = new HealthCheckConfig
            {
                Active = new ActiveHealthCheckConfig
                {
                    Enabled = true, Interval = healthInterval, Timeout = TimeSpan.FromSeconds(2), Policy = HealthCheckConstants.ActivePolicy.ConsecutiveFailures,
                },
                Passive = new PassiveHealthCheckConfig
                {
                    Enabled = true, Policy = HealthCheckConstants.PassivePolicy.TransportFailureRate, ReactivationPeriod = healthInterval * 4,
                },
            },
        };
        builder.Services.AddReverseProxy().LoadFromMemory([route], [cluster]);
        var app = builder.Build();
        app.MapReverseProxy();
        return app;
    }
}

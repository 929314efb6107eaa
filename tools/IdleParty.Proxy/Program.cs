using IdleParty.Proxy;

// dotnet run --project tools/IdleParty.Proxy -- --urls http://0.0.0.0:8080 \
//     --Proxy:Nodes:0 http://10.0.0.11:5000 --Proxy:Nodes:1 http://10.0.0.12:5000
var builder = WebApplication.CreateBuilder(args);
var nodes = builder.Configuration.GetSection("Proxy:Nodes").Get<string[]>() ?? [];
var interval = builder.Configuration.GetValue("Proxy:HealthInterval", TimeSpan.FromSeconds(5));
await ProxyApp.Build(builder, nodes, interval).RunAsync();

using IdleParty.Backend;

// Standalone: settings from appsettings.json, environment variables (Backend__OperatorKey=...) and the command
// line (--urls http://0.0.0.0:8080 --Backend:Database Postgres ...).
var app = BackendApp.Build(WebApplication.CreateBuilder(args));
await BackendApp.MigrateAsync(app);
await app.RunAsync();

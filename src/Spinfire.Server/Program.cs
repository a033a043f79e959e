using System.Threading.RateLimiting;

// The games service: players, runs verified by flying them, leaderboards. One process serves the web
// interface and verifies (Role "all"); larger set-ups run web and worker processes on one PostgreSQL.
var options = new ServerOptions();
var config = new ConfigurationBuilder().AddEnvironmentVariables().AddCommandLine(args).Build();
config.GetSection("Spinfire").Bind(options);
if (!options.ServesWeb && !options.Verifies)
{
    Console.Error.WriteLine($"Spinfire:Role must be all, web or worker, not \"{options.Role}\"");
    return 2;
}
if (options.MaxRunSeconds is < 1 or > ServerOptions.LongestRunSeconds)
{
    Console.Error.WriteLine($"Spinfire:MaxRunSeconds is from 1 to {ServerOptions.LongestRunSeconds} (a longer run turns the levels' rotators past where every machine flies them alike), not {options.MaxRunSeconds}");
    return 2;
}

using var db = new Database(config.GetConnectionString("Postgres"), options.SqliteFolder());
try { await db.MigrateAsync(); }
catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"cannot open the database ({db.Describe()}): {e.Message}");
    return 1;
}

void AddServices(IServiceCollection s)
{
    s.AddSingleton(options);
    s.AddSingleton(db);
    s.AddSingleton<GamesStore>();
    s.AddSingleton<VerifyQueueSignal>();
    if (options.Verifies) s.AddHostedService<VerificationWorker>();
}

void QuietLogs(ILoggingBuilder logging)
{
    // Request lines name paths only, never headers; the framework's own chatter stays below warnings.
    logging.AddFilter("Microsoft.AspNetCore", Microsoft.Extensions.Logging.LogLevel.Warning);
    logging.AddFilter("Microsoft.Hosting", Microsoft.Extensions.Logging.LogLevel.Information);
}

if (!options.ServesWeb)
{
    var workerBuilder = Host.CreateApplicationBuilder(args);
    QuietLogs(workerBuilder.Logging);
    AddServices(workerBuilder.Services);
    using var worker = workerBuilder.Build();
    Console.WriteLine($"spinfire-server: verification worker on {db.Describe()}");
    await worker.RunAsync();
    return 0;
}

var builder = WebApplication.CreateBuilder(args);
// Loopback unless told otherwise: the service is meant to be reached through a reverse proxy.
if (string.IsNullOrEmpty(builder.Configuration["urls"])) builder.WebHost.UseUrls("http://127.0.0.1:5080");
QuietLogs(builder.Logging);
AddServices(builder.Services);
builder.Services.AddSingleton(new Levels(options.ContentRoot));
builder.Services.AddProblemDetails();
// A run is at most 256 KB; its request may be larger, as JSON escapes some of its characters (a client's
// encoder may write '+' as six), so the body's own limit leaves room for that and the run is measured after.
builder.WebHost.ConfigureKestrel(k =>
{
    k.Limits.MaxRequestBodySize = Api.MaxRequestBytes;
    k.AddServerHeader = false;
});
builder.Services.AddRateLimiter(r =>
{
    r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
    r.GlobalLimiter = PartitionedRateLimiter.CreateChained(
        PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
        {
            // Partitioned by the token's hash, so the limiter's keys hold no secret.
            var token = Api.BearerToken(ctx);
            return token == null
                ? RateLimitPartition.GetNoLimiter("")
                : RateLimitPartition.GetFixedWindowLimiter(Api.HashToken(token), _ => Window(options.TokenRequestsPerMinute));
        }),
        PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
            RateLimitPartition.GetFixedWindowLimiter(ctx.Connection.RemoteIpAddress?.ToString() ?? "", _ => Window(options.AddressRequestsPerMinute))));
    r.OnRejected = async (ctx, ct) =>
    {
        if (ctx.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after))
            ctx.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(after.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        await Results.Problem(statusCode: 429, title: "Too many requests", detail: "too many requests; try again in a minute").ExecuteAsync(ctx.HttpContext);
    };
});

builder.Services.Configure<Microsoft.AspNetCore.Builder.ForwardedHeadersOptions>(f =>
    f.ForwardedHeaders = Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedFor | Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedProto);

var app = builder.Build();
// The client's address as a proxy on this machine passes it (only loopback proxies are believed).
app.UseForwardedHeaders();
app.UseExceptionHandler();
app.UseStatusCodePages();
app.UseRateLimiter();
Api.Map(app);
app.Lifetime.ApplicationStarted.Register(() =>
    Console.WriteLine($"spinfire-server: listening on {string.Join(", ", app.Urls)}, {db.Describe()}, role {options.Role}"));
await app.RunAsync();
return 0;

static FixedWindowRateLimiterOptions Window(int perMinute) => new()
{
    PermitLimit = Math.Max(1, perMinute),
    Window = TimeSpan.FromMinutes(1),
    QueueLimit = 0,
};

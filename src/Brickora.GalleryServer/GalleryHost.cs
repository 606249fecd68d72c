/*
 * Builds and runs the gallery web service, either as its own process or embedded in another app.
 * Both ways go through the same steps: Configure registers the services, the app is built,
 * PrepareAsync creates the database and sets up the request pipeline, and only then does the
 * server start listening. They differ in where settings come from: the standalone run reads the
 * usual configuration sources and the command line, while the embedded one sees only the options
 * it is given. The embedded start hands back a RunningGallery, which owns the app and stops it
 * when disposed.
 */
using System.Net;
using System.Threading.RateLimiting;
using Brickora.GalleryServer.Accounts;
using Brickora.GalleryServer.Data;
using Brickora.GalleryServer.Database;
using Brickora.GalleryServer.Mail;
using Brickora.GalleryServer.Storage;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Identity;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;

namespace Brickora.GalleryServer;

/// <summary>A gallery service running in this process.</summary>
public sealed class RunningGallery : IAsyncDisposable
{
    readonly WebApplication app;

    internal RunningGallery(WebApplication app, Uri address)
    {
        this.app = app;
        Address = address;
    }

    /// <summary>The service's base address, for example http://127.0.0.1:41234/.</summary>
    public Uri Address { get; }

    public IServiceProvider Services => app.Services;

    /// <summary>Raised (on a background thread) with the path of each mail written to the outbox folder.</summary>
    public event Action<string>? MailWritten
    {
        // Handlers are passed on to the OutboxEvents singleton, so they must be added and removed
        // before the gallery is disposed.
        add => app.Services.GetRequiredService<OutboxEvents>().MailWritten += value;
        remove => app.Services.GetRequiredService<OutboxEvents>().MailWritten -= value;
    }

    /// <summary>
    /// Stopping comes first so that requests and hosted services can wind down while the container
    /// they use still exists.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

/// <summary>Builds the gallery service: to run alone (<see cref="RunAsync"/>) or inside an app (<see cref="StartAsync"/>).</summary>
public static class GalleryHost
{
    public const string BearerPolicy = "Bearer";
    const string SignInLimited = "SignIn";

    /// <summary>POSTs that count against the per-address sign-in limit: sign-ins, new accounts, and all that sends mail or resets.</summary>
    static readonly string[] LimitedPaths =
    [
        "/auth/register", "/auth/login", "/auth/anonymous", "/auth/forgotPassword",
        "/auth/resendConfirmationEmail", "/auth/resetPassword", "/auth/manage/info", "/account/reset-password",
    ];

    /// <summary>Runs the service alone with the command line's settings until it is stopped.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        // The content root is the program's own folder, so settings files are found there whatever
        // the working directory is.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ApplicationName = typeof(GalleryHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // Maps the short switch to the setting's key. This source is added last and so wins over
        // the earlier ones. A relative folder is later resolved against the working directory.
        builder.Configuration.AddCommandLine(args, new Dictionary<string, string> { ["--data-dir"] = "Gallery:DataDir" });
        var dataDir = builder.Configuration["Gallery:DataDir"];
        if (string.IsNullOrWhiteSpace(dataDir))
        {
            Console.Error.WriteLine("Give the data folder: --data-dir DIR");
            return 2;
        }
        Configure(builder, Path.GetFullPath(dataDir));
        var app = builder.Build();
        await PrepareAsync(app, CancellationToken.None);
        await app.RunAsync();
        return 0;
    }

    /// <summary>
    /// Starts the service inside this process on 127.0.0.1 with a free port, its data in <paramref name="dataDir"/>.
    /// Dispose the result to stop it.
    /// </summary>
    public static async Task<RunningGallery> StartAsync(string dataDir, GalleryOptions? options = null, CancellationToken ct = default)
    {
        options ??= new GalleryOptions();
        // The folder must exist before the builder is made, because it serves as the content root.
        dataDir = Directory.CreateDirectory(dataDir).FullName;
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(GalleryHost).Assembly.GetName().Name,
            ContentRootPath = Path.GetFullPath(dataDir),
            EnvironmentName = Environments.Production,
        });
        // Only what the caller passes: no appsettings, environment or command line of the hosting app.
        builder.Configuration.Sources.Clear();
        // These keys must match the sections that Configure reads. A null connection string counts
        // as not set and leads to SQLite.
        var values = new Dictionary<string, string?>
        {
            ["RateLimit:SignInPerMinute"] = options.SignInPerMinute.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["ConnectionStrings:PostgreSQL"] = options.PostgreSqlConnectionString,
            ["Gallery:PublicUrl"] = options.PublicUrl,
        };
        // Configuration binds lists by index, so two moderators become Gallery:Moderators:0 and
        // Gallery:Moderators:1.
        for (int i = 0; i < options.Moderators.Count; i++) values[$"Gallery:Moderators:{i}"] = options.Moderators[i];
        if (options.Smtp is { } smtp)
        {
            values["Smtp:Host"] = smtp.Host;
            values["Smtp:Port"] = smtp.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            values["Smtp:Security"] = smtp.Security;
            values["Smtp:User"] = smtp.User;
            values["Smtp:Password"] = smtp.Password;
            values["Smtp:From"] = smtp.From;
        }
        builder.Configuration.AddInMemoryCollection(values);
        // Nothing is logged unless the caller's Logging callback adds a provider.
        builder.Logging.ClearProviders();
        options.Logging?.Invoke(builder.Logging);
        // Port 0 lets the system pick a free port, so the real address is known only after
        // StartAsync and is read from the server below.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        Configure(builder, Path.GetFullPath(dataDir));

        var app = builder.Build();
        try
        {
            await PrepareAsync(app, ct);
            await app.StartAsync(ct);
        }
        catch
        {
            // No RunningGallery exists yet to own the app, so a failed or cancelled start has to
            // dispose it here.
            await app.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new RunningGallery(app, new Uri(address.TrimEnd('/') + "/"));
    }

    /// <summary>
    /// Has to run before Build, because services cannot be added afterwards. The data folder is
    /// expected as a full path.
    /// </summary>
    static void Configure(WebApplicationBuilder builder, string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var services = builder.Services;
        var config = builder.Configuration;

        // Requests carry codes and tokens in their query strings: the framework's per-request lines stay out of the log.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Routing", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.EntityFrameworkCore", LogLevel.Warning);

        services.Configure<GallerySettings>(config.GetSection("Gallery"));
        // Runs after the section is bound, so the resolved full path replaces whatever DataDir the
        // configuration held.
        services.PostConfigure<GallerySettings>(s => s.DataDir = dataDir);
        services.Configure<SmtpSettings>(config.GetSection("Smtp"));

        var postgres = config.GetConnectionString("PostgreSQL");
        // Must be a singleton: contexts are created per request, and a gate of their own would
        // give them nothing to queue on.
        services.AddSingleton<SqliteWriteGate>();
        services.AddDbContext<GalleryDbContext>((sp, o) =>
        {
            if (!string.IsNullOrWhiteSpace(postgres)) o.UseNpgsql(postgres);
            else o.UseSqlite($"Data Source={Path.Combine(dataDir, "gallery.db")};Default Timeout=30").AddInterceptors(sp.GetRequiredService<SqliteWriteGate>());
        });

        // The keys live in the data folder so that tokens issued before a restart can still be
        // read after it. The application name is part of the key isolation, so changing it makes
        // existing tokens unreadable.
        services.AddDataProtection()
            .SetApplicationName("Brickora.GalleryServer")
            .PersistKeysToFileSystem(PrivateFolder(Path.Combine(dataDir, "keys")));

        // Naming only the bearer scheme means that an Identity cookie does not satisfy this
        // policy.
        services.AddAuthorizationBuilder().AddPolicy(BearerPolicy, p => p
            .AddAuthenticationSchemes(IdentityConstants.BearerScheme)
            .RequireAuthenticatedUser());
        // This must stay ahead of the Identity registration, which adds its own validator only if
        // none is present. Registered later, both would run, and the default one would refuse
        // anonymous accounts for lacking an address.
        services.AddScoped<IUserValidator<GalleryUser>, GalleryUserValidator>();
        services.AddIdentityApiEndpoints<GalleryUser>(o =>
            {
                o.User.RequireUniqueEmail = true;
                o.SignIn.RequireConfirmedEmail = false; // the app signs an unconfirmed account out again and says why
            })
            .AddEntityFrameworkStores<GalleryDbContext>();

        services.AddSingleton<MailQueue>();
        services.AddSingleton<OutboxEvents>();
        services.AddSingleton<PublicAddress>();
        services.AddSingleton<IEmailSender<GalleryUser>, GalleryMailer>();
        services.AddHostedService<MailDelivery>();
        services.AddScoped<Access>();

        int perMinute = config.GetValue("RateLimit:SignInPerMinute", 20);
        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(http =>
            {
                if (!HttpMethods.IsPost(http.Request.Method) || !IsLimited(http.Request.Path)) return RateLimitPartition.GetNoLimiter("");
                var client = http.Connection.RemoteIpAddress ?? IPAddress.None;
                // Each client address has one window shared by all the limited paths. With a limit
                // of 20, the 21st such POST within a minute gets 429 at once, since nothing is
                // queued. The limiter does not accept a limit below 1, hence the Math.Max.
                return RateLimitPartition.GetFixedWindowLimiter(client.ToString(), _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = Math.Max(1, perMinute),
                    Window = TimeSpan.FromMinutes(1),
                    QueueLimit = 0,
                });
            });
        });
        // This is the ceiling for the whole server; the middleware in PrepareAsync then sets a
        // limit for each request by its path.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = GalleryLimits.ObjectBytes + 64 * 1024);
    }

    static bool IsLimited(PathString path) =>
        LimitedPaths.Any(p => path.Equals(p, StringComparison.OrdinalIgnoreCase));

    static DirectoryInfo PrivateFolder(string path)
    {
        var dir = Directory.CreateDirectory(path);
        // Only the service's own user may open the key folder. The mode is set again on each
        // start, also for an existing folder, and is skipped on Windows, where the call is not
        // supported.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return dir;
    }

    static async Task PrepareAsync(WebApplication app, CancellationToken ct)
    {
        // The context is a scoped service, and there is no request at startup to provide a scope.
        using (var scope = app.Services.CreateScope())
        {
            var db = scope.ServiceProvider.GetRequiredService<GalleryDbContext>();
            // Creates the tables only in a database that has none. It does not migrate, so a
            // changed model does not reach an existing database.
            await db.Database.EnsureCreatedAsync(ct);
            // With write-ahead logging, readers carry on while a save is writing.
            if (db.Database.IsSqlite()) await db.Database.ExecuteSqlRawAsync("PRAGMA journal_mode=WAL;", ct);
        }

        app.Use(async (http, next) =>
        {
            // Bodies other than objects are small; the object limit is Kestrel's own.
            var path = http.Request.Path;
            // The extra byte lets a body just over the limit through to the endpoint, where Put
            // can answer with its own message when Bodies.ReadAsync returns null.
            long limit = path.StartsWithSegments("/storage") ? GalleryLimits.ObjectBytes + 1
                : path.StartsWithSegments("/db") ? GalleryLimits.EntryBytes + 1
                : GalleryLimits.SmallBodyBytes;
            var feature = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
            // The limit is read-only once reading the body has begun, and setting it then would
            // throw. A server may also lack the feature.
            if (feature is { IsReadOnly: false }) feature.MaxRequestBodySize = limit;
            await next(http);
        });
        // The order counts: the limiter turns a request away before any authentication work, and
        // authorization needs the user that authentication sets.
        app.UseRateLimiter();
        app.UseAuthentication();
        app.UseAuthorization();

        AccountEndpoints.Map(app);
        DatabaseEndpoints.Map(app);
        StorageEndpoints.Map(app);
        app.MapGet("/", () => Results.Text("Brickora gallery service\n"));
    }
}

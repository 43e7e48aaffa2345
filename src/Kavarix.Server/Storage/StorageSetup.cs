/*
 * Wires the database layer into the web application in two steps. AddKavarixStorage runs while
 * services are registered: it reads the settings, picks SQLite or PostgreSQL once, and hides the
 * choice behind a factory of the common context type. UseKavarixStorageGate runs on the built
 * application and needs that registration, because it takes the StorageReadiness singleton from
 * the container. Until that signal reports success, requests to the data routes are answered with
 * 503.
 */
using Kavarix.Server.Hosting;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Storage;

public static class StorageSetup
{
    /// <summary>
    /// Upper bound of idle contexts the pool keeps; beyond it, contexts are still created but are
    /// disposed instead of reused.
    /// </summary>
    private const int PoolSize = 1024;

    /// <summary>
    /// Registers the data layer: pooled contexts of the configured provider, available as
    /// <c>IDbContextFactory&lt;KavarixDbContext&gt;</c> and as a scoped <see cref="KavarixDbContext"/>,
    /// migrations at start-up and the readiness signal.
    /// </summary>
    public static WebApplicationBuilder AddKavarixStorage(this WebApplicationBuilder builder, DataDirectory dataDirectory)
    {
        var settings = DatabaseSettings.From(builder.Configuration, dataDirectory);
        var services = builder.Services;
        services.AddSingleton(settings);
        // Every statement at Information would cost the hot endpoints more than the query itself.
        builder.Logging.AddFilter("Microsoft.EntityFrameworkCore.Database.Command", LogLevel.Warning);
        if (settings.Provider == DatabaseProvider.Postgres)
        {
            // Pooled contexts share one set of options, so the interceptor resolved here has to be
            // a singleton.
            services.AddPooledDbContextFactory<PostgresKavarixDbContext>(
                (sp, options) => ConfigurePostgres(options, settings.ConnectionString).AddInterceptors(sp.GetRequiredService<PendingAdjustmentInterceptor>()), PoolSize);
            services.AddSingleton<IDbContextFactory<KavarixDbContext>>(sp =>
                new KavarixDbContextFactory<PostgresKavarixDbContext>(sp.GetRequiredService<IDbContextFactory<PostgresKavarixDbContext>>()));
        }
        else
        {
            services.AddPooledDbContextFactory<SqliteKavarixDbContext>(
                (sp, options) => ConfigureSqlite(options, settings.ConnectionString).AddInterceptors(sp.GetRequiredService<PendingAdjustmentInterceptor>()), PoolSize);
            services.AddSingleton<IDbContextFactory<KavarixDbContext>>(sp =>
                new KavarixDbContextFactory<SqliteKavarixDbContext>(sp.GetRequiredService<IDbContextFactory<SqliteKavarixDbContext>>()));
        }

        // The scope disposes this context at its end, which hands it back to the pool.
        services.AddScoped(sp => sp.GetRequiredService<IDbContextFactory<KavarixDbContext>>().CreateDbContext());
        services.AddSingleton<StorageReadiness>();
        services.AddSingleton<PendingAdjustmentSignals>();
        services.AddSingleton<PendingAdjustmentInterceptor>();
        services.AddHostedService<DatabaseMigrator>();
        return builder;
    }

    /// <summary>Answers 503 for the data endpoints until the database is migrated (the listener may open first).</summary>
    public static WebApplication UseKavarixStorageGate(this WebApplication app)
    {
        var readiness = app.Services.GetRequiredService<StorageReadiness>();
        app.Use(async (context, next) =>
        {
            // StartsWithSegments compares whole segments: "/api/wheel" is held back, "/apiary" and
            // "/healthz" pass. IsReady stays false after a failed migration, so the 503 answers
            // then continue.
            if (!readiness.IsReady && (context.Request.Path.StartsWithSegments("/api") || context.Request.Path.StartsWithSegments("/admin")))
            {
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                await context.Response.WriteAsync("The server is starting, try again shortly.");
                return;
            }

            await next(context);
        });
        return app;
    }

    /// <summary>
    /// Returns the builder so that callers can chain further interceptors.
    /// </summary>
    internal static DbContextOptionsBuilder ConfigureSqlite(DbContextOptionsBuilder options, string connectionString) =>
        options.UseSqlite(connectionString)
            .AddInterceptors(new SqliteDurabilityInterceptor());

    internal static DbContextOptionsBuilder ConfigurePostgres(DbContextOptionsBuilder options, string connectionString) =>
        options.UseNpgsql(connectionString);
}

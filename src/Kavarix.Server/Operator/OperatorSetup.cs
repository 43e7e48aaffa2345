using Kavarix.Server.Hosting;
using Kavarix.Server.Operator.Payments;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Kavarix.Server.Operator;

public static class OperatorSetup
{
    /// <summary>The clock of the wheel's free interval and the rewards' days: the server's, unless a test sets its own.</summary>
    public const string EconomyClock = "economy";

    public static WebApplicationBuilder AddKavarixOperator(this WebApplicationBuilder builder)
    {
        // Request lines carry secrets in their query (the registration password, link tokens): never log them.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
        // Per-request routing and authorization lines would cost the polled endpoints more than their work.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Routing", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Authorization", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Authentication", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Http.Result", LogLevel.Warning);
        var services = builder.Services;
        services.AddSingleton<OneTimeCodes>();
        services.AddSingleton<PlayerRecords>();
        services.AddSingleton<CoinBook>();
        services.AddSingleton<AdjustmentClaims>();
        services.AddSingleton<Withdrawals>();
        services.AddSingleton<PackShop>();
        services.AddSingleton<MatchMoney>();
        services.AddSingleton<Realtime.MatchArchive>();
        services.AddSingleton<Orders>();
        services.Configure<Wheel.WheelSettings>(builder.Configuration.GetSection(Wheel.WheelSettings.Section));
        services.Configure<RewardSettings>(builder.Configuration.GetSection(RewardSettings.Section));
        services.TryAddKeyedSingleton(EconomyClock, (sp, _) => sp.GetRequiredService<TimeProvider>());
        services.TryAddSingleton<Wheel.IWheelRandom, Wheel.SecureWheelRandom>();
        services.AddSingleton<Wheel.FortuneWheel>();
        services.AddSingleton<Rewards>();
        // A gateway registered before this one (a real one, or a test's) takes its place.
        if (SandboxSettings.From(builder.Configuration).Payments)
        {
            services.TryAddSingleton<IPaymentGateway, SandboxPaymentGateway>();
        }
        else
        {
            services.TryAddSingleton<IPaymentGateway, UnavailablePaymentGateway>();
        }

        return builder;
    }

    public static WebApplication MapKavarixOperator(this WebApplication app)
    {
        var admin = app.MapGroup("/admin");
        admin.MapPublic();
        admin.MapAccountReports();
        admin.MapCoins();
        admin.MapPayments();
        return app;
    }
}

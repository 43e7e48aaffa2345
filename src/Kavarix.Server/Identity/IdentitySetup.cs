/*
 * Registers token signing, JWT bearer authentication and the authorization policies in the service
 * container. Both bearer schemes share the key, issuer and lifetime rules; they differ in the
 * audience they accept and in where a token may arrive. A request's token first passes the
 * parameters set by JwtOptionsSetup, then RefuseEndedSession compares its session version with the
 * account's current one. Endpoints choose a scheme by naming a policy.
 */
using Kavarix.Server.Hosting;
using Kavarix.Server.Storage;
using Microsoft.AspNetCore.Authentication.JwtBearer;
using Microsoft.Extensions.Options;

namespace Kavarix.Server.Identity;

public static class IdentitySetup
{
    /// <summary>Policy for the hosted backend and operator endpoints: a valid session token.</summary>
    public const string SessionPolicy = "session";

    /// <summary>Policy for the realtime and chat hubs: a valid realtime token.</summary>
    public const string RealtimePolicy = "realtime";

    /// <summary>
    /// The registration, the realtime policy and the audience choice in JwtOptionsSetup all match
    /// on this exact string.
    /// </summary>
    public const string RealtimeScheme = "RealtimeBearer";

    public static WebApplicationBuilder AddKavarixIdentity(this WebApplicationBuilder builder, DataDirectory dataDirectory)
    {
        builder.Services.AddSingleton(sp => new SigningKeyProvider(sp.GetRequiredService<IConfiguration>(), dataDirectory));
        builder.Services.AddSingleton<SessionVersions>();
        builder.Services.AddSingleton<TokenService>();

        builder.Services.AddAuthentication(JwtBearerDefaults.AuthenticationScheme)
            .AddJwtBearer(JwtBearerDefaults.AuthenticationScheme, options => options.Events = new JwtBearerEvents { OnTokenValidated = RefuseEndedSession })
            .AddJwtBearer(RealtimeScheme, options =>
            {
                // Browsers and SignalR clients send the token in the query when WebSockets cannot carry headers.
                options.Events = new JwtBearerEvents
                {
                    OnTokenValidated = RefuseEndedSession,
                    OnMessageReceived = context =>
                    {
                        var token = context.Request.Query["access_token"];
                        // Without a query token context.Token stays unset, and the handler reads
                        // the Authorization header instead.
                        if (!string.IsNullOrEmpty(token))
                        {
                            context.Token = token;
                        }

                        return Task.CompletedTask;
                    },
                };
            });
        // Post-configuration runs after the AddJwtBearer delegates, once per scheme name, and can
        // take the key and clock from the container, which those delegates cannot.
        builder.Services.AddSingleton<IPostConfigureOptions<JwtBearerOptions>, JwtOptionsSetup>();

        builder.Services.AddAuthorizationBuilder()
            .AddPolicy(SessionPolicy, policy => policy.AddAuthenticationSchemes(JwtBearerDefaults.AuthenticationScheme).RequireAuthenticatedUser())
            .AddPolicy(RealtimePolicy, policy => policy.AddAuthenticationSchemes(RealtimeScheme).RequireAuthenticatedUser());
        return builder;
    }

    /// <summary>A token issued before the account's last password reset no longer signs anybody in.</summary>
    private static async Task RefuseEndedSession(TokenValidatedContext context)
    {
        // The claim is found under its short name "sub" because MapInboundClaims is off.
        var playerId = context.Principal?.FindFirst(System.IdentityModel.Tokens.Jwt.JwtRegisteredClaimNames.Sub)?.Value;
        if (playerId is null)
        {
            context.Fail("The token names no player.");
            return;
        }

        var services = context.HttpContext.RequestServices;
        if (!services.GetRequiredService<StorageReadiness>().IsReady)
        {
            // The versions are not readable before the database is migrated.
            context.Fail("The server is starting.");
            return;
        }

        var versions = services.GetRequiredService<SessionVersions>();
        // Any difference refuses the token, not just an older version; a token without a readable
        // "sv" claim counts as version 0.
        if (await versions.CurrentAsync(playerId, context.HttpContext.RequestAborted) != TokenService.SessionVersionOf(context.Principal!))
        {
            context.Fail("The session has ended.");
        }
    }

    private sealed class JwtOptionsSetup(SigningKeyProvider keys, TimeProvider time) : IPostConfigureOptions<JwtBearerOptions>
    {
        public void PostConfigure(string? name, JwtBearerOptions options)
        {
            options.MapInboundClaims = false;
            // This replaces the whole parameters object, so values set on it in the AddJwtBearer
            // delegates would be lost. Every scheme name except RealtimeScheme gets the session
            // audience, so a further scheme with its own audience needs a case here.
            options.TokenValidationParameters = TokenService.ValidationParameters(
                keys, time, name == RealtimeScheme ? TokenService.RealtimeAudience : TokenService.SessionAudience);
        }
    }
}

/*
 * Registers one message sender and the background service that uses it, then, once the application
 * is built, maps the sandbox page or warns that nothing will be sent; the second step learns the
 * choice from which services exist.
 */
using Kavarix.Server.Hosting;

namespace Kavarix.Server.Operator.Messages;

/// <summary>Chooses how outbox messages leave: the sandbox page ("Sandbox:Messages"), else SMTP ("Smtp:Host"), else not at all.</summary>
public static class MessageSetup
{
    public static WebApplicationBuilder AddKavarixMessages(this WebApplicationBuilder builder)
    {
        var services = builder.Services;
        var smtp = SmtpSettings.Read(builder.Configuration);
        // Sandbox is tested first, so it wins even when SMTP is configured too.
        if (SandboxSettings.From(builder.Configuration).Messages)
        {
            services.AddSingleton<SandboxInbox>();
            services.AddSingleton<IMessageSender, SandboxMessageSender>();
        }
        else if (smtp is not null)
        {
            services.AddSingleton(smtp);
            services.AddSingleton<IMessageSender, SmtpMessageSender>();
        }
        else
        {
            // Leaving here keeps OutboxSender unregistered, which is what triggers the warning in
            // MapKavarixMessages.
            return builder;
        }

        services.AddSingleton<OutboxSender>();
        // Resolves the singleton above, so the hosted service and anyone asking for OutboxSender
        // share one instance.
        services.AddHostedService(sp => sp.GetRequiredService<OutboxSender>());
        return builder;
    }

    public static WebApplication MapKavarixMessages(this WebApplication app)
    {
        if (app.Services.GetService<OutboxSender>() is null)
        {
            app.Logger.LogWarning("No message sender is configured: verification codes and recovery e-mails stay in the outbox. Set Smtp:Host and Smtp:From, or Sandbox:Messages.");
        }

        if (app.Services.GetService<SandboxInbox>() is not null)
        {
            SandboxMessagesPage.Map(app);
        }

        return app;
    }
}

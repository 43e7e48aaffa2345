using Microsoft.AspNetCore.Antiforgery;

namespace Kavarix.Server.Dashboard;

/// <summary>Anti-forgery for every dashboard form: a token field in each form, checked before any POST handler runs.</summary>
public static class DashboardForms
{
    public static Html Token(HttpContext context)
    {
        var tokens = context.RequestServices.GetRequiredService<IAntiforgery>().GetAndStoreTokens(context);
        return Html.Of($"<input type=\"hidden\" name=\"{tokens.FormFieldName}\" value=\"{tokens.RequestToken}\">");
    }

    /// <summary>Refuses a POST without a valid token with 400 before the handler sees the form.</summary>
    public static async ValueTask<object?> RequireToken(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        var context = invocation.HttpContext;
        if (HttpMethods.IsPost(context.Request.Method))
        {
            var antiforgery = context.RequestServices.GetRequiredService<IAntiforgery>();
            if (!await antiforgery.IsRequestValidAsync(context))
            {
                return new HtmlPageResult(
                    DashboardPage.Bare("Form expired", Html.Of($"<p>This form has expired or did not come from the dashboard. <a href=\"{DashboardPage.Root}\">Open the dashboard again</a> and repeat the change.</p>")),
                    StatusCodes.Status400BadRequest);
            }
        }

        return await next(invocation);
    }

    /// <summary>The trimmed text of a form field, or "" when it is missing.</summary>
    public static string Field(IFormCollection form, string name) => form[name].ToString().Trim();
}

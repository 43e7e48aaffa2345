using Kavarix.Server.Backend;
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

    /// <summary>
    /// Refuses with 400, before the handler sees the form, a POST that is not a form body (handlers read only
    /// forms), holds control characters other than line breaks in a field, or lacks a valid token.
    /// </summary>
    public static async ValueTask<object?> RequireToken(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        var context = invocation.HttpContext;
        if (HttpMethods.IsPost(context.Request.Method))
        {
            if (!context.Request.HasFormContentType)
            {
                return NotAForm();
            }

            IFormCollection form;
            try
            {
                form = await context.Request.ReadFormAsync(context.RequestAborted);
            }
            catch (InvalidDataException)
            {
                // Over the form limits or not decodable.
                return NotAForm();
            }

            if (form.Any(field => field.Value.Any(value => value is not null && !InputRules.IsStorable(value, allowLines: true))))
            {
                return new HtmlPageResult(
                    DashboardPage.Bare("Not saved", Html.Of($"<p>A field held control characters; nothing was changed. <a href=\"{DashboardPage.Root}\">Open the dashboard again</a>.</p>")),
                    StatusCodes.Status400BadRequest);
            }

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

    private static HtmlPageResult NotAForm() => new(
        DashboardPage.Bare("Not a form", Html.Of($"<p>The dashboard takes only its own forms. <a href=\"{DashboardPage.Root}\">Open the dashboard again</a>.</p>")),
        StatusCodes.Status400BadRequest);

    /// <summary>The trimmed text of a form field, or "" when it is missing.</summary>
    public static string Field(IFormCollection form, string name) => form[name].ToString().Trim();
}

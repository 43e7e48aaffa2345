using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kavarix.Services.Backend;

/// <summary>The JSON settings of the hosted backend: web defaults (camelCase) and enums as their names.</summary>
public static class BackendJson
{
    public static readonly JsonSerializerOptions Options = Create();

    public static void Configure(JsonSerializerOptions options)
    {
        options.PropertyNamingPolicy = JsonNamingPolicy.CamelCase;
        options.PropertyNameCaseInsensitive = true;
        options.Converters.Add(new JsonStringEnumConverter());
    }

    private static JsonSerializerOptions Create()
    {
        var options = new JsonSerializerOptions(JsonSerializerDefaults.Web);
        Configure(options);
        return options;
    }
}

using Kavarix.Engine.Platform;

namespace Kavarix.Engine.Net;

/// <summary>HTTP GET for the game: requests run on the thread pool and complete on the main loop.</summary>
public sealed class HttpService(HttpClient client, GameLoop loop, IPictureDecoder? pictures = null)
{
    /// <summary>Headers added to every request to a given base address (the session token of the operator backend).</summary>
    public Func<Uri, IReadOnlyDictionary<string, string>?>? HeadersFor { get; set; }

    public HttpRequest Get(string address) => Send(address, picture: false);

    /// <summary>Fetches an image and decodes it into <see cref="HttpRequest.Picture"/>.</summary>
    public HttpRequest GetPicture(string address) => Send(address, picture: true);

    private HttpRequest Send(string address, bool picture)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            var invalid = new HttpRequest(new Uri("about:blank"));
            loop.Post(() => invalid.Complete(0, [], "Invalid address"));
            return invalid;
        }

        var request = new HttpRequest(uri);
        IReadOnlyDictionary<string, string>? headers;
        try
        {
            headers = HeadersFor?.Invoke(uri);
        }
        catch (Exception e)
        {
            loop.ReportError(null, e);
            loop.Post(() => request.Complete(0, [], "Request headers failed"));
            return request;
        }

        request.Transfer = Task.Run(async () =>
        {
            int status = 0;
            byte[] body = [];
            string? error = null;
            try
            {
                using var message = new HttpRequestMessage(HttpMethod.Get, uri);
                if (headers is not null)
                {
                    foreach (var (name, value) in headers)
                    {
                        message.Headers.TryAddWithoutValidation(name, value);
                    }
                }

                using var response = await client.SendAsync(message).ConfigureAwait(false);
                status = (int)response.StatusCode;
                body = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                {
                    error = $"HTTP/1.1 {status} {response.ReasonPhrase}";
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                error = e.Message;
            }
            catch (Exception e)
            {
                // Whatever went wrong, the waiting routine must still be released.
                error = e.GetType().Name;
            }

            loop.Post(() =>
            {
                if (picture && error is null)
                {
                    try
                    {
                        request.Picture = pictures?.Decode(body, uri.AbsolutePath);
                    }
                    catch (Exception e)
                    {
                        loop.ReportError(null, e);
                    }

                    if (request.Picture is null)
                    {
                        error = "Not a picture";
                    }
                }

                request.Complete(status, body, error);
            });
        });
        return request;
    }
}

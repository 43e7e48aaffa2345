using Kavarix.Engine.Platform;

namespace Kavarix.Engine.Net;

/// <summary>HTTP GET for the game: requests run on the thread pool and complete on the main loop.</summary>
public sealed class HttpService(HttpClient client, GameLoop loop, IPictureDecoder? pictures = null)
{
    /// <summary>Largest picture answer read; a longer one fails the request instead of filling memory.</summary>
    public const int MaxPictureBytes = 4 * 1024 * 1024;

    /// <summary>
    /// Headers added to every request to a given base address (the session token of the operator backend).
    /// Never to picture requests: their addresses come from other players' records.
    /// </summary>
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
            headers = picture ? null : HeadersFor?.Invoke(uri);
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

                using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                status = (int)response.StatusCode;
                var read = picture ? await ReadCappedAsync(response.Content).ConfigureAwait(false) : await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                body = read ?? [];
                if (read is null)
                {
                    error = "Picture too large";
                }
                else if (!response.IsSuccessStatusCode)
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

    /// <summary>The answer's bytes, or null when it holds more than <see cref="MaxPictureBytes"/>.</summary>
    private static async Task<byte[]?> ReadCappedAsync(HttpContent content)
    {
        if (content.Headers.ContentLength > MaxPictureBytes)
        {
            return null;
        }

        await using var stream = await content.ReadAsStreamAsync().ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxPictureBytes)
            {
                return null;
            }

            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }
}

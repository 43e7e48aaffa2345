namespace Kavarix.Server.Hosting;

/// <summary>Form bodies read so that a broken one is the sender's error (400), never the server's.</summary>
public static class FormBodies
{
    /// <summary>The form, or null when the body is no form or cannot be read (over the limits, a NUL in a field).</summary>
    public static async Task<IFormCollection?> ReadAsync(HttpRequest request, CancellationToken ct)
    {
        if (!request.HasFormContentType)
        {
            return null;
        }

        try
        {
            return await request.ReadFormAsync(ct);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }
}

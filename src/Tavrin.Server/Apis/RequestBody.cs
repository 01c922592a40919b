using System.Text;

namespace Tavrin.Server.Apis;

/// <summary>Reads a small request body as text, refusing one over a size before reading more than that.</summary>
public static class RequestBody
{
    /// <summary>
    /// The body, or null when it is longer than <paramref name="maxBytes"/>. A body sent with a content coding (the
    /// server takes bodies as they are) or that is not UTF-8 is refused as a bad request.
    /// </summary>
    public static async Task<string?> ReadAsync(HttpRequest request, int maxBytes, CancellationToken cancel)
    {
        if (request.Headers.ContentEncoding is { Count: > 0 } coding && !coding.All(c => string.Equals(c?.Trim(), "identity", StringComparison.OrdinalIgnoreCase)))
        {
            throw new BadHttpRequestException("Request bodies are taken as they are, without a content coding.", StatusCodes.Status415UnsupportedMediaType);
        }
        if (request.ContentLength > maxBytes)
        {
            return null;
        }
        // The buffer grows with what arrives, so a small body costs little however large the cap is.
        var buffer = new byte[(int)Math.Min(maxBytes + 1L, (request.ContentLength ?? 1024) + 1)];
        var length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (buffer.Length > maxBytes)
                {
                    break;
                }
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
            }
            var read = await request.Body.ReadAsync(buffer.AsMemory(length), cancel);
            if (read == 0)
            {
                break;
            }
            length += read;
        }
        if (length > maxBytes)
        {
            return null;
        }
        try
        {
            return new UTF8Encoding(false, true).GetString(buffer, 0, length);
        }
        catch (DecoderFallbackException)
        {
            throw new BadHttpRequestException("The body is not UTF-8 text.", StatusCodes.Status400BadRequest);
        }
    }
}

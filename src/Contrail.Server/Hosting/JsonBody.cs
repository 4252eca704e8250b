using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Contrail.Server;

/// <summary>
/// Reads a request body as JSON of a known shape. Malformed JSON, wrong types, missing fields and
/// oversized bodies become a 4xx answer instead of the framework's generic one.
/// </summary>
public static class JsonBody
{
    /// <summary>
    /// The body as <typeparamref name="T"/>; or, for an empty body where <paramref name="allowEmpty"/>,
    /// both null; otherwise null and the error answer to send.
    /// </summary>
    public static async Task<(T? Value, IResult? Error)> ReadAsync<T>(HttpContext http, JsonTypeInfo<T> type,
        bool allowEmpty = false) where T : class
    {
        byte[] body;
        try
        {
            using var buffer = new MemoryStream();
            await http.Request.Body.CopyToAsync(buffer, http.RequestAborted);
            body = buffer.ToArray();
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // The rest of the body is not read, so the connection cannot carry another request; saying so keeps the
            // client from sending its next request on a connection the server is about to close.
            http.Response.Headers.Connection = "close";
            return (null, ApiErrors.TooLarge("The request body is larger than the server accepts."));
        }
        if (body.AsSpan().Trim(" \t\r\n"u8).IsEmpty)
        {
            return allowEmpty
                ? (null, null)
                : (null, ApiErrors.BadRequest("InvalidRequest", "The request has no body; a JSON object is expected."));
        }
        try
        {
            var value = JsonSerializer.Deserialize(body, type);
            return value is null
                ? (null, ApiErrors.BadRequest("InvalidRequest", "The request body is null; a JSON object is expected."))
                : (value, null);
        }
        catch (JsonException e)
        {
            return (null, ApiErrors.BadRequest("InvalidRequest", Describe(e)));
        }
        catch (ArgumentException)
        {
            // A free-form object (a function's parameter) matches keys without case, as members are matched;
            // its converter reports two keys that differ only in case this way rather than as a JsonException.
            return (null, ApiErrors.BadRequest("InvalidRequest", "The request body gives a key more than once (keys compare without case)."));
        }
    }

    /// <summary>Says where the JSON went wrong without echoing any of its content.</summary>
    private static string Describe(JsonException e)
    {
        const string MISSING = "missing required properties including: ";
        var missing = e.Message.IndexOf(MISSING, StringComparison.Ordinal);
        if (missing >= 0)
        {
            return "The request body lacks the required field " + e.Message[(missing + MISSING.Length)..].TrimEnd('.') + ".";
        }
        var where = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : " at " + LogText.Escape(e.Path);
        if (e.Message.Contains("Duplicate", StringComparison.OrdinalIgnoreCase))
        {
            return $"The request body gives a key more than once{where}.";
        }
        if (e.Message.Contains("could not be converted", StringComparison.Ordinal))
        {
            return $"The request body has a value of the wrong type{where}.";
        }
        if (e.Message.Contains("null", StringComparison.OrdinalIgnoreCase))
        {
            return $"The request body has null where a value is required{where}.";
        }
        return $"The request body is not valid JSON{where}.";
    }
}

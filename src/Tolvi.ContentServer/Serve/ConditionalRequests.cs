using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;

namespace Tolvi.ContentServer.Serve;

/// <summary>
/// Brings a request's range and conditional headers into the form HTTP semantics give them before
/// the static-file middleware reads them, where that middleware is more lenient: a range of a unit
/// other than bytes is ignored; If-None-Match compares weakly and, when present, makes
/// If-Modified-Since irrelevant; an If-Range date applies only when it is exactly the file's
/// Last-Modified, and an If-Range entity tag only when it is strong.
/// </summary>
internal static class ConditionalRequests
{
    public static void Normalise(HttpRequest request, IFileProvider files)
    {
        var headers = request.Headers;
        if (headers.Range.Count > 0 && !IsByteRange(headers.Range.ToString()))
            headers.Remove(HeaderNames.Range);
        if (headers.IfNoneMatch.Count > 0)
        {
            headers.Remove(HeaderNames.IfModifiedSince);
            headers.IfNoneMatch = new StringValues(headers.IfNoneMatch.ToString().Split(',')
                .Select(static tag => tag.Trim())
                .Select(static tag => tag.StartsWith("W/", StringComparison.Ordinal) ? tag[2..] : tag)
                .ToArray());
        }
        if (headers.IfRange.Count > 0 && headers.Range.Count > 0 && !IfRangeHolds(headers.IfRange.ToString(), request.Path, files))
        {
            headers.Remove(HeaderNames.Range);
            headers.Remove(HeaderNames.IfRange);
        }
    }

    private static bool IsByteRange(string range) =>
        range.TrimStart().StartsWith("bytes=", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// False when the If-Range condition can be judged here and fails: a weak tag, or a date that is
    /// not the file's own. A strong tag is left to the static-file middleware, which compares it.
    /// </summary>
    private static bool IfRangeHolds(string condition, PathString path, IFileProvider files)
    {
        var value = condition.Trim();
        if (value.StartsWith("W/", StringComparison.Ordinal))
            return false;
        if (value.StartsWith('"'))
            return true;
        if (!HeaderUtilities.TryParseDate(value, out var date))
            return false;
        var file = files.GetFileInfo(path.Value ?? "");
        if (!file.Exists)
            return true;
        var modified = file.LastModified;
        var lastModified = new DateTimeOffset(modified.Year, modified.Month, modified.Day, modified.Hour, modified.Minute, modified.Second, modified.Offset).ToUniversalTime();
        return date == lastModified;
    }
}

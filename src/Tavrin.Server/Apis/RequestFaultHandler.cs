using System.Globalization;
using Microsoft.AspNetCore.Diagnostics;
using StackExchange.Redis;

namespace Tavrin.Server.Apis;

/// <summary>
/// Answers the faults that are the client's or the store's, not the server's, with what they are instead of a 500
/// and a stack trace: a malformed or too slow request with its own status (400, 408, 413), and a store that does not
/// answer with 503 and <c>Retry-After</c>. Anything else is left to the default handler.
/// </summary>
public sealed partial class RequestFaultHandler : IExceptionHandler
{
    /// <summary>How long a client is told to wait while the store is away.</summary>
    public const int StoreRetrySeconds = 5;

    private readonly IProblemDetailsService problems;
    private readonly ILogger<RequestFaultHandler> log;

    public RequestFaultHandler(IProblemDetailsService problems, ILogger<RequestFaultHandler> log)
    {
        this.problems = problems;
        this.log = log;
    }

    public async ValueTask<bool> TryHandleAsync(HttpContext context, Exception exception, CancellationToken cancellationToken)
    {
        int status;
        string title;
        switch (exception)
        {
            case BadHttpRequestException bad:
                status = bad.StatusCode;
                title = bad.Message;
                LogBadRequest(log, status, bad.Message);
                break;
            case RedisConnectionException or RedisTimeoutException:
                status = StatusCodes.Status503ServiceUnavailable;
                title = "The leaderboard's store is not answering; try again shortly.";
                context.Response.Headers.RetryAfter = StoreRetrySeconds.ToString(CultureInfo.InvariantCulture);
                LogStoreAway(log, exception.GetType().Name);
                break;
            default:
                return false;
        }
        context.Response.StatusCode = status;
        return await problems.TryWriteAsync(new ProblemDetailsContext
        {
            HttpContext = context,
            ProblemDetails = { Status = status, Title = title },
        });
    }

    [LoggerMessage(Level = LogLevel.Debug, Message = "A request was answered {Status}: {Reason}")]
    private static partial void LogBadRequest(ILogger logger, int status, string reason);

    [LoggerMessage(Level = LogLevel.Debug, Message = "A request was answered 503: the store did not answer ({Kind})")]
    private static partial void LogStoreAway(ILogger logger, string kind);
}

using Microsoft.AspNetCore.Diagnostics;
using Rimbo.Cloud.Core;

namespace Rimbo.Cloud;

/// <summary>
/// Every error leaves the service as a JSON body {"code", "message"}: failures of our own with
/// their code, the server's refusals (a body too large for the server) and unknown routes with a
/// code of their status, anything unexpected as a server error without its details (those go to
/// the log, which never holds a password or token: neither is ever part of an exception message).
/// </summary>
internal sealed class ErrorBodies(RequestDelegate next, ILogger<ErrorBodies> log)
{
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
        }
        catch (CloudException ex)
        {
            await Write(context, ex.Code, ex.Message);
        }
        catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            await Write(context, CloudError.TooLarge, "the request body is too large");
        }
        catch (BadHttpRequestException ex)
        {
            await Write(context, CloudError.BadRequest, "the request could not be read");
            ServiceLog.BadRequest(log, context.Request.Path.Value ?? "", ex.Message);
        }
        catch (Exception ex) when (ex is System.Data.Common.DbException or TimeoutException)
        {
            ServiceLog.StorageFailed(log, context.Request.Path.Value ?? "", ex.Message);
            await Write(context, CloudError.StorageUnavailable, "the storage is not available; try again later");
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            ServiceLog.Failure(log, ex, context.Request.Path.Value ?? "");
            await Write(context, CloudError.ServerError, "unexpected failure");
        }
    }

    public static async Task Write(HttpContext context, int code, string message)
    {
        if (context.Response.HasStarted) { context.Abort(); return; }
        context.Response.Clear();
        context.Response.StatusCode = CloudError.HttpStatus(code);
        await context.Response.WriteAsJsonAsync(new ErrorBody(code, message));
    }

    /// <summary>Bodies for answers that left the pipeline with a bare status (no route, wrong method).</summary>
    public static Task ForBareStatus(StatusCodeContext c)
    {
        var status = c.HttpContext.Response.StatusCode;
        var (code, message) = status switch
        {
            404 => (CloudError.NotFound, "no such resource"),
            405 => (CloudError.BadRequest, "method not allowed here"),
            413 => (CloudError.TooLarge, "the request body is too large"),
            415 => (CloudError.BadRequest, "unsupported content type"),
            _ when status >= 500 => (CloudError.ServerError, "unexpected failure"),
            _ => (CloudError.BadRequest, "the request was refused"),
        };
        return c.HttpContext.Response.WriteAsJsonAsync(new ErrorBody(code, message));
    }
}

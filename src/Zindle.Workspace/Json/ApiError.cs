/*
 * Carries a status, an error code and a description out of a handler by being thrown. ErrorBarrier
 * in the pipeline catches it and, if the response has not started, sends all three, so
 * descriptions reach the client.
 */
namespace Zindle.Workspace.Json;

/// <summary>A refusal that becomes a JSON error answer with this status.</summary>
internal sealed class ApiError(int status, string error, string description) : Exception(description)
{
    public int Status { get; } = status;
    public string Error { get; } = error;

    public static ApiError BadRequest(string description) => new(400, "invalid_request", description);
    public static ApiError NotFound(string description) => new(404, "not_found", description);
    public static ApiError Unauthorized(string description) => new(401, "invalid_token", description);
    public static ApiError Forbidden(string description) => new(403, "forbidden", description);
}

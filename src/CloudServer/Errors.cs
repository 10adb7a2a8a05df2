using System.Net;

namespace CloudServer;

/// <summary>The kinds of error every answer can carry; clients map them to typed exceptions.</summary>
public enum ErrorKind
{
    Validation,
    RateLimit,
    NotFound,
    Unauthorised,
    Conflict,
    Other,
}

/// <summary>A refused request: becomes a JSON error answer with its kind and a status code.</summary>
public sealed class ServiceError(ErrorKind kind, string message, HttpStatusCode? status = null) : Exception(message)
{
    public ErrorKind Kind { get; } = kind;
    public int Status { get; } = status is { } s ? (int)s : DefaultStatus(kind);

    public static int DefaultStatus(ErrorKind kind) => kind switch
    {
        ErrorKind.Validation => 400,
        ErrorKind.RateLimit => 429,
        ErrorKind.NotFound => 404,
        ErrorKind.Unauthorised => 401,
        ErrorKind.Conflict => 409,
        _ => 500,
    };

    public static string KindName(ErrorKind kind) => kind switch
    {
        ErrorKind.Validation => "validation",
        ErrorKind.RateLimit => "rateLimit",
        ErrorKind.NotFound => "notFound",
        ErrorKind.Unauthorised => "unauthorised",
        ErrorKind.Conflict => "conflict",
        _ => "other",
    };

    public static bool TryParseKind(string? text, out ErrorKind kind)
    {
        foreach (var k in Enum.GetValues<ErrorKind>())
        {
            if (string.Equals(KindName(k), text, StringComparison.OrdinalIgnoreCase))
            {
                kind = k;
                return true;
            }
        }
        kind = ErrorKind.Other;
        return false;
    }

    public static ServiceError Invalid(string message) => new(ErrorKind.Validation, message);
    public static ServiceError NotFound(string message) => new(ErrorKind.NotFound, message);
    public static ServiceError Conflict(string message) => new(ErrorKind.Conflict, message);
    public static ServiceError Forbidden(string message) => new(ErrorKind.Unauthorised, message, HttpStatusCode.Forbidden);
}

/// <summary>The server cannot start (its database, a data file or a port cannot be used); the message is one line
/// that says what and why, fit to show a player or an operator as it is.</summary>
public sealed class CloudServerStartException(string message, Exception? inner = null) : Exception(message, inner)
{
    /// <summary>The exit code of a program that stops because of it.</summary>
    public const int ExitCode = 2;
}

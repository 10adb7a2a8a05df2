namespace Cloud;

/// <summary>What kind of failure a service reported.</summary>
public enum CloudErrorKind
{
    Validation,
    RateLimit,
    NotFound,
    Unauthorised,
    Conflict,
    /// <summary>Any other failure, including an unreachable server or a timeout.</summary>
    Other,
}

/// <summary>A cloud request that failed: the general failure every service error is a kind of.</summary>
public class CloudRequestException : Exception
{
    public CloudRequestException(CloudErrorKind kind, string message, int statusCode = 0, Exception? inner = null)
        : base(message, inner)
    {
        Kind = kind;
        StatusCode = statusCode;
    }

    public CloudErrorKind Kind { get; }

    /// <summary>HTTP status of the answer; 0 when no answer came.</summary>
    public int StatusCode { get; }
}

/// <summary>The authentication service refused a sign-in.</summary>
public class AuthenticationException(CloudErrorKind kind, string message, int statusCode = 0, Exception? inner = null)
    : CloudRequestException(kind, message, statusCode, inner);

/// <summary>Any failure of the per-player key-value store.</summary>
public class CloudStoreException(CloudErrorKind kind, string message, int statusCode = 0, Exception? inner = null)
    : CloudRequestException(kind, message, statusCode, inner);

/// <summary>The store refused a key or a value (too long, too large, too many).</summary>
public sealed class CloudStoreValidationException(string message, int statusCode = 400)
    : CloudStoreException(CloudErrorKind.Validation, message, statusCode);

/// <summary>The store refused a write because the player writes too often.</summary>
public sealed class CloudStoreRateLimitException(string message, int statusCode = 429)
    : CloudStoreException(CloudErrorKind.RateLimit, message, statusCode);

/// <summary>A service was used before <see cref="CloudServices.InitializeAsync"/> completed.</summary>
public sealed class CloudServicesNotInitializedException()
    : InvalidOperationException("the cloud services are not initialised");

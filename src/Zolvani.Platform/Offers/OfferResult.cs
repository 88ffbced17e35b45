namespace Zolvani.Platform.Offers;

/// <summary>
/// An answer or the reason there is none. Failures are values, not exceptions: a caller on the game's side logs
/// the reason and decides whether to retry (<see cref="Retryable"/>: the service could not be reached, timed out
/// or answered 5xx; a 4xx is the request's own fault and retrying it changes nothing).
/// </summary>
public sealed record OfferResult<T>(T? Value, int Status, string? Error) where T : class
{
    public bool Ok => Value is not null;
    public bool Retryable => !Ok && (Status == 0 || Status >= 500 || Status == 408 || Status == 429);

    public static OfferResult<T> Success(T value, int status) => new(value, status, null);
    public static OfferResult<T> Failure(int status, string error) => new(null, status, error);
}

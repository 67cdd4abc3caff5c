namespace Arrowsong.Platform.Loop;

/// <summary>
/// A handler or task that ends because of something outside the game that is known to happen (no
/// server, no network): the engine logs its message as one warning, without the fault's type and
/// place, which would read as a crash.
/// </summary>
public sealed class ExpectedFailureException(string message) : IOException(message);

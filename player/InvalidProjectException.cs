namespace BookPlayer;

/// <summary>
/// A project file that cannot be built: a wrongly typed key, a missing "scenes" or "actions" list,
/// an entry of a list that should be a table. The loader turns it into an invalid-project failure.
/// </summary>
public sealed class InvalidProjectException : Exception
{
    public InvalidProjectException(string message) : base(message) { }
    public InvalidProjectException(string message, Exception inner) : base(message, inner) { }
}

namespace Nimbo.Content;

/// <summary>A content or settings problem, reported to the user as one message.</summary>
public sealed class ContentException(string message, Exception? inner = null) : Exception(message, inner);

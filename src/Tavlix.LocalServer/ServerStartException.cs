namespace Tavlix.LocalServer;

/// <summary>
/// The server cannot start with its data folder as it is: a damaged or
/// unreadable file, or a setting out of range. The message is one line for
/// the operator, naming the file and what is wrong with it.
/// </summary>
public sealed class ServerStartException : InvalidOperationException
{
    public ServerStartException(string m_message) : base(m_message) { }

    public ServerStartException(string m_message, Exception m_inner) : base(m_message, m_inner) { }

    public ServerStartException() { }

    /// <summary>The data folder itself cannot be read or written (rather than a file in it being damaged).</summary>
    public bool DataFolderUnusable { get; init; }
}

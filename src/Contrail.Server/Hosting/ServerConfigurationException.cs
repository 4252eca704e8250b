namespace Contrail.Server;

/// <summary>A configuration value the server cannot start with; the message names the key.</summary>
public sealed class ServerConfigurationException : Exception
{
    public ServerConfigurationException(string message) : base(message)
    {
    }

    public ServerConfigurationException(string message, Exception inner) : base(message, inner)
    {
    }
}

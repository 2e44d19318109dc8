namespace Tarn.Protocol;

/// <summary>A block or body that breaks the wire format; the connection that sent it is closed.</summary>
public sealed class ProtocolException : Exception
{
    public ProtocolException(string message) : base(message) { }
}

namespace Net.Common;

/// <summary>The application's view of one connection. Every call may come from a network thread.</summary>
public interface IHandlerMessage
{
    void HandleInitialize(IConnection conn);

    void HandleConnected(bool v);

    void Handle(byte[] message);

    void HandleDisconnected();

    void HandleClose();
}

namespace Spinfire.Tests.Server;

/// <summary>One server for the tests of this class that do not restart it.</summary>
public sealed class SharedServer : IDisposable
{
    public ServerProcess Server { get; } = new();
    public void Dispose() => Server.Dispose();
}

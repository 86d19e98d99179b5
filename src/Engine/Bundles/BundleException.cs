namespace Moonhost.Engine.Bundles;

/// <summary>A bundle file that cannot be read: missing, unreadable, truncated, corrupt or already loaded.</summary>
public sealed class BundleException : Exception
{
    public BundleException(string message)
        : base(message)
    {
    }

    public BundleException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

namespace Lumotune.Engine.Assets;

/// <summary>A bundle that cannot be used: not a zip, no or bad manifest, unsafe names, missing entries.</summary>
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

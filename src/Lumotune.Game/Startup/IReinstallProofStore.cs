namespace Lumotune.Game.Startup;

/// <summary>A store that survives reinstalling the app (a keychain where the platform has one).</summary>
public interface IReinstallProofStore
{
    /// <summary>The entry's text; empty when there is none.</summary>
    string Read(string key);

    void Write(string key, string value);

    void Remove(string key);
}

/// <summary>The desktop has no such store: reading gives the empty text, writing and removing do nothing.</summary>
public sealed class NoReinstallProofStore : IReinstallProofStore
{
    public static readonly NoReinstallProofStore Instance = new();

    public string Read(string key) => string.Empty;

    public void Write(string key, string value)
    {
    }

    public void Remove(string key)
    {
    }
}

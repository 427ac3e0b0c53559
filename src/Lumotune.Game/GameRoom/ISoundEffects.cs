namespace Lumotune.Game.GameRoom;

/// <summary>The sound-effect player as the panels use it.</summary>
public interface ISoundEffects
{
    void Play(string name);

    void StopAll();
}

/// <summary>Plays nothing (no audio device, or before the sound-effect player is wired).</summary>
public sealed class SilentSoundEffects : ISoundEffects
{
    public List<string> Played { get; } = [];

    public void Play(string name) => Played.Add(name);

    public void StopAll()
    {
    }
}

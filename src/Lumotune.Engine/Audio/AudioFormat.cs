/*
 * Names the container recognised from a stream's first bytes, which selects its decoder and damage
 * scan.
 */
namespace Lumotune.Engine.Audio;

public enum AudioFormat
{
    Unknown,
    Wav,
    Ogg,
    Mpeg,
}

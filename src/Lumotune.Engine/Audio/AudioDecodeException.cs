namespace Lumotune.Engine.Audio;

/// <summary>The bytes are not audio the decoder understands, or they are damaged.</summary>
public sealed class AudioDecodeException : Exception
{
    public AudioDecodeException(string message)
        : base(message)
    {
    }

    public AudioDecodeException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

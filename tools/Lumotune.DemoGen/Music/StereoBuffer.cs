namespace Lumotune.DemoGen.Music;

/// <summary>A stereo track being mixed, in floating point so nothing clips before the master stage.</summary>
internal sealed class StereoBuffer
{
    public const int SampleRate = 44100;

    public StereoBuffer(int frames)
    {
        Left = new float[frames];
        Right = new float[frames];
    }

    public float[] Left { get; }

    public float[] Right { get; }

    public int Frames => Left.Length;

    public void Add(int frame, double sample, double pan)
    {
        if ((uint)frame >= (uint)Left.Length)
        {
            return;
        }

        // Constant-power pan keeps a voice equally loud wherever it sits.
        var angle = (pan + 1) * Math.PI / 4;
        Left[frame] += (float)(sample * Math.Cos(angle));
        Right[frame] += (float)(sample * Math.Sin(angle));
    }

    public void MixInto(StereoBuffer target, double gain)
    {
        for (var i = 0; i < Frames; i++)
        {
            target.Left[i] += (float)(Left[i] * gain);
            target.Right[i] += (float)(Right[i] * gain);
        }
    }
}

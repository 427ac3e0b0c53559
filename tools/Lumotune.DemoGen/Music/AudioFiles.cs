/*
 * Writes a stereo float buffer out as WAV and hands such a file to the lame program for MP3.
 * WriteWav has to finish before EncodeMp3 gets the same path, because lame reads the file from
 * disk. EncodeMp3 only builds an argument list; ExternalTool starts the process, drains its output
 * and turns a failed start or a nonzero exit code into an InvalidOperationException.
 */
using System.Diagnostics;

namespace Lumotune.DemoGen.Music;

/// <summary>Writes 16-bit PCM WAV and encodes MP3 with the system's lame encoder.</summary>
internal static class AudioFiles
{
    public static void WriteWav(StereoBuffer buffer, string path)
    {
        using var stream = File.Create(path);
        using var writer = new BinaryWriter(stream);
        // A frame is two channels of two bytes. BinaryWriter picks the field width from the
        // argument type, so the casts to short below are part of the header layout. The 36 counts
        // the header bytes after the size field: 4 + 24 + 8.
        var dataBytes = buffer.Frames * 4;
        writer.Write("RIFF"u8);
        writer.Write(36 + dataBytes);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)2);
        writer.Write(StereoBuffer.SampleRate);
        writer.Write(StereoBuffer.SampleRate * 4);
        writer.Write((short)4);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(dataBytes);
        for (var n = 0; n < buffer.Frames; n++)
        {
            writer.Write(ToPcm(buffer.Left[n]));
            writer.Write(ToPcm(buffer.Right[n]));
        }
    }

    /// <summary>
    /// Clamps before the cast, because a sample of 1.5 scales to 49150, which does not fit a short;
    /// it becomes 32767 instead.
    /// </summary>
    private static short ToPcm(float sample) => (short)Math.Clamp(Math.Round(sample * 32767), -32768, 32767);

    public static void EncodeMp3(string wavPath, string mp3Path)
    {
        ExternalTool.Run("lame", ["--silent", "--noreplaygain", "-b", "128", "-m", "j", "-q", "2", wavPath, mp3Path]);
    }
}

/// <summary>Runs a generation-time tool without a shell and fails loudly when it fails.</summary>
internal static class ExternalTool
{
    public static void Run(string fileName, IEnumerable<string> arguments, Action<Stream>? feedStdin = null)
    {
        var info = new ProcessStartInfo(fileName)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = feedStdin != null,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        Process? started;
        try
        {
            started = Process.Start(info);
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new InvalidOperationException($"{fileName} is needed to generate the demo content and could not be started: {ex.Message}", ex);
        }

        using var process = started ?? throw new InvalidOperationException($"could not start {fileName}");
        // Both pipes are read from the start, since a tool that fills an unread pipe would block
        // and WaitForExit would never return.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        if (feedStdin != null)
        {
            feedStdin(process.StandardInput.BaseStream);
            // Closing the pipe tells the tool that its input has ended.
            process.StandardInput.Close();
        }

        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{fileName} failed with exit code {process.ExitCode}: {errors.Result}{output.Result}");
        }
    }
}

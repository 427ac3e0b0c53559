using System.Text;

namespace Lumotune.Content.Crypto;

/// <summary>
/// The game's entry points for downloaded beatmap and audio files. <c>fileName</c> is always the last segment
/// of the download URL's path, extension included.
/// </summary>
public static class DecryptorUtils
{
    public static byte[] Decryptor(string fileName, byte[] cryptedDataBytes) =>
        StageFileCipher.Decrypt(fileName, cryptedDataBytes);

    /// <summary>The decrypted bytes as UTF-8 text (a beatmap document).</summary>
    public static string DecryptorToString(string fileName, byte[] cryptedDataBytes) =>
        Encoding.UTF8.GetString(Decryptor(fileName, cryptedDataBytes));

    public static Task<byte[]> DecryptorAsync(string fileName, byte[] cryptedDataBytes, CancellationToken cancellationToken = default) =>
        Task.Run(() => Decryptor(fileName, cryptedDataBytes), cancellationToken);

    public static Task<string> DecryptorToStringAsync(string fileName, byte[] cryptedDataBytes, CancellationToken cancellationToken = default) =>
        Task.Run(() => DecryptorToString(fileName, cryptedDataBytes), cancellationToken);

    /// <summary>
    /// Decrypts one file into another in fixed chunks (the audio path: no whole copy in memory). The padding
    /// is only checked at the very end, so the output goes to a side file that replaces
    /// <paramref name="plainPath"/> only when all of it decrypted; on failure the old file is left as it was.
    /// </summary>
    public static void DecryptorFile(string fileName, string encryptedPath, string plainPath)
    {
        var partial = plainPath + ".part";
        try
        {
            using (var input = new FileStream(encryptedPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16))
            using (var output = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                StageFileCipher.Decrypt(fileName, input, output);
            }

            File.Move(partial, plainPath, overwrite: true);
        }
        finally
        {
            File.Delete(partial);
        }
    }

    public static Task DecryptorFileAsync(string fileName, string encryptedPath, string plainPath, CancellationToken cancellationToken = default) =>
        Task.Run(() => DecryptorFile(fileName, encryptedPath, plainPath), cancellationToken);

    /// <summary>Lower-case hexadecimal MD5 of the text's UTF-8 bytes.</summary>
    public static string GetMD5Hash(string input) => MD5Helper.GetMD5Hash(input);
}

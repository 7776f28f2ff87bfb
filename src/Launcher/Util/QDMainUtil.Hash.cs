using System.Security.Cryptography;

namespace QDMain;

public static partial class QDMainUtil
{
    /// <summary>MD5 digests as 32 lower-case hexadecimal digits. Main thread only: one digest object is shared.</summary>
    public static class Hash
    {
        private static readonly MD5 _md5 = MD5.Create();

        public static string HashString(string str)
        {
            ArgumentNullException.ThrowIfNull(str);
            return Hex(_md5.ComputeHash(utf8.GetBytes(str)));
        }

        /// <summary>The file's decoded text, re-encoded as UTF-8 without a byte-order mark; "" when there is no file.</summary>
        public static string HashFile(string path)
        {
            if (!File.IsFileExist(path)) return "";
            return HashString(File.ReadAllText(path)!);
        }

        public static string HashBytes(byte[]? bytes) => bytes == null ? "" : Hex(_md5.ComputeHash(bytes));

        private static string Hex(byte[] digest) => Convert.ToHexStringLower(digest);
    }
}

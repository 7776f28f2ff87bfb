using System.Text.Json.Nodes;
using Engine;
using IOFile = System.IO.File;

namespace QDMain;

public static partial class QDMainUtil
{
    public static class File
    {
        public static bool IsFileExist(string filename) => IOFile.Exists(filename);

        /// <summary>The whole file's text (encoding from a byte-order mark, else UTF-8), or null when missing or unreadable.</summary>
        public static string? ReadAllText(string filepath)
        {
            try
            {
                return IOFile.Exists(filepath) ? IOFile.ReadAllText(filepath) : null;
            }
            catch (Exception e)
            {
                Log.Warning("[QDMainUtil.File] ReadAllText error:" + e);
                return null;
            }
        }

        /// <summary>Reads the file as text; <paramref name="cb"/> gets the text, or null after a logged warning. Called once.</summary>
        public static void ReadFileAsync(string filepath, Action<string?> cb)
        {
            if (cb == null) return;
            Task<string> read;
            try
            {
                if (!IOFile.Exists(filepath)) { Deliver(cb, null); return; }
                read = IOFile.ReadAllTextAsync(filepath, utf8);
            }
            catch (Exception e) { Fail(cb, e); return; }
            ContinueOnCaller(read, cb);
        }

        /// <summary>Reads the file's bytes; <paramref name="cb"/> gets them, or null after a logged warning. Called once.</summary>
        public static void ReadFileAsync(string filepath, Action<byte[]?> cb)
        {
            if (cb == null) return;
            Task<byte[]> read;
            try
            {
                if (!IOFile.Exists(filepath)) { Deliver(cb, null); return; }
                read = ReadBytes(filepath);
            }
            catch (Exception e) { Fail(cb, e); return; }
            ContinueOnCaller(read, cb);
        }

        /// <summary>Reads and parses a JSON file; <paramref name="cb"/> gets the document, or null. Called once.</summary>
        public static void ReadJsonAsync(string filepath, Action<JsonNode?> cb)
        {
            if (cb == null) return;
            ReadFileAsync(filepath, (byte[]? bytes) =>
            {
                var text = bytes == null ? "" : DecodeUtf8(bytes);
                cb(text.Length == 0 ? null : Json.Parse(text));
            });
        }

        /// <summary>Copies a file, overwriting the target; failures are logged, not reported.</summary>
        public static void CopyFile(string srcFile, string dstFile)
        {
            try
            {
                var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(dstFile));
                if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
                IOFile.Copy(srcFile, dstFile, true);
            }
            catch (Exception e)
            {
                Log.Error("[QDMainUtil.File] CopyFile error:" + e);
            }
        }

        /// <summary>
        /// Copies a directory's files without overwriting (an existing target file fails the copy and the error
        /// reaches the caller; what was copied stays), and its subdirectories when <paramref name="recursive"/>.
        /// A target inside the source is never copied into itself.
        /// </summary>
        public static void CopyDirectory(string srcDir, string dstDir, bool recursive) =>
            CopyDirectory(new DirectoryInfo(srcDir), dstDir, recursive, System.IO.Path.GetFullPath(dstDir));

        private static void CopyDirectory(DirectoryInfo src, string dstDir, bool recursive, string root)
        {
            if (!src.Exists) throw new DirectoryNotFoundException("Source directory not found: " + src.FullName);
            // Listed before the target is made; the target itself is left out at every depth.
            var subdirs = src.GetDirectories().Where(d => !SamePath(d.FullName, root)).ToArray();
            Directory.CreateDirectory(dstDir);
            foreach (var file in src.GetFiles())
                file.CopyTo(System.IO.Path.Combine(dstDir, file.Name));
            if (!recursive) return;
            foreach (var sub in subdirs)
                CopyDirectory(sub, System.IO.Path.Combine(dstDir, sub.Name), true, root);
        }

        private static bool SamePath(string a, string b) =>
            string.Equals(System.IO.Path.TrimEndingDirectorySeparator(a), System.IO.Path.TrimEndingDirectorySeparator(b),
                OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);

        private static async Task<byte[]> ReadBytes(string filepath)
        {
            await using var stream = new FileStream(filepath, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, useAsync: true);
            var buffer = new byte[stream.Length];
            // One read may return fewer bytes than asked; fill the whole buffer.
            await stream.ReadExactlyAsync(buffer).ConfigureAwait(false);
            return buffer;
        }

        // A leading byte-order mark is not part of the text.
        private static string DecodeUtf8(byte[] bytes)
        {
            var skip = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
            return utf8.GetString(bytes, skip, bytes.Length - skip);
        }

        /// <summary>
        /// Delivers the read's outcome on the caller's context: at once when it finished already, else through
        /// the world's hand-over when called on the main thread, else the caller's synchronization context.
        /// </summary>
        private static void ContinueOnCaller<T>(Task<T> read, Action<T?> cb) where T : class
        {
            if (read.IsCompleted) { Finish(read, cb); return; }
            var world = World.Current is { isMainThread: true } w ? w : null;
            var context = SynchronizationContext.Current;
            var delivery = read.ContinueWith(t =>
            {
                if (world != null) world.HandOver(() => Finish(t, cb));
                else if (context != null) context.Post(_ => Finish(t, cb), null);
                else Finish(t, cb);
            }, TaskScheduler.Default);
            // Tracked up to the hand-over, not only the read.
            world?.TrackWork(delivery);
        }

        private static void Finish<T>(Task<T> read, Action<T?> cb) where T : class
        {
            if (read.IsCompletedSuccessfully) Deliver(cb, read.Result);
            else Fail(cb, read.Exception?.InnerException ?? new OperationCanceledException());
        }

        private static void Fail<T>(Action<T?> cb, Exception e) where T : class
        {
            Log.Warning("[File] ReadFile error:" + e);
            Deliver(cb, null);
        }

        // A callback that fails is logged and not called a second time.
        private static void Deliver<T>(Action<T?> cb, T? value) where T : class
        {
            try { cb(value); }
            catch (Exception e) { Log.Warning("[File] ReadFile error:" + e); }
        }
    }
}

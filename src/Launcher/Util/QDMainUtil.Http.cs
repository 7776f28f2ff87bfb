using System.Collections;
using Engine;
using Engine.Networking;

namespace QDMain;

public static partial class QDMainUtil
{
    public static class Http
    {
        /// <summary>
        /// A routine for the caller to start: one GET with the header pairs (name, value, name, value, ...) and
        /// a time-out in seconds. <paramref name="cb"/> gets the finished request whatever its outcome.
        /// </summary>
        public static IEnumerator Get(string url, Action<WebRequest>? cb, string[]? header, int timeout)
        {
            Log.Info("[Http] Get, url:" + url);
            var request = WebRequest.Get(url);
            request.timeout = timeout;
            if (header != null)
                for (var i = 0; i < header.Length; i += 2)
                    request.SetRequestHeader(header[i], header[i + 1]);
            yield return request.Send();
            cb?.Invoke(request);
        }
    }
}

namespace QDMain;

public static partial class QDMainUtil
{
    public static class Array
    {
        /// <summary><paramref name="dst"/> becomes a new array of its elements followed by <paramref name="src"/>'s.</summary>
        public static void Append<T>(T[]? src, ref T[]? dst)
        {
            if (src == null || src.Length == 0) return;
            var joined = new T[(dst?.Length ?? 0) + src.Length];
            dst?.CopyTo(joined, 0);
            src.CopyTo(joined, dst?.Length ?? 0);
            dst = joined;
        }

        public static T[]? Clone<T>(T[]? arr) => arr == null ? null : (T[])arr.Clone();

        /// <summary>
        /// Removes every element equal to <paramref name="spec"/>; each hole is filled from the end, so the
        /// order of the rest is not kept. The caller's old array is left as it was.
        /// </summary>
        public static void Remove<T>(ref T[]? arr, T spec)
        {
            if (arr == null || arr.Length == 0) return;
            var eq = EqualityComparer<T>.Default;
            if (System.Array.FindIndex(arr, e => eq.Equals(e, spec)) < 0) return;
            var work = (T[])arr.Clone();
            var last = work.Length - 1;
            var i = 0;
            while (i <= last)
            {
                if (eq.Equals(work[i], spec))
                {
                    work[i] = work[last];
                    last--;
                }
                else i++;
            }
            System.Array.Resize(ref work, last + 1);
            arr = work;
        }
    }
}

/*
 * Delivers named events to the delegates registered for them. The Add and Remove overloads only
 * fix the argument types and hand the delegate to AddListener or RemoveListener, which keep one
 * Listeners object per event name. Each Post overload gets the current array and count from
 * TryBeginWalk, calls the entries from the end and reports back through EndWalk. Between those two
 * calls Listeners replaces its array instead of editing it, so callbacks may add, remove or post
 * again while a post is running.
 */
using System.Text;
using Engine;

namespace QDMain;

/// <summary>
/// The event bus: case-sensitive event names mapped to ordered lists of listeners of zero to three typed
/// arguments. <c>Post</c> runs the listeners last-registered first, each guarded. Main thread only.
/// </summary>
public class Ntfy : Singleton<Ntfy>
{
    /// <summary>
    /// A name stays here only while its list has an entry, because RemoveListener drops it with the
    /// last one; Post takes a missing name to mean that nobody listens.
    /// </summary>
    private readonly Dictionary<string, Listeners> _dict = new(128, StringComparer.Ordinal);

    public void Add(string eventName, Action listener) => AddListener(eventName, listener);
    public void Add<T1>(string eventName, Action<T1> listener) => AddListener(eventName, listener);
    public void Add<T1, T2>(string eventName, Action<T1, T2> listener) => AddListener(eventName, listener);
    public void Add<T1, T2, T3>(string eventName, Action<T1, T2, T3> listener) => AddListener(eventName, listener);

    public void Remove(string eventName, Action listener) => RemoveListener(eventName, listener);
    public void Remove<T1>(string eventName, Action<T1> listener) => RemoveListener(eventName, listener);
    public void Remove<T1, T2>(string eventName, Action<T1, T2> listener) => RemoveListener(eventName, listener);
    public void Remove<T1, T2, T3>(string eventName, Action<T1, T2, T3> listener) => RemoveListener(eventName, listener);

    public void Post(string eventName)
    {
        if (!TryBeginWalk(eventName, out var list, out var items, out var count)) return;
        // The finally pairs with the BeginWalk made in TryBeginWalk; a walker count left above
        // zero would make later changes to this list copy the array.
        try
        {
            for (var i = count - 1; i >= 0; i--)
            {
                // Read on each turn, because an earlier callback may have removed this entry after
                // the walk began.
                var callback = items[i].live;
                if (callback == null) continue;
                if (callback.GetType() != typeof(Action)) { WrongSignature(eventName, callback); continue; }
                try { ((Action)callback)(); }
                catch (Exception e) { ListenerFailed(eventName, e); }
            }
        }
        finally { list.EndWalk(); }
    }

    public void Post<T1>(string eventName, T1 t1)
    {
        if (!TryBeginWalk(eventName, out var list, out var items, out var count)) return;
        try
        {
            for (var i = count - 1; i >= 0; i--)
            {
                var callback = items[i].live;
                if (callback == null) continue;
                // The exact runtime type decides, without variance: posting an int runs an Action
                // of int, while an Action of long or a plain Action under the same name is logged
                // and passed over.
                if (callback.GetType() != typeof(Action<T1>)) { WrongSignature(eventName, callback); continue; }
                try { ((Action<T1>)callback)(t1); }
                catch (Exception e) { ListenerFailed(eventName, e); }
            }
        }
        finally { list.EndWalk(); }
    }

    public void Post<T1, T2>(string eventName, T1 t1, T2 t2)
    {
        if (!TryBeginWalk(eventName, out var list, out var items, out var count)) return;
        try
        {
            for (var i = count - 1; i >= 0; i--)
            {
                var callback = items[i].live;
                if (callback == null) continue;
                // Argument order is part of the type, so a post of (int, string) does not run a
                // listener taking (string, int).
                if (callback.GetType() != typeof(Action<T1, T2>)) { WrongSignature(eventName, callback); continue; }
                try { ((Action<T1, T2>)callback)(t1, t2); }
                catch (Exception e) { ListenerFailed(eventName, e); }
            }
        }
        finally { list.EndWalk(); }
    }

    public void Post<T1, T2, T3>(string eventName, T1 t1, T2 t2, T3 t3)
    {
        if (!TryBeginWalk(eventName, out var list, out var items, out var count)) return;
        try
        {
            for (var i = count - 1; i >= 0; i--)
            {
                var callback = items[i].live;
                if (callback == null) continue;
                if (callback.GetType() != typeof(Action<T1, T2, T3>)) { WrongSignature(eventName, callback); continue; }
                try { ((Action<T1, T2, T3>)callback)(t1, t2, t3); }
                catch (Exception e) { ListenerFailed(eventName, e); }
            }
        }
        finally { list.EndWalk(); }
    }

    private void AddListener(string eventName, Delegate? listener)
    {
        if (!_dict.TryGetValue(eventName, out var list))
        {
            list = new Listeners();
            _dict.Add(eventName, list);
        }
        list.Add(listener);
    }

    private void RemoveListener(string eventName, Delegate? listener)
    {
        // A post still walking the dropped list keeps its own reference to it, and a listener
        // added meanwhile starts a new list which that walk does not see.
        if (_dict.TryGetValue(eventName, out var list) && list.Remove(listener) && list.count == 0)
            _dict.Remove(eventName);
    }

    /// <summary>
    /// On true the caller owes the list one EndWalk. On false no walk has begun and list is null,
    /// so the caller must return before using it.
    /// </summary>
    private bool TryBeginWalk(string eventName, out Listeners list, out Entry[] items, out int count)
    {
        if (!_dict.TryGetValue(eventName, out list!))
        {
            Log.Warning("[Ntfy] Post, 事件:" + eventName + " 未监听");
            items = [];
            count = 0;
            return false;
        }
        list.BeginWalk(out items, out count);
        return true;
    }

    private static void ListenerFailed(string eventName, Exception e) =>
        Log.Error(string.Format("[Ntfy] Post, 事件:{0} 回调处理异常:{1}", eventName, e));

    private static void WrongSignature(string eventName, Delegate callback) =>
        Log.Error("[Ntfy] Post, 事件:" + eventName + "，回调方法:" + callback.Method.Name + ", 错误的委托类型:" + SignatureText(callback.GetType()));

    /// <summary>"System.Action&lt;System.Int32&gt;" rather than the runtime's "System.Action`1[System.Int32]".</summary>
    private static string SignatureText(Type type)
    {
        if (!type.IsGenericType) return type.FullName ?? type.Name;
        var sb = new StringBuilder(type.Namespace).Append('.');
        // The name is cut at the backtick, and each argument goes through this same method, so
        // nested generic types are spelled out too.
        sb.Append(type.Name, 0, type.Name.IndexOf('`')).Append('<');
        var args = type.GetGenericArguments();
        for (var i = 0; i < args.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(SignatureText(args[i]));
        }
        return sb.Append('>').ToString();
    }

    /// <summary>One registration. Marked when removed, so a walk that still holds it skips it.</summary>
    private sealed class Entry(Delegate? callback)
    {
        public readonly Delegate? callback = callback;
        public bool removed;

        /// <summary>
        /// Null for a removed entry and also for one registered with a null listener; Post skips
        /// both.
        /// </summary>
        public Delegate? live => removed ? null : callback;
    }

    /// <summary>
    /// An event's listeners in registration order. While a walk holds the array, a change makes a new array
    /// (the walk keeps its own), so a post neither copies nor allocates unless the list changes under it.
    /// </summary>
    private sealed class Listeners
    {
        private Entry[] _items = new Entry[4];
        /// <summary>
        /// A count rather than a flag, because a callback may post the same event again, and the
        /// inner EndWalk must not release the array that the outer walk still reads.
        /// </summary>
        private int _walkers;

        public int count { get; private set; }

        public void BeginWalk(out Entry[] items, out int n)
        {
            _walkers++;
            items = _items;
            n = count;
        }

        public void EndWalk() => _walkers--;

        public void Add(Delegate? listener)
        {
            // Delegate equality compares target and method, so a new delegate for the same method
            // of the same object is a duplicate and the first registration keeps its place.
            for (var i = 0; i < count; i++)
                if (Equals(_items[i].callback, listener)) return;
            if (_walkers > 0 || count == _items.Length)
            {
                // Always leaves room for the append below: a full array of four grows to eight,
                // and a single entry copied during a walk gets four slots.
                var grown = new Entry[Math.Max(4, count * 2)];
                System.Array.Copy(_items, grown, count);
                _items = grown;
            }
            _items[count++] = new Entry(listener);
        }

        public bool Remove(Delegate? listener)
        {
            var at = -1;
            for (var i = 0; i < count; i++)
                if (Equals(_items[i].callback, listener)) { at = i; break; }
            if (at < 0) return false;
            // A running walk holds this same Entry object, so it sees the mark even after the list
            // moves to another array. Adding the listener again makes a new Entry, which that walk
            // does not call.
            _items[at].removed = true;
            var target = _walkers > 0 ? new Entry[_items.Length] : _items;
            if (target != _items) System.Array.Copy(_items, target, at);
            // Closes the gap in order: removing B from A, B, C gives at 1 and count 3, so one
            // entry moves, C lands in slot 1 and slot 2 is cleared.
            System.Array.Copy(_items, at + 1, target, at, count - at - 1);
            count--;
            target[count] = null!;
            _items = target;
            return true;
        }
    }
}

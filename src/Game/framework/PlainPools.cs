/*
 * Keeps used objects on stacks so later requests reuse them instead of allocating, the last one
 * returned going out first. The pool in Talmor.Common is filled up front and may cap what it
 * keeps. The one in Talmor.ObjectPool starts empty, runs optional callbacks on handing out and
 * taking back, and backs the static collection pools. Callers return each object once and then
 * drop their reference, since the next request may receive that same object.
 */
using RailStrike.Engine;

namespace Talmor.Common
{
    /// <summary>A pool of plain objects; a fixed one makes extras on demand but keeps only its size.</summary>
    public sealed class ObjectPool<T> where T : new()
    {
        readonly Stack<T> m_objects = new();
        readonly bool m_fixedSize;
        /// <summary>
        /// In a fixed pool this is the most that may lie idle; in a growing pool it rises with each
        /// object made on demand.
        /// </summary>
        int m_poolSize;

        public ObjectPool(int poolSize, bool fixedSize)
        {
            m_poolSize = poolSize;
            m_fixedSize = fixedSize;
            for (var i = 0; i < poolSize; i++) m_objects.Push(new T());
        }

        public int PoolSize => m_poolSize;

        public T New()
        {
            if (m_objects.Count > 0) return m_objects.Pop();
            if (m_fixedSize) Log.Warning("No object avaliable,Create new Instance!");
            else m_poolSize++;
            return new T();
        }

        public void Free(T item)
        {
            // With a fixed size of 2 and three objects out, the first two freed are kept and the
            // third is dropped.
            if (m_fixedSize && m_objects.Count >= m_poolSize)
            {
                Log.Warning("Instance can't return to Pool,wait GC");
                return;
            }
            // Nothing resets the item, so the next New returns it with the state it had here.
            m_objects.Push(item);
        }
    }
}

namespace Talmor.ObjectPool
{
    public interface IObjectPool
    {
        int countAll { get; }
        int countActive { get; }
        int countInactive { get; }
    }

    public sealed class ObjectPool<T>(Action<T>? actionOnGet, Action<T>? actionOnRelease) : IObjectPool where T : new()
    {
        readonly Stack<T> m_Stack = new();
        readonly Action<T>? m_ActionOnGet = actionOnGet;
        readonly Action<T>? m_ActionOnRelease = actionOnRelease;

        public int countAll { get; private set; }
        /// <summary>
        /// Two Gets on an empty pool and one Release give countAll 2, countInactive 1 and
        /// countActive 1.
        /// </summary>
        public int countActive => countAll - countInactive;
        public int countInactive => m_Stack.Count;

        public T Get()
        {
            T element;
            if (m_Stack.Count > 0) element = m_Stack.Pop();
            else
            {
                element = new T();
                countAll++;
            }
            // Runs for new and reused elements alike.
            m_ActionOnGet?.Invoke(element);
            return element;
        }

        public void Release(T element)
        {
            if (m_Stack.Count > 0 && ReferenceEquals(m_Stack.Peek(), element))
                Log.Error("Internal error. Trying to destroy object that is already released to pool.");
            m_ActionOnRelease?.Invoke(element);
            m_Stack.Push(element);
        }
    }

    public static class ListPool<T>
    {
        /// <summary>
        /// Clearing on release means waiting lists hold no references to old items, and Get hands
        /// out an empty list that keeps its capacity.
        /// </summary>
        static readonly ObjectPool<List<T>> s_ListPool = new(null, l => l.Clear());
        public static List<T> Get() => s_ListPool.Get();
        public static void Release(List<T> toRelease) => s_ListPool.Release(toRelease);
    }

    public static class HashSetPool<T>
    {
        static readonly ObjectPool<HashSet<T>> s_hash_set_pool = new(null, s => s.Clear());
        public static HashSet<T> Get() => s_hash_set_pool.Get();
        public static void Release(HashSet<T> toRelease) => s_hash_set_pool.Release(toRelease);
    }

    public static class DictionaryPool<K, V> where K : notnull
    {
        static readonly ObjectPool<Dictionary<K, V>> s_dictionary_pool = new(null, d => d.Clear());
        public static Dictionary<K, V> Get() => s_dictionary_pool.Get();
        public static void Release(Dictionary<K, V> toRelease) => s_dictionary_pool.Release(toRelease);
    }
}

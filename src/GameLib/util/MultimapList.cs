namespace GameLib.Utils;

/// <summary>A map from a key to a list of values; asking for a key creates its (empty) list.</summary>
public class MultimapList<K, V> where K : notnull
{
    public readonly Dictionary<K, List<V>> dict = new();

    public List<V> getList(K key)
    {
        if (!dict.TryGetValue(key, out var list))
        {
            list = new List<V>();
            dict[key] = list;
        }
        return list;
    }

    public V Add(K key, V value)
    {
        getList(key).Add(value);
        return value;
    }

    /// <summary>Removes the first equal value; true when one was removed.</summary>
    public bool Remove(K key, V value) => getList(key).Remove(value);

    public int Count(K key) => getList(key).Count;

    public int CountAll()
    {
        int n = 0;
        foreach (var list in dict.Values) n += list.Count;
        return n;
    }
}

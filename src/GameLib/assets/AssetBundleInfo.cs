namespace GameLib.Assets;

/// <summary>One content package of a file list: "name,path,hashCode,res1,res2,...".</summary>
public sealed class AssetBundleInfo
{
    /// <summary>The package's content hash (SHA-256 of the file, lower-case hex); compared as text.</summary>
    public string hashCode = "";

    /// <summary>The package's unique name, the key of its list.</summary>
    public string name = "";

    /// <summary>Relative path under the server address and under the local storage folder.</summary>
    public string path = "";

    /// <summary>The lower-case asset paths the package holds.</summary>
    public List<string> resList = new();

    /// <summary>
    /// Reads one list line: fields split at every comma and trimmed; fewer than three fields is not an
    /// entry (false, nothing changed).
    /// </summary>
    public bool parse(string line)
    {
        var fields = line.Split(',');
        if (fields.Length < 3) return false;
        name = fields[0].Trim();
        path = fields[1].Trim();
        hashCode = fields[2].Trim();
        resList = fields.Skip(3).Select(f => f.Trim()).ToList();
        return true;
    }

    /// <summary>
    /// The list line of this entry. An entry without resources ends with a comma, and reads back with
    /// one empty resource name.
    /// </summary>
    public string toString() => string.Format("{0},{1},{2},{3}", name, path, hashCode, string.Join(",", resList));

    public override string ToString() => toString();

    /// <summary>Same name, path and hash, and as many resources (their names are not compared).</summary>
    public bool equal(AssetBundleInfo? other) =>
        other is not null && name == other.name && path == other.path && hashCode == other.hashCode && resList.Count == other.resList.Count;
}

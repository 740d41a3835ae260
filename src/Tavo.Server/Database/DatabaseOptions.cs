namespace Tavo.Server.Database;

/// <summary>The "Database" settings section.</summary>
public sealed class DatabaseOptions
{
    public const string SectionName = "Database";

    /// <summary>"sqlite" (the embedded default, one file per instance in <see cref="DataFolder"/>) or "postgres".</summary>
    public string Provider { get; set; } = "sqlite";

    /// <summary>Folder of the SQLite files; empty means the user's local application data folder.</summary>
    public string? DataFolder { get; set; }

    /// <summary>The PostgreSQL connection string, when <see cref="Provider"/> is "postgres".</summary>
    public string? ConnectionString { get; set; }

    /// <summary>Largest request body accepted, in bytes; larger ones get 413.</summary>
    public int MaxBodyBytes { get; set; } = 1024 * 1024;

    /// <summary>Levels of nesting allowed from the instance root down to the deepest leaf.</summary>
    public int MaxDepth { get; set; } = 32;

    /// <summary>Most writes committed together in one storage transaction.</summary>
    public int MaxBatch { get; set; } = 512;

    /// <summary>Seconds between keep-alive comments on an idle event stream.</summary>
    public int KeepAliveSeconds { get; set; } = 15;

    /// <summary>Most matches a query returns when it names no limit.</summary>
    public int MaxQueryResults { get; set; } = 1000;

    /// <summary>
    /// Queried children, as "instance:path:child". Queries are answered only from these indexes so that a
    /// lookup never reads every record.
    /// </summary>
    public string[] Indexes { get; set; } = ["main:users:refID"];

    /// <summary>Whether a new database gets the sample settings and tournaments; unset means only when embedded or in development.</summary>
    public bool? SampleData { get; set; }

    /// <summary>The SQLite synchronous mode of the writers; FULL makes every acknowledged write survive a power cut.</summary>
    public string SqliteSynchronous { get; set; } = "FULL";

    public IReadOnlyList<TreeIndex> ParsedIndexes()
    {
        var result = new List<TreeIndex>();
        foreach (var text in Indexes)
        {
            var parts = text.Split(':');
            if (parts.Length != 3 || !TreeInstances.All.Contains(parts[0]))
            {
                throw new InvalidOperationException($"Database index \"{text}\" is not of the form instance:path:child");
            }
            result.Add(new TreeIndex(parts[0], TreePath.Parse(parts[1]), parts[2]));
        }
        return result;
    }
}

/// <summary>An index of the children of <paramref name="Parent"/> by the value of their child <paramref name="Child"/>.</summary>
public sealed record TreeIndex(string Instance, TreePath Parent, string Child);

/*
 * Registers tables under the pair of row type and name, so one row type can have several tables
 * and one name can serve several types. CreateDataTable adds an empty table, which the caller then
 * fills through ParseData.
 */
namespace Framework.DataTable;

/// <summary>Data tables by row type and name; owns them until destroyed.</summary>
public sealed class DataTableManager
{
    private readonly Dictionary<(Type, string), IDataTable> m_Tables = new();

    public int Count => m_Tables.Count;

    public DataTable<TRow> CreateDataTable<TRow>(string name = "") where TRow : class, IDataRow, new()
    {
        var key = (typeof(TRow), name ?? string.Empty);
        // Checked before anything is built, so a duplicate request leaves the existing table and
        // its rows untouched.
        if (m_Tables.ContainsKey(key)) throw new InvalidOperationException($"Data table '{key.Item2}' of '{typeof(TRow).Name}' already exists.");
        var table = new DataTable<TRow>(key.Item2);
        m_Tables.Add(key, table);
        return table;
    }

    public bool HasDataTable<TRow>(string name = "") where TRow : class, IDataRow, new() => m_Tables.ContainsKey((typeof(TRow), name));

    public DataTable<TRow>? GetDataTable<TRow>(string name = "") where TRow : class, IDataRow, new()
        => m_Tables.GetValueOrDefault((typeof(TRow), name)) as DataTable<TRow>;

    public IDataTable[] GetAllDataTables() => m_Tables.Values.ToArray();

    public bool DestroyDataTable<TRow>(string name = "") where TRow : class, IDataRow, new() => m_Tables.Remove((typeof(TRow), name));
}

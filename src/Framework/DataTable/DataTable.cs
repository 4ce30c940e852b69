namespace Framework.DataTable;

/// <summary>Rows of one kind by id, read from text: one row a line; blank lines and lines starting with '#' are skipped.</summary>
public sealed class DataTable<TRow> : IDataTable where TRow : class, IDataRow, new()
{
    private readonly SortedDictionary<int, TRow> m_Rows = new();

    internal DataTable(string name) => Name = name;

    public string Name { get; }

    public Type RowType => typeof(TRow);

    public int Count => m_Rows.Count;

    public bool HasRow(int id) => m_Rows.ContainsKey(id);

    public TRow? GetRow(int id) => m_Rows.GetValueOrDefault(id);

    /// <summary>Rows in id order.</summary>
    public TRow[] GetAllRows() => m_Rows.Values.ToArray();

    /// <summary>Adds the rows of <paramref name="text"/>; false at the first line that does not parse or repeats an id (earlier rows stay).</summary>
    public bool ParseData(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var line in DataLines.Of(text))
        {
            var row = new TRow();
            if (!row.ParseDataRow(line) || !m_Rows.TryAdd(row.Id, row)) return false;
        }
        return true;
    }

    public bool RemoveRow(int id) => m_Rows.Remove(id);

    public void RemoveAllRows() => m_Rows.Clear();
}

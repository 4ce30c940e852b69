namespace Framework.DataTable;

/// <summary>What the table registry shows of a table, whatever its row type.</summary>
public interface IDataTable
{
    string Name { get; }

    Type RowType { get; }

    int Count { get; }

    bool ParseData(string text);
}

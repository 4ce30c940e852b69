namespace Framework.DataTable;

/// <summary>One row of a data table, read from one line of its text.</summary>
public interface IDataRow
{
    /// <summary>The row id, unique within its table.</summary>
    int Id { get; }

    /// <summary>Fills the row from <paramref name="line"/>; false when the line is not a row of this table.</summary>
    bool ParseDataRow(string line);
}

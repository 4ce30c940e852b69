namespace Framework.DataTable;

/// <summary>The framework's data tables (rows by id read from text); see <see cref="DataTableManager"/>.</summary>
public sealed class DataTableComponent : FrameworkComponent
{
    public DataTableManager Manager { get; } = new();

    public int Count => Manager.Count;

    public DataTable<TRow> CreateDataTable<TRow>(string name = "") where TRow : class, IDataRow, new() => Manager.CreateDataTable<TRow>(name);

    /// <summary>Creates a table and fills it from the text asset at <paramref name="assetPath"/>; null (and no table) when the asset is absent or does not parse.</summary>
    public DataTable<TRow>? LoadDataTable<TRow>(string assetPath, string name = "") where TRow : class, IDataRow, new()
    {
        if (World.Assets.Load(assetPath) is not { } asset) return null;
        var table = Manager.CreateDataTable<TRow>(name);
        if (table.ParseData(asset.Text)) return table;
        Manager.DestroyDataTable<TRow>(name);
        World.Log.Error($"Data table '{assetPath}' has a line that is not a row.");
        return null;
    }

    public bool HasDataTable<TRow>(string name = "") where TRow : class, IDataRow, new() => Manager.HasDataTable<TRow>(name);

    public DataTable<TRow>? GetDataTable<TRow>(string name = "") where TRow : class, IDataRow, new() => Manager.GetDataTable<TRow>(name);

    public bool DestroyDataTable<TRow>(string name = "") where TRow : class, IDataRow, new() => Manager.DestroyDataTable<TRow>(name);
}

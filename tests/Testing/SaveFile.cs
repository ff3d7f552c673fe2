using Microsoft.Data.Sqlite;

namespace Calendra.Engine;

/// <summary>The save as it lies on disk, read apart from any store's own copy.</summary>
public static class SaveFile
{
    /// <summary>Every key and value in the save folder's file, read-only.</summary>
    public static Dictionary<string, long> Values(string folder)
    {
        var values = new Dictionary<string, long>();
        using var connection = new SqliteConnection($"Data Source={Path.Combine(folder, SaveLocation.FileName)};Pooling=False;Mode=ReadOnly");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, value FROM kv";
        using var reader = command.ExecuteReader();
        while (reader.Read())
            values[reader.GetString(0)] = reader.GetInt64(1);
        return values;
    }
}

using Adwyn.Core;

namespace Tubrio.Bench;

/// <summary>Closes a benchmark's fill database and removes its temporary folder.</summary>
internal static class BenchDatabase
{
    public static void CloseAndDelete(DatabaseHandler db, string folder)
    {
        db.CloseAsync().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }
}

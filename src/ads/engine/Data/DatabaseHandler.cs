namespace Adwyn.Core;

/// <summary>The fill-record database; its opening comes with the fill records.</summary>
public static class DatabaseHandler
{
    public static void InitAsync()
    {
    }
}

namespace Keystel.IO;

public static class Utils
{
    public static T CheckNotNull<T>(T? obj) => obj ?? throw new InvalidOperationException("object checked is null.");
}
